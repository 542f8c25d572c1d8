using System.Collections;
using System.Globalization;
using Engine;
using Service.CloudConfig;
using Service.Tools;

namespace GameMain.Config;

/// <summary>
/// Loads the configuration asset when the game scene starts and, once the remote configuration is
/// ready, overlays the eight remote keys on it. Kept across scene loads; the first one created wins.
/// </summary>
public sealed class ConfigManager : SingletonBehaviour<ConfigManager>
{
    public const string TAG = "ConfigManager";

    /// <summary>What the remote configuration answers for a key that is not set.</summary>
    public const string CLOUD_CONFIG_NOT_SET = "CLOUD_CONFIG_NOT_SET";

    private const string DefaultAssetPath = "DefaultGameConfig";
    private const string FallbackAssetPath = "GameConfig";
    private const float RemotePollSeconds = 0.1f;

    /// <summary>The JSON form of the remote value "floating_box_config".</summary>
    public sealed class FloatingBoxConfig
    {
        public float bubbleAmountMin = 100f;
        public float bubbleAmountMax = 500f;
        public float checkInterval = 60f;
    }

    /// <summary>The object into which a remote JSON array is wrapped for parsing.</summary>
    public sealed class ArrayWrapper<T>
    {
        public T[]? items;
    }

    static ConfigManager()
    {
        Resources.RegisterLoader<GameConfig>(GameConfig.LoadFromTextAsset);
    }

    public static ConfigManager? Instance => instance;

    /// <summary>Parses the configuration asset into the resource cache (on a worker at start), so the
    /// board's scene finds it parsed.</summary>
    public static void PrepareAsset() => Resources.Load<GameConfig>(DefaultAssetPath);

    /// <summary>The configuration asset; set on the component before it wakes, else loaded from the resources.</summary>
    public GameConfig? gameConfig;

    /// <summary>True once a configuration asset was found.</summary>
    public bool IsConfigLoaded { get; private set; }

    /// <summary>Called with the new configuration when an overlay is applied and when the authored values are restored.</summary>
    public event Action<GameConfigData>? OnConfigUpdated;

    private bool remoteLoadPending;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        Node.KeepAcrossLoads();

        gameConfig ??= Resources.Load<GameConfig>(DefaultAssetPath) ?? Resources.Load<GameConfig>(FallbackAssetPath);
        if (gameConfig == null)
        {
            Log.Warning("No game configuration asset; the built-in defaults apply.", TAG);
            return;
        }
        gameConfig.RegisterRemoteConfigCallback(OnRemoteConfigLoaded);
        IsConfigLoaded = true;
        remoteLoadPending = true;
    }

    protected override void OnEnable()
    {
        // Routines run from the moment the component is enabled, right after it woke.
        if (!remoteLoadPending) return;
        remoteLoadPending = false;
        StartRoutine(LoadRemoteConfigCoroutine());
    }

    private void OnRemoteConfigLoaded(GameConfigData config) => OnConfigUpdated?.Invoke(config);

    /// <summary>Null without an asset; else the overlay when one was applied, else the copy of the authored values.</summary>
    public GameConfigData? GetConfig() => gameConfig?.Config;

    public AppConfigData? GetAppConfig() => GetConfig()?.appConfig;

    public RewardConfigData? GetRewardConfig() => GetConfig()?.rewardConfig;

    public LevelUpgradeConfig? GetLevelUpgradeConfig() => GetConfig()?.levelUpgradeConfig;

    /// <summary>Builds the overlay again from the current remote values.</summary>
    public void RefreshRemoteConfig() => StartRoutine(LoadRemoteConfigCoroutine());

    /// <summary>Waits for the remote configuration service (checking at once, then every 0.1 s), then overlays it once.</summary>
    public IEnumerator LoadRemoteConfigCoroutine()
    {
        while (!CloudConfigUtils.IsInit()) yield return new WaitSeconds(RemotePollSeconds);
        try
        {
            ApplyRemoteOverlay(gameConfig);
        }
        catch (Exception e)
        {
            Log.Warning("Remote configuration overlay failed: " + e.Message, TAG);
        }
    }

    /// <summary>The configuration in force becomes a fresh copy of the authored values; listeners are told.</summary>
    public void ResetToLocalConfig()
    {
        gameConfig?.ResetToLocalConfig();
        var config = GetConfig();
        if (config != null) OnConfigUpdated?.Invoke(config);
    }

    /// <summary>Gives <paramref name="remote"/> the reward part of the configuration in force when it has none.</summary>
    public void MergeConfigs(GameConfigData remote)
    {
        remote.rewardConfig ??= GetRewardConfig();
    }

    /// <summary>
    /// Builds the overlay on the configuration in force of <paramref name="asset"/> and applies it when at
    /// least one remote key applied. The overlay carries the base's app settings, bubble amounts and box
    /// schedule; its check interval starts at 60 and its level part is only what the remote keys give.
    /// Answers whether an overlay was applied.
    /// </summary>
    internal static bool ApplyRemoteOverlay(GameConfig? asset)
    {
        var baseConfig = asset?.Config;
        if (asset == null || baseConfig?.rewardConfig == null || baseConfig.appConfig == null) return false;

        var overlay = new GameConfigData
        {
            appConfig = new AppConfigData
            {
                showAppUnavailablePopup = baseConfig.appConfig.showAppUnavailablePopup,
                doubleButtonCountdownSeconds = baseConfig.appConfig.doubleButtonCountdownSeconds,
            },
            rewardConfig = new RewardConfigData
            {
                floatingBoxBubbleAmountMin = baseConfig.rewardConfig.floatingBoxBubbleAmountMin,
                floatingBoxBubbleAmountMax = baseConfig.rewardConfig.floatingBoxBubbleAmountMax,
                floatingBoxTriggers = baseConfig.rewardConfig.floatingBoxTriggers,
            },
        };
        bool applied = false;

        if (TryLoadCloudConfigJson(RemoteConfigKey.FloatingBoxConfig, out FloatingBoxConfig? box))
        {
            overlay.rewardConfig.floatingBoxBubbleAmountMin = box.bubbleAmountMin;
            overlay.rewardConfig.floatingBoxBubbleAmountMax = box.bubbleAmountMax;
            overlay.rewardConfig.floatingBoxCheckInterval = box.checkInterval;
            applied = true;
        }
        if (TryLoadCloudConfigJsonArray(RemoteConfigKey.FloatingBoxTriggers, out FloatingBoxTriggerConfig[]? triggers))
        {
            overlay.rewardConfig.floatingBoxTriggers = triggers;
            applied = true;
        }
        if (TryLoadCloudConfigJson(RemoteConfigKey.LevelUpgradeConfig, out LevelUpgradeConfig? level))
        {
            overlay.levelUpgradeConfig = level;
            applied = true;
        }
        if (overlay.levelUpgradeConfig != null)
        {
            if (TryLoadCloudConfigJsonArray(RemoteConfigKey.LevelUpgradeLevelList, out LevelConfig[]? levels))
            {
                overlay.levelUpgradeConfig.levelConfigs = levels;
                applied = true;
            }
            if (TryLoadCloudConfigJsonArray(RemoteConfigKey.LevelUpgradeDailyMultiplier, out Base1Config[]? daily))
            {
                overlay.levelUpgradeConfig.base1Configs = daily;
                applied = true;
            }
            if (TryLoadCloudConfigJsonArray(RemoteConfigKey.LevelUpgradeTierMultiplier, out Base2Config[]? tier))
            {
                overlay.levelUpgradeConfig.base2Configs = tier;
                applied = true;
            }
        }
        if (TryGetCloudConfigFloat(RemoteConfigKey.DoubleButtonCountdown, out float countdown))
        {
            overlay.appConfig.doubleButtonCountdownSeconds = countdown;
            applied = true;
        }
        if (TryGetCloudConfigBool(RemoteConfigKey.ShowAppUnavailablePopup, out bool showUnavailable))
        {
            overlay.appConfig.showAppUnavailablePopup = showUnavailable;
            applied = true;
        }

        if (!applied) return false;
        asset.ApplyRemoteConfig(overlay);
        return true;
    }

    /// <summary>The key's remote text; false with "" when it is not set or cannot be read.</summary>
    public static bool TryGetCloudConfigString(RemoteConfigKey key, out string value)
    {
        try
        {
            var text = CloudConfigUtils.GetString(key.ToConfigKey(), CLOUD_CONFIG_NOT_SET);
            if (text != null && text != CLOUD_CONFIG_NOT_SET)
            {
                value = text;
                return true;
            }
        }
        catch (Exception)
        {
            // An unreadable key is treated as not set.
        }
        value = "";
        return false;
    }

    /// <summary>
    /// The key's remote text read as a finite decimal number. The text is parsed with the invariant
    /// culture whatever the device's language, so "5.5" always reads 5.5.
    /// </summary>
    public static bool TryGetCloudConfigFloat(RemoteConfigKey key, out float value)
    {
        if (TryGetCloudConfigString(key, out var text)
            && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            && float.IsFinite(parsed))
        {
            value = parsed;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>When the key is set, its boolean value (false when it is not a boolean).</summary>
    public static bool TryGetCloudConfigBool(RemoteConfigKey key, out bool value)
    {
        if (TryGetCloudConfigString(key, out _))
        {
            try
            {
                value = CloudConfigUtils.GetBool(key.ToConfigKey(), false);
                return true;
            }
            catch (Exception)
            {
                // Treated as not set.
            }
        }
        value = false;
        return false;
    }

    /// <summary>The key's integer value; false when the remote configuration answers no integer.</summary>
    public static bool TryGetCloudConfigInt(RemoteConfigKey key, out int value)
    {
        try
        {
            var read = CloudConfigUtils.GetInt(key.ToConfigKey(), int.MinValue);
            if (read != int.MinValue)
            {
                value = read;
                return true;
            }
        }
        catch (Exception)
        {
            // Treated as not set.
        }
        value = 0;
        return false;
    }

    /// <summary>The key's remote text parsed as a <typeparamref name="T"/>; false when unset, unparseable or null.</summary>
    public static bool TryLoadCloudConfigJson<T>(RemoteConfigKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        if (!TryGetCloudConfigString(key, out var text)) return false;
        try
        {
            value = ConfigJson.Deserialize<T>(text);
        }
        catch (Exception)
        {
            value = null;
        }
        return value != null;
    }

    /// <summary>The key's remote text, a bare JSON array, parsed as an array of <typeparamref name="T"/>.</summary>
    public static bool TryLoadCloudConfigJsonArray<T>(RemoteConfigKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T[]? value)
    {
        value = null;
        if (!TryGetCloudConfigString(key, out var text)) return false;
        try
        {
            value = ConfigJson.Deserialize<ArrayWrapper<T>>("{\"items\":" + text + "}")?.items;
        }
        catch (Exception)
        {
            value = null;
        }
        return value != null;
    }

    /// <summary>A remote value given by key, parsed as the wrapper object itself (no wrapping).</summary>
    public static bool TryLoadRemoteConfigArray<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T[]? value)
    {
        value = null;
        try
        {
            var text = CloudConfigUtils.GetString(key, "");
            if (!string.IsNullOrEmpty(text)) value = ConfigJson.Deserialize<ArrayWrapper<T>>(text)?.items;
        }
        catch (Exception)
        {
            value = null;
        }
        return value != null;
    }

    /// <summary>A remote value given by key, parsed as a <typeparamref name="T"/>.</summary>
    public static bool TryLoadRemoteConfigObject<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        try
        {
            var text = CloudConfigUtils.GetString(key, "");
            if (!string.IsNullOrEmpty(text)) value = ConfigJson.Deserialize<T>(text);
        }
        catch (Exception)
        {
            value = null;
        }
        return value != null;
    }

    /// <summary>The values of a business key; empty when there are none or they cannot be read.</summary>
    public static Dictionary<string, object?> GetCloudConfig(string key)
    {
        try
        {
            var values = CloudConfigUtils.GetBizConfig(key);
            if (values != null && values.Count > 0) return values;
        }
        catch (Exception)
        {
            // Answered as empty.
        }
        return new Dictionary<string, object?>();
    }

    /// <summary>The eight remote keys in the order they are applied.</summary>
    public static List<string> GetAllCloudConfigKeys()
    {
        var keys = new List<string>();
        foreach (RemoteConfigKey key in Enum.GetValues<RemoteConfigKey>()) keys.Add(key.ToConfigKey());
        return keys;
    }

    /// <summary>Logs every remote key with its current text, for debugging.</summary>
    public static void DebugPrintCloudConfigValues()
    {
        foreach (var key in GetAllCloudConfigKeys())
            Log.Debug(key + " = " + CloudConfigUtils.GetString(key, "NOT_SET"), TAG);
    }
}
