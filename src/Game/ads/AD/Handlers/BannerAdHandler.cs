/*
 * Drives banner ads through ADCoreManager, with retries coming from the inherited LoadAdWithRetry.
 * CheckShowBanner either calls ShowBanner at once or starts a load whose success callback does so
 * later. That callback and Hidden share one flag, so the later of CheckShowBanner and Hidden
 * decides whether a pending load may show.
 */
namespace AD.Runtime;

/// <summary>
/// Banner requests. A banner is shown when ready, else loaded in real time and shown when it arrives,
/// unless the game hid the banner meanwhile or the policy no longer allows it. A banner has no showing
/// flag and no close time.
/// </summary>
public sealed class BannerAdHandler : BaseAdHandler
{
    public const int BannerHeight = -1;

    private bool _hiddenState;

    public bool IsHidden() => _hiddenState;

    /// <summary>
    /// With no retry condition, only the count limits the attempts: 2 retry times allow up to 3
    /// requests. With no callback, the result is only logged.
    /// </summary>
    public void PreLoadBanner(BannerAdStrategy strategy)
        => LoadAdWithRetry(AdType.Banner, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);

    public void CheckShowBanner(BannerAdStrategy strategy)
    {
        // Cleared before the load starts; otherwise an earlier Hidden would suppress this
        // request's banner too.
        _hiddenState = false;
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        var ready = ADCoreManager.IsAdReady(pid);
        ADAnalyticsUtils.PreShowAd(pid, portal, AdType.Banner, ready);
        if (ready)
        {
            ShowBanner(strategy, 0);
            return;
        }
        var start = MainThreadDispatcher.NowMilliseconds();
        LoadAdWithRetry(AdType.Banner, pid, portal, strategy.RealTimeLoadRetryTimes, strategy.RealTimeLoadRetryInterval, null,
            new LoadAdCallback(() =>
            {
                if (_hiddenState)
                {
                    ADLog.Log($"CheckShowBanner: loaded while hidden, not shown, portal:{portal}");
                    return;
                }
                if (!CanShow(AdType.Banner, pid, portal)) return;
                // The wait is in milliseconds and includes failed attempts and the pauses between
                // them: started at 10000, loaded at 13500, it reports 3500.
                ShowBanner(strategy, MainThreadDispatcher.NowMilliseconds() - start);
            }, null));
    }

    public void ShowBanner(BannerAdStrategy strategy, long waitTime)
    {
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        ADAnalyticsUtils.ShowAdStart(pid, portal, AdType.Banner, waitTime, false);
        ADCoreManager.ShowBanner(pid, portal, BannerHeight, new AdShowCallback
        {
            OnAdShowAction = shownPid =>
            {
                strategy.GetOnAdStartShow?.Invoke();
                ADAnalyticsUtils.ShowAdEnd(shownPid, portal);
            },
            OnAdLoadFailAction = (_, error) =>
            {
                ADLog.Log($"ShowBanner failed to show, portal:{portal} error:{error}");
                // This only loads, so a failed show cannot loop into another show.
                if (strategy.LoadAfterClose) PreLoadBanner(strategy);
                strategy.GetOnAdLoadFail?.Invoke();
            },
        });
    }

    public void Hidden()
    {
        ADLog.Log("BannerAdHandler Hidden");
        // Repeated calls stop here until CheckShowBanner clears the flag.
        if (_hiddenState) return;
        _hiddenState = true;
        ADCoreManager.HiddenBanner();
    }
}
