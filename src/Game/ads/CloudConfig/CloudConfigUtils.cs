using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Service.Tools;

namespace Service.CloudConfig;

/// <summary>
/// Typed getters of the remote configuration, each with the caller's default. On the desktop the remote
/// values come from the JSON object in the file "CloudConfig.json" under the data folder, read when the
/// service is started; a key the file does not set, or sets to null, answers exactly the caller's default.
/// Before <see cref="Init"/> every getter answers its default.
/// </summary>
public static class CloudConfigUtils
{
    public const string TAG = "CloudConfigUtils";

    /// <summary>The file of remote values, relative to the data folder.</summary>
    public const string ValuesFileName = "CloudConfig.json";

    private static readonly object gate = new();
    private static volatile bool initialized;
    private static Dictionary<string, JToken> values = new(StringComparer.Ordinal);

    /// <summary>Starts the service: reads the remote values. A missing or malformed file leaves every key unset.</summary>
    public static void Init()
    {
        var loaded = ReadValues(FileManager.PersistentDataPath + "/" + ValuesFileName);
        lock (gate) values = loaded;
        initialized = true;
    }

    /// <summary>True once the service has been started.</summary>
    public static bool IsInit() => initialized;

    /// <summary>The key's text: a string value as it is, any other value as compact JSON (a bare array stays an array).</summary>
    public static string GetString(string key, string defaultValue)
    {
        var token = Find(key);
        if (token == null) return defaultValue;
        return token.Type == JTokenType.String ? (string)token! : token.ToString(Formatting.None);
    }

    /// <summary>The key's boolean: a JSON boolean or the text "true"/"false"; the default otherwise.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        var token = Find(key);
        if (token == null) return defaultValue;
        if (token.Type == JTokenType.Boolean) return (bool)token;
        if (token.Type == JTokenType.String && bool.TryParse(((string?)token)?.Trim(), out var parsed)) return parsed;
        return defaultValue;
    }

    /// <summary>The key's integer: a JSON integer in range or an integer text (invariant culture); the default otherwise.</summary>
    public static int GetInt(string key, int defaultValue)
    {
        var token = Find(key);
        if (token == null) return defaultValue;
        if (token.Type == JTokenType.Integer)
        {
            var number = ((JValue)token).Value;
            if (number is long l && l >= int.MinValue && l <= int.MaxValue) return (int)l;
            return defaultValue;
        }
        if (token.Type == JTokenType.String
            && int.TryParse(((string?)token)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return defaultValue;
    }

    /// <summary>The members of a business key's JSON object; empty when the key holds no object or the service is not started.</summary>
    public static Dictionary<string, object> GetBizConfig(string bizKey)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (Find(bizKey) is not JObject obj) return result;
        foreach (var (name, token) in obj)
        {
            if (token == null) continue;
            object? value = token is JValue v ? v.Value : token.DeepClone();
            if (value != null) result[name] = value;
        }
        return result;
    }

    private static JToken? Find(string key)
    {
        if (!initialized || key == null) return null;
        JToken? token;
        lock (gate) values.TryGetValue(key, out token);
        return token == null || token.Type == JTokenType.Null || token.Type == JTokenType.Undefined ? null : token;
    }

    private static Dictionary<string, JToken> ReadValues(string path)
    {
        var result = new Dictionary<string, JToken>(StringComparer.Ordinal);
        string? text;
        try
        {
            text = FileManager.ReadTargetText(path);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Remote values could not be read: " + e.Message, TAG);
            return result;
        }
        if (string.IsNullOrWhiteSpace(text)) return result;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 64,
            };
            var root = JObject.Load(reader);
            foreach (var (name, token) in root)
                if (token != null) result[name] = token;
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Remote values file is not a JSON object; no remote value is set: " + e.Message, TAG);
            result.Clear();
        }
        return result;
    }

    /// <summary>Back to the state before start-up.</summary>
    internal static void ResetForTests()
    {
        initialized = false;
        lock (gate) values = new Dictionary<string, JToken>(StringComparer.Ordinal);
    }
}
