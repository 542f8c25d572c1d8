using GameMain.Platform;

namespace AnalyticsPlugin;

/// <summary>
/// The partner analytics SDK on Android: static methods of "com.corvantide.analytics.ZemraAnalyticsManager"
/// through the Java bridge. The SDK is started by the app's own activity, so <see cref="Init"/> only logs.
/// Nothing is caught: a failing Java call reaches the caller. Without a Java bridge (the desktop) every
/// call does nothing and answers the neutral value.
/// </summary>
public sealed class AndroidAnalytics : IAnalytics
{
    public const string JavaClass = "com.corvantide.analytics.ZemraAnalyticsManager";
    public const string JavaMapClass = "java.util.HashMap";

    public void Init(string appToken) => Logger.LogError("Android 初始化方法已移除，修改为在自定义 Activity 中初始化");

    public void SetLogEnable(bool enable) => Call("setLogEnable", enable);

    public string GetZemraId() => JavaValues.AsString(Call("getZemraId"));

    public string GetGAId() => JavaValues.AsString(Call("getGAId"));

    public string GetCountry() => JavaValues.AsString(Call("getCountry"));

    public string GetReleaseChannel() => JavaValues.AsString(Call("getReleaseChannel"));

    public int GetAppVersionCode() => JavaValues.AsInt(Call("GetAppVersionCode"));

    public void SetDeviceId(string deviceId) => Call("setDeviceId", deviceId);

    public void SetAccountId(string accountId) => Call("setAccountId", accountId);

    /// <summary>Only the extra text reaches the SDK.</summary>
    public void TrackPageIn(string pageName, string extra) => Call("trackPageIn", extra);

    /// <summary>Only the extra text reaches the SDK.</summary>
    public void TrackPageOut(string pageName, string extra) => Call("trackPageOut", extra);

    /// <summary>
    /// Copies the parameters into a new Java map, in the map's enumeration order, and sends it. Each event
    /// gets a map of its own: the SDK may still hold the map of an earlier event.
    /// </summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (JavaBridge.Current is not { } bridge) return;
        var map = bridge.NewObject(JavaMapClass);
        if (eventParams != null)
            foreach (var (key, value) in eventParams)
                bridge.Call(map, "put", key, value);
        bridge.CallStatic(JavaClass, "onEvent", eventName, map);
    }

    public long GetLaunchTime() => JavaValues.AsLong(Call("getLaunchTime"));

    public void RecordLaunchEvent() => Call("recordLaunchEvent");

    public bool IsAppInstall(string packageName) => JavaValues.AsBool(Call("isAppInstalled", packageName));

    public void OpenApp(string packageName) => Call("openApp", packageName);

    private static object? Call(string method, params object?[] args)
        => JavaBridge.Current is { } bridge ? bridge.CallStatic(JavaClass, method, args) : null;
}
