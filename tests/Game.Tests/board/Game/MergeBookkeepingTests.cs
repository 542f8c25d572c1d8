/*
 * Feeds drops and merges straight into the board through ControllerFixture, with no physics, and
 * checks the bookkeeping of each merge: combo, sound, toast, counters, experience, events and
 * pending save. Time matters only through AdvanceTo, which places a step on the fixture's
 * timeline. A drop opens the counting of combo and experience and a level-up closes it until the
 * next drop, so the order of OnPlayerClickCoin and OnCoinMerged decides most results.
 */
using System.Globalization;
using System.Numerics;
using GameMain;
using GameMain.Analytics;
using GameMain.Config;
using Service.Event;

namespace Game.Tests.Controller;

public sealed class MergeBookkeepingTests
{
    /// <summary>
    /// Any place but zero will do: a merge at Vector2.Zero counts as having no place and shows no
    /// experience text.
    /// </summary>
    private static readonly Vector2 At = new(0.5f, -1f);

    /// <summary>
    /// A timeline of drops ("d@t"), merges ("m@t") and merges reported with the drop ("m!@t"), and for
    /// each merge in order the clip, the combo count after it and the toast asked for ("-" for none).
    /// </summary>
    public static TheoryData<string, string, string> ComboTimelines => new()
    {
        // First merge after a drop, a second 1 s later, a third 3 s after the second.
        { "d@0.5 m@1 m@2 m@5", "merge0 1 -, merge1 2 2, merge0 1 -", "combo expires after more than 2.5 s" },
        { "d@0.5 m@1 m@3.5", "merge0 1 -, merge1 2 2", "a gap of exactly 2.5 s continues" },
        { "d@0.5 m@1 m@3.625", "merge0 1 -, merge0 1 -", "a gap just over 2.5 s starts again" },
        { "m@1 m@1.5 d@2 m@2.5", "merge0 0 -, merge0 0 -, merge0 1 -", "merges before the first drop count for no combo" },
        { "d@0.5 m@1 d@4 m@4.5", "merge0 1 -, merge0 1 -", "a drop after the window ends the combo" },
        { "d@0.5 m@1 d@2 m@2.5", "merge0 1 -, merge1 2 2", "a drop inside the window keeps the combo" },
        { "m!@1 m@1.5", "merge0 1 -, merge1 2 2", "a merge reported with the drop counts it" },
        {
            "d@0.5 m@1 m@1.5 m@2 m@2.5 m@3 m@3.5 m@4 m@4.5 m@5",
            "merge0 1 -, merge1 2 2, merge2 3 3, merge3 4 4, merge4 5 5, merge5 6 6, merge6 7 7, merge7 8 8, merge7 9 9",
            "the clip stops at merge7"
        },
    };

    /// <summary>
    /// In the first row the merges at 1 and 2 s make a combo of 2, and the one at 5 s comes 3 s
    /// later and starts again at 1. The clip number is one below the combo and stops at 7, so a
    /// combo of 9 still plays merge7; a combo of 0 plays merge0. The toast starts at a combo of 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(ComboTimelines))]
    public void Combo_timeline(string timeline, string expected, string why)
    {
        using var f = new ControllerFixture();
        var seen = new List<string>();
        foreach (var step in timeline.Split(' '))
        {
            var (kind, time) = (step[..step.IndexOf('@')], float.Parse(step[(step.IndexOf('@') + 1)..], CultureInfo.InvariantCulture));
            f.AdvanceTo(time);
            if (kind == "d")
            {
                f.Board.OnPlayerClickCoin();
                continue;
            }
            // Cleared before each merge, so the clip and toast found afterwards belong to this
            // merge alone.
            f.Sounds.Clear();
            f.Toasts.Clear();
            f.Board.OnCoinMerged(1, kind == "m!", At);
            var clip = Assert.Single(f.Sounds);
            // Several toasts are joined with "+", which matches no expected text and so fails the
            // row.
            var toast = f.Toasts.Count == 0 ? "-" : string.Join("+", f.Toasts);
            seen.Add($"{clip["Audio/SFX/".Length..]} {f.Board.GetCurrentComboCount()} {toast}");
        }
        // Compared by hand so that a failure names the rule of the row along with the timeline
        // that came out.
        Assert.True(string.Join(", ", seen) == expected, $"{why}: got {string.Join(", ", seen)}");
    }

    [Fact]
    public void Every_merge_is_counted_dispatched_and_saved_and_the_first_of_all_time_is_reported()
    {
        using var f = new ControllerFixture();
        var dispatched = new List<(int Level, int Combo, bool Flag)>();
        Action<Service.Event.EventData<int, int, bool>> listener = e => dispatched.Add((e.Value1, e.Value2, e.Value3));
        EventManager.AddListener(MergeSystem.EVENT_COIN_MERGED, listener);
        try
        {
            f.AdvanceTo(0.5f);
            f.Board.OnPlayerClickCoin();
            Assert.Equal(1, f.Stats.CurrentLevelClickCount);
            // The first drop of a level stamps its start with the fixture's clock.
            Assert.Equal(f.Clock.UtcNow.ToUnixTimeMilliseconds(), f.Stats.CurrentLevelStartTime);
            Assert.Contains(nameof(GameEventName.GameStart), f.EventNames);

            // Drops the events of the first coin, so that indexes 0 to 2 below are those of the
            // two merges.
            f.Events.Clear();
            f.Board.OnCoinMerged(4, false, At);
            f.Board.OnCoinMerged(5, false, At);

            Assert.Equal(2, f.Data.TotalMergeCount);
            Assert.Equal(2, f.Stats.CurrentLevelMergeCount);
            Assert.Equal(2, f.Board.GetCurrentClickMergeCount());
            // Each entry holds the level passed to the merge and the combo after it, so the combo
            // is raised before listeners are told.
            Assert.Equal(new[] { (4, 1, true), (5, 2, true) }, dispatched);
            Assert.Equal(new[] { nameof(GameEventName.MergeResult), nameof(GameEventName.FirstMerge), nameof(GameEventName.MergeResult) }, f.EventNames);
            Assert.Equal("4", f.Events[0].Parameters["merge_number"]);
            Assert.Equal("1", f.Events[0].Parameters["merge_count"]);
            Assert.Equal("2", f.Events[2].Parameters["merge_count"]);
            // The merge only marks the data as waiting to be saved; no file is looked for here.
            Assert.True(f.Board.HasPendingSave());
            Assert.True(GameDataManager.IsStatsDirty);
        }
        finally
        {
            EventManager.RemoveListener(MergeSystem.EVENT_COIN_MERGED, listener);
        }
    }

    [Fact]
    public void A_met_condition_raises_the_level_once_per_drop_and_merges_after_it_count_only_after_the_next_drop()
    {
        using var f = new ControllerFixture(levels: SmallLevels.Table());
        var levelUps = new List<int>();
        Action<int> onLevelUp = level => levelUps.Add(level);
        EventManager.AddListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
        try
        {
            f.AdvanceTo(0.5f);
            f.Board.OnPlayerClickCoin();
            f.Board.OnCoinMerged(1, false, At);               // 6 of 10
            Assert.Equal(6, f.Data.CurrentExp);
            // Level 3 needs 10 and the merges bring 6 + 10 = 16. The level rises once and the
            // surplus 6 is dropped, not carried over.
            f.Board.OnCoinMerged(2, false, At);               // 16: level 3 -> 4, twice the condition would be met
            Assert.Equal(new[] { 4 }, levelUps);
            Assert.Equal(0, f.Data.CurrentExp);

            f.Board.OnCoinMerged(2, false, At);               // after the level-up, before the next drop
            f.Board.OnCoinMerged(Coin.GetMaxLevel() - 1, false, Vector2.Zero);
            Assert.Equal(new[] { 4 }, levelUps);
            Assert.Equal(0, f.Data.CurrentExp);
            Assert.Equal(2, f.Board.GetCurrentComboCount());   // the combo stopped with the level-up merge
            // Only the two merges before the level-up showed a text; the two after it added no
            // experience.
            Assert.Equal(new[] { 6, 10 }, f.ExpTexts.Select(t => t.Exp));
            // The total count and the sounds take in all four merges, so a closed level stops
            // experience and combo but not these.
            Assert.Equal(4, f.Data.TotalMergeCount);
            Assert.Equal(4, f.Sounds.Count);

            f.AdvanceTo(1f);
            // The new drop opens counting again, and one merge worth 10 is then enough for level
            // 5.
            f.Board.OnPlayerClickCoin();
            f.Board.OnCoinMerged(2, false, At);
            Assert.Equal(new[] { 4, 5 }, levelUps);
            Assert.Equal(new[] { 6, 10, 10 }, f.ExpTexts.Select(t => t.Exp));
        }
        finally
        {
            EventManager.RemoveListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
        }
    }

    [Fact]
    public void No_experience_text_for_a_merge_without_a_place_or_under_a_target_coin_condition()
    {
        var table = SmallLevels.Table();
        // The list starts at zero, so index 3 is level 4. It asks for two merges to a coin value
        // of 8.
        table.levelConfigs![3] = new LevelConfig { level = 4, conditionType = LevelConfig.ConditionMergeTarget, requiredValue = 2, targetCoinValue = 8 };
        using var f = new ControllerFixture(levels: table, playerLevel: 3);
        f.Board.OnPlayerClickCoin();
        f.Board.OnCoinMerged(1, false, Vector2.Zero);
        Assert.Empty(f.ExpTexts);
        // Only the text depends on the place; the experience of 6 is still added.
        Assert.Equal(6, f.Data.CurrentExp);

        // The level is changed in place, which brings the condition set above into force. The next
        // merge is 1 of 2 and so doesn't raise the level.
        f.Data.CurrentLevel = 4;
        f.Board.OnCoinMerged(2, false, At);
        Assert.Empty(f.ExpTexts);
        Assert.Equal(1, f.Data.CurrentMergeTargetCount);
    }

    [Fact]
    public void Without_level_manager_audio_or_effects_a_merge_is_still_counted_and_dispatched()
    {
        using var f = new ControllerFixture();
        // A toast hook that throws must not stop the merge from being counted.
        BoardFeedback.ShowComboToast = _ => throw new InvalidOperationException("toast broke");
        AudioManager.Instance!.Node.Destroy();
        // A frame is advanced so that the destroyed audio node is gone before the first merge.
        f.Advance(ControllerFixture.Frame);
        f.Board.OnPlayerClickCoin();
        f.Board.OnCoinMerged(1, false, At);
        // A second merge is needed, since the first of a combo asks for no toast and would never
        // reach the broken hook.
        f.Board.OnCoinMerged(1, false, At);
        Assert.Equal(2, f.Data.TotalMergeCount);
        Assert.Equal(2, f.Board.GetCurrentComboCount());
        // The board regards the toast as shown although its hook threw.
        Assert.True(f.Board.IsComboToastShown());
        Assert.Empty(f.Sounds);
    }
}
