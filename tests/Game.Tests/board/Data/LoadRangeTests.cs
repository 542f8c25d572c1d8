/*
 * Saves records holding values such as NaN, infinity or level 0, loads them the way the game does
 * and checks what comes back. Player and statistics records are written with SaveManager and read
 * through GameDataManager.LoadGameData, while the volume test goes through
 * AudioManager.InitSettings. Saving has to come before loading, because the assertions read the
 * state that loading fills. The log goes to a memory sink, so the tests can also tell whether a
 * repair was reported.
 */
using Engine;
using Game.Tests.Save;
using Game.Tests.Support;
using GameMain;
using Service.Audio;
using Service.Save;

namespace Game.Tests.Records;

/// <summary>Values that a save file can hold but play never makes come back into range on load.</summary>
public sealed class LoadRangeTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly TempDataFolder folder = new();
    private readonly MemoryLogSink log = new();

    public LoadRangeTests()
    {
        Log.Sink = log;
    }

    public void Dispose()
    {
        // Released in the reverse of the field order, so the folder goes while the run is still
        // entered.
        folder.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Finite values move to the nearest bound (level 0 becomes 1, guide step 9 becomes 4), but NaN
    /// and infinity become 0. Expected values are compared boxed, so a literal's type must match
    /// its property: 0f, 0d and 0 are not interchangeable. The row names matter too, because the
    /// test searches them for "coins", "level" and "experience".
    /// </summary>
    public static TheoryData<string, Action<GameData>, Func<GameData, object>, object> PlayerRows => new()
    {
        { "NaN coins", d => d.Coins = float.NaN, d => d.Coins, 0f },
        { "infinite cash", d => d.Cash = float.PositiveInfinity, d => d.Cash, 0f },
        { "negative coins", d => d.Coins = -40f, d => d.Coins, 0f },
        { "NaN bank cash", d => d.BankCash = double.NaN, d => d.BankCash, 0d },
        { "negative experience", d => d.CurrentExp = -7, d => d.CurrentExp, 0 },
        { "negative target merges", d => d.CurrentMergeTargetCount = -1, d => d.CurrentMergeTargetCount, 0 },
        { "level 0", d => d.CurrentLevel = 0, d => d.CurrentLevel, 1 },
        { "a level no one reaches", d => d.CurrentLevel = int.MaxValue, d => d.CurrentLevel, Service.Save.RecordLimits.MaxPlayerLevel },
        { "tutorial step past the last", d => d.CurrentGuideStep = 9, d => d.CurrentGuideStep, 4 },
    };

    [Theory]
    [MemberData(nameof(PlayerRows))]
    public void An_impossible_player_value_is_brought_into_range(string what, Action<GameData> damage, Func<GameData, object> read, object expected)
    {
        var saved = new GameData();
        saved.CreateNew();
        saved.Coins = 12.5f;
        saved.CurrentLevel = 250;
        saved.CurrentExp = 3;
        // Runs after the sound values are set, so it spoils one property and leaves the others to
        // show that a repair touches nothing else.
        damage(saved);
        SaveManager<GameData>.Save(GameDataManager.SAVE_KEY, saved);

        GameDataManager.LoadGameData();

        var loaded = GameDataManager.GameData!;
        Assert.Equal(expected, read(loaded));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("brought into range", StringComparison.Ordinal));
        // The other values stay as saved.
        if (!what.Contains("coins")) Assert.Equal(12.5f, loaded.Coins);
        if (!what.Contains("level")) Assert.Equal(250, loaded.CurrentLevel);
        if (!what.Contains("experience")) Assert.Equal(3, loaded.CurrentExp);
    }

    [Fact]
    public void Sound_values_load_unchanged_and_unlogged()
    {
        var saved = new GameData();
        saved.CreateNew();
        saved.Coins = 0.5f;
        saved.Cash = 1200f;
        // The cap itself is still in range.
        saved.CurrentLevel = Service.Save.RecordLimits.MaxPlayerLevel;
        // Negative, yet legal: CreateNew sets -1 here too, so a blanket "no negatives" rule would
        // break this field.
        saved.FloatingBoxMaxTimes = -1;
        SaveManager<GameData>.Save(GameDataManager.SAVE_KEY, saved);

        GameDataManager.LoadGameData();

        Assert.Equal((0.5f, 1200f, Service.Save.RecordLimits.MaxPlayerLevel, -1),
            (GameDataManager.GameData!.Coins, GameDataManager.GameData.Cash, GameDataManager.GameData.CurrentLevel, GameDataManager.GameData.FloatingBoxMaxTimes));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("brought into range", StringComparison.Ordinal));
    }

    [Fact]
    public void Impossible_pending_rewards_and_counters_in_the_statistics_are_cleared()
    {
        var stats = new GameStatsData();
        stats.CreateNew();
        stats.PendingRewardCoins = float.NaN;
        stats.PendingRewardCash = float.NegativeInfinity;
        stats.CurrentLevelMergeCount = -3;
        // An in-range neighbour of the damaged counters, which has to survive their repair.
        stats.CurrentLevelClickCount = 8;
        SaveManager<GameStatsData>.Save(GameDataManager.STATS_SAVE_KEY, stats);

        GameDataManager.LoadGameData();

        var loaded = GameDataManager.StatsData!;
        Assert.Equal((0f, 0f, 0, 8), (loaded.PendingRewardCoins, loaded.PendingRewardCash, loaded.CurrentLevelMergeCount, loaded.CurrentLevelClickCount));
    }

    /// <summary>
    /// Too high goes to 1 and too low to 0. NaN needs a case of its own, since it passes through an
    /// ordinary clamp unchanged; here it gives full volume, not silence.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_saved_master_volume_is_a_share_from_0_to_1(float saved, float used)
    {
        using var host = new HeadlessHost();
        SaveManager<AudioSettingsData>.Save(GameCore.AudioManager.AUDIO_SETTINGS_SAVE_KEY, new AudioSettingsData { MasterVolume = saved });

        GameCore.AudioManager.InitSettings();

        Assert.Equal(used, GameCore.AudioManager.GetMasterVolume());
    }
}
