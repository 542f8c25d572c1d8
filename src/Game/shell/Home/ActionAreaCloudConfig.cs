using Engine;
using Newtonsoft.Json;
using Service.CloudConfig;
using Service.Tools;

namespace GameMain;

/// <summary>One configured cell of the home screen's action area.</summary>
public sealed class ActionAreaItemConfig
{
    /// <summary>"pendant", "time_box", "bank" or "task"; the layout ignores other keys.</summary>
    public string? key;

    /// <summary>Read for "bank" and "task" only.</summary>
    public bool visible = true;

    /// <summary>Position in the row; negative: no configured position.</summary>
    public int order = -1;
}

/// <summary>The configured cells of the action area, in the order the remote value lists them.</summary>
public sealed class ActionAreaConfig
{
    public List<ActionAreaItemConfig> items = new();
}

/// <summary>
/// The remote key "action_area_config" (a bare JSON array of cells): which feature cells of the action
/// area show and in what order. Read once the remote configuration is ready; a value that is empty, not
/// an array of objects, or an empty array keeps what was read before. Main thread only.
/// </summary>
public static class ActionAreaCloudConfig
{
    public const string TAG = "ActionAreaCloudConfig";
    public const string CONFIG_KEY = "action_area_config";

    /// <summary>The configuration in force: empty until a non-empty one is read.</summary>
    public static ActionAreaConfig Config => S.Config;

    /// <summary>Whether <see cref="Init"/> has run in this run of the game (the start-up sequence calls it).</summary>
    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }

    private sealed class State
    {
        public ActionAreaConfig Config = new();
        public bool IsInitialized;
    }

    private static State S => GameRun.Current.Get<State>();

    public static void Init()
    {
        IsInitialized = true;
        UpdateCloudConfig();
    }

    public static void UpdateCloudConfig() => Apply(CloudConfigUtils.GetString(CONFIG_KEY, ""));

    /// <summary>Reads one remote value; only a parsed list with at least one cell replaces the configuration.</summary>
    internal static void Apply(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        try
        {
            var config = JsonConvert.DeserializeObject<ActionAreaConfig>("{\"items\":" + value + "}");
            var items = config?.items?.Where(item => item != null).ToList();
            if (items == null || items.Count == 0) return;
            S.Config = new ActionAreaConfig { items = items };
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            Log.Warning(CONFIG_KEY + " is not a list of cells; the previous configuration stays.", TAG);
        }
    }

    /// <summary>True without configured cells or without one of that key; else the first such cell's flag.</summary>
    public static bool IsItemVisible(string key)
    {
        foreach (var item in S.Config.items)
        {
            if (string.Equals(item.key, key, StringComparison.Ordinal)) return item.visible;
        }
        return true;
    }
}
