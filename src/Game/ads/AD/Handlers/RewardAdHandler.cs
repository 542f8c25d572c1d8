namespace AD.Runtime;

/// <summary>Rewarded requests of one placement.</summary>
public sealed class RewardAdHandler : BaseRewardAdHandler
{
    public override void PreLoadReward(RewardAdStrategy strategy)
        => LoadAdWithRetry(AdType.Reward, strategy.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);

    /// <summary>
    /// A ready ad is shown at once, even offline. Otherwise, offline: the no-network page and the failure
    /// when it closes; online: a real-time load under the loading indicator raced against the maximum load time.
    /// </summary>
    public override void CheckShowReward(RewardAdStrategy strategy)
    {
        var pid = strategy.Pid;
        var portal = strategy.Portal;
        var ready = ADCoreManager.IsAdReady(pid);
        ADAnalyticsUtils.PreShowAd(pid, portal, AdType.Reward, ready);
        if (ready)
        {
            ShowRewardAd(strategy, 0);
            return;
        }
        if (!IsNetworkReachable())
        {
            ShowNoNetPage(() => strategy.GetOnAdLoadFail?.Invoke());
            return;
        }
        var timed = NewTimedShow(strategy);
        timed.Start(() => LoadAdWithRetry(AdType.Reward, pid, portal, strategy.RealTimeLoadRetryTimes, strategy.RealTimeLoadRetryInterval,
            timed.WithinMaxLoadTime,
            new LoadAdCallback(() => timed.OnLoaded(wait => ShowRewardAd(strategy, wait)), _ => timed.OnFinalFailure())));
    }
}
