/*
 * Serves a rewarded or splash request from two placements, the strategy's Pid and an interstitial
 * MixPid. Preloading starts one retrying load for each; the show check later asks ADCoreManager
 * which are ready, and with none ready and a network it loads in real time. There a TimedShow,
 * made anew for each request, lets the first of main ad, interstitial, final failure and time-out
 * decide the outcome.
 */
namespace AD.Runtime;

/// <summary>Rewarded requests with a mixed-in interstitial placement, chosen by readiness, then by price.</summary>
public sealed class RewardMixInterAdHandler : BaseRewardAdHandler
{
    public override void PreLoadReward(RewardAdStrategy strategy)
    {
        // No retry condition and no callback are given, so the outcome is not reported here;
        // CheckShowReward finds it by asking for readiness.
        LoadAdWithRetry(AdType.Reward, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
        LoadAdWithRetry(AdType.Inter, strategy.MixPid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
    }

    public override void CheckShowReward(RewardAdStrategy strategy)
    {
        var mainReady = ADCoreManager.IsAdReady(strategy.Pid);
        var mixReady = ADCoreManager.IsAdReady(strategy.MixPid);
        // One report covers both placements: it carries the main pid even when only the
        // interstitial is ready.
        ADAnalyticsUtils.PreShowAd(strategy.Pid, strategy.Portal, AdType.Reward, mainReady || mixReady);
        if (mainReady && mixReady)
        {
            var price = ADCoreManager.GetADPrice(strategy.Pid);
            var mixPrice = ADCoreManager.GetADPrice(strategy.MixPid);
            ADLog.Log($"CheckShowReward both ready, price:{price} mixPrice:{mixPrice}");
            // A tie goes to the rewarded ad: 2.0 against 2.0 shows it, 2.0 against 2.5 shows the
            // interstitial.
            if (price >= mixPrice) ShowRewardAd(strategy, 0);
            else ShowInterAd(strategy, 0);
            return;
        }
        if (mainReady) { ShowRewardAd(strategy, 0); return; }
        if (mixReady) { ShowInterAd(strategy, 0); return; }
        if (!IsNetworkReachable())
        {
            ShowNoNetPage(() => strategy.GetOnAdLoadFail?.Invoke());
            return;
        }
        var timed = NewTimedShow(strategy);
        timed.Start(() => new RewardAdLoadHandler(strategy, this).Load(
            () => timed.OnLoaded(wait => ShowRewardAd(strategy, wait)),
            () => timed.OnLoaded(wait => ShowInterAd(strategy, wait)),
            timed.OnFinalFailure));
    }
}

/// <summary>Splash requests with a mixed-in interstitial placement, chosen by readiness, then by price.</summary>
public sealed class SplashMixInterAdHandler : BaseSplashAdHandler
{
    public override void PreLoadSplash(SplashAdStrategy strategy)
    {
        LoadAdWithRetry(AdType.Splash, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
        LoadAdWithRetry(AdType.Inter, strategy.MixPid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
    }

    public override void CheckShowSplash(SplashAdStrategy strategy)
    {
        var mainReady = ADCoreManager.IsAdReady(strategy.Pid);
        var mixReady = ADCoreManager.IsAdReady(strategy.MixPid);
        ADAnalyticsUtils.PreShowAd(strategy.Pid, strategy.Portal, AdType.Splash, mainReady || mixReady);
        if (mainReady && mixReady)
        {
            // Prices matter only here; with a single ready ad that one is shown whatever its
            // price.
            var price = ADCoreManager.GetADPrice(strategy.Pid);
            var mixPrice = ADCoreManager.GetADPrice(strategy.MixPid);
            ADLog.Log($"CheckShowSplash both ready, price:{price} mixPrice:{mixPrice}");
            if (price >= mixPrice) ShowSplashAd(strategy, 0);
            else ShowInterAd(strategy, 0);
            return;
        }
        if (mainReady) { ShowSplashAd(strategy, 0); return; }
        if (mixReady) { ShowInterAd(strategy, 0); return; }
        // Tested after readiness, so an ad already loaded is shown offline too.
        if (!IsNetworkReachable())
        {
            ShowNoNetPage(() => strategy.GetOnAdLoadFail?.Invoke());
            return;
        }
        var timed = NewTimedShow(strategy);
        // The success callbacks pass on the milliseconds waited, where the immediate shows above
        // pass 0.
        timed.Start(() => new SplashAdLoadHandler(strategy, this).Load(
            () => timed.OnLoaded(wait => ShowSplashAd(strategy, wait)),
            () => timed.OnLoaded(wait => ShowInterAd(strategy, wait)),
            timed.OnFinalFailure));
    }
}
