using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameMain.Platform;

/// <summary>
/// Fill and price of the desktop ad SDK, per placement id, from "StandIn/ad_scenario.json". The file is
/// written with the defaults when it is missing (every placement fills, prices 0.005 to 0.03) and is never
/// written again; a file that cannot be read is reported in the log and the defaults are used.
/// </summary>
public sealed class DesktopAdScenario
{
    public const string FileName = "ad_scenario.json";

    /// <summary>Fill (0..1) and the range a loaded ad's price is drawn from.</summary>
    public readonly record struct Placement(double Fill, double PriceMin, double PriceMax);

    public static readonly Placement DefaultPlacement = new(1.0, 0.005, 0.03);

    private readonly Dictionary<string, Placement> placements;

    private DesktopAdScenario(Placement defaults, Dictionary<string, Placement> placements)
    {
        Default = defaults;
        this.placements = placements;
    }

    public static DesktopAdScenario Defaults => new(DefaultPlacement, new Dictionary<string, Placement>());

    public Placement Default { get; }

    public Placement For(string pid) => placements.TryGetValue(pid, out var p) ? p : Default;

    /// <summary>The default file's text: the defaults for every placement and no placement of its own.</summary>
    public static string DefaultText()
    {
        var root = new JObject
        {
            ["comment"] = "fill is 0..1, a loaded ad's price is drawn from price_min..price_max; \"default\" serves every placement id not listed under \"placements\"",
            ["default"] = ToJson(DefaultPlacement),
            ["placements"] = new JObject(),
        };
        return root.ToString(Formatting.Indented);
    }

    /// <summary>Reads the file at the path; when it is missing, the defaults are used and written to it by
    /// the run's background writer (flush <see cref="Engine.BackgroundFileWriter.Shared"/> to read it at once).</summary>
    public static DesktopAdScenario LoadOrCreate(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            StandInFiles.WriteBehind(path, DefaultText(),
                e => Engine.Log.Warning($"The ad scenario file could not be written at {path} ({e.Message}); the defaults are used.", DesktopAdSdk.Tag));
            return Defaults;
        }
        try
        {
            return Parse(Engine.BoundedFile.ReadAllText(path, StandInFiles.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Engine.Log.Warning($"The ad scenario file {path} is not usable ({e.Message}); the defaults are used and the file is left as it is.", DesktopAdSdk.Tag);
            return Defaults;
        }
    }

    /// <summary>Parses a scenario; throws <see cref="FormatException"/> or <see cref="JsonException"/> on a bad one.</summary>
    public static DesktopAdScenario Parse(string text)
    {
        if (JToken.Parse(text) is not JObject root) throw new FormatException("the top level is not an object");
        var defaults = root["default"] is { } d ? ReadPlacement(d, DefaultPlacement, "default") : DefaultPlacement;
        var list = new Dictionary<string, Placement>(StringComparer.Ordinal);
        if (root["placements"] is { } p)
        {
            if (p is not JObject map) throw new FormatException("\"placements\" is not an object");
            foreach (var (pid, value) in map)
            {
                if (string.IsNullOrEmpty(pid)) throw new FormatException("a placement has an empty id");
                list[pid] = ReadPlacement(value!, defaults, "a placement");
            }
        }
        return new DesktopAdScenario(defaults, list);
    }

    private static Placement ReadPlacement(JToken token, Placement fallback, string what)
    {
        if (token is not JObject o) throw new FormatException($"{what} is not an object");
        var fill = Number(o, "fill", fallback.Fill, what);
        var min = Number(o, "price_min", fallback.PriceMin, what);
        var max = Number(o, "price_max", fallback.PriceMax, what);
        if (fill is < 0 or > 1) throw new FormatException($"{what}: fill must lie between 0 and 1");
        if (min < 0 || max < min) throw new FormatException($"{what}: prices must satisfy 0 <= price_min <= price_max");
        return new Placement(fill, min, max);
    }

    private static double Number(JObject o, string key, double fallback, string what)
    {
        var t = o[key];
        if (t == null) return fallback;
        if (t.Type is not (JTokenType.Float or JTokenType.Integer)) throw new FormatException($"{what}: \"{key}\" is not a number");
        var v = t.Value<double>();
        if (!double.IsFinite(v)) throw new FormatException($"{what}: \"{key}\" is not a finite number");
        return v;
    }

    private static JObject ToJson(Placement p) => new()
    {
        ["fill"] = p.Fill,
        ["price_min"] = p.PriceMin,
        ["price_max"] = p.PriceMax,
    };
}
