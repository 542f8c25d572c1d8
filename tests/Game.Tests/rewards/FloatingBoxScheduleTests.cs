/*
 * Checks the rules that decide when the next floating box is due. Each test sets times in the
 * fixture's game record relative to its current clock, in milliseconds, and then asks the rules
 * directly, without creating a box. The interval comes from a debug override, the server's value
 * or the stage picked by the number of boxes granted, in that order. Asking is not a pure query:
 * on a first run or a long overdue schedule the rules also restart the countdown and write the
 * record.
 */
using GameMain;
using GameMain.Config;

namespace Game.Tests.Rewards;

public sealed class FloatingBoxScheduleTests
{
    /// <summary>
    /// The duration is the same for all stages here because these tests vary only the interval and
    /// the count.
    /// </summary>
    private static FloatingBoxTriggerConfig Stage(float interval, int count) => new() { intervalSeconds = interval, triggerCount = count, floatingDuration = 10f };

    /// <summary>
    /// Counts add up from stage to stage. With "60x3,120x-1" boxes 0 to 2 use 60 s and box 3 moves
    /// on to 120 s. With "30x2,90x2" the counts end after four boxes, and box 7 still gets the last
    /// stage's 90 s.
    /// </summary>
    [Theory]
    [InlineData("60x3,120x-1", 0, 60f)]
    [InlineData("60x3,120x-1", 2, 60f)]
    [InlineData("60x3,120x-1", 3, 120f)]
    [InlineData("60x3,120x-1", 50, 120f)]
    [InlineData("30x2,90x2", 1, 30f)]
    [InlineData("30x2,90x2", 2, 90f)]
    [InlineData("30x2,90x2", 7, 90f)]
    public void The_stage_is_chosen_by_the_boxes_granted_and_the_last_stage_covers_every_box_beyond_the_counts(string stages, int granted, float interval)
    {
        using var f = new BoxBankFixture();
        var list = stages.Split(',').Select(s => s.Split('x')).Select(p => Stage(float.Parse(p[0]), int.Parse(p[1]))).ToArray();
        f.Rules.UseConfiguration(BoxBankFixture.Stages(list));
        Assert.Equal(interval, f.Rules.GetCurrentFloatingBoxTriggerConfig(granted)!.intervalSeconds);
    }

    [Fact]
    public void Without_stages_there_is_no_stage_a_default_duration_and_no_remaining_time()
    {
        using var f = new BoxBankFixture();
        f.Rules.UseConfiguration(BoxBankFixture.Stages());
        // Marks the schedule as already started, so the missing stage and not the first-run branch
        // is what keeps a box from being due.
        f.Data.GameFirstOpenTime = f.NowMs;
        Assert.Null(f.Rules.GetCurrentFloatingBoxTriggerConfig(0));
        Assert.Equal(10f, f.Rules.GetCurrentFloatingBoxDuration(0));
        // Minus one means that there is no schedule, which keeps it apart from zero, the answer
        // for a box that is due now.
        Assert.Equal(-1f, f.Rules.GetNextFloatingBoxTriggerRemainingTime(f.Data, 0));
        Assert.False(f.Rules.ShouldTriggerFloatingBox(f.Data, 0, out _));
    }

    /// <summary>
    /// Which times the rules are expected to move to now: none, both the first-open and last-end
    /// times, or the last-end time.
    /// </summary>
    public enum Reset { None, FirstRun, Overdue }

    // Stage interval 60 s; "ago" is how long ago the last box ended; -1 = the schedule never ran.
    [Theory]
    [InlineData("level 1", 1, 30, 0, -1, 0, 0, false, Reset.None)]
    [InlineData("maximum not known", 2, -1, 0, 120, 0, 0, false, Reset.None)]
    [InlineData("maximum reached", 2, 5, 5, 120, 0, 0, false, Reset.None)]
    [InlineData("first run records the start", 2, 30, 0, -1, 0, 0, false, Reset.FirstRun)]
    [InlineData("half way", 2, 30, 0, 30, 0, 0, false, Reset.None)]
    [InlineData("one interval later", 2, 30, 0, 60, 0, 0, true, Reset.None)]
    [InlineData("overdue by exactly twice the interval still shows", 2, 30, 0, 180, 0, 0, true, Reset.None)]
    [InlineData("overdue by more than twice the interval restarts", 2, 30, 0, 181, 0, 0, false, Reset.Overdue)]
    [InlineData("20 s under popups push the due time", 2, 30, 0, 70, 20_000, 0, false, Reset.None)]
    [InlineData("20 s under popups, then due", 2, 30, 0, 80, 20_000, 0, true, Reset.None)]
    [InlineData("the server's interval wins over the stage's", 2, 30, 0, 15, 0, 10, true, Reset.None)]
    [InlineData("the overdue threshold stays the stage's", 2, 30, 0, 125, 0, 10, true, Reset.None)]
    public void A_box_is_due_by_level_maximum_first_run_interval_pause_and_the_overdue_reset(
        string because, int level, int max, int granted, int agoSeconds, long pausedMs, int serverInterval, bool due, Reset reset)
    {
        using var f = new BoxBankFixture();
        f.Rules.UseConfiguration(BoxBankFixture.Schedule(60f));
        var now = f.NowMs;
        var d = f.Data;
        d.CurrentLevel = level;
        d.FloatingBoxMaxTimes = max;
        d.FloatingBoxCurrentTimes = granted;
        // Zero leaves the stage's 60 s in force; a positive value such as 10 replaces it.
        d.FloatingBoxIntervalSeconds = serverInterval;
        // A zero time stands for a schedule that never ran. Otherwise the start lies an hour back,
        // which keeps the first-run branch out of the other cases.
        d.GameFirstOpenTime = agoSeconds < 0 ? 0 : now - 3_600_000;
        d.LastFloatingBoxEndTime = agoSeconds < 0 ? 0 : now - agoSeconds * 1000L;
        var endBefore = d.LastFloatingBoxEndTime;
        // Baseline for the count at the end, so that writes made while setting up are not charged
        // to the rules.
        var writesBefore = f.Board.WritesOf("GameData");

        // Paused time is taken off the elapsed time: 70 s less 20 s is 50 s, short of 60, while 80
        // s less 20 s is exactly due. The restart needs more than 60 + 2 x 60 = 180 s, so 180
        // still shows a box and 181 does not. With a server interval of 10 s, 125 s is overdue by
        // 115 s, which is still within the stage's 120 s.
        Assert.True(due == f.Rules.ShouldTriggerFloatingBox(d, pausedMs, out var reason), because + ": " + reason);

        switch (reset)
        {
            case Reset.None:
                Assert.Equal(endBefore, d.LastFloatingBoxEndTime);
                break;
            case Reset.FirstRun:
                Assert.Equal(now, d.GameFirstOpenTime);
                Assert.Equal(now, d.LastFloatingBoxEndTime);
                // A first run starts a full interval; it does not show a box at once.
                Assert.Equal(60f, f.Rules.GetNextFloatingBoxTriggerRemainingTime(d, 0));
                break;
            case Reset.Overdue:
                Assert.Equal(now, d.LastFloatingBoxEndTime);
                break;
        }
        // The rules write the record exactly when they change it.
        Assert.Equal(reset == Reset.None ? writesBefore : writesBefore + 1, f.Board.WritesOf("GameData"));
    }

    /// <summary>
    /// Remaining time is the interval less the elapsed time plus the pause: 60 - 20 + 5 = 45 s.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 0f)]
    [InlineData(20, 0, 40f)]
    [InlineData(20, 5_000, 45f)]
    public void The_remaining_time_counts_the_pause_and_is_zero_once_due(int agoSeconds, long pausedMs, float remaining)
    {
        using var f = new BoxBankFixture();
        f.Rules.UseConfiguration(BoxBankFixture.Schedule(60f));
        f.Data.GameFirstOpenTime = f.NowMs - 1;
        f.Data.LastFloatingBoxEndTime = f.NowMs - agoSeconds * 1000L;
        Assert.Equal(remaining, f.Rules.GetNextFloatingBoxTriggerRemainingTime(f.Data, pausedMs), 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void The_debug_maximum_of_zero_stops_every_box_and_minus_one_leaves_the_server_s(int debugMax, bool due)
    {
        using var f = new BoxBankFixture();
        // The override is static on the manager, and the rules obey it even though no manager is
        // created here. The box is otherwise due, 11 s after the last one, so only the maximum can
        // stop it.
        FloatingTreasureBoxManager.DebugOverrideMaxTimes = debugMax;
        f.Data.FloatingBoxMaxTimes = 30;
        f.Data.GameFirstOpenTime = f.NowMs - 1;
        f.Data.LastFloatingBoxEndTime = f.NowMs - 11_000;
        Assert.Equal(due, f.Rules.ShouldTriggerFloatingBox(f.Data, 0, out _));
    }

    // The last box ended 11 s ago; the stage's interval is 10 s and the server's 30 s.
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(5f, true)]
    [InlineData(0f, true)]
    public void The_debug_interval_from_0_up_replaces_the_server_s_and_the_stage_s(float debugInterval, bool due)
    {
        using var f = new BoxBankFixture();
        // Zero counts as an override and makes a box due at once; only a negative value falls back
        // to the server's 30 s, for which 11 s is too early.
        FloatingTreasureBoxManager.DebugOverrideIntervalSeconds = debugInterval;
        f.Data.FloatingBoxMaxTimes = 30;
        f.Data.FloatingBoxIntervalSeconds = 30;
        f.Data.GameFirstOpenTime = f.NowMs - 1;
        f.Data.LastFloatingBoxEndTime = f.NowMs - 11_000;
        Assert.Equal(due, f.Rules.ShouldTriggerFloatingBox(f.Data, 0, out _));
    }

    [Fact]
    public void A_record_that_cannot_be_written_does_not_stop_the_schedule()
    {
        using var f = new BoxBankFixture();
        f.Data.FloatingBoxMaxTimes = 30;
        // Makes writes of the game record fail, so the assertions below show that the schedule
        // runs on the values held in memory.
        f.Board.Files.FailWritesContaining = "GameData";
        Assert.False(f.Rules.ShouldTriggerFloatingBox(f.Data, 0, out _));
        Assert.Equal(f.NowMs, f.Data.GameFirstOpenTime);
        // Exactly one stage interval after the recorded start, which already counts as due.
        f.Board.Clock.UtcNow += TimeSpan.FromSeconds(10);
        Assert.True(f.Rules.ShouldTriggerFloatingBox(f.Data, 0, out _));
        f.Rules.EndFloatingBox(f.Data);
        Assert.Equal(f.NowMs, f.Data.LastFloatingBoxEndTime);
    }
}
