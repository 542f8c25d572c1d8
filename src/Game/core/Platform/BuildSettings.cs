using Newtonsoft.Json.Linq;

namespace GameMain.Platform;

/// <summary>
/// The product's build settings: SDK keys, app tokens, hosts and built-in placement ids, read from the
/// file "Assets/BuildSettings.json" that ships beside the program. Nothing else in the code holds these values, and none of
/// them is ever written to a log.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "BuildSettings.json";

    /// <summary>The file holds a few keys and hosts; anything larger is not it.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly Lazy<JObject> values = new(Load);

    /// <summary>The setting's text; <paramref name="fallback"/> when the file or the key is missing.</summary>
    public static string Get(string key, string fallback = "")
    {
        var token = values.Value[key];
        return token == null || token.Type == JTokenType.Null ? fallback : token.Type == JTokenType.String ? (string)token! : token.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static JObject Load()
    {
        try
        {
            // Beside the program, whatever folder the packaged game files are read from at the moment.
            var path = Path.Combine(AppContext.BaseDirectory, "Assets", FileName);
            return File.Exists(path) ? JObject.Parse(Engine.BoundedFile.ReadAllText(path, MaxFileBytes)) : new JObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Engine.Log.Error($"Build settings unreadable: {e.GetType().Name}", "BuildSettings");
            return new JObject();
        }
    }
}
