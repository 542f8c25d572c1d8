using GameMain.Platform;

namespace AD.Runtime;

/// <summary>
/// The Java handles the Android ad SDK bridge needs, each looked up at its first use and kept for the life
/// of the process. A lookup that finds nothing is not kept and is tried again at the next use.
/// </summary>
public static class AndroidJavaCache
{
    public const string AdManagerClass = "com.corvantide.kuvra.androidad.AndroidAdManager";

    private static JavaObject? _androidADManager;
    private static JavaObject? _activity;
    private static JavaObject? _applicationContext;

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

    /// <summary>Forgets the handles; for tests that install another bridge.</summary>
    internal static void Clear()
    {
        _androidADManager = null;
        _activity = null;
        _applicationContext = null;
    }
}
