/*
 * Tests how LevelUpgradeManager decides what a level needs and how merges count towards it. A
 * configuration row is chosen by level; above level 100 the level is first mapped into a repeating
 * window, and experience requirements are scaled by a daily and a level band. OnCoinMerged handles
 * the day change, adds progress to the GameData passed in and returns whether the condition is
 * met; OnLevelUp then clears that progress. Tests call Initialize first, except the one that lets
 * start-up time out.
 */
using Engine;
using GameMain;
using GameMain.Config;
using Service.Event;

namespace Game.Tests.Records;

public sealed class LevelConditionTests : IDisposable
{
    /// <summary>
    /// Built by hand, so the tests do not depend on the time zones installed on the machine. At
    /// UTC+7 the local date changes at 17:00 UTC.
    /// </summary>
    private static readonly TimeZoneInfo Jakarta = TimeZoneInfo.CreateCustomTimeZone("WIB", TimeSpan.FromHours(7), "WIB", "WIB");

    private readonly RecordsFixture fixture = new();
    private readonly HeadlessHost host = new();
    private readonly LevelUpgradeManager manager;

    public LevelConditionTests()
    {
        // Being created first makes this manager the shared Instance, which the last test relies
        // on.
        manager = new Node("Level").AddComponent<LevelUpgradeManager>();
    }

    public void Dispose()
    {
        host.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// The reset date is today as a number, such as 20240315, so that a merge does not take the
    /// player for one from an earlier day and clear dailyUpgrades.
    /// </summary>
    private static GameData Player(int level, int dailyUpgrades = 0)
    {
        var data = new GameData();
        data.CreateNew();
        data.CurrentLevel = level;
        data.DailyUpgradeCount = dailyUpgrades;
        data.LastUpgradeResetDate = int.Parse(DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture));
        return data;
    }

    /// <summary>
    /// Condition type 1 asks for experience.
    /// </summary>
    private static LevelConfig Exp(int level, int required) => new() { level = level, conditionType = 1, requiredValue = required };

    /// <summary>Rows for every table level with the level times 10 as its requirement, and multipliers of 1.</summary>
    private static LevelUpgradeConfig Numbered(params int[] levels) => new()
    {
        levelConfigs = levels.Select(l => Exp(l, l * 10)).ToArray(),
        base1Configs = [],
        base2Configs = [],
    };

    /// <summary>
    /// Without a configuration the requirement is five times the level: 37 x 5 = 185.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(100, 500)]
    [InlineData(37, 185)]
    public void Built_in_defaults_need_five_experience_per_level(int level, int required)
    {
        manager.Initialize(null);

        var condition = manager.GetLevelCondition(level, Player(level));

        Assert.Equal((1, required, 0), (condition.conditionType, condition.requiredValue, condition.targetCoinValue));
    }

    /// <summary>
    /// A merge earns half the value of the coin it produces, up to 2048. 4096, and a value such as
    /// 3 that is no power of two, earn nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(64, 32)]
    [InlineData(2048, 1024)]
    [InlineData(4096, 0)]
    [InlineData(3, 0)]
    public void Built_in_merge_experience_follows_the_produced_coin(int coinValue, int exp)
    {
        manager.Initialize(null);
        Assert.Equal(exp, manager.GetMergeExp(coinValue));
    }

    /// <summary>
    /// Level L above 100 maps to 30 + (L - 101) % 31: 115 gives 30 + 14 = 44, and 132 gives 30 + 0
    /// again. In the sparse table 120 maps to 49 and steps down to 45.
    /// </summary>
    public static TheoryData<int[], int, int> Mappings => new()
    {
        // every window level has a row: the loop of 31 levels from 30 to 60
        { Enumerable.Range(1, 100).ToArray(), 101, 30 },
        { Enumerable.Range(1, 100).ToArray(), 131, 60 },
        { Enumerable.Range(1, 100).ToArray(), 132, 30 },
        { Enumerable.Range(1, 100).ToArray(), 115, 44 },
        // sparse table: a level without a row steps down to the nearest row
        { [30, 45], 120, 45 },
        { [30, 45], 101, 30 },
        // stepping below the window's start wraps to its end
        { [50], 101, 50 },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Levels_above_the_threshold_cycle_through_the_window(int[] rows, int level, int mappedLevel)
    {
        // Each row requires ten times its own level, so the value returned reveals which row was
        // picked.
        manager.Initialize(Numbered(rows));

        var condition = manager.GetLevelCondition(level, Player(level));

        Assert.Equal((1, mappedLevel * 10), (condition.conditionType, condition.requiredValue));
    }

    /// <summary>
    /// Three fallbacks: with no row inside the window, level 140 takes the only row, 10, and needs
    /// 100; with the ends reversed, level 170 takes row 60, the window's start; with no rows at
    /// all, level 7 gets the built-in 7 x 5 = 35.
    /// </summary>
    [Fact]
    public void A_window_without_rows_and_an_empty_window_fall_back_sensibly()
    {
        manager.Initialize(Numbered(10));
        Assert.Equal(100, manager.GetLevelCondition(140, Player(140)).requiredValue);

        var reversed = Numbered(60, 30);
        reversed.loopTemplateStart = 60;
        reversed.loopTemplateEnd = 30;
        manager.Initialize(reversed);
        Assert.Equal(600, manager.GetLevelCondition(170, Player(170)).requiredValue);

        manager.Initialize(Numbered());
        Assert.Equal(35, manager.GetLevelCondition(7, Player(7)).requiredValue);
    }

    /// <summary>
    /// The second case pins down the arithmetic: 75 x 1.3 x 1.2 is exactly 117 on paper, but in
    /// float the product lands just above and rounds up to 118. Computing in another precision
    /// could change players' requirements.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 1.1f, 100, 121)]
    [InlineData(1.3f, 1.2f, 75, 118)]
    [InlineData(1.0f, 1.0f, 100, 100)]
    public void Expanded_requirements_round_up_in_single_precision(float daily, float tier, int required, int expected)
    {
        var config = Numbered();
        // Level 101 maps to row 30, so this single row serves the test, and the two wide bands
        // make the factors independent of the player's day and level.
        config.levelConfigs = [Exp(30, required)];
        config.base1Configs = [new Base1Config { minCount = 0, maxCount = 100, coefficient = daily }];
        config.base2Configs = [new Base2Config { minLevel = 0, maxLevel = 1000, coefficient = tier }];
        manager.Initialize(config);

        Assert.Equal(expected, manager.GetLevelCondition(101, Player(101)).requiredValue);
    }

    [Theory]
    [InlineData(10, 150, 110)] // shared ends belong to the earlier band: 1.0 x 1.1
    [InlineData(11, 101, 121)] // 1.1 x 1.1
    [InlineData(45, 250, 182)] // 1.4 x 1.3
    [InlineData(-3, 101, 154)] // no daily band holds -3: the last band's 1.4
    public void Built_in_bands_pick_the_first_band_holding_the_value(int dailyUpgrades, int level, int expected)
    {
        // Rows 30 to 60 all require 100, so the result shows the product of the two factors
        // directly. The bands are left unset here, which selects the built-in ones; the empty
        // arrays of Numbered mean a factor of 1 instead.
        var config = new LevelUpgradeConfig { levelConfigs = Enumerable.Range(30, 31).Select(l => Exp(l, 100)).ToArray() };
        manager.Initialize(config);

        Assert.Equal(expected, manager.GetLevelCondition(level, Player(level, dailyUpgrades)).requiredValue);
    }

    /// <summary>
    /// Level 5000 lies in the open band from 101 and is doubled. No daily band holds 0 upgrades, so
    /// the last one is used, and its coefficient of 0 counts as 1: 100 x 1 x 2 = 200.
    /// </summary>
    [Fact]
    public void A_negative_upper_end_is_open_and_a_non_positive_last_band_counts_as_one()
    {
        var config = Numbered();
        config.levelConfigs = [Exp(30, 100)];
        config.base2Configs = [new Base2Config { minLevel = 101, maxLevel = -1, coefficient = 2f }];
        config.base1Configs = [new Base1Config { minCount = 5, maxCount = 6, coefficient = 0f }];
        manager.Initialize(config);

        Assert.Equal(200, manager.GetLevelCondition(5000, Player(5000, dailyUpgrades: 0)).requiredValue);
    }

    /// <summary>
    /// Condition type 2 counts merges that produce targetCoinValue. The argument of OnCoinMerged is
    /// the level of the merged coins, and the coin produced is worth 2 to the power of level + 1:
    /// level 4 gives 32.
    /// </summary>
    [Fact]
    public void Target_coin_rows_count_only_merges_producing_the_target_and_are_never_scaled()
    {
        var config = new LevelUpgradeConfig
        {
            levelConfigs = [new LevelConfig { level = 30, conditionType = 2, requiredValue = 2, targetCoinValue = 32 }],
        };
        manager.Initialize(config);
        // 35 upgrades today and a level above 100 would scale an experience row; the requirement
        // here must stay 2.
        var data = Player(101, dailyUpgrades: 35);
        int counted = 0;
        Action onCount = () => counted++;
        EventManager.AddListener(LevelUpgradeManager.EVENT_MERGE_TARGET_COUNT_CHANGED, onCount);
        try
        {
            var condition = manager.GetCurrentCondition(data);
            Assert.Equal((2, 2, 32), (condition.conditionType, condition.requiredValue, condition.targetCoinValue));

            Assert.False(manager.OnCoinMerged(3, data)); // produces 16
            Assert.False(manager.OnCoinMerged(4, data)); // produces 32
            Assert.False(manager.OnCoinMerged(5, data)); // produces 64
            Assert.True(manager.OnCoinMerged(4, data));
        }
        finally
        {
            // The event bus is static, so a listener left behind would go on being called after
            // this test, even when an assertion fails.
            EventManager.RemoveListener(LevelUpgradeManager.EVENT_MERGE_TARGET_COUNT_CHANGED, onCount);
        }
        // Two of the four merges count and raise the event, and none of them adds experience.
        Assert.Equal((2, 2, 0), (data.CurrentMergeTargetCount, counted, data.CurrentExp));
    }

    [Fact]
    public void Experience_merges_add_the_table_experience_and_tell_the_bus()
    {
        manager.Initialize(null);
        var data = Player(1);
        int changed = 0;
        Action onExp = () => changed++;
        EventManager.AddListener(LevelUpgradeManager.EVENT_EXP_CHANGED, onExp);
        try
        {
            Assert.False(manager.OnCoinMerged(1, data)); // produces 4: 2 experience of 5
            Assert.False(manager.OnCoinMerged(11, data)); // produces 4096: no experience
            Assert.True(manager.OnCoinMerged(2, data)); // produces 8: 4 more
        }
        finally
        {
            EventManager.RemoveListener(LevelUpgradeManager.EVENT_EXP_CHANGED, onExp);
        }
        // 2 + 0 + 4 = 6 experience with only two events, because the merge that earns nothing
        // stays silent.
        Assert.Equal((6, 2), (data.CurrentExp, changed));

        manager.OnLevelUp(data);
        // Levelling up starts again from 0, so the one point above the requirement of 5 is not
        // carried over.
        Assert.Equal((0, 0, 1), (data.CurrentExp, data.CurrentMergeTargetCount, data.DailyUpgradeCount));
    }

    /// <summary>
    /// The requirement is 1, so a single counted merge would have met it.
    /// </summary>
    [Fact]
    public void An_unknown_condition_type_is_never_met_by_merges()
    {
        manager.Initialize(new LevelUpgradeConfig { levelConfigs = [new LevelConfig { level = 3, conditionType = 7, requiredValue = 1 }] });
        var data = Player(3);

        Assert.False(manager.OnCoinMerged(1, data));
        Assert.Equal((0, 0), (data.CurrentExp, data.CurrentMergeTargetCount));
    }

    /// <summary>
    /// Level 101 uses row 30, whose 250 is cut to the cap of 200, and level 102 uses row 31 with
    /// 150. Asking for a capped level also sets HasReachedExpCap on the player, and from then on
    /// level 102 costs 200 too, so the order of these calls matters.
    /// </summary>
    [Fact]
    public void The_experience_cap_holds_until_the_daily_reset()
    {
        var clock = new SteppedClock(new DateTimeOffset(2024, 3, 15, 10, 0, 0, TimeSpan.Zero), Jakarta);
        LevelUpgradeManager.Clock = clock;
        var config = Numbered();
        config.maxExpandedExp = 200;
        config.levelConfigs = [Exp(30, 250), Exp(31, 150)];
        manager.Initialize(config);
        var data = Player(101);
        data.LastUpgradeResetDate = 20240315;

        Assert.Equal(150, manager.GetLevelCondition(102, data).requiredValue);
        Assert.False(data.HasReachedExpCap);
        Assert.Equal(200, manager.GetLevelCondition(101, data).requiredValue);
        Assert.True(data.HasReachedExpCap);
        Assert.Equal(200, manager.GetLevelCondition(102, data).requiredValue);

        manager.OnCoinMerged(1, data); // same local date: nothing resets
        Assert.True(data.HasReachedExpCap);

        clock.UtcNow = clock.UtcNow.AddDays(1);
        // Set before the merge, because the merge computes the condition of the current level: at
        // 101 it would hit the cap again and set the flag just cleared.
        data.CurrentLevel = 102;
        manager.OnCoinMerged(1, data);
        Assert.False(data.HasReachedExpCap);
        Assert.Equal(150, manager.GetCurrentCondition(data).requiredValue);
    }

    [Fact]
    public void The_first_merge_after_local_midnight_resets_the_day_before_the_condition_is_computed()
    {
        // 23:59:59 in Jakarta is still 16:59:59 UTC of the same date; the local date is what counts.
        var clock = new SteppedClock(new DateTimeOffset(2024, 3, 15, 16, 59, 59, TimeSpan.Zero), Jakarta);
        LevelUpgradeManager.Clock = clock;
        var config = Numbered();
        config.levelConfigs = [Exp(30, 100)];
        // 12 upgrades fall in the second band and double the requirement to 200; after the reset
        // to 0 the first band leaves it at 100.
        config.base1Configs = [new Base1Config { minCount = 0, maxCount = 10, coefficient = 1f }, new Base1Config { minCount = 11, maxCount = 100, coefficient = 2f }];
        manager.Initialize(config);
        var data = Player(101, dailyUpgrades: 12);
        data.LastUpgradeResetDate = 20240315;
        data.CurrentExp = 150;

        Assert.False(manager.OnCoinMerged(1, data)); // 152 of 200
        Assert.Equal((12, 20240315), (data.DailyUpgradeCount, data.LastUpgradeResetDate));

        // Now 00:00:01 on 16 March in Jakarta, while the UTC date is still the 15th.
        clock.UtcNow = clock.UtcNow.AddSeconds(2);
        data.HasReachedExpCap = true;
        // True only if the reset comes first: measured against the old requirement of 200, 154
        // experience would not be enough.
        Assert.True(manager.OnCoinMerged(1, data)); // 154 of 100
        Assert.Equal((0, 20240316, false), (data.DailyUpgradeCount, data.LastUpgradeResetDate, data.HasReachedExpCap));
    }

    /// <summary>
    /// A requirement of 0 counts as complete instead of dividing by zero, and 7 of 5 is held at 1
    /// although the text still says 7/5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f, "0/0")]
    [InlineData(7, 5, 1f, "7/5")]
    [InlineData(2, 8, 0.25f, "2/8")]
    public void Progress_is_clamped_and_its_text_shows_the_raw_numbers(int exp, int required, float progress, string text)
    {
        manager.Initialize(new LevelUpgradeConfig { levelConfigs = [Exp(4, required)] });
        var data = Player(4);
        data.CurrentExp = exp;

        Assert.Equal(progress, manager.GetProgress(data));
        Assert.Equal(text, manager.GetProgressText(data));
    }

    /// <summary>
    /// Nothing here calls Initialize, so the manager waits for a configuration: 49 steps of 0.1 s
    /// make 4.9 s and it is still waiting, two more make 5.1 s and it has settled for the defaults.
    /// </summary>
    [Fact]
    public void Without_a_configuration_manager_the_start_up_gives_up_after_five_seconds_on_the_defaults()
    {
        var waiting = new Node("Other").AddComponent<LevelUpgradeManager>();
        Assert.Same(manager, LevelUpgradeManager.Instance);

        Assert.False(manager.IsInitialized);
        host.Step(49, 0.1f);
        Assert.True(waiting == null); // a second manager removes itself
        Assert.False(manager.IsInitialized);
        host.Step(2, 0.1f);
        Assert.True(manager.IsInitialized);
        Assert.Equal(5, manager.GetLevelCondition(1, Player(1)).requiredValue);
    }
}
