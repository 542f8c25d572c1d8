/*
 * Pins how WindowHost.FrameRateFor picks a rate: in the background the lower of target and idle
 * wins, and a zero on either side leaves the other.
 */
using Engine.Windowing;

namespace Engine.Raylib.Tests;

public sealed class FrameRateTests
{
    [Theory]
    [InlineData(false, 60, 10, 60)]
    [InlineData(true, 60, 10, 10)]
    [InlineData(true, 30, 50, 30)]
    [InlineData(true, 60, 0, 60)]
    [InlineData(true, 0, 10, 10)]
    public void The_window_runs_at_the_idle_rate_only_in_the_background_and_never_faster_than_in_front(bool inBackground, int target, int idle, int expected)
        => Assert.Equal(expected, WindowHost.FrameRateFor(inBackground, target, idle));
}
