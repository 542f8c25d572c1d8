/*
 * Turns calls from game code into named analytics events with text parameters. The public methods
 * pick a name from GameEventName, format numbers through Text and end in the Send overload that
 * takes a dictionary, where Hub is read. PageIn builds its own map because it merges caller
 * parameters; the others hand their pairs to the params overload. Nothing is queued or replayed,
 * so an event sent before Hub is set does not reach it later.
 */
using System.Globalization;
using Engine;

namespace GameMain.Analytics;

/// <summary>
/// The single entry for the game's analytics events. Each operation logs one event through the
/// analytics hub (<see cref="Hub"/>) and returns at once; a failing hub is logged and never reaches
/// the caller. Until a hub is attached, events are written to the debug log only.
/// </summary>
public static class EventTracker
{
    public const string TAG = "EventTracker";

    private static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string>();

    /// <summary>Receives every event: its name and its parameters (decimal texts, invariant culture).</summary>
    public static Action<string, IReadOnlyDictionary<string, string>>? Hub { get; set; }

    public static void PageIn(string pageName, IReadOnlyDictionary<string, string>? extraParams = null)
    {
        // Without a page name nothing is sent, and extraParams is dropped with it.
        if (string.IsNullOrEmpty(pageName)) return;
        var parameters = new Dictionary<string, string> { ["page"] = pageName };
        // TryAdd keeps what is already there, so an extra "page" entry cannot replace pageName.
        if (extraParams != null)
            foreach (var (key, value) in extraParams)
                parameters.TryAdd(key, value);
        Send(GameEventName.PageIn, parameters);
    }

    public static void HomePageShow() => Send(GameEventName.HomePageShow);
    public static void GameStart() => Send(GameEventName.GameStart);
    /// <summary>
    /// No guard against repeats here: each call sends another event, so sending it once is up to
    /// the caller.
    /// </summary>
    public static void FirstMerge() => Send(GameEventName.FirstMerge);

    public static void GameEnd(int level) => Send(GameEventName.GameEnd, ("level", Text(level)));

    public static void GamePlayDuration(long duration, string trigger)
        => Send(GameEventName.GamePlayDuration, ("duration", Text(duration)), ("trigger", trigger));

    public static void MergeResult(int mergeNumber, int mergeCount)
        => Send(GameEventName.MergeResult, ("merge_number", Text(mergeNumber)), ("merge_count", Text(mergeCount)));

    public static void LevelUp(int level, int clickCount, int mergeCount, long levelDuration)
        => Send(GameEventName.LevelUp, ("level", Text(level)), ("click_count", Text(clickCount)),
            ("merge_count", Text(mergeCount)), ("level_duration", Text(levelDuration)));

    public static void LevelUpToastShow(int level) => Send(GameEventName.LevelUpToastShow, ("level", Text(level)));

    public static void Play3Mins() => Send(GameEventName.Play3Mins);
    public static void Play5Mins() => Send(GameEventName.Play5Mins);
    public static void Play8Mins() => Send(GameEventName.Play8Mins);
    public static void Play12Mins() => Send(GameEventName.Play12Mins);

    /// <summary>
    /// Takes long so that int arguments widen into it; 1500 becomes "1500" without group
    /// separators.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Send(string name, params (string Key, string Value)[] parameters)
    {
        if (parameters.Length == 0)
        {
            // The dictionary argument selects the other overload, so this does not recurse; events
            // without parameters share one empty map.
            Send(name, NoParameters);
            return;
        }
        var map = new Dictionary<string, string>(parameters.Length);
        foreach (var (key, value) in parameters) map[key] = value;
        Send(name, map);
    }

    private static void Send(string name, IReadOnlyDictionary<string, string> parameters)
    {
        // Read once, so the null check and the call use the same delegate even if Hub is
        // reassigned in between.
        var hub = Hub;
        if (hub == null)
        {
            Log.Debug(name, TAG);
            return;
        }
        try
        {
            // Runs synchronously on the caller's thread: exceptions stop here, but time spent in
            // the hub is the caller's.
            hub(name, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Event {name} was not logged: {e.Message}", TAG);
        }
    }
}

/// <summary>Names of the game's analytics events.</summary>
public static class GameEventName
{
    public const string PageIn = "PageIn";
    public const string HomePageShow = "HomePageShow";
    public const string GameStart = "GameStart";
    public const string FirstMerge = "FirstMerge";
    public const string GameEnd = "GameEnd";
    public const string GamePlayDuration = "GamePlayDuration";
    public const string MergeResult = "MergeResult";
    public const string LevelUp = "LevelUp";
    public const string LevelUpToastShow = "LevelUpToastShow";
    /// <summary>
    /// The hub receives this text, not the constant's name, so renaming the constant leaves the
    /// event unchanged while editing the value changes it.
    /// </summary>
    public const string Play3Mins = "play_3mins";
    public const string Play5Mins = "play_5mins";
    public const string Play8Mins = "play_8mins";
    public const string Play12Mins = "play_12mins";
}
