namespace AD.Runtime;

/// <summary>
/// The facade over the installed ad SDK. Every callback the SDK gives back is handed to the main thread
/// through <see cref="MainThreadDispatcher"/>. Until the SDK reports the end of its initialisation, loads
/// and queries are dropped with a log line (queries answer false, -1 and "error"); a show is answered with
/// the show callback's failure on the main thread, so no show waits for ever.
/// </summary>
public static class ADCoreManager
{
    public const string NotInitReason = "ADCoreManager is not init.";
    public const string NoSdkReason = "no ad SDK is installed.";

    private sealed class State
    {
        public volatile IADInterface? AdInterface = new AndroidAD();
        public volatile bool InitFinished;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>The installed SDK implementation; the Android one unless the program installs another.</summary>
    public static IADInterface? ADInterface
    {
        get => S.AdInterface;
        set => S.AdInterface = value;
    }

    public static bool IsInitFinished() => S.InitFinished;

    /// <summary>Starts the SDK; the caller's finish action runs on the main thread once the SDK has finished.</summary>
    public static void Init(bool debugMode, string maxKey, InitAdCallback? callback)
    {
        var state = S;
        var sdk = state.AdInterface;
        ADLog.Log("ADCoreManager Init. " + (sdk?.GetType().Name ?? "none"));
        if (sdk == null)
        {
            ADLog.LogError("AndroidAD Init failed. " + NoSdkReason);
            return;
        }
        var wrapper = new InitAdCallback(() =>
        {
            // The SDK may finish on a thread of its own; the flag belongs to the run that started it.
            state.InitFinished = true;
            if (callback != null) MainThreadDispatcher.RunOnMainThread(callback.onLoadFinished);
        });
        sdk.Init(debugMode, maxKey, wrapper);
    }

    public static void OpenDebugPanel()
    {
        if (Usable("OpenDebugMode") is { } sdk) sdk.OpenDebugPanel();
    }

    public static bool IsAdReady(string pid) => Usable("IsAdReady") is { } sdk && sdk.IsAdReady(pid);

    public static double GetADPrice(string pid) => Usable("GetADPrice") is { } sdk ? sdk.GetADPrice(pid) : -1;

    public static string IsAdLoading(string pid) => Usable("IsAdLoading") is { } sdk ? sdk.IsAdLoading(pid) : "error";

    public static void LoadSplash(string pid, string portal, LoadAdCallback? callback)
    {
        if (Usable("LoadSplash") is { } sdk) sdk.LoadSplash(pid, portal, WrapLoad(callback));
    }

    public static void LoadInterstitial(string pid, string portal, LoadAdCallback? callback)
    {
        if (Usable("LoadInterstitial") is { } sdk) sdk.LoadInterstitial(pid, portal, WrapLoad(callback));
    }

    public static void LoadReward(string pid, string portal, LoadAdCallback? callback)
    {
        if (Usable("LoadReward") is { } sdk) sdk.LoadReward(pid, portal, WrapLoad(callback));
    }

    public static void LoadBanner(string pid, string portal, LoadAdCallback? callback)
    {
        if (Usable("LoadBanner") is { } sdk) sdk.LoadBanner(pid, portal, WrapLoad(callback));
    }

    public static void ShowSplash(string pid, string portal, IAdShowCallback? callback)
    {
        if (UsableForShow("ShowSplash", pid, callback) is not { } sdk) return;
        sdk.ShowSplash(pid, portal, new SplashAdCallback(
            Post(callback, c => c.OnAdShow(pid)),
            Post(callback, c => c.OnAdClosed(pid, true)),
            Post(callback, c => c.OnAdClick(pid)),
            PostError(callback, pid)));
    }

    public static void ShowInterstitial(string pid, string portal, IAdShowCallback? callback)
    {
        if (UsableForShow("ShowInterstitial", pid, callback) is not { } sdk) return;
        sdk.ShowInterstitial(pid, portal, new InterstitialAdCallback(
            Post(callback, c => c.OnAdShow(pid)),
            Post(callback, c => c.OnAdClosed(pid, true)),
            Post(callback, c => c.OnAdClick(pid)),
            PostError(callback, pid)));
    }

    public static void ShowReward(string pid, string portal, IAdShowCallback? callback)
    {
        if (UsableForShow("ShowReward", pid, callback) is not { } sdk) return;
        // The reward flag of this one show: set on the SDK's thread when the reward arrives, read on the
        // main thread when the posted close runs, so a reward that arrives just after the close still counts.
        var rewarded = new RewardFlag();
        sdk.ShowReward(pid, portal, new RewardAdCallback(
            Post(callback, c => c.OnAdShow(pid)),
            Post(callback, c => c.OnAdClosed(pid, rewarded.Value)),
            () =>
            {
                rewarded.Value = true;
                if (callback != null) MainThreadDispatcher.RunOnMainThread(() => callback.OnAdReward(pid));
            },
            Post(callback, c => c.OnAdClick(pid)),
            PostError(callback, pid)));
    }

    public static void ShowBanner(string pid, string portal, int bannerHeight, IAdShowCallback? callback)
    {
        if (UsableForShow("ShowBanner", pid, callback) is not { } sdk) return;
        sdk.ShowBanner(pid, portal, bannerHeight, new BannerAdCallback(
            Post(callback, c => c.OnAdShow(pid)),
            Post(callback, c => c.OnAdClosed(pid, true)),
            Post(callback, c => c.OnBannerAutoRefreshed(pid)),
            Post(callback, c => c.OnAdClick(pid)),
            PostError(callback, pid)));
    }

    public static void HiddenBanner()
    {
        if (Usable("HiddenBanner") is { } sdk) sdk.HiddenBanner();
    }

    /// <summary>Passed to the SDK whether or not it has finished initialising.</summary>
    public static void Notify(string eventName, string eventData, NotifyCallback? callback)
    {
        var sdk = ADInterface;
        if (sdk == null)
        {
            ADLog.LogError("AndroidAD Notify failed. " + NoSdkReason);
            return;
        }
        sdk.Notify(eventName, eventData, callback ?? new NotifyCallback(null, null));
    }

    private static IADInterface? Usable(string operation)
    {
        var state = S;
        var sdk = state.AdInterface;
        if (!state.InitFinished)
        {
            ADLog.LogError("AndroidAD " + operation + " failed. " + NotInitReason);
            return null;
        }
        if (sdk == null)
        {
            ADLog.LogError("AndroidAD " + operation + " failed. " + NoSdkReason);
            return null;
        }
        return sdk;
    }

    private static IADInterface? UsableForShow(string operation, string pid, IAdShowCallback? callback)
    {
        var sdk = Usable(operation);
        if (sdk == null && callback != null)
        {
            var reason = IsInitFinished() ? NoSdkReason : NotInitReason;
            MainThreadDispatcher.RunOnMainThread(() => callback.OnAdLoadFail(pid, reason));
        }
        return sdk;
    }

    // The callback handed to the SDK: it posts the answer to the main thread. It is made once for each
    // caller's callback and kept with it, so a callback used for attempt after attempt (a load's retries)
    // makes no new one.
    private static LoadAdCallback WrapLoad(LoadAdCallback? callback)
    {
        if (callback == null) return new LoadAdCallback(null, null);
        return callback.Posted ?? (callback.Posted = PostingForm(callback));
    }

    // Kept apart from WrapLoad: its closures would otherwise be made at every call, the kept form's too.
    private static LoadAdCallback PostingForm(LoadAdCallback callback)
    {
        Action loaded = callback.onAdLoaded;
        return new LoadAdCallback(() => MainThreadDispatcher.RunOnMainThread(loaded), error => MainThreadDispatcher.RunOnMainThread(() => callback.onAdLoadFail(error)));
    }

    private static Action? Post(IAdShowCallback? callback, Action<IAdShowCallback> call)
        => callback == null ? null : () => MainThreadDispatcher.RunOnMainThread(() => call(callback));

    private static Action<string>? PostError(IAdShowCallback? callback, string pid)
        => callback == null ? null : error => MainThreadDispatcher.RunOnMainThread(() => callback.OnAdLoadFail(pid, error));

    private sealed class RewardFlag
    {
        private volatile bool value;
        public bool Value { get => value; set => this.value = value; }
    }
}
