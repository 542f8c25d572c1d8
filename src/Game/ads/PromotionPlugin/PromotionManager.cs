using GameMain.Platform;

namespace PromotionPlugin;

/// <summary>The attribution SDK as the game reaches it: one start with the app token.</summary>
public interface IPromotionSdk
{
    void Init(string appToken);
}

/// <summary>
/// Facade of the attribution SDK: only the first <see cref="Init"/> reaches it. Warnings go to the engine
/// log while logging is on; the token never does. Failures of the SDK reach the caller.
/// </summary>
public static class PromotionManager
{
    public const string TAG = "PromotionManager";

    private sealed class State
    {
        public bool IsInit;
        public bool LogEnable = true;
        public IPromotionSdk Sdk = new AndroidPromotion();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref bool isInit => ref S.IsInit;
    private static ref bool logEnable => ref S.LogEnable;

    /// <summary>The SDK implementation: the Android one unless the program installs another (the desktop stand-in).</summary>
    public static IPromotionSdk Sdk
    {
        get => S.Sdk;
        set => S.Sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsInit => isInit;

    public static void Init(string? adjustKey)
    {
        if (isInit)
        {
            LogW("PromotionManager has already init");
            return;
        }
        isInit = true;
        LogW("Init invoked");
        Sdk.Init(adjustKey ?? "");
    }

    public static void SetLogEnable(bool enable) => logEnable = enable;

    internal static void LogW(string message)
    {
        if (logEnable) Engine.Log.Warning(message, TAG);
    }
}

/// <summary>
/// The attribution SDK on Android: the static "init"(application context, token) of
/// "com.corvantide.androidpromotion.AndroidPromotionManager". Without a Java bridge it does nothing.
/// </summary>
public sealed class AndroidPromotion : IPromotionSdk
{
    public const string JavaClass = "com.corvantide.androidpromotion.AndroidPromotionManager";

    private JavaObject? applicationContext;

    public void Init(string appToken)
    {
        PromotionManager.LogW("GetPromotionManager invoked");
        if (JavaBridge.Current is not { } bridge) return;
        if (applicationContext == null && bridge.HostActivity is { } activity)
            applicationContext = bridge.Call(activity, "getApplicationContext") as JavaObject;
        bridge.CallStatic(JavaClass, "init", applicationContext, appToken);
    }
}
