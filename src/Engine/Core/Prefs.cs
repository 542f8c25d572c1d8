using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Preferences: small string, int and float values by key, kept in "prefs.json" under the persistent
/// data path. Written atomically on <see cref="Save"/> and when the application quits; with a
/// <see cref="Writer"/> the file is written on the writer's thread and the caller only serializes.
/// </summary>
public static class Prefs
{
    /// <summary>The preferences file in the data folder.</summary>
    public const string FileName = "prefs.json";
    private static readonly object gate = new();
    private static Dictionary<string, object>? values;
    private static bool dirty;

    private static Dictionary<string, object> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, object>(StringComparer.Ordinal);
            try
            {
                var path = FilePath;
                if (File.Exists(path))
                {
                    var root = JObject.Parse(File.ReadAllText(path));
                    foreach (var (key, token) in root)
                    {
                        if (token is not JObject entry) continue;
                        var type = (string?)entry["t"];
                        var v = entry["v"];
                        if (v == null) continue;
                        object? value = type switch
                        {
                            "i" => (int)v,
                            "f" => (float)v,
                            "s" => (string?)v ?? "",
                            _ => null,
                        };
                        if (value != null) values[key] = value;
                    }
                }
            }
            catch (Exception e) { Log.Warning($"Preferences could not be read, starting empty: {e.Message}", "Prefs"); }
            return values;
        }
    }

    /// <summary>Writes the file in the background when set (the host waits for it at pause and quit);
    /// null writes it on the caller's thread.</summary>
    public static BackgroundFileWriter? Writer { get; set; }

    /// <summary>Where the preferences are kept.</summary>
    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>Sets a text preference.</summary>
    public static void SetString(string key, string value) { lock (gate) { Values[key] = value ?? ""; dirty = true; } }
    /// <summary>Sets a whole-number preference.</summary>
    public static void SetInt(string key, int value) { lock (gate) { Values[key] = value; dirty = true; } }
    /// <summary>Sets a number preference.</summary>
    public static void SetFloat(string key, float value) { lock (gate) { Values[key] = value; dirty = true; } }

    /// <summary>The text preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static string GetString(string key, string defaultValue = "") { lock (gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    /// <summary>The whole-number preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) { lock (gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    /// <summary>The number preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) { lock (gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }

    /// <summary>True when the preference exists.</summary>
    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }
    /// <summary>Removes the preference.</summary>
    public static void DeleteKey(string key) { lock (gate) { if (Values.Remove(key)) dirty = true; } }
    /// <summary>Removes every preference.</summary>
    public static void DeleteAll() { lock (gate) { Values.Clear(); dirty = true; } }

    /// <summary>Writes the preferences when they changed since the last save.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || values == null) return;
            var root = new JObject();
            foreach (var (key, value) in values)
            {
                root[key] = value switch
                {
                    int i => new JObject { ["t"] = "i", ["v"] = i },
                    float f => new JObject { ["t"] = "f", ["v"] = f },
                    _ => new JObject { ["t"] = "s", ["v"] = (string)value },
                };
            }
            var text = root.ToString(Formatting.Indented);
            var writer = Writer;
            if (writer != null)
            {
                dirty = false;
                writer.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(text), failed: e =>
                {
                    Log.Error($"Preferences not saved: {e.Message}", "Prefs");
                    lock (gate) dirty = true;
                });
                return;
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, text);
                dirty = false;
            }
            catch (Exception e) { Log.Error($"Preferences not saved: {e.Message}", "Prefs"); }
        }
    }

    /// <summary>Forgets the in-memory copy; the next access reads the file again.</summary>
    internal static void Reset()
    {
        // The next read must see what was saved before.
        Writer?.Flush();
        lock (gate) { values = null; dirty = false; }
    }

    internal static string Describe(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
