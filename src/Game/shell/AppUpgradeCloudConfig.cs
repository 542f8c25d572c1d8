using Engine;
using Newtonsoft.Json;
using Service.CloudConfig;
using Service.Network;
using Service.Tools;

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

    /// <summary>Whether a configuration was read in this run.</summary>
    internal static bool HasConfig { get => S.HasConfig; set => S.HasConfig = value; }

    /// <summary>The version code the configuration is compared with; the analytics SDK's unless a test sets it.</summary>
    internal static Func<int> VersionCode { get => S.VersionCode; set => S.VersionCode = value; }

    private sealed class State
    {
        public AppUpgradeConfig Config = new();
        public bool HasConfig;
        public Func<int> VersionCode = CommonParams.GetAppVersionCode;
    }

    private static State S => GameRun.Current.Get<State>();

    public static bool ForceUpgrade => S.Config.forceUpgrade;
    public static string UpgradeUrl => S.Config.upgradeUrl ?? "";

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
            S.Config = config;
            HasConfig = true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            Log.Warning(CONFIG_KEY + " is not a usable configuration; the previous one stays.", TAG);
        }
    }

    /// <summary>False without a configuration; true for every version when the list is missing or empty, else for the listed ones.</summary>
    public static bool NeedUpgrade()
    {
        if (!HasConfig) return false;
        var versions = S.Config.upgradeVersions;
        if (versions == null || versions.Count == 0) return true;
        return versions.Contains(GetAppVersionCode());
    }
}
