using Service.Tools;

namespace GameMain.Config;

/// <summary>
/// The developers' overrides of the floating box's timing rules, read by <see cref="NumericStrategyManager"/>.
/// They are set under their own names on the box manager (<c>FloatingTreasureBoxManager.DebugMode</c>,
/// <c>DebugOverrideMaxTimes</c>, <c>DebugOverrideIntervalSeconds</c>), which forwards them here; nothing
/// in the game sets them.
/// </summary>
public static class FloatingBoxOverrides
{
    /// <summary>Adds log lines to the timing rules.</summary>
    public static bool DebugMode { get => S.DebugMode; set => S.DebugMode = value; }

    /// <summary>When 0 or more, replaces the server's maximum of boxes.</summary>
    public static int MaxTimes { get => S.MaxTimes; set => S.MaxTimes = value; }

    /// <summary>When 0 or more, replaces the interval between boxes, in seconds.</summary>
    public static float IntervalSeconds { get => S.IntervalSeconds; set => S.IntervalSeconds = value; }

    // The run's overrides; -1 leaves the server's and the stage's values in force.
    private sealed class State
    {
        public bool DebugMode;
        public int MaxTimes = -1;
        public float IntervalSeconds = -1f;
    }

    private static State S => GameRun.Current.Get<State>();
}
