using PlayThrough.Steps;

namespace PlayThrough;

/// <summary>
/// The play-through's steps in order, in two runs of the game: the first from a fresh data folder to
/// the window being closed, the second the restart in the same data folder.
/// </summary>
public static class Script
{
    public const string First = "first";
    public const string Second = "second";
    public static readonly string[] Runs = { First, Second };

    /// <summary>The environment variable that keeps only some steps for a quicker look ("1,5"): the rest are skipped.</summary>
    public const string OnlyVariable = "PLAYTHROUGH_STEPS";

    public static IReadOnlyList<(int Number, Step Step)> For(string run)
    {
        var all = run == First
            ? new (int, Step)[]
            {
                (1, new FreshStart()),
                (2, new LevelUpClaim()),
                (3, new DoubleAndEarlyClose()),
                (4, new FloatingBoxAndBank()),
                (5, new DailyTasks()),
                (6, new Withdrawal()),
                (7, new SettingsBackAndClose()),
            }
            : new (int, Step)[]
            {
                (7, new RestartRestores()),
                (8, new Offline()),
            };
        var only = Environment.GetEnvironmentVariable(OnlyVariable);
        if (string.IsNullOrWhiteSpace(only)) return all;
        var keep = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToHashSet();
        return all.Where(s => keep.Contains(s.Item1)).ToList();
    }
}
