/*
 * Pins the save layouts of the player, statistics and board snapshot records to golden files, and
 * checks how GameDataManager loads, migrates and flushes them. The builders at the top repeat the
 * values inside the golden files, so the two have to change together. The earlier tests drive
 * SaveManager directly; those after "the holder" mostly go through GameDataManager, where
 * LoadGameData comes first because it fills the static records that the other calls use.
 * RecordsFixture supplies the data folder and a file operator that lists whole-file writes and can
 * be told to fail some of them.
 */
using Game.Tests.Support;
using System.Numerics;
using System.Reflection;
using GameMain;
using Service.Save;

namespace Game.Tests.Records;

public sealed class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds the test class anew for each test case, so every theory row starts with its own
    /// folder and an empty list of writes.
    /// </summary>
    private readonly RecordsFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>The values behind the golden "played" files.</summary>
    private static GameData Played() => new()
    {
        Coins = 1234.5f, Cash = 0.75f, CurrentLevel = 37, WithdrawCount = 2, TotalMergeCount = 4096,
        FloatingBoxTriggeredCount = 3, LastFloatingBoxEndTime = 1700000000123, GameFirstOpenTime = 1690000000456,
        FloatingBoxDailyCount = 4, LastDailyResetDate = 20240102, LastFloatingBoxCalculationLevel = 36,
        FloatingBoxSameCalculationLevelCount = 2, HasShownGuide = true, CurrentGuideStep = 4,
        HasCompletedGuideStep1 = true, HasCompletedGuideStep2 = true, HasCompletedGuideStep3 = true,
        CurrentExp = 123, CurrentMergeTargetCount = 1, DailyUpgradeCount = 5, LastUpgradeResetDate = 20240315,
        HasReachedExpCap = false, BankBalance = 5000, BankCash = 12.25, HasClaimedBankToday = true,
        BankPeriod = "withdrawal", BankDailyLimit = 20000, BankCountdown = 3600,
        BankStartTime = "2024-03-15 10:00", BankEndTime = "2024-03-15 22:00",
        FloatingBoxMaxTimes = 10, FloatingBoxCurrentTimes = 6, ShowLevelUpClaim = true,
        HasCompletedGuideStep4 = true, UserId = "u-8841\u00e9",
    };

    /// <summary>
    /// The record expected when there is no usable player file. CreateNew is needed because the
    /// constructor alone leaves zeros and nulls.
    /// </summary>
    private static GameData Fresh()
    {
        var data = new GameData();
        data.CreateNew();
        return data;
    }

    /// <summary>
    /// Arguments are positional, with runs of the same type side by side, so a swapped pair
    /// compiles without complaint. The level start is in Unix milliseconds.
    /// </summary>
    private static GameStatsData StatsOf(int click, int merge, long start, bool shown, long playTime, long playStart,
        bool p3, bool p5, bool p8, bool p12, float coins, float cash) => new()
    {
        CurrentLevelClickCount = click, CurrentLevelMergeCount = merge, CurrentLevelStartTime = start,
        HasShownLevelUpReward = shown, TotalPlayTimeIn24Hours = playTime, LastPlayTimeUpdateDate = playStart,
        HasReportedPlay3Mins = p3, HasReportedPlay5Mins = p5, HasReportedPlay8Mins = p8, HasReportedPlay12Mins = p12,
        PendingRewardCoins = coins, PendingRewardCash = cash,
    };

    /// <summary>The statistics kept inside the golden player files of versions 1 to 3.</summary>
    private static GameStatsData OldStats() => StatsOf(17, 9, 1700000001000, true, 180000, 1699999000000, true, false, false, false, 250.5f, 0.125f);

    /// <summary>The statistics of the golden statistics file.</summary>
    private static GameStatsData FileStats() => StatsOf(3, 2, 1710000000000, false, 42000, 1709990000000, false, true, true, true, 0f, 7.5f);

    /// <summary>
    /// Compares by reflection, so a new public property with a setter is covered without a change
    /// here. Values are compared with Equals, which means a collection property would match only by
    /// reference.
    /// </summary>
    private static void AssertSameFields<T>(T expected, T actual)
    {
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Nested records such as MigratedStatsData are skipped, because Equals on them would
            // not compare field by field; tests that care about one check it separately.
            if (!property.CanWrite || property.PropertyType.IsSubclassOf(typeof(SaveData))) continue;
            Assert.True(Equals(property.GetValue(expected), property.GetValue(actual)),
                $"{property.Name}: expected {property.GetValue(expected) ?? "null"}, got {property.GetValue(actual) ?? "null"}");
        }
    }

    /// <summary>
    /// Goes through the real save path and returns the raw file, so the comparison covers
    /// everything on disk, version number included.
    /// </summary>
    private byte[] SaveAndRead<T>(string dirName, T record) where T : SaveData, new()
    {
        SaveManager<T>.Save(dirName, record);
        return File.ReadAllBytes(fixture.PathOf<T>(dirName));
    }

    /// <summary>
    /// The rows are static but need the fixture of the running test, so each holds a delegate that
    /// takes the test instance and saves only once the test calls it. GameState_v2_empty.bin
    /// appears twice on purpose: a null coin list must write the same bytes as an empty one.
    /// </summary>
    public static TheoryData<string, Func<RecordsFixture, PlayerRecordTests, byte[]>> WrittenFiles => new()
    {
        { "GameData_v6_fresh.bin", (_, t) => t.SaveAndRead("GameData", Fresh()) },
        { "GameData_v6.bin", (_, t) => t.SaveAndRead("GameData", Played()) },
        {
            "GameData_v6_null_texts.bin", (_, t) =>
            {
                // Starts from the filled record so that only the four texts differ from the
                // GameData_v6.bin case.
                var data = Played();
                data.BankPeriod = null;
                data.BankStartTime = null;
                data.BankEndTime = null;
                data.UserId = null;
                return t.SaveAndRead("GameData", data);
            }
        },
        { "GameStats_v1.bin", (_, t) => t.SaveAndRead("GameStats", FileStats()) },
        { "GameState_v2_empty.bin", (_, t) => t.SaveAndRead("GameState_v2", new GameStateData { saveTimestamp = 1700000000, currentLevel = 3, coins = new() }) },
        { "GameState_v2_empty.bin", (_, t) => t.SaveAndRead("GameState_v2", new GameStateData { saveTimestamp = 1700000000, currentLevel = 3, coins = null }) },
        {
            "GameState_v2_two.bin", (_, t) => t.SaveAndRead("GameState_v2", new GameStateData
            {
                saveTimestamp = 1700000100,
                currentLevel = 12,
                coins = [new CoinStateData(new Vector3(1.5f, -2.25f, 0f), 3, 45f), new CoinStateData(new Vector3(-0.5f, 4f, 0f), 7, -12.5f)],
            })
        },
    };

    [Theory]
    [MemberData(nameof(WrittenFiles))]
    public void Saved_files_match_their_layout_byte_for_byte(string golden, Func<RecordsFixture, PlayerRecordTests, byte[]> save)
    {
        Assert.Equal(Golden.Read(golden), save(fixture, this));
    }

    /// <summary>
    /// Each row starts from Played and resets what a file of that version does not give back, so
    /// the resets pile up towards version 1. Versions 3 and 4 expect the same player fields; they
    /// differ in the statistics, which the test checks apart.
    /// </summary>
    public static TheoryData<string, Func<GameData>> PlayerFiles => new()
    {
        { "GameData_v6.bin", () => Played() },
        { "GameData_v5.bin", () => { var d = Played(); d.UserId = ""; return d; } },
        { "GameData_v4.bin", () => { var d = Played(); d.UserId = ""; d.HasCompletedGuideStep4 = false; return d; } },
        { "GameData_v3.bin", () => { var d = Played(); d.UserId = ""; d.HasCompletedGuideStep4 = false; return d; } },
        {
            "GameData_v2.bin", () =>
            {
                var d = Played();
                d.UserId = "";
                d.HasCompletedGuideStep4 = false;
                // These come back as 0, 0 and false, not as the -1 and true that CreateNew would
                // set: loading an older file does not fill gaps with new-game defaults.
                d.FloatingBoxMaxTimes = 0;
                d.FloatingBoxCurrentTimes = 0;
                d.ShowLevelUpClaim = false;
                return d;
            }
        },
        {
            "GameData_v1.bin", () =>
            {
                var d = Played();
                d.UserId = "";
                d.HasCompletedGuideStep4 = false;
                d.FloatingBoxMaxTimes = 0;
                d.FloatingBoxCurrentTimes = 0;
                d.ShowLevelUpClaim = false;
                // The bank times are the only further loss against version 2, and they stay null
                // as in a constructed record.
                d.BankStartTime = null;
                d.BankEndTime = null;
                return d;
            }
        },
    };

    [Theory]
    [MemberData(nameof(PlayerFiles))]
    public void Player_files_of_every_version_load_their_fields(string golden, Func<GameData> expected)
    {
        fixture.PlaceGolden<GameData>("GameData", golden);

        var loaded = SaveManager<GameData>.Load("GameData");

        AssertSameFields(expected(), loaded);
        // AssertSameFields passes over the nested statistics, so they are checked here: versions 1
        // to 3 carry them inside the player file, later ones must leave the property null.
        bool oldLayout = golden is "GameData_v1.bin" or "GameData_v2.bin" or "GameData_v3.bin";
        if (oldLayout) AssertSameFields(OldStats(), loaded.MigratedStatsData!);
        else Assert.Null(loaded.MigratedStatsData);
    }

    [Fact]
    public void A_constructed_record_holds_zeros_and_nulls_and_only_CreateNew_sets_defaults()
    {
        var constructed = new GameData();
        // Loads of older files lean on this rule. A property initializer of -1 on
        // FloatingBoxMaxTimes, for instance, could show up where the version 2 test expects 0.
        foreach (var property in typeof(GameData).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite) continue;
            var value = property.GetValue(constructed);
            object? zero = property.PropertyType.IsValueType ? Activator.CreateInstance(property.PropertyType) : null;
            Assert.True(Equals(zero, value), $"{property.Name} is {value} on a constructed record");
        }
        var fresh = Fresh();
        Assert.Equal((1, -1, -1, true, "deposit", 10000, ""), (fresh.CurrentLevel, fresh.FloatingBoxMaxTimes,
            fresh.FloatingBoxIntervalSeconds, fresh.ShowLevelUpClaim, fresh.BankPeriod, fresh.BankDailyLimit, fresh.UserId));
    }

    [Fact]
    public void Null_texts_are_saved_as_their_defaults_and_load_back_so()
    {
        // Played has "withdrawal" as its bank period, so getting "deposit" back shows that the
        // null was replaced by the default and no earlier value survived.
        var data = Played();
        data.BankPeriod = null;
        data.BankStartTime = null;
        data.BankEndTime = null;
        data.UserId = null;
        SaveManager<GameData>.Save("GameData", data);

        var loaded = SaveManager<GameData>.Load("GameData");

        Assert.Equal(("deposit", "", "", ""), (loaded.BankPeriod, loaded.BankStartTime, loaded.BankEndTime, loaded.UserId));
    }

    [Fact]
    public void A_player_file_cut_short_loads_as_a_fresh_record()
    {
        var bytes = Golden.Read("GameData_v6.bin");
        // Placing the whole file first creates its directory; the copy without its last three
        // bytes then overwrites it.
        fixture.PlaceGolden<GameData>("GameData", "GameData_v6.bin");
        File.WriteAllBytes(fixture.PathOf<GameData>("GameData"), bytes[..^3]);

        // One unreadable tail discards the whole record. The fields before the cut were intact,
        // yet none of them may leak into the result.
        AssertSameFields(Fresh(), SaveManager<GameData>.Load("GameData"));
    }

    [Theory]
    [InlineData("GameState_v2_empty.bin", 0)]
    [InlineData("GameState_v2_two.bin", 2)]
    public void Snapshots_load_back_their_coins(string golden, int coinCount)
    {
        fixture.PlaceGolden<GameStateData>("GameState_v2", golden);

        var loaded = SaveManager<GameStateData>.Load("GameState_v2");

        Assert.NotNull(loaded.coins);
        Assert.Equal(coinCount, loaded.coins.Count);
        if (coinCount == 2)
        {
            // The same two coins that the GameState_v2_two.bin row of WrittenFiles saves, so
            // writing and reading are tied to one file.
            Assert.Equal((new Vector3(1.5f, -2.25f, 0f), 3, 45f), (loaded.coins[0].position, loaded.coins[0].level, loaded.coins[0].rotation));
            Assert.Equal((new Vector3(-0.5f, 4f, 0f), 7, -12.5f), (loaded.coins[1].position, loaded.coins[1].level, loaded.coins[1].rotation));
            Assert.Equal((1700000100L, 12), (loaded.saveTimestamp, loaded.currentLevel));
        }
    }

    [Fact]
    public void A_snapshot_whose_coin_count_exceeds_the_file_loads_as_an_empty_board()
    {
        var bytes = Golden.Read("GameState_v2_two.bin");
        bytes[16] = 0xFF; // count of coins: 255 instead of 2
        fixture.PlaceGolden<GameStateData>("GameState_v2", "GameState_v2_two.bin");
        File.WriteAllBytes(fixture.PathOf<GameStateData>("GameState_v2"), bytes);

        var loaded = SaveManager<GameStateData>.Load("GameState_v2");

        Assert.Empty(loaded.coins!);
        // The file says level 12, so a 1 here shows that the whole snapshot was replaced by
        // defaults, not just its coin list.
        Assert.Equal(1, loaded.currentLevel);
    }

    [Fact]
    public void Statistics_file_loads_back_in_its_own_order()
    {
        fixture.PlaceGolden<GameStatsData>("GameStats", "GameStats_v1.bin");

        AssertSameFields(FileStats(), SaveManager<GameStatsData>.Load("GameStats"));
    }

    // ----- the holder -----

    [Fact]
    public void A_fresh_install_loads_defaults_stamps_the_level_start_and_writes_nothing()
    {
        // The load stamps the level start from the real clock, so the value can only be bracketed
        // between two readings.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        GameDataManager.LoadGameData();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        AssertSameFields(Fresh(), GameDataManager.GameData!);
        Assert.InRange(GameDataManager.StatsData!.CurrentLevelStartTime, before, after);
        // Stamping the level start does not count as a change worth saving: there is no write and
        // the dirty flag stays clear.
        Assert.Empty(fixture.Operator.Writes);
        Assert.False(GameDataManager.IsStatsDirty);
    }

    [Theory]
    [InlineData("GameData_v3.bin", "GameData_v6_from_v3.bin")]
    [InlineData("GameData_v1.bin", null)]
    public void Old_player_files_move_their_statistics_over_the_statistics_file(string golden, string? rewrittenGolden)
    {
        fixture.PlaceGolden<GameData>("GameData", golden);
        // Puts a statistics file in the way. FileStats and OldStats differ in every value, so the
        // result shows which source won: the player file's statistics replace this one.
        fixture.PlaceGolden<GameStatsData>("GameStats", "GameStats_v1.bin");

        GameDataManager.LoadGameData();

        AssertSameFields(OldStats(), GameDataManager.StatsData!);
        Assert.Null(GameDataManager.GameData!.MigratedStatsData);
        var statsPath = fixture.PathOf<GameStatsData>("GameStats");
        var playerPath = fixture.PathOf<GameData>("GameData");
        // The order guards the data. The rewritten player file no longer holds the statistics, so
        // they must be on disk before it replaces the old one. Golden files are placed without the
        // operator and so do not appear in this list.
        Assert.Equal([statsPath, playerPath], fixture.Operator.Writes);
        Assert.Equal(Golden.Read("GameStats_v1_migrated.bin"), File.ReadAllBytes(statsPath));
        var rewritten = File.ReadAllBytes(playerPath);
        // The file opens with its layout version as a four-byte little-endian number, here 6. For
        // version 1 this is the only check on the rewritten bytes, as that row has no golden file.
        Assert.Equal(new byte[] { 6, 0, 0, 0 }, rewritten[..4]);
        if (rewrittenGolden != null) Assert.Equal(Golden.Read(rewrittenGolden), rewritten);

        // Loaded again, the player file no longer carries statistics: nothing moves a second time.
        GameDataManager.LoadGameData();
        AssertSameFields(OldStats(), GameDataManager.StatsData!);
        Assert.Equal(2, fixture.Operator.Writes.Count);
    }

    [Fact]
    public void A_failed_statistics_write_during_migration_keeps_the_old_player_file_and_retries_at_the_next_flush()
    {
        fixture.PlaceGolden<GameData>("GameData", "GameData_v3.bin");
        // Matches the directory part of the path, so only the statistics write fails and the
        // player file could still be written.
        fixture.Operator.FailWritesContaining = "/GameStats/";

        GameDataManager.LoadGameData();

        // Player writes would have succeeded, so unchanged bytes mean the loader held back: the
        // old file is still the only copy of the statistics on disk.
        Assert.Equal(Golden.Read("GameData_v3.bin"), File.ReadAllBytes(fixture.PathOf<GameData>("GameData")));
        Assert.True(GameDataManager.IsStatsDirty);
        AssertSameFields(OldStats(), GameDataManager.StatsData!);

        fixture.Operator.FailWritesContaining = null;
        // The migrated statistics stayed in memory with the dirty flag set, so an ordinary flush
        // finishes the job and gives the same bytes as a migration that worked at once.
        GameDataManager.FlushStatsIfDirty();
        Assert.Equal(Golden.Read("GameStats_v1_migrated.bin"), File.ReadAllBytes(fixture.PathOf<GameStatsData>("GameStats")));
    }

    [Fact]
    public void The_statistics_flush_writes_only_when_dirty()
    {
        GameDataManager.LoadGameData();

        GameDataManager.FlushStatsIfDirty();
        Assert.Empty(fixture.Operator.Writes);

        GameDataManager.MarkStatsDirty();
        GameDataManager.FlushStatsIfDirty();
        // The flush before this one cleared the flag, so this one finds nothing to do and the
        // count stays at one write.
        GameDataManager.FlushStatsIfDirty();
        Assert.Single(fixture.Operator.Writes);
    }

    [Fact]
    public void A_failed_statistics_flush_is_logged_keeps_the_flag_and_is_retried()
    {
        GameDataManager.LoadGameData();
        GameDataManager.StatsData!.CurrentLevelClickCount = 41;
        GameDataManager.MarkStatsDirty();
        fixture.Operator.FailWritesContaining = "/GameStats/";

        GameDataManager.FlushStatsIfDirty();

        // The flag may be cleared only after a write succeeds; cleared any earlier, the count of
        // 41 would never be retried.
        Assert.True(GameDataManager.IsStatsDirty);
        Assert.Contains(fixture.LogLines.Lines, l => l.Level == Engine.LogLevel.Error && l.Tag == GameDataManager.TAG);
        // The operator throws before it touches the disk, so not even a partial file is left.
        Assert.False(File.Exists(fixture.PathOf<GameStatsData>("GameStats")));

        fixture.Operator.FailWritesContaining = null;
        GameDataManager.FlushStatsIfDirty();

        Assert.False(GameDataManager.IsStatsDirty);
        Assert.Equal(41, SaveManager<GameStatsData>.Load("GameStats").CurrentLevelClickCount);
    }

    /// <summary>
    /// With the player write failing, the statistics still reach disk and the flag clears. With the
    /// statistics write failing, the player file is still written and the flag stays set for a
    /// later flush.
    /// </summary>
    [Theory]
    [InlineData("/GameData/", true, false)]
    [InlineData("/GameStats/", false, true)]
    public void ForceSave_never_throws_and_a_failed_write_does_not_skip_the_other(string failing, bool statsWritten, bool dirtyAfter)
    {
        GameDataManager.LoadGameData();
        GameDataManager.GameData!.Coins = 9;
        GameDataManager.MarkStatsDirty();
        fixture.Operator.FailWritesContaining = failing;

        GameDataManager.ForceSave();

        // Loading from an empty folder writes nothing, so a file that exists here came from
        // ForceSave.
        Assert.Equal(statsWritten, File.Exists(fixture.PathOf<GameStatsData>("GameStats")));
        Assert.Equal(!statsWritten, File.Exists(fixture.PathOf<GameData>("GameData")));
        Assert.Equal(dirtyAfter, GameDataManager.IsStatsDirty);
    }

    [Fact]
    public void SaveGameData_reports_a_failed_write_to_its_caller()
    {
        GameDataManager.LoadGameData();
        fixture.Operator.FailWritesContaining = "/GameData/";

        // Unlike ForceSave and the statistics flush, this call lets the I/O error through, so its
        // callers have to be ready for it.
        Assert.Throws<IOException>(GameDataManager.SaveGameData);
    }

    [Theory]
    [InlineData("u-77", "u-77")]
    [InlineData("", null)]
    public void The_account_id_reaches_analytics_only_when_there_is_one(string userId, string? expected)
    {
        var analytics = new RecordingAnalytics();
        // Must be in place before LoadGameData, since it is the load that hands the saved id to
        // analytics.
        AnalyticsPlugin.AnalyticsManger.Analytics = analytics;
        var data = Played();
        data.UserId = userId;
        SaveManager<GameData>.Save("GameData", data);

        GameDataManager.LoadGameData();

        Assert.Equal(expected, analytics.AccountId);
    }

    private sealed class RecordingAnalytics : AnalyticsDouble
    {
        /// <summary>
        /// Set only by SetAccountId, so null after a load means that no id was passed on.
        /// </summary>
        public string? AccountId { get; private set; }
        public override string GetZemraId() => "z";
        public override string GetGAId() => "g";
        public override string GetReleaseChannel() => "c";
        public override int GetAppVersionCode() => 1;
        public override void SetAccountId(string accountId) => AccountId = accountId;
    }
}
