using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Preferences: small string, int and float values by key, kept in "prefs.json" under the persistent
/// data path. Written atomically on <see cref="Save"/> and when the application quits; with a
/// <see cref="Writer"/> the file is written on the writer's thread and the caller only serializes. The
/// file is read bounded (<see cref="MaxFileBytes"/>); the entries that can be read are kept when others
/// cannot, and a file that was not read whole is moved aside as "prefs.json.bad-unixseconds" before the
/// first write over it, as damaged saves are.
/// </summary>
public static class Prefs
{
    /// <summary>The preferences file in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Largest preferences file read: a few hundred small values fit many times over.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const string TAG = "Prefs";
    private static readonly object gate = new();
    private static Dictionary<string, object>? values;
    private static bool dirty;
    // The file on disk holds something that was not read; it is moved aside before it is written over.
    private static bool damaged;

    private static Dictionary<string, object> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, object>(StringComparer.Ordinal);
            damaged = false;
            var path = FilePath;
            JObject root;
            try
            {
                if (!File.Exists(path) && !Directory.Exists(path)) return values;
                using var reader = new JsonTextReader(new StringReader(BoundedFile.ReadAllText(path, MaxFileBytes)))
                {
                    DateParseHandling = DateParseHandling.None,
                    FloatParseHandling = FloatParseHandling.Double,
                    MaxDepth = 16,
                };
                root = JObject.Load(reader);
            }
            catch (Exception e)
            {
                damaged = true;
                Log.Warning($"Preferences in {path} could not be read ({e.Message}); they start empty, and the file is moved aside before it is next written.", TAG);
                return values;
            }
            var skipped = new List<string>();
            foreach (var (key, token) in root)
            {
                if (TryRead(token, out var value)) values[key] = value;
                else skipped.Add(key);
            }
            if (skipped.Count > 0)
            {
                damaged = true;
                Log.Warning($"Preferences in {path}: {skipped.Count} entries could not be read ({string.Join(", ", skipped.Take(5))}); the other {values.Count} are kept, and the file is moved aside before it is next written.", TAG);
            }
            return values;
        }
    }

    /// <summary>One stored entry: {"t": "i" | "f" | "s", "v": value}, the value of its kind.</summary>
    private static bool TryRead(JToken? token, out object value)
    {
        value = "";
        if (token is not JObject entry || entry["t"] is not JValue { Type: JTokenType.String } kind) return false;
        var v = entry["v"];
        switch ((string?)kind, v?.Type)
        {
            case ("i", JTokenType.Integer):
                var whole = ((JValue)v!).Value;
                if (whole is not long l || l is < int.MinValue or > int.MaxValue) return false;
                value = (int)l;
                return true;
            case ("f", JTokenType.Float or JTokenType.Integer):
                value = (float)(double)v!;
                return true;
            // A number that is not finite is written as its name ("NaN", "Infinity").
            case ("f", JTokenType.String) when float.TryParse((string?)v, NumberStyles.Float, CultureInfo.InvariantCulture, out var named) && !float.IsFinite(named):
                value = named;
                return true;
            case ("s", JTokenType.String):
                value = (string?)v ?? "";
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves a file that was not read whole aside; false when that failed and the file must not be written over.</summary>
    private static bool KeepDamagedFile()
    {
        if (!damaged) return true;
        try
        {
            DamagedFile.MoveAside(FilePath);
            damaged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved: the unreadable {FilePath} could not be moved aside ({e.Message}).", TAG);
            return false;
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
            // The move aside is a rename on this thread, done once before the first write over the file.
            if (!KeepDamagedFile()) return;
            var text = root.ToString(Formatting.Indented);
            var writer = Writer;
            if (writer != null)
            {
                dirty = false;
                writer.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(text), failed: e =>
                {
                    Log.Error($"Preferences not saved: {e.Message}", TAG);
                    lock (gate) dirty = true;
                });
                return;
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, text);
                dirty = false;
            }
            catch (Exception e) { Log.Error($"Preferences not saved: {e.Message}", TAG); }
        }
    }

    /// <summary>Forgets the in-memory copy; the next access reads the file again.</summary>
    internal static void Reset()
    {
        // The next read must see what was saved before.
        Writer?.Flush();
        lock (gate) { values = null; dirty = false; damaged = false; }
    }

    internal static string Describe(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
