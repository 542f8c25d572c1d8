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

    private static volatile bool _isInit;

    /// <summary>When set, no SDK is used and every getter answers the caller's default.</summary>
    public static bool LocalDebugMode { get; set; }

    /// <summary>Starts the SDK (unless <see cref="LocalDebugMode"/>) with an empty application id and the build's hosts, then turns its log off.</summary>
    public static void Init()
    {
        if (!LocalDebugMode)
        {
            CloudConfigManager.Init("", BuildSettings.Get(HostSetting), BuildSettings.Get(TestHostSetting));
            CloudConfigManager.SetLogEnable(false);
        }
        _isInit = true;
    }

    public static bool IsInit() => _isInit;

    /// <summary>The values of a business key; a new empty map when not started or in <see cref="LocalDebugMode"/>.</summary>
    public static Dictionary<string, object?> GetBizConfig(string bizKey)
        => Usable ? CloudConfigManager.GetBizConfigs(bizKey) : new Dictionary<string, object?>();

    public static bool GetBool(string key, bool defaultValue) => Usable ? CloudConfigManager.GetBoolConfig(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) => Usable ? CloudConfigManager.GetIntConfig(key, defaultValue) : defaultValue;

    public static long GetLong(string key, long defaultValue) => Usable ? CloudConfigManager.GetLongConfig(key, defaultValue) : defaultValue;

    public static string GetString(string key, string defaultValue) => Usable ? CloudConfigManager.GetStringConfig(key, defaultValue) : defaultValue;

    private static bool Usable => !LocalDebugMode && IsInit();

    /// <summary>Back to the state before start-up (the manager too); the installed SDK implementation stays.</summary>
    internal static void ResetForTests()
    {
        _isInit = false;
        LocalDebugMode = false;
        CloudConfigManager.ResetForTests();
    }
}
