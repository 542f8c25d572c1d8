namespace ConfigPlugin;

/// <summary>
/// Facade of the cloud-config SDK. Only the first <see cref="Init"/> reaches the SDK; the getters forward
/// and catch nothing. Warnings go to the engine log while <see cref="logEnable"/> is on.
/// </summary>
public static class CloudConfigManager
{
    private sealed class State
    {
        public CloudConfigInterface CloudConfig = new AndroidCloudConfig();
        public bool IsInit;
        public bool LogEnable = true;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static CloudConfigInterface cloudConfig => S.CloudConfig;
    private static ref bool isInit => ref S.IsInit;
    private static ref bool logEnable => ref S.LogEnable;

    /// <summary>The SDK implementation: the Android one unless the program installs another (the desktop stand-in).</summary>
    public static CloudConfigInterface CloudConfig
    {
        get => S.CloudConfig;
        set => S.CloudConfig = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsInit => isInit;

    /// <summary>
    /// Starts the SDK once; later calls only warn. The hosts are build settings and are not written to the
    /// log: the line tells only whether each is set.
    /// </summary>
    public static void Init(string appID, string host, string testHost)
    {
        if (isInit)
        {
            LogW("ConfigPlugin CloudConfigManager has already init");
            return;
        }
        isInit = true;
        LogW("ConfigPlugin CloudConfigManager init:appID " + appID + " host:" + Shown(host) + " testHost:" + Shown(testHost));
        cloudConfig.Init(appID, host, testHost);
    }

    public static Dictionary<string, object?> GetBizConfigs(string bizKey) => cloudConfig.GetBizConfigs(bizKey);

    public static bool GetBoolConfig(string key, bool defaultValue) => cloudConfig.GetBoolConfig(key, defaultValue);

    public static int GetIntConfig(string key, int defaultValue) => cloudConfig.GetIntConfig(key, defaultValue);

    public static long GetLongConfig(string key, long defaultValue) => cloudConfig.GetLongConfig(key, defaultValue);

    public static string GetStringConfig(string key, string defaultValue) => cloudConfig.GetStringConfig(key, defaultValue);

    public static void SetLogEnable(bool enable) => logEnable = enable;

    public static void LogW(string msg)
    {
        if (logEnable) Engine.Log.Warning(msg, "ConfigPlugin");
    }

    private static string Shown(string value) => string.IsNullOrEmpty(value) ? "(empty)" : "(set)";
}
