using Engine;
using Newtonsoft.Json;
using Service.CloudConfig;
using Service.Network;

namespace GameMain;

/// <summary>The remote key "app_upgrade_config": which app versions must upgrade, whether they must, and where to.</summary>
public sealed class AppUpgradeConfig
{
    /// <summary>Version codes that must upgrade; missing or empty means every version.</summary>
    public List<int>? upgradeVersions = new();

    /// <summary>The prompt cannot be closed.</summary>
    public bool forceUpgrade;

    /// <summary>The page to open; empty means the store page of this app.</summary>
    public string? upgradeUrl = "";
}

/// <summary>
/// The upgrade prompt's configuration, read at every game scene start from "app_upgrade_config". A text
/// that names none of its three fields, an empty text or one that does not parse keeps what was read
/// before; once a configuration has been read it stays for the run.
/// </summary>
public static class AppUpgradeCloudConfig
{
    public const string TAG = "AppUpgradeCloudConfig";
    public const string CONFIG_KEY = "app_upgrade_config";

    private static readonly string[] FieldNames = { "forceUpgrade", "upgradeVersions", "upgradeUrl" };

    internal static AppUpgradeConfig _config = new();
    internal static bool _hasConfig;

    /// <summary>The version code the configuration is compared with; the analytics SDK's unless a test sets it.</summary>
    internal static Func<int> VersionCode = CommonParams.GetAppVersionCode;

    public static bool ForceUpgrade => _config.forceUpgrade;
    public static string UpgradeUrl => _config.upgradeUrl ?? "";

    public static int GetAppVersionCode() => VersionCode();

    public static void Init()
    {
        var text = CloudConfigUtils.GetString(CONFIG_KEY, "");
        if (string.IsNullOrEmpty(text)) return;
        if (!FieldNames.Any(name => text.Contains(name, StringComparison.Ordinal))) return;
        try
        {
            var config = JsonConvert.DeserializeObject<AppUpgradeConfig>(text);
            if (config == null) return;
            _config = config;
            _hasConfig = true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            Log.Warning(CONFIG_KEY + " is not a usable configuration; the previous one stays.", TAG);
        }
    }

    /// <summary>False without a configuration; true for every version when the list is missing or empty, else for the listed ones.</summary>
    public static bool NeedUpgrade()
    {
        if (!_hasConfig) return false;
        var versions = _config.upgradeVersions;
        if (versions == null || versions.Count == 0) return true;
        return versions.Contains(GetAppVersionCode());
    }

    internal static void ResetForTests()
    {
        _config = new AppUpgradeConfig();
        _hasConfig = false;
        VersionCode = CommonParams.GetAppVersionCode;
    }
}
