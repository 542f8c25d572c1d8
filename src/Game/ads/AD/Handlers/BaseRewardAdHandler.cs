namespace AD.Runtime;

/// <summary>
/// The show routines of rewarded slots, shared by the plain and the mixed rewarded handler: the rewarded
/// ad, an interstitial mixed into the slot, and the web fallback page.
/// </summary>
public abstract class BaseRewardAdHandler : BaseAdHandler
{
    private bool _isShowing;

    public abstract void PreLoadReward(RewardAdStrategy strategy);

    public abstract void CheckShowReward(RewardAdStrategy strategy);

    /// <summary>True from the request to show a native ad until it closes or fails to show.</summary>
    public bool IsShowing() => _isShowing;

    public bool CanShowH5Ad(RewardAdStrategy? strategy) => strategy != null && !string.IsNullOrEmpty(strategy.FallbackUrl);

    /// <summary>Shows the slot's rewarded ad; its close reports whether the reward was earned.</summary>
    public void ShowRewardAd(RewardAdStrategy strategy, long waitTime)
        => ShowNative(strategy, strategy.Pid, strategy.Portal, waitTime, mixed: false);

    /// <summary>Shows the interstitial mixed into the slot; its close counts as an earned reward.</summary>
    public void ShowInterAd(RewardAdStrategy strategy, long waitTime)
        => ShowNative(strategy, strategy.MixPid, strategy.MixPortal, waitTime, mixed: true);

    private void ShowNative(RewardAdStrategy strategy, string pid, string portal, long waitTime, bool mixed)
    {
        _isShowing = true;
        ADAnalyticsUtils.ShowAdStart(pid, portal, AdType.Reward, waitTime, false);
        strategy.GetOnAdPreShow?.Invoke(pid);
        var callback = new AdShowCallback
        {
            OnAdShowAction = shownPid =>
            {
                _isShowing = true;
                strategy.GetOnAdStartShow?.Invoke(pid);
                ADAnalyticsUtils.ShowAdEnd(shownPid, portal);
            },
            OnAdClosedAction = (_, isReward) =>
            {
                _isShowing = false;
                strategy.GetOnAdClose?.Invoke(mixed || isReward);
                if (strategy.LoadAfterClose) PreLoadReward(strategy);
                Manager?.NoteAdClosed();
            },
            OnAdLoadFailAction = (_, error) =>
            {
                ADLog.Log(mixed
                    ? $"ShowInterAd in a rewarded slot failed to show, portal:{portal} error:{error}"
                    : $"ShowRewardAd failed to show, portal:{portal} error:{error}");
                _isShowing = false;
                strategy.GetOnAdClose?.Invoke(false);
                if (strategy.LoadAfterClose) PreLoadReward(strategy);
            },
        };
        if (mixed) ADCoreManager.ShowInterstitial(pid, portal, callback);
        else ADCoreManager.ShowReward(pid, portal, callback);
    }

    /// <summary>Opens the slot's web fallback page; the page reports whether the reward was earned.</summary>
    public void ShowRewardH5Ad(RewardAdStrategy strategy, long waitTime)
    {
        strategy.GetOnAdPreShow?.Invoke("");
        ShowH5Ad(AdType.Reward, strategy.Pid, strategy.Portal, strategy.FallbackUrl ?? "", waitTime,
            () => strategy.GetOnAdStartShow?.Invoke(""),
            isReward =>
            {
                strategy.GetOnAdClose?.Invoke(isReward);
                if (strategy.LoadAfterClose) PreLoadReward(strategy);
            });
    }

    /// <summary>The timed show of a rewarded slot, with the loading indicator.</summary>
    internal TimedShow NewTimedShow(RewardAdStrategy strategy)
        => new(strategy.MaxLoadTime, strategy.FallbackUrl, withLoading: true,
            wait => ShowRewardH5Ad(strategy, wait), () => strategy.GetOnAdLoadFail?.Invoke());
}
