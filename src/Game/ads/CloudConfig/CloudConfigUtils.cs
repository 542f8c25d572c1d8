using ConfigPlugin;
using GameMain.Platform;

namespace Service.CloudConfig;

/// <summary>
/// What the game calls to read the remote configuration, each getter with the caller's default. Until
/// <see cref="Init"/>, and always in <see cref="LocalDebugMode"/>, every getter answers the default without
/// touching the SDK. Failures of the SDK reach the caller. Init runs on the main thread; the started flag
/// is read with a full barrier, so another thread sees the finished start.
/// </summary>
public static class CloudConfigUtils
{
    public const string TAG = "CloudConfigManager";

    /// <summary>The file of remote values in the data folder that the desktop stand-in of the SDK reads at start.</summary>
    public const string ValuesFileName = "CloudConfig.json";

    /// <summary>Build settings holding the cloud-config hosts.</summary>
    public const string HostSetting = "cloud_config_host";
    public const string TestHostSetting = "cloud_config_test_host";

    private sealed class State
    {
        public volatile bool IsInit;
        public volatile bool LocalDebugMode;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>When set, no SDK is used and every getter answers the caller's default.</summary>
    public static bool LocalDebugMode { get => S.LocalDebugMode; set => S.LocalDebugMode = value; }

    /// <summary>Starts the SDK (unless <see cref="LocalDebugMode"/>) with an empty application id and the build's hosts, then turns its log off.</summary>
    public static void Init()
    {
        if (!LocalDebugMode)
        {
            CloudConfigManager.Init("", BuildSettings.Get(HostSetting), BuildSettings.Get(TestHostSetting));
            CloudConfigManager.SetLogEnable(false);
        }
        S.IsInit = true;
    }

    public static bool IsInit() => S.IsInit;

    /// <summary>The values of a business key; a new empty map when not started or in <see cref="LocalDebugMode"/>.</summary>
    public static Dictionary<string, object?> GetBizConfig(string bizKey)
        => Usable ? CloudConfigManager.GetBizConfigs(bizKey) : new Dictionary<string, object?>();

    public static bool GetBool(string key, bool defaultValue) => Usable ? CloudConfigManager.GetBoolConfig(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) => Usable ? CloudConfigManager.GetIntConfig(key, defaultValue) : defaultValue;

    public static long GetLong(string key, long defaultValue) => Usable ? CloudConfigManager.GetLongConfig(key, defaultValue) : defaultValue;

    public static string GetString(string key, string defaultValue) => Usable ? CloudConfigManager.GetStringConfig(key, defaultValue) : defaultValue;

    private static bool Usable => !LocalDebugMode && IsInit();
}
