using PlayThrough.Steps;

namespace PlayThrough;

/// <summary>
/// The play-through's steps in order, in runs of the game: the first from a fresh data folder to
/// the window being closed, the second the restart in the same data folder, then the starts that once
/// trapped a player: offline with that save, offline on a fresh data folder, and a fresh cold start
/// whose splash can only come as a web fallback page.
/// </summary>
public static class Script
{
    public const string First = "first";
    public const string Second = "second";
    public const string OfflineSaved = "offline-saved";
    public const string OfflineFresh = "offline-fresh";
    public const string Fallback = "fallback";
    public static readonly string[] Runs = { First, Second, OfflineSaved, OfflineFresh, Fallback };

    /// <summary>Runs played with no game server at all (the "--offline" option).</summary>
    public static bool IsOffline(string run) => run is OfflineSaved or OfflineFresh;

    /// <summary>Runs that start from a fresh data folder.</summary>
    public static bool IsFresh(string run) => run is First or OfflineFresh or Fallback;

    /// <summary>The run's data folder in the work folder: the first runs share one, the other fresh runs have their own.</summary>
    public static string DataFolder(string run) => run switch
    {
        OfflineFresh => "data-offline",
        Fallback => "data-fallback",
        _ => "data",
    };

    /// <summary>The environment variable that keeps only some steps for a quicker look ("1,5"): the rest are skipped.</summary>
    public const string OnlyVariable = "PLAYTHROUGH_STEPS";

    public static IReadOnlyList<(int Number, Step Step)> For(string run)
    {
        var all = run switch
        {
            First => new (int, Step)[]
            {
                (1, new FreshStart()),
                (2, new LevelUpClaim()),
                (3, new DoubleAndEarlyClose()),
                (4, new FloatingBoxAndBank()),
                (5, new DailyTasks()),
                (6, new Withdrawal()),
                (7, new SettingsBackAndClose()),
            },
            Second => new (int, Step)[]
            {
                (7, new RestartRestores()),
                (8, new Offline()),
            },
            OfflineSaved => new (int, Step)[] { (9, new OfflineWithSave()) },
            OfflineFresh => new (int, Step)[] { (10, new OfflineFirstStart()) },
            _ => new (int, Step)[] { (11, new FallbackSplash()) },
        };
        var only = Environment.GetEnvironmentVariable(OnlyVariable);
        if (string.IsNullOrWhiteSpace(only)) return all;
        var keep = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToHashSet();
        return all.Where(s => keep.Contains(s.Item1)).ToList();
    }
}
