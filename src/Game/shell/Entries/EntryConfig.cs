using Newtonsoft.Json;

namespace GameMain;

/// <summary>The remote configuration "entry_config": the exit offer, the fixed pendant and the time box.</summary>
public sealed class EntryConfig
{
    [JsonProperty("exit_pop")] public ExitPopConfig exit_pop = new();
    [JsonProperty("fixed_pendant")] public FixPendantConfig fixed_pendant = new();
    [JsonProperty("time_box")] public TimeBoxConfig time_box = new();

    private static readonly JsonSerializerSettings Settings = new()
    {
        // A section or member given as null keeps its default, as a missing one does.
        NullValueHandling = NullValueHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Reuse,
        MaxDepth = 16,
    };

    /// <summary>The record of the text; every section exists. Throws when the text is not such a JSON object.</summary>
    public static EntryConfig Parse(string text)
        => JsonConvert.DeserializeObject<EntryConfig>(text, Settings) ?? throw new JsonSerializationException("entry_config is null");
}

public sealed class ExitPopConfig
{
    public string title = "";
    public string content = "";
    public string open_url = "";
    public string icon_url = "";
    /// <summary>Seconds of game time between two exit offers.</summary>
    public int interval = 60;
}

public sealed class FixPendantConfig
{
    public string open_url = "";
    public string icon_url = "";
}

public sealed class TimeBoxConfig
{
    /// <summary>Seconds the time box counts down.</summary>
    public int time = 60;
    public string title = "";
    public string content = "";
    public string open_url = "";
    public string icon_url = "";
}
