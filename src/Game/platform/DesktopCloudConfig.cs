using System.Globalization;
using ConfigPlugin;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Service.CloudConfig;

namespace GameMain.Platform;

/// <summary>
/// The desktop's cloud-config SDK: the values are the members of the JSON object in "CloudConfig.json" in
/// the data folder, read once at <see cref="Init"/> (a missing or unusable file leaves every key unset).
/// A key that is missing or null answers exactly the caller's default. As text, a string is itself, an
/// object or array its minified JSON and a number or boolean its invariant text. A business key's object
/// converts as the Android SDK's maps do: 32-bit integers and booleans stay what they are, every other
/// value becomes its text, null stays null. Any thread once started.
/// </summary>
public sealed class DesktopCloudConfig : CloudConfigInterface
{
    public const string TAG = "DesktopCloudConfig";

    private volatile IReadOnlyDictionary<string, JToken> values = new Dictionary<string, JToken>();

    public static string ValuesPath => Path.Combine(Engine.AppInfo.PersistentDataPath, CloudConfigUtils.ValuesFileName);

    public void Init(string appID, string host, string testHost)
    {
        var read = new Dictionary<string, JToken>(StringComparer.Ordinal);
        var (state, root) = StandInFiles.ReadObject(ValuesPath, TAG);
        if (state == StandInFiles.State.Read)
            foreach (var (name, token) in root!)
                if (token != null && token.Type is not (JTokenType.Null or JTokenType.Undefined)) read[name] = token;
        values = read;
    }

    /// <summary>The stand-in has no cloud work to run for a portal.</summary>
    public void DoCloudWork(string portal) { }

    public Dictionary<string, object?> GetBizConfigs(string bizKey)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (Find(bizKey) is not JObject obj) return result;
        foreach (var (name, token) in obj)
            result.TryAdd(name, Plain(token));
        return result;
    }

    public string GetStringConfig(string key, string defaultValue) => Find(key) is { } token ? Text(token) : defaultValue;

    public bool GetBoolConfig(string key, bool defaultValue)
    {
        var token = Find(key);
        if (token?.Type == JTokenType.Boolean) return (bool)token;
        if (token?.Type == JTokenType.String && bool.TryParse(((string?)token)?.Trim(), out var parsed)) return parsed;
        return defaultValue;
    }

    public int GetIntConfig(string key, int defaultValue)
        => Integer(Find(key)) is { } n && n >= int.MinValue && n <= int.MaxValue ? (int)n : defaultValue;

    public long GetLongConfig(string key, long defaultValue) => Integer(Find(key)) ?? defaultValue;

    private JToken? Find(string key) => key != null && values.TryGetValue(key, out var token) ? token : null;

    private static long? Integer(JToken? token)
    {
        if (token == null) return null;
        if (token.Type == JTokenType.Integer) return ((JValue)token).Value is long l ? l : null;
        if (token.Type == JTokenType.String
            && long.TryParse(((string?)token)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return null;
    }

    private static string Text(JToken token) => token.Type switch
    {
        JTokenType.String => (string)token!,
        JTokenType.Boolean => (bool)token ? "true" : "false",
        _ => token.ToString(Formatting.None),
    };

    private static object? Plain(JToken? token)
    {
        if (token == null || token.Type is JTokenType.Null or JTokenType.Undefined) return null;
        if (token.Type == JTokenType.Boolean) return (bool)token;
        if (token.Type == JTokenType.Integer && ((JValue)token).Value is long l && l >= int.MinValue && l <= int.MaxValue) return (int)l;
        return Text(token);
    }
}
