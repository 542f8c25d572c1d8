namespace Service.Analytics;

/// <summary>
/// The vendor analytics tracker, switched on at start-up once the vendor SDK's dependencies are available.
/// Its event calls are offered; the game sends nothing through them.
/// </summary>
public sealed class VendorAnalyticsTracker
{
    public const string TAG = "VendorAnalyticsTracker";

    private bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    /// <summary>The first time switches the SDK's collection on; every time then runs <paramref name="onInitialized"/>.</summary>
    public void Initialize(Action? onInitialized)
    {
        if (!_isInitialized)
        {
            VendorAnalytics.Sdk?.SetAnalyticsCollectionEnabled(true);
            _isInitialized = true;
        }
        onInitialized?.Invoke();
    }

    /// <summary>
    /// Sends an event: "pve_cur" when given, then each extra with a key and a value. Texts stay texts;
    /// 32- and 64-bit integers and booleans become 64-bit integers (true 1); floats and doubles become
    /// doubles; anything else its text, with a warning. Errors are swallowed.
    /// </summary>
    public void LogEvent(string eventId, string? pveCur, IReadOnlyDictionary<string, object?>? extras)
    {
        if (string.IsNullOrEmpty(eventId)) return;
        try
        {
            var parameters = new List<KeyValuePair<string, object>>();
            if (!string.IsNullOrEmpty(pveCur)) parameters.Add(new("pve_cur", pveCur));
            if (extras != null)
            {
                foreach (var (key, value) in extras)
                {
                    if (string.IsNullOrEmpty(key) || value == null) continue;
                    parameters.Add(new(key, Convert(key, value)));
                }
            }
            VendorAnalytics.Sdk?.LogEvent(eventId, parameters);
        }
        catch (Exception e)
        {
            Engine.Log.Debug($"vendor event {eventId} not sent: {e.Message}", TAG);
        }
    }

    /// <summary>Sends "level_complete" for the level with its score and whether it was perfect.</summary>
    public void LogLevelComplete(string levelId, int score, bool isPerfect)
        => LogEvent("level_complete", levelId, new Dictionary<string, object?> { ["level_score"] = score, ["is_perfect"] = isPerfect });

    private static object Convert(string key, object value)
    {
        switch (value)
        {
            case string s: return s;
            case int i: return (long)i;
            case long l: return l;
            case bool b: return b ? 1L : 0L;
            case float f: return (double)f;
            case double d: return d;
            default:
                Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Unsupported parameter type for key {0}: {1}. Converting to string.", key, value.GetType().Name), TAG);
                return System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
    }
}
