using GameMain.Platform;

namespace AD.Runtime;

/// <summary>
/// The Java handles the Android ad SDK bridge needs, each looked up at its first use and kept for the life
/// of the run. A lookup that finds nothing is not kept and is tried again at the next use.
/// </summary>
public static class AndroidJavaCache
{
    public const string AdManagerClass = "com.corvantide.kuvra.androidad.AndroidAdManager";

    private sealed class State
    {
        public JavaObject? AndroidADManager, Activity, ApplicationContext;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref JavaObject? _androidADManager => ref S.AndroidADManager;
    private static ref JavaObject? _activity => ref S.Activity;
    private static ref JavaObject? _applicationContext => ref S.ApplicationContext;

    /// <summary>The SDK's singleton, the static field "INSTANCE" of its manager class.</summary>
    public static JavaObject? androidADManager
        => _androidADManager ??= JavaBridge.Current?.GetStatic(AdManagerClass, "INSTANCE") as JavaObject;

    /// <summary>The host activity.</summary>
    public static JavaObject? activity => _activity ??= JavaBridge.Current?.HostActivity;

    /// <summary>The application context of the host activity.</summary>
    public static JavaObject? applicationContext
    {
        get
        {
            if (_applicationContext != null) return _applicationContext;
            var bridge = JavaBridge.Current;
            var host = activity;
            if (bridge == null || host == null) return null;
            return _applicationContext = bridge.Call(host, "getApplicationContext") as JavaObject;
        }
    }
}
