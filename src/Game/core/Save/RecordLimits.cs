namespace Service.Save;

/// <summary>
/// The limits of the values the player records keep, shared by the records' own load check and the
/// check of the game server's answers, so a value either of them lets through fits the records.
/// </summary>
public static class RecordLimits
{
    /// <summary>
    /// Highest player level a record keeps. Every level-up is a merge round and a server call, so a
    /// real player stays far below it; anything above is damage (and would overflow on the next level-up).
    /// </summary>
    public const int MaxPlayerLevel = 1_000_000;

    /// <summary>The largest amount a record keeps: balances are single-precision, so anything above would be infinite.</summary>
    public const double MaxAmount = float.MaxValue;

    /// <summary>An amount as a record holds it: NaN, infinite and negative amounts are 0, larger ones <see cref="MaxAmount"/>.</summary>
    public static double AmountOf(double value) => double.IsFinite(value) && value >= 0d ? Math.Min(value, MaxAmount) : 0d;

    /// <summary>A player level as a record holds it: 1 to <see cref="MaxPlayerLevel"/>.</summary>
    public static int LevelOf(int level) => Math.Clamp(level, 1, MaxPlayerLevel);
}
