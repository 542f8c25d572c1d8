using Newtonsoft.Json;

namespace GameMain.Config;

/// <summary>
/// The JSON mapping of the configuration records: public fields by name, a member the JSON lacks keeps
/// the record's default, unknown members are ignored, and text that does not parse fails.
/// </summary>
internal static class ConfigJson
{
    internal static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        // Texts stay texts: no date recognition, numbers read with the invariant rules of JSON.
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        NullValueHandling = NullValueHandling.Include,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    /// <summary>The value the text describes; null for the JSON null. Fails on text that does not parse.</summary>
    internal static T? Deserialize<T>(string json) where T : class => JsonConvert.DeserializeObject<T>(json, Settings);

    internal static string Serialize(object value) => JsonConvert.SerializeObject(value, Formatting.None, Settings);

    internal static T Clone<T>(T value) where T : class
        => Deserialize<T>(Serialize(value)) ?? throw new InvalidOperationException("A configuration record did not survive its copy.");
}
