using Engine.Windowing;

namespace Engine.Raylib.Tests;

public sealed class FrameRateTests
{
    [Theory]
    [InlineData(false, true, 60, 10, 60)]
    [InlineData(true, true, 60, 10, 10)]
    [InlineData(false, false, 60, 10, 10)]
    [InlineData(true, false, 30, 50, 30)]
    [InlineData(true, true, 60, 0, 60)]
    [InlineData(true, true, 0, 10, 10)]
    public void The_window_runs_at_the_idle_rate_only_while_paused_or_without_focus_and_never_faster_than_in_play(bool paused, bool focused, int target, int idle, int expected)
        => Assert.Equal(expected, WindowHost.FrameRateFor(paused, focused, target, idle));
}
