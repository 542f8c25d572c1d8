/*
 * Checks how the loading popup's progress moves frame by frame, when its end event fires and what
 * the popup shows meanwhile. The constructor opens one bar through the shell fixture and counts
 * its end events in a field the tests read back. Frames replaces the bar's frame step, steps the
 * host and returns the progress after each frame, so a test sets its target first and reads exact
 * values afterwards.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Shell;

public sealed class LoadingBarTests : IDisposable
{
    private readonly ShellFixture f = new();
    private readonly GameMain.Loading bar;
    private int finished;

    public LoadingBarTests()
    {
        bar = f.Manager.ShowPopup<GameMain.Loading>(forceShow: true)!;
        bar.OnLoadFinished += () => finished++;
    }

    public void Dispose()
    {
        f.Dispose();
    }

    /// <summary>Steps host frames with the bar's frame step set to <paramref name="step"/>; the progress after each frame.</summary>
    private List<float> Frames(int count, float step)
    {
        // The bar advances by this step and not by the host's 0.02 s, so the arithmetic in the
        // tests rests on the argument alone.
        bar.FrameStep = () => step;
        var seen = new List<float>();
        for (var i = 0; i < count; i++)
        {
            f.Host.Step(0.02f);
            seen.Add(bar.CurrentProgress);
        }
        return seen;
    }

    [Fact]
    public void A_move_over_a_duration_keeps_its_speed_and_snaps_to_the_target()
    {
        bar.SetProgressWithDuration(90f, 0f);
        // The speed is the distance left over the duration: (99 - 90) / 12 = 0.75 a second.
        bar.SetProgressWithDuration(99f, 12f);
        Assert.Equal(0.75f, bar.AddSpeed, 4);

        var seen = Frames(30, 0.5f);   // 0.375 a frame: 24 frames to 99
        Assert.Equal(99f, seen[23], 3);
        // The upper bound leaves room for one step of 0.375 past the target before the snap.
        Assert.All(seen, p => Assert.InRange(p, 90f, 99.375f));
        Assert.Equal(99f, seen[^1], 3);
        Assert.Equal(0, finished);

        // A later move without a duration keeps the speed of the last one.
        bar.SetProgress(100f);
        seen = Frames(3, 1f);
        Assert.Equal(new[] { 99.75f, 100.5f, 100f }, seen.Select(p => MathF.Round(p, 3)));   // overshoots, then snaps back as the end fires
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The timed rows fit a speed of 50 a second: a step of 0.1 adds 5 a frame, reaches 100 on
    /// frame 20 and fires on 21; a step of 0.3 adds 15, reaches 105 on frame 7 and fires on 8.
    /// </summary>
    [Theory]
    // target set by: duration 0 (true) or SetProgress; value; frame step -> frame on which the end fires (1-based), progress then
    [InlineData(true, 150f, 0.02f, 1, 150f)]
    [InlineData(true, 100f, 0.02f, 1, 100f)]
    [InlineData(false, 100f, 0.1f, 21, 100f)]
    [InlineData(false, 100f, 0.3f, 8, 100f)]
    public void The_end_fires_once_on_the_frame_after_the_bar_reached_the_end(bool jump, float value, float step, int endFrame, float progress)
    {
        var frameOfEnd = -1;
        bar.OnLoadFinished += () => frameOfEnd = (int)Time.FrameCount;
        var start = (int)Time.FrameCount;
        if (jump) bar.SetProgressWithDuration(value, 0f);
        else bar.SetProgress(value);

        // Ten frames beyond the expected one would reveal a second firing.
        Frames(endFrame + 10, step);

        Assert.Equal(1, finished);
        Assert.Equal(endFrame, frameOfEnd - start);
        Assert.Equal(progress, bar.CurrentProgress, 3);
        Assert.Equal(progress / 100f > 1f ? 1f : progress / 100f, bar.slider!.Value, 3);
    }

    [Fact]
    public void A_lower_target_snaps_the_bar_down_on_the_next_frame()
    {
        bar.SetProgressWithDuration(60f, 0f);
        Frames(1, 0.02f);
        bar.SetProgress(30f);
        Assert.Equal(new[] { 30f }, Frames(1, 0.02f));
        Assert.Equal(0.3f, bar.slider!.Value, 3);
    }

    [Fact]
    public void A_duration_move_clamps_its_value_but_a_jump_does_not()
    {
        // 250 is cut to 100 before the speed is worked out, giving 100 / 2 = 50.
        bar.SetProgressWithDuration(250f, 2f);
        Assert.Equal(100f, bar.targetProgress);
        Assert.Equal(50f, bar.AddSpeed, 3);
        bar.SetProgressWithDuration(-5f, 0f);
        Assert.Equal(-5f, bar.CurrentProgress);
    }

    [Fact]
    public void The_bar_runs_while_the_game_is_paused_and_the_dots_change_every_three_tenths()
    {
        Time.TimeScale = 0f;
        bar.SetProgress(50f);
        var dots = new List<string>();
        bar.FrameStep = () => 0.125f;
        for (var i = 0; i < 15; i++)
        {
            f.Host.Step(0.02f);
            dots.Add(bar.loadingEndTxt!.Value);
        }
        Assert.Equal(50f, bar.CurrentProgress, 3);
        // The frame that opened the popup left a little time on the dots' clock: they change on frames 3, 6, 9, ...
        var changes = dots.Select((text, i) => (text, frame: i + 1)).Where(d => d.frame == 1 || d.text != dots[d.frame - 2]).ToArray();
        // The clock restarts from zero at a change: two frames give 0.25 s, three give 0.375 s.
        // Were the surplus 0.075 s kept, the text would already change on frame 5. After four dots
        // the text goes back to one dot, not to the empty text.
        Assert.Equal(new[] { "", ".", "..", "...", "....", "." }, changes.Select(c => c.text));
        Assert.Equal(new[] { 1, 3, 6, 9, 12, 15 }, changes.Select(c => c.frame));
    }

    [Fact]
    public void The_popup_reports_itself_twice_sorts_above_everything_and_ignores_the_back_key()
    {
        f.Host.Step();
        Assert.Equal(new[] { "PageIn(page=Loading)", "LoadPageIn", "LoadPageIn" }, f.Events);
        Assert.Equal(1000, bar.Node.GetComponent<Canvas>()!.SortingOrder);
        f.System.Popups.PressBack();
        Assert.Same(bar, f.Manager.GetPopupOpened<GameMain.Loading>());
    }
}
