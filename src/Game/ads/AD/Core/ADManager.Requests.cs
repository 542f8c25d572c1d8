/*
 * Puts preload and show requests for the four ad formats through a check before a handler sees
 * them. The checks run in a fixed order: a null request, the request's own IsValid, then the
 * policy question, asked through the banner handler with the format, pid and portal of the
 * request. What passes goes to one of the handler fields, which for rewarded and splash requests
 * depends on the mix type. The same handler objects later answer whether the banner is hidden or
 * an ad is on screen.
 */
namespace AD.Runtime;

// The request operations: each preload or show request is checked, put to the policy delegate and handed
// to the one handler object of its kind. A refused show of an interstitial, rewarded or splash request
// calls the request's failure action; a refused banner request, and any preload, only writes its line.
public sealed partial class ADManager
{
    private readonly BannerAdHandler _bannerAdHandler = new();
    private readonly InterstitialAdHandler _interAdHandler = new();
    private readonly RewardAdHandler _rewardAdHandler = new();
    private readonly RewardMixInterAdHandler _rewardMixInterAdHandler = new();
    private readonly SplashAdHandler _splashAdHandler = new();
    private readonly SplashMixInterAdHandler _splashMixInterAdHandler = new();

    public void PreLoadBanner(BannerAdStrategy? strategy)
    {
        // The lambda runs only after the null test inside PreLoadAllowed, so strategy! holds
        // there; for a null request the pid and portal arguments are null too, but are not read.
        if (!PreLoadAllowed("PreLoadBanner", strategy, AdType.Banner, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid())) return;
        _bannerAdHandler.LoadAdWithRetry(AdType.Banner, strategy!.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
    }

    public void PreLoadInter(InterstitialAdStrategy? strategy)
    {
        if (!PreLoadAllowed("PreLoadInter", strategy, AdType.Inter, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid())) return;
        _interAdHandler.LoadAdWithRetry(AdType.Inter, strategy!.Pid, strategy.Portal, strategy.PreLoadRetryTimes, strategy.PreLoadRetryInterval, null, null);
    }

    public void PreLoadReward(RewardAdStrategy? strategy)
    {
        if (!PreLoadAllowed("PreLoadReward", strategy, AdType.Reward, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid())) return;
        RewardHandlerFor(strategy!).PreLoadReward(strategy!);
    }

    public void PreLoadSplash(SplashAdStrategy? strategy)
    {
        if (!PreLoadAllowed("PreLoadSplash", strategy, AdType.Splash, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid())) return;
        SplashHandlerFor(strategy!).PreLoadSplash(strategy!);
    }

    public void CheckShowBanner(BannerAdStrategy? strategy)
    {
        // The null last argument means that an action set with OnAdLoadFail is not called when a
        // banner is refused here.
        if (!ShowAllowed("CheckShowBanner", strategy, AdType.Banner, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid(), null)) return;
        _bannerAdHandler.CheckShowBanner(strategy!);
    }

    public void CheckShowInter(InterstitialAdStrategy? strategy)
    {
        if (!ShowAllowed("CheckShowInter", strategy, AdType.Inter, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid(), strategy?.GetOnAdLoadFail)) return;
        _interAdHandler.CheckShowInter(strategy!);
    }

    public void CheckShowReward(RewardAdStrategy? strategy)
    {
        if (!ShowAllowed("CheckShowReward", strategy, AdType.Reward, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid(), strategy?.GetOnAdLoadFail)) return;
        RewardHandlerFor(strategy!).CheckShowReward(strategy!);
    }

    public void CheckShowSplash(SplashAdStrategy? strategy)
    {
        if (!ShowAllowed("CheckShowSplash", strategy, AdType.Splash, strategy?.Pid, strategy?.Portal, () => strategy!.IsValid(), strategy?.GetOnAdLoadFail)) return;
        SplashHandlerFor(strategy!).CheckShowSplash(strategy!);
    }

    public void HiddenBanner() => _bannerAdHandler.Hidden();

    public bool IsBannerHidden() => _bannerAdHandler.IsHidden();

    /// <summary>True while a native interstitial, splash or rewarded ad (mixed or not) is on screen; banners and fallback pages do not count.</summary>
    public bool IsAdShowing()
        => _interAdHandler.IsShowing() || _splashAdHandler.IsShowing() || _splashMixInterAdHandler.IsShowing()
           || _rewardAdHandler.IsShowing() || _rewardMixInterAdHandler.IsShowing();

    /// <summary>
    /// Preload and show both choose here by the mix type of their own request, so the two must
    /// carry the same kind of mix to meet: a NoMix preload goes to _rewardAdHandler, while a
    /// PriorityPrice show goes to _rewardMixInterAdHandler.
    /// </summary>
    private BaseRewardAdHandler RewardHandlerFor(RewardAdStrategy strategy)
        => strategy.AdMixType == AdMixType.NoMix ? _rewardAdHandler : _rewardMixInterAdHandler;

    /// <summary>
    /// PriorityShow and PriorityPrice both select the mixed handler; only NoMix selects the plain
    /// one.
    /// </summary>
    private BaseSplashAdHandler SplashHandlerFor(SplashAdStrategy strategy)
        => strategy.AdMixType == AdMixType.NoMix ? _splashAdHandler : _splashMixInterAdHandler;

    /// <summary>
    /// The order matters: isValid dereferences the strategy, and pid! and portal! hold because
    /// IsValid has by then rejected null and empty ones. For a mixed request only the main
    /// placement is put to the policy; the mix pid is not passed.
    /// </summary>
    private bool PreLoadAllowed(string operation, object? strategy, AdType type, string? pid, string? portal, Func<bool> isValid)
    {
        if (strategy == null)
        {
            ADLog.LogError("ADManager " + operation + " Invoke,strategy is null ");
            return false;
        }
        // IsValid writes its own line with the faulty values first, so one bad request gives two
        // error lines while the log is on.
        if (!isValid())
        {
            ADLog.LogError("ADManager " + operation + " Invoke,strategy config error");
            return false;
        }
        if (!_bannerAdHandler.CanLoad(type, pid!, portal!))
        {
            ADLog.LogWarning("ADManager " + operation + " Invoke,config can not preload");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Tests in the same order as PreLoadAllowed. The failure action runs before the CheckShow call
    /// returns, so callers must expect it inside their own call. A null strategy carries no action,
    /// so only the log line reports it.
    /// </summary>
    private bool ShowAllowed(string operation, object? strategy, AdType type, string? pid, string? portal, Func<bool> isValid, Action? onAdLoadFail)
    {
        if (strategy == null)
        {
            ADLog.LogError("ADManager " + operation + " Invoke,strategy is null ");
            return false;
        }
        if (!isValid())
        {
            ADLog.LogError("ADManager " + operation + " Invoke,strategy config error");
            onAdLoadFail?.Invoke();
            return false;
        }
        if (!_bannerAdHandler.CanShow(type, pid!, portal!))
        {
            ADLog.LogWarning("ADManager " + operation + " Invoke,config can not show");
            onAdLoadFail?.Invoke();
            return false;
        }
        return true;
    }
}
