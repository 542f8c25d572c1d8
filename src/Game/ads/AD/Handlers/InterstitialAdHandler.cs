namespace AD.Runtime;

/// <summary>Interstitial requests: shown when ready, else the fallback page when there is one; never loaded in real time.</summary>
public sealed class InterstitialAdHandler : BaseAdHandler
{
    private bool _isShowing;

    public bool IsShowing() => _isShowing;

    public bool CanShowH5Ad(InterstitialAdStrategy? strategy) => strategy != null && !string.IsNullOrEmpty(strategy.FallbackUrl);

    public void PreLoadInter(InterstitialAdStrategy strategy)
        => LoadAdWithRetry(AdType.Inter, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);

    public void CheckShowInter(InterstitialAdStrategy strategy)
    {
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        var ready = ADCoreManager.IsAdReady(pid);
        ADAnalyticsUtils.PreShowAd(pid, portal, AdType.Inter, ready);
        if (ready)
        {
            ShowInterAd(strategy, 0);
            return;
        }
        if (CanShowH5Ad(strategy))
        {
            if (!IsNetworkReachable())
            {
                ShowNoNetPage(() => strategy.GetOnAdLoadFail?.Invoke());
                return;
            }
            ShowPlainH5Ad(AdType.Inter, strategy, pid, portal, strategy.FallbackUrl!, 0, () => PreLoadInter(strategy));
            return;
        }
        // Nothing ready and no fallback page: nothing is shown and nothing is called back. No caller gives
        // an interstitial request a failure action or waits for one, so the request simply ends here.
        ADLog.Log($"CheckShowInter: no interstitial ready and no fallback page, portal:{portal}");
        if (strategy.LoadAfterClose) PreLoadInter(strategy);
    }

    public void ShowInterAd(InterstitialAdStrategy strategy, long waitTime)
    {
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        _isShowing = true;
        ADAnalyticsUtils.ShowAdStart(pid, portal, AdType.Inter, waitTime, false);
        ADCoreManager.ShowInterstitial(pid, portal,
            PlainShowCallback(strategy, portal, "ShowInterAd failed to show", showing => _isShowing = showing, () => PreLoadInter(strategy)));
    }
}
