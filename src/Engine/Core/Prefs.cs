using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Preferences: small string, int and float values by key, kept in "prefs.json" under the persistent
/// data path. Written atomically on <see cref="Save()"/> and when the application quits; with a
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

    // The preferences are the current run's (EngineRun); each operation takes its run once.
    private static EngineRun Run => EngineRun.Current;

    private static Dictionary<string, object> Values(EngineRun run)
    {
        if (run.PrefsValues != null) return run.PrefsValues;
        var values = run.PrefsValues = new Dictionary<string, object>(StringComparer.Ordinal);
        run.PrefsDamaged = false;
        var path = PathIn(run);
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
            run.PrefsDamaged = true;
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
            run.PrefsDamaged = true;
            Log.Warning($"Preferences in {path}: {skipped.Count} entries could not be read ({string.Join(", ", skipped.Take(5))}); the other {values.Count} are kept, and the file is moved aside before it is next written.", TAG);
        }
        return values;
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
    private static bool KeepDamagedFile(EngineRun run)
    {
        if (!run.PrefsDamaged) return true;
        try
        {
            DamagedFile.MoveAside(PathIn(run));
            run.PrefsDamaged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved: the unreadable {PathIn(run)} could not be moved aside ({e.Message}).", TAG);
            return false;
        }
    }

    /// <summary>Writes the file in the background when set (the host waits for it at pause and quit);
    /// null writes it on the caller's thread.</summary>
    public static BackgroundFileWriter? Writer { get => Run.PrefsWriter; set => Run.PrefsWriter = value; }

    /// <summary>Where the preferences are kept.</summary>
    public static string FilePath => PathIn(Run);

    private static string PathIn(EngineRun run) => Path.Combine(AppInfo.DataPath(run), FileName);

    /// <summary>Sets a text preference.</summary>
    public static void SetString(string key, string value) { var r = Run; lock (r.PrefsGate) { Values(r)[key] = value ?? ""; r.PrefsDirty = true; } }
    /// <summary>Sets a whole-number preference.</summary>
    public static void SetInt(string key, int value) { var r = Run; lock (r.PrefsGate) { Values(r)[key] = value; r.PrefsDirty = true; } }
    /// <summary>Sets a number preference.</summary>
    public static void SetFloat(string key, float value) { var r = Run; lock (r.PrefsGate) { Values(r)[key] = value; r.PrefsDirty = true; } }

    /// <summary>The text preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static string GetString(string key, string defaultValue = "") { var r = Run; lock (r.PrefsGate) return Values(r).TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    /// <summary>The whole-number preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) { var r = Run; lock (r.PrefsGate) return Values(r).TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    /// <summary>The number preference, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) { var r = Run; lock (r.PrefsGate) return Values(r).TryGetValue(key, out var v) && v is float f ? f : defaultValue; }

    /// <summary>True when the preference exists.</summary>
    public static bool HasKey(string key) { var r = Run; lock (r.PrefsGate) return Values(r).ContainsKey(key); }
    /// <summary>Removes the preference.</summary>
    public static void DeleteKey(string key) { var r = Run; lock (r.PrefsGate) { if (Values(r).Remove(key)) r.PrefsDirty = true; } }
    /// <summary>Removes every preference.</summary>
    public static void DeleteAll() { var r = Run; lock (r.PrefsGate) { Values(r).Clear(); r.PrefsDirty = true; } }

    /// <summary>Writes the preferences when they changed since the last save.</summary>
    public static void Save() => Save(Run);

    /// <summary>Writes <paramref name="run"/>'s preferences when they changed since its last save.</summary>
    internal static void Save(EngineRun run)
    {
        lock (run.PrefsGate)
        {
            var values = run.PrefsValues;
            if (!run.PrefsDirty || values == null) return;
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
            if (!KeepDamagedFile(run)) return;
            var text = root.ToString(Formatting.Indented);
            var writer = run.PrefsWriter;
            if (writer != null)
            {
                run.PrefsDirty = false;
                writer.Write(PathIn(run), System.Text.Encoding.UTF8.GetBytes(text), failed: e =>
                {
                    Log.Error($"Preferences not saved: {e.Message}", TAG);
                    lock (run.PrefsGate) run.PrefsDirty = true;
                });
                return;
            }
            try
            {
                AtomicFile.WriteAllText(PathIn(run), text);
                run.PrefsDirty = false;
            }
            catch (Exception e) { Log.Error($"Preferences not saved: {e.Message}", TAG); }
        }
    }

    /// <summary>Forgets the run's in-memory copy (a new host reads the file again, as a restarted program would).</summary>
    internal static void Reset(EngineRun run)
    {
        // The next read must see what was saved before.
        run.PrefsWriter?.Flush();
        lock (run.PrefsGate) { run.PrefsValues = null; run.PrefsDirty = false; run.PrefsDamaged = false; }
    }

    internal static string Describe(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
