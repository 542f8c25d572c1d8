using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameMain.Config;

/// <summary>
/// The configuration asset: the authored values and the configuration in force, which starts as a copy
/// of them and is replaced by a remote overlay. The asset is a JSON text asset whose member
/// "_localConfig" holds the authored <see cref="GameConfigData"/>.
/// </summary>
public sealed class GameConfig
{
    private GameConfigData? _localConfig;
    private GameConfigData? _runtimeConfig;
    private Action<GameConfigData>? _onRemoteConfigLoaded;

    public GameConfig() { }

    /// <summary>An asset with these authored values, enabled (its configuration in force is a copy of them).</summary>
    public GameConfig(GameConfigData? localConfig)
    {
        _localConfig = localConfig;
        OnEnable();
    }

    /// <summary>The configuration in force, else the authored values.</summary>
    public GameConfigData? Config => _runtimeConfig ?? _localConfig;

    /// <summary>The authored values.</summary>
    public GameConfigData? LocalConfig => _localConfig;

    public void RegisterRemoteConfigCallback(Action<GameConfigData> callback) => _onRemoteConfigLoaded += callback;

    /// <summary>Makes <paramref name="remote"/> the configuration in force and tells the registered callbacks; null is ignored.</summary>
    public void ApplyRemoteConfig(GameConfigData? remote)
    {
        if (remote == null) return;
        _runtimeConfig = remote;
        _onRemoteConfigLoaded?.Invoke(remote);
    }

    /// <summary>The configuration in force becomes a fresh copy of the authored values (none without them).</summary>
    public void ResetToLocalConfig() => _runtimeConfig = _localConfig?.Clone();

    private void OnEnable() => ResetToLocalConfig();

    /// <summary>Fills a missing authored configuration, or a missing part of it, with a record holding the defaults.</summary>
    public void OnValidate()
    {
        _localConfig ??= new GameConfigData();
        _localConfig.appConfig ??= new AppConfigData();
        _localConfig.rewardConfig ??= new RewardConfigData();
        _localConfig.levelUpgradeConfig ??= new LevelUpgradeConfig();
    }

    /// <summary>
    /// The asset stored in <paramref name="json"/>, checked like authored data and enabled. Fails on
    /// text that is not a JSON object.
    /// </summary>
    public static GameConfig FromJson(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var root = JObject.Load(reader);
        var asset = new GameConfig();
        var local = root["_localConfig"];
        if (local != null && local.Type != JTokenType.Null)
            asset._localConfig = local.ToObject<GameConfigData>(JsonSerializer.Create(ConfigJson.Settings));
        asset.OnValidate();
        asset.OnEnable();
        return asset;
    }

    /// <summary>The asset at a resource path: a JSON text asset; null when there is none.</summary>
    internal static GameConfig? LoadFromTextAsset(string path)
    {
        var text = Resources.Load<TextAsset>(path);
        return text == null ? null : FromJson(text.Text);
    }
}
