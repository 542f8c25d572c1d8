/*
 * Shows a preloaded splash ad at once, or loads one in real time while a TimedShow limits the
 * wait. PreLoadSplash and CheckShowSplash share no field; the SDK's readiness for the pid links
 * them.
 */
namespace AD.Runtime;

/// <summary>Splash requests of one placement.</summary>
public sealed class SplashAdHandler : BaseSplashAdHandler
{
    public override void PreLoadSplash(SplashAdStrategy strategy)
        => LoadAdWithRetry(AdType.Splash, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);

    /// <summary>As the rewarded show check, without the loading indicator.</summary>
    public override void CheckShowSplash(SplashAdStrategy strategy)
    {
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        var ready = ADCoreManager.IsAdReady(pid);
        ADAnalyticsUtils.PreShowAd(pid, portal, AdType.Splash, ready);
        if (ready)
        {
            ShowSplashAd(strategy, 0);
            return;
        }
        if (!IsNetworkReachable())
        {
            ShowNoNetPage(() => strategy.GetOnAdLoadFail?.Invoke());
            return;
        }
        var timed = NewTimedShow(strategy);
        // Retries go on only while WithinMaxLoadTime holds: with a limit of 5 seconds, 4999 ms
        // elapsed still allows one, 5000 ms does not.
        timed.Start(() => LoadAdWithRetry(AdType.Splash, pid, portal, strategy.RealTimeLoadRetryTimes, strategy.RealTimeLoadRetryInterval,
            timed.WithinMaxLoadTime,
            new LoadAdCallback(() => timed.OnLoaded(wait => ShowSplashAd(strategy, wait)), _ => timed.OnFinalFailure())));
    }
}
