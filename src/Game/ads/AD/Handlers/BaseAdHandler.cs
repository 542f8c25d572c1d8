namespace AD.Runtime;

/// <summary>
/// Base of the load and show handlers: one load request to the SDK by ad format, loads retried by the
/// caller's plan, the policy questions and the web fallback page. Main thread only.
/// </summary>
public abstract class BaseAdHandler
{
    /// <summary>One load request to the SDK; a value outside the ad formats is only logged and never answered.</summary>
    public void LoadAd(AdType adType, string pid, string portal, Action? onAdLoaded, Action<string>? onAdLoadFail)
    {
        var callback = new LoadAdCallback(
            () =>
            {
                ADLog.Log($"LoadAd loaded, type:{adType} portal:{portal}");
                onAdLoaded?.Invoke();
            },
            error =>
            {
                ADLog.Log($"LoadAd failed, type:{adType} portal:{portal} error:{error}");
                onAdLoadFail?.Invoke(error);
            });
        Request(adType, pid, portal, callback);
    }

    // The load event and the request to the SDK of one attempt, answered through the given callback.
    private static void Request(AdType adType, string pid, string portal, LoadAdCallback callback)
    {
        ADAnalyticsUtils.LoadAd(pid);
        switch (adType)
        {
            case AdType.Splash: ADCoreManager.LoadSplash(pid, portal, callback); break;
            case AdType.Inter: ADCoreManager.LoadInterstitial(pid, portal, callback); break;
            case AdType.Banner: ADCoreManager.LoadBanner(pid, portal, callback); break;
            case AdType.Reward: ADCoreManager.LoadReward(pid, portal, callback); break;
            default: ADLog.Log($"LoadAd: unknown ad type {(int)adType}, portal:{portal}"); break;
        }
    }

    /// <summary>
    /// A load with up to <paramref name="retryTimes"/> further attempts, <paramref name="retryInterval"/>
    /// seconds after each failure while <paramref name="canRetry"/> (asked only at a failure) allows it.
    /// The callback hears one result: the first success or the last failure. A scheduled retry cannot be cancelled.
    /// </summary>
    public void LoadAdWithRetry(AdType adType, string pid, string portal, int retryTimes, int retryInterval, Func<bool>? canRetry, LoadAdCallback? callback)
        => new RetryingLoad(adType, pid, portal, retryTimes, retryInterval, canRetry, callback).Attempt();

    /// <summary>
    /// The attempts of one load with retries. Its answer to the SDK, the wait before a retry and the retry
    /// itself are made once for all the attempts, so a placement that finds no fill again and again makes
    /// no objects of its own on the main thread after its first attempt.
    /// </summary>
    private sealed class RetryingLoad
    {
        private readonly AdType adType;
        private readonly string pid;
        private readonly string portal;
        private readonly int retryInterval;
        private readonly Func<bool>? canRetry;
        private readonly LoadAdCallback? callback;
        private readonly LoadAdCallback answer;
        private MainThreadDispatcher.ReusableDelayedCall? retry;
        private int retriesLeft;

        public RetryingLoad(AdType adType, string pid, string portal, int retryTimes, int retryInterval, Func<bool>? canRetry, LoadAdCallback? callback)
        {
            this.adType = adType;
            this.pid = pid;
            this.portal = portal;
            retriesLeft = retryTimes;
            this.retryInterval = retryInterval;
            this.canRetry = canRetry;
            this.callback = callback;
            answer = new LoadAdCallback(Loaded, Failed);
        }

        public void Attempt()
        {
            ADLog.Log($"LoadAdWithRetry type:{adType} pid:{pid} retries left:{retriesLeft}");
            Request(adType, pid, portal, answer);
        }

        private void Loaded()
        {
            ADLog.Log($"LoadAd loaded, type:{adType} portal:{portal}");
            callback?.onAdLoaded();
        }

        private void Failed(string error)
        {
            ADLog.Log($"LoadAd failed, type:{adType} portal:{portal} error:{error}");
            if (retriesLeft > 0 && (canRetry == null || canRetry()))
            {
                retriesLeft--;
                (retry ??= new MainThreadDispatcher.ReusableDelayedCall(Attempt)).Start(retryInterval);
            }
            else
            {
                callback?.onAdLoadFail(error);
            }
        }
    }

    /// <summary>The policy delegate's answer to a preload; false without a delegate.</summary>
    public bool CanLoad(AdType adType, string pid, string portal)
        => ADManager.CurrentDelegate is { } adDelegate && adDelegate.CanLoadAd(adType, pid, portal);

    /// <summary>The policy delegate's answer to a show; false without a delegate.</summary>
    public bool CanShow(AdType adType, string pid, string portal)
        => ADManager.CurrentDelegate is { } adDelegate && adDelegate.CanShowAd(adType, pid, portal);

    /// <summary>Opens the web fallback page through the delegate. It sets no showing flag and no close time.</summary>
    public void ShowH5Ad(AdType adType, string pid, string portal, string url, long waitTime, Action? onStartShow, Action<bool>? onAdClose)
    {
        ADLog.Log($"ShowH5Ad type:{adType} pid:{pid} portal:{portal} url:{url} waitTime:{waitTime}");
        onStartShow?.Invoke();
        ADAnalyticsUtils.ShowAdStart(pid, portal, adType, waitTime, true);
        ADManager.CurrentDelegate?.ShowH5Ad(adType, pid, portal, url, onAdClose ?? (_ => { }));
    }

    /// <summary>
    /// The show callback of a plain full-window ad (splash or interstitial): the showing flag follows the
    /// ad, the request's start and close callbacks run, a close or a failed show loads again when the
    /// request asks for it, and a close notes the close time.
    /// </summary>
    protected static AdShowCallback PlainShowCallback(IPlainShowStrategy strategy, string portal, string failLine, Action<bool> setShowing, Action loadAgain)
        => new()
        {
            OnAdShowAction = shownPid =>
            {
                setShowing(true);
                strategy.GetOnAdStartShow?.Invoke();
                ADAnalyticsUtils.ShowAdEnd(shownPid, portal);
            },
            OnAdClosedAction = (_, _) =>
            {
                setShowing(false);
                strategy.GetOnAdClose?.Invoke();
                if (strategy.LoadAfterClose) loadAgain();
                Manager?.NoteAdClosed();
            },
            OnAdLoadFailAction = (_, error) =>
            {
                ADLog.Log($"{failLine}, portal:{portal} error:{error}");
                setShowing(false);
                strategy.GetOnAdClose?.Invoke();
                if (strategy.LoadAfterClose) loadAgain();
            },
        };

    /// <summary>The web fallback page of a plain full-window request: its close runs the request's close callback and loads again when asked.</summary>
    protected void ShowPlainH5Ad(AdType adType, IPlainShowStrategy strategy, string pid, string portal, string url, long waitTime, Action loadAgain)
        => ShowH5Ad(adType, pid, portal, url, waitTime,
            () => strategy.GetOnAdStartShow?.Invoke(),
            _ =>
            {
                strategy.GetOnAdClose?.Invoke();
                if (strategy.LoadAfterClose) loadAgain();
            });

    protected static ADManager? Manager => ADManager.Existing;

    /// <summary>Offline with nothing ready: the no-network page, and <paramref name="onClosed"/> when it closes; nothing without a delegate.</summary>
    protected static void ShowNoNetPage(Action onClosed) => ADManager.CurrentDelegate?.ShowNoNetPage(onClosed);

    protected static bool IsNetworkReachable() => Service.Tools.NetworkUtils.IsNetworkAvailable();
}
