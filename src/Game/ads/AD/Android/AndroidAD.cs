/*
 * Forwards ad operations to a Java object by method name. An operation first asks Manager for that
 * object, which logs when it is missing, and then calls it through the current bridge. Loads share
 * Load and shows share Show, which also needs the host activity. The class keeps no state of its
 * own: the Java handles live in AndroidJavaCache, which repeats a failed lookup, so an operation
 * that failed early can succeed later.
 */
using GameMain.Platform;

namespace AD.Runtime;

/// <summary>
/// The ad SDK on Android: calls the SDK's singleton Java object through the Java bridge and hands it the
/// callback proxies. Without the SDK object (or the host activity a show needs) it answers the neutral
/// values; a show it cannot pass on reports its failure to show through the proxy, so the caller hears of it.
/// </summary>
public sealed class AndroidAD : IADInterface
{
    /// <summary>
    /// These texts go both to the log and to the failure callback of a show. The manager text also
    /// covers a missing bridge.
    /// </summary>
    public const string NoActivityReason = "Activity is null.";
    public const string NoManagerReason = "AndroidADManager is null.";

    public void Init(bool debugMode, string maxKey, InitAdCallback callback)
    {
        // Without the manager or the application context, Init logs and returns without touching
        // the callback.
        if (Manager("Init") is not { } manager) return;
        var context = AndroidJavaCache.applicationContext;
        if (context == null)
        {
            ADLog.LogError("AndroidAD Init failed. ApplicationContext is null.");
            return;
        }
        Bridge?.Call(manager, "init", context, debugMode, maxKey, callback);
    }

    public void OpenDebugPanel()
    {
        // The first name is just the label for the log; the second must match the Java method.
        if (Manager("OpenDebugMode") is { } manager) Bridge?.Call(manager, "openDebugPanel");
    }

    /// <summary>
    /// Only a boxed true counts as ready; a null or an answer of another type gives false.
    /// </summary>
    public bool IsAdReady(string pid)
        => Manager("IsAdReady") is { } manager && Bridge?.Call(manager, "isAdReady", pid) is true;

    public void LoadSplash(string pid, string portal, LoadAdCallback callback) => Load("LoadSplash", "loadSplash", pid, portal, callback);
    public void LoadInterstitial(string pid, string portal, LoadAdCallback callback) => Load("LoadInterstitial", "loadInterstitial", pid, portal, callback);
    public void LoadReward(string pid, string portal, LoadAdCallback callback) => Load("LoadReward", "loadReward", pid, portal, callback);
    public void LoadBanner(string pid, string portal, LoadAdCallback callback) => Load("LoadBanner", "loadBanner", pid, portal, callback);

    /// <summary>
    /// The failure action is passed separately because Show sees the callback as a plain JavaProxy.
    /// With a null callback a failure is just logged.
    /// </summary>
    public void ShowSplash(string pid, string portal, SplashAdCallback callback)
        => Show("ShowSplash", "showSplash", callback, callback == null ? null : callback.onAdFailedToShow, pid, portal);

    public void ShowInterstitial(string pid, string portal, InterstitialAdCallback callback)
        => Show("ShowInterstitial", "showInterstitial", callback, callback == null ? null : callback.onAdFailedToShow, pid, portal);

    public void ShowReward(string pid, string portal, RewardAdCallback callback)
        => Show("ShowReward", "showReward", callback, callback == null ? null : callback.onAdFailedToShow, pid, portal);

    public void ShowBanner(string pid, string portal, int bannerHeight, BannerAdCallback callback)
        => Show("ShowBanner", "showBanner", callback, callback == null ? null : callback.onAdFailedToShow, pid, portal, bannerHeight);

    public void HiddenBanner()
    {
        if (Manager("HiddenBanner") is not { } manager) return;
        var activity = AndroidJavaCache.activity;
        if (activity == null)
        {
            ADLog.LogError("AndroidAD HiddenBanner failed. " + NoActivityReason);
            return;
        }
        Bridge?.Call(manager, "hiddenBanner", activity);
    }

    /// <summary>
    /// The answer arrives as an object, and a boxed number matches only its exact type, hence one
    /// case per numeric type: an int 3 becomes 3.0. A missing manager, a null or any other type
    /// gives -1.
    /// </summary>
    public double GetADPrice(string pid)
    {
        if (Manager("GetADPrice") is not { } manager) return -1;
        return Bridge?.Call(manager, "getADPrice", pid) switch
        {
            double d => d,
            float f => f,
            int i => i,
            long l => l,
            _ => -1,
        };
    }

    /// <summary>
    /// Gives "error" without a manager, an empty text when the call returns null, and otherwise the
    /// answer as text.
    /// </summary>
    public string IsAdLoading(string pid)
    {
        if (Manager("IsAdLoading") is not { } manager) return "error";
        return Bridge?.Call(manager, "isAdLoading", pid)?.ToString() ?? "";
    }

    /// <summary>The Android SDK has no notifications: the error action hears so at once, on the caller's thread.</summary>
    public void Notify(string eventName, string eventData, NotifyCallback callback)
    {
        ADLog.LogWarning("AndroidAD: Notify method is not supported on Android platform.");
        callback?.onError("Not supported on Android platform");
    }

    private static IJavaBridge? Bridge => JavaBridge.Current;

    private static JavaObject? Manager(string operation)
    {
        // The bridge is checked before the cache, so a manager kept from earlier is not returned
        // once the bridge is gone.
        var manager = Bridge == null ? null : AndroidJavaCache.androidADManager;
        if (manager == null) ADLog.LogError("AndroidAD " + operation + " failed. " + NoManagerReason);
        return manager;
    }

    /// <summary>
    /// A missing manager ends the load with a log entry; unlike in Show, the callback is not told.
    /// </summary>
    private static void Load(string operation, string javaMethod, string pid, string portal, LoadAdCallback callback)
    {
        if (Manager(operation) is { } manager) Bridge?.Call(manager, javaMethod, pid, portal, callback);
    }

    /// <summary>
    /// Checks the manager first, then the activity. The first one missing is logged and reported
    /// through failedToShow before this method returns, so callers must expect the failure during
    /// their own call.
    /// </summary>
    private static void Show(string operation, string javaMethod, JavaProxy callback, Action<string>? failedToShow, string pid, string portal, int? bannerHeight = null)
    {
        var manager = Manager(operation);
        if (manager == null)
        {
            failedToShow?.Invoke(NoManagerReason);
            return;
        }
        var activity = AndroidJavaCache.activity;
        if (activity == null)
        {
            ADLog.LogError("AndroidAD " + operation + " failed. " + NoActivityReason);
            failedToShow?.Invoke(NoActivityReason);
            return;
        }
        // The height goes between portal and callback, and the argument is left out entirely when
        // there is none, since the position and number of arguments must suit the Java method. A
        // height of 0 is still passed on.
        if (bannerHeight is { } height) Bridge?.Call(manager, javaMethod, activity, pid, portal, height, callback);
        else Bridge?.Call(manager, javaMethod, activity, pid, portal, callback);
    }
}
