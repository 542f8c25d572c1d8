/*
 * Checks when the running game writes its board snapshot, player record and statistics, and how it
 * measures and reports play time. Each test builds a ControllerFixture, acts through its board,
 * popups or host, then reads the recorded file writes and events. Two clocks are involved: Advance
 * and AdvanceTo drive timed saves, while play time is moved by setting Clock.UtcNow. A drop
 * through OnPlayerClickCoin comes before any play time is measured.
 */
using System.Numerics;
using GameMain;
using GameMain.Analytics;
using Service.Event;

namespace Game.Tests.Controller;

public sealed class SavesAndPlayTimeTests
{
    /// <summary>
    /// The three keys are used as path fragments: a write belongs to a record when its path
    /// contains the key.
    /// </summary>
    private const string Snapshot = MergeSystem.GAME_STATE_KEY;
    private const string PlayerFile = GameDataManager.SAVE_KEY;
    private const string StatsFile = GameDataManager.STATS_SAVE_KEY;

    /// <summary>
    /// Merges fall at 1.0, 1.5 and so on up to 5.5 seconds. Each one restarts the one-second wait,
    /// so the single save is due at 6.5; without the restart the first merge would already have
    /// caused one at 2.0.
    /// </summary>
    [Fact]
    public void Ten_merges_half_a_second_apart_give_one_board_save_one_second_after_the_last()
    {
        using var f = new ControllerFixture();
        f.PlaceCoin(2, new Vector2(-1f, -2f));
        f.PlaceCoin(3, new Vector2(1f, -2f));
        f.AdvanceTo(1f);
        for (var i = 0; i < 10; i++)
        {
            f.AdvanceTo(1f + 0.5f * i);
            // Only the notification is raised, no coins are joined, which is why both placed coins
            // are still in the stored snapshot.
            f.Board.OnCoinMerged(1, false, Vector2.One);
        }
        f.AdvanceTo(6.5f);

        var save = Assert.Single(f.Files.Writes, w => w.Path.Contains(Snapshot, StringComparison.Ordinal));
        Assert.Equal(5.5f + 1f, save.Time, 0.13f);
        Assert.Equal(2, f.StoredSnapshot()!.coins!.Count);
    }

    [Fact]
    public void A_closed_popup_asks_for_a_save_and_a_drop_without_a_merge_does_not()
    {
        using var f = new ControllerFixture(popups: true);
        f.PlaceCoin(2, new Vector2(0f, -2f));
        f.Board.OnPlayerClickCoin();
        // Two seconds is longer than the one-second save delay, so a save asked for by the drop
        // would have shown up by now.
        f.Advance(2f);
        Assert.Equal(0, f.WritesOf(Snapshot));

        var popup = f.Popups!.ShowPopupByPath(Service.Promotion.GameTrafficDiversionService.PopupPath)!;
        f.Advance(0.5f);
        popup.Close();
        f.Advance(2f);
        Assert.Equal(1, f.WritesOf(Snapshot));
    }

    [Fact]
    public void Statistics_are_flushed_every_30_seconds_when_they_changed()
    {
        using var f = new ControllerFixture();
        f.Board.OnPlayerClickCoin();
        f.AdvanceTo(29.75f);
        Assert.Equal(0, f.WritesOf(StatsFile));
        f.AdvanceTo(30.25f);
        var first = Assert.Single(f.Files.Writes, w => w.Path.Contains(StatsFile, StringComparison.Ordinal));
        Assert.Equal(30f, first.Time, 0.13f);
        // 61 seconds lies past the second flush at 60, which must find the statistics unchanged
        // and write nothing.
        f.AdvanceTo(61f);
        Assert.Equal(1, f.WritesOf(StatsFile));   // nothing changed since
    }

    /// <summary>
    /// 8.5 minutes is 510,000 ms and passes the 3, 5 and 8 minute marks in one report. Four more
    /// minutes add 240,000 ms, giving 750,000 ms or 12.5 minutes, so only the 12 minute mark is
    /// new.
    /// </summary>
    [Fact]
    public void Play_time_milestones_fire_once_together_and_nothing_is_added_after_24_hours()
    {
        using var f = new ControllerFixture();
        f.Board.OnPlayerClickCoin();
        f.Clock.UtcNow += TimeSpan.FromMinutes(8.5);
        f.Board.ReportGamePlayDuration("test");

        Assert.Equal(new[] { nameof(GameEventName.GamePlayDuration), nameof(GameEventName.play_3mins), nameof(GameEventName.play_5mins), nameof(GameEventName.play_8mins) },
            f.EventNames.SkipWhile(n => n != nameof(GameEventName.GamePlayDuration)));
        Assert.Equal("510000", f.Events.First(e => e.Name == nameof(GameEventName.GamePlayDuration)).Parameters["duration"]);
        Assert.Equal(510_000, f.Stats.TotalPlayTimeIn24Hours);
        Assert.True(f.Stats.HasReportedPlay8Mins && !f.Stats.HasReportedPlay12Mins);

        f.Events.Clear();
        f.Clock.UtcNow += TimeSpan.FromMinutes(4);
        f.Board.ReportGamePlayDuration("test");
        Assert.Equal(new[] { nameof(GameEventName.GamePlayDuration), nameof(GameEventName.play_12mins) }, f.EventNames);
        Assert.Equal("240000", f.Events[0].Parameters["duration"]);   // counted from the previous report

        // The clock is now more than 24 hours past the first drop, so this stretch must leave the
        // total at 750,000 ms.
        f.Clock.UtcNow += TimeSpan.FromHours(25);
        f.Board.ReportGamePlayDuration("test");
        Assert.Equal(750_000, f.Stats.TotalPlayTimeIn24Hours);
    }

    /// <summary>
    /// Every report closes the stretch it measured: 100 s up to the game end, 20 s up to the pause
    /// and 30 s up to the loss of focus, 150 s in total. The clock stands still between pausing and
    /// resuming, so no time away is involved.
    /// </summary>
    [Fact]
    public void A_game_end_then_a_pause_count_each_stretch_of_play_once()
    {
        using var f = new ControllerFixture();
        f.Board.OnPlayerClickCoin();
        f.Clock.UtcNow += TimeSpan.FromSeconds(100);
        f.Board.ClearPlayArea(null);
        f.Clock.UtcNow += TimeSpan.FromSeconds(20);
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        f.Clock.UtcNow += TimeSpan.FromSeconds(30);
        f.Host.SetFocused(false);

        var durations = f.Events.Where(e => e.Name == nameof(GameEventName.GamePlayDuration))
            .Select(e => (e.Parameters["trigger"], e.Parameters["duration"])).ToArray();
        Assert.Equal(new[] { ("gameover", "100000"), ("app_background", "20000"), ("app_background", "30000") }, durations);
        Assert.Equal(150_000, f.Stats.TotalPlayTimeIn24Hours);
    }

    /// <summary>
    /// The five minutes away must appear in neither report: the pause closes the first 10 s, and
    /// resuming starts a new stretch that has reached 7 s at the quit.
    /// </summary>
    [Fact]
    public void A_pause_during_an_ad_reports_ad_pause_and_coming_back_restarts_the_timed_play()
    {
        using var f = new ControllerFixture();
        f.Board.OnPlayerClickCoin();
        EventManager.DispatchEvent(Service.Event.EventConstant.EVENT_AD_SHOW);
        f.Clock.UtcNow += TimeSpan.FromSeconds(10);
        f.Host.SetPaused(true);
        f.Clock.UtcNow += TimeSpan.FromMinutes(5);   // away
        f.Host.SetPaused(false);
        EventManager.DispatchEvent(Service.Event.EventConstant.EVENT_AD_CLOSE);
        f.Clock.UtcNow += TimeSpan.FromSeconds(7);
        f.Host.Quit();

        var durations = f.Events.Where(e => e.Name == nameof(GameEventName.GamePlayDuration))
            .Select(e => (e.Parameters["trigger"], e.Parameters["duration"])).ToArray();
        Assert.Equal(new[] { ("ad_pause", "10000"), ("app_quit", "7000") }, durations);
    }

    /// <summary>
    /// The first value is the path fragment whose writes fail, or null for none; the second only
    /// labels the case. The slash restricts the player record case to paths where the key is
    /// followed by a separator.
    /// </summary>
    public static TheoryData<string?, string> PauseFailures => new()
    {
        { null, "" },
        { Snapshot, "snapshot" },
        { PlayerFile + "/", "player record" },
        { StatsFile, "statistics" },
    };

    [Theory]
    [MemberData(nameof(PauseFailures))]
    public void Pause_and_quit_save_the_board_then_the_records_and_one_failed_write_skips_nothing_else(string? failing, string _)
    {
        foreach (var quit in new[] { false, true })
        {
            using var f = new ControllerFixture();
            f.PlaceCoin(4, new Vector2(0f, -2f));
            f.Board.OnPlayerClickCoin();
            f.Advance(1f);
            // Clearing the list and arming the failure come after the setup, so only writes caused
            // by the quit or loss of focus are judged.
            f.Files.Writes.Clear();
            f.Files.FailWritesContaining = failing;

            if (quit) f.Host.Quit();
            else f.Host.SetFocused(false);

            // Reduces the writes to the order in which the records first appear; a path matching
            // neither the snapshot nor the statistics key counts as the player record.
            var order = f.Files.Writes.Select(w => w.Path.Contains(Snapshot) ? Snapshot : w.Path.Contains(StatsFile) ? StatsFile : PlayerFile)
                .Distinct().ToList();
            var expected = new List<string> { Snapshot, PlayerFile, StatsFile };
            // A failed write is not expected in the list. StartsWith rather than equality lets the
            // player key match its fragment with the added slash.
            if (failing != null) expected.RemoveAll(name => failing.StartsWith(name, StringComparison.Ordinal));
            Assert.Equal(expected, order);
            Assert.Equal(quit ? "app_quit" : "app_background",
                f.Events.Last(e => e.Name == nameof(GameEventName.GamePlayDuration)).Parameters["trigger"]);
            if (failing != StatsFile) Assert.False(GameDataManager.IsStatsDirty);   // the play time got written too
        }
    }

    [Fact]
    public void Pausing_with_no_coin_object_on_the_board_writes_nothing()
    {
        using var f = new ControllerFixture();
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Equal(0, f.WritesOf(Snapshot));
        Assert.Null(f.StoredSnapshot());
    }
}
