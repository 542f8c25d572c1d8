using GameMain.Platform;

namespace ConfigPlugin;

/// <summary>
/// The cloud-config SDK on Android: static methods of "com.corvantide.androidcloudconfig.AndroidCloudConfigManager"
/// through the Java bridge, most of them with the application context first. Nothing is caught: a failing
/// Java call reaches the caller. Without a Java bridge (the desktop) every getter answers its default.
/// </summary>
public sealed class AndroidCloudConfig : CloudConfigInterface
{
    public const string JavaClass = "com.corvantide.androidcloudconfig.AndroidCloudConfigManager";

    private sealed class State
    {
        public JavaObject? ApplicationContext;
    }

    private static ref JavaObject? applicationContext => ref Service.Tools.GameRun.Current.Get<State>().ApplicationContext;

    /// <summary>The application id is not passed on.</summary>
    public void Init(string appID, string host, string testHost)
    {
        if (JavaBridge.Current is not { } bridge) return;
        bridge.CallStatic(JavaClass, "init", Context(bridge), host, testHost);
    }

    public void DoCloudWork(string portal)
    {
        if (JavaBridge.Current is not { } bridge) return;
        bridge.CallStatic(JavaClass, "doCloudWork", Context(bridge), portal);
    }

    public Dictionary<string, object?> GetBizConfigs(string bizKey)
    {
        if (JavaBridge.Current is not { } bridge) return new Dictionary<string, object?>();
        return AndroidDataConverter.ConvertToObjectDictionary(bridge.CallStatic(JavaClass, "getBizConfigs", bizKey) as JavaObject);
    }

    public bool GetBoolConfig(string key, bool defaultValue)
        => JavaBridge.Current is { } bridge ? JavaValues.AsBool(bridge.CallStatic(JavaClass, "getBooleanConfig", Context(bridge), key, defaultValue)) : defaultValue;

    public int GetIntConfig(string key, int defaultValue)
        => JavaBridge.Current is { } bridge ? JavaValues.AsInt(bridge.CallStatic(JavaClass, "getIntConfig", Context(bridge), key, defaultValue)) : defaultValue;

    public long GetLongConfig(string key, long defaultValue)
        => JavaBridge.Current is { } bridge ? JavaValues.AsLong(bridge.CallStatic(JavaClass, "getLongConfig", Context(bridge), key, defaultValue)) : defaultValue;

    public string GetStringConfig(string key, string defaultValue)
    {
        if (JavaBridge.Current is not { } bridge) return defaultValue;
        return bridge.CallStatic(JavaClass, "getStringConfig", Context(bridge), key, defaultValue) is { } value ? JavaValues.AsString(value) : defaultValue;
    }

    /// <summary>The application context, asked of the host activity once and kept.</summary>
    private static JavaObject? Context(IJavaBridge bridge)
    {
        if (applicationContext != null) return applicationContext;
        var activity = bridge.HostActivity;
        if (activity == null) return null;
        return applicationContext = bridge.Call(activity, "getApplicationContext") as JavaObject;
    }

}
