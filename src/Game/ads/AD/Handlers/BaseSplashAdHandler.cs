namespace AD.Runtime;

/// <summary>
/// The show routines of splash slots, shared by the plain and the mixed splash handler: the splash ad, an
/// interstitial mixed into the slot, and the web fallback page. Splash slots show no loading indicator.
/// </summary>
public abstract class BaseSplashAdHandler : BaseAdHandler
{
    private bool _isShowing;

    public abstract void PreLoadSplash(SplashAdStrategy strategy);

    public abstract void CheckShowSplash(SplashAdStrategy strategy);

    public bool IsShowing() => _isShowing;

    public bool CanShowH5Ad(SplashAdStrategy? strategy) => strategy != null && !string.IsNullOrEmpty(strategy.FallbackUrl);

    public void ShowSplashAd(SplashAdStrategy strategy, long waitTime)
        => ShowNative(strategy, strategy.Pid, strategy.Portal, waitTime, mixed: false);

    public void ShowInterAd(SplashAdStrategy strategy, long waitTime)
        => ShowNative(strategy, strategy.MixPid, strategy.MixPortal, waitTime, mixed: true);

    public void ShowSplashH5Ad(SplashAdStrategy strategy, long waitTime)
        => ShowPlainH5Ad(AdType.Splash, strategy, strategy.Pid, strategy.Portal, strategy.FallbackUrl ?? "", waitTime, () => PreLoadSplash(strategy));

    internal TimedShow NewTimedShow(SplashAdStrategy strategy)
        => new(strategy.MaxLoadTime, strategy.FallbackUrl, withLoading: false,
            wait => ShowSplashH5Ad(strategy, wait), () => strategy.GetOnAdLoadFail?.Invoke());

    private void ShowNative(SplashAdStrategy strategy, string pid, string portal, long waitTime, bool mixed)
    {
        _isShowing = true;
        ADAnalyticsUtils.ShowAdStart(pid, portal, AdType.Splash, waitTime, false);
        var callback = PlainShowCallback(strategy, portal, "Splash slot failed to show", showing => _isShowing = showing, () => PreLoadSplash(strategy));
        if (mixed) ADCoreManager.ShowInterstitial(pid, portal, callback);
        else ADCoreManager.ShowSplash(pid, portal, callback);
    }
}
