using GameMain.Platform;

namespace AntiCheatingPlugin;

/// <summary>
/// The device-risk SDK on Android: static methods of "com.corvantide.kuvra.anticheating.AntiCheatingManager"
/// through the Java bridge. Nothing is caught: a failing Java call reaches the caller. Without a Java
/// bridge (the desktop) every call does nothing and answers the neutral value.
/// </summary>
public sealed class AndroidAntiCheating : IAntiCheating
{
    public const string JavaClass = "com.corvantide.kuvra.anticheating.AntiCheatingManager";

    private JavaObject? applicationContext;

    public void InitSDK(string partner, string appKey)
    {
        if (JavaBridge.Current is not { } bridge) return;
        bridge.CallStatic(JavaClass, "initSDK", Context(bridge), partner, appKey);
    }

    public bool HasInitSuccess() => JavaValues.AsBool(Call("hasInitSuccess"));

    public string GetAcToken() => JavaValues.AsString(Call("getAcToken"));

    public string GetAcVersion() => JavaValues.AsString(Call("getAcVersion"));

    public int HasSimCardState() => JavaValues.AsInt(Call("hasSimCardState"));

    public bool CheckV() => JavaValues.AsBool(Call("checkV"));

    public void CheckCountry(CheckCountryCallback callback) => Call("checkCountry", callback);

    private static object? Call(string method, params object?[] args)
        => JavaBridge.Current is { } bridge ? bridge.CallStatic(JavaClass, method, args) : null;

    /// <summary>The application context, asked of the host activity once and kept.</summary>
    private JavaObject? Context(IJavaBridge bridge)
    {
        if (applicationContext != null) return applicationContext;
        var activity = bridge.HostActivity;
        if (activity == null) return null;
        return applicationContext = bridge.Call(activity, "getApplicationContext") as JavaObject;
    }
}
