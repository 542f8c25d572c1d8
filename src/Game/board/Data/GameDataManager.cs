using AnalyticsPlugin;
using Engine;
using Service.Save;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Holds the player record and the statistics record for the whole run. Callers change their fields
/// directly and then ask for a save: the player record is written at once, statistics changes are only
/// marked dirty and written by the periodic flush and on pause and quit. Main thread only.
/// </summary>
public static class GameDataManager
{
    public const string TAG = "GameDataManager";
    public const string SAVE_KEY = "GameData";
    public const string STATS_SAVE_KEY = "GameStats";

    /// <summary>The player record; null until <see cref="LoadGameData"/>.</summary>
    public static GameData? GameData { get => S.GameData; set => S.GameData = value; }

    /// <summary>The statistics record; null until <see cref="LoadGameData"/>.</summary>
    public static GameStatsData? StatsData { get => S.StatsData; set => S.StatsData = value; }

    /// <summary>Statistics changed since the last successful write.</summary>
    public static bool IsStatsDirty => S.StatsDirty;

    // The run's two records and whether the statistics wait for a write.
    private sealed class State
    {
        public GameData? GameData;
        public GameStatsData? StatsData;
        public bool StatsDirty;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// Loads both records (a missing or unreadable file gives a fresh record), moves statistics found in
    /// an old player file into the statistics record, brings impossible values into range and hands the
    /// account id to analytics. Never throws.
    /// </summary>
    public static void LoadGameData()
    {
        GameData = SaveManager<GameData>.Load(SAVE_KEY);
        StatsData = SaveManager<GameStatsData>.Load(STATS_SAVE_KEY);
        MigrateStats(GameData, StatsData);
        RecordRanges.Clamp(GameData);
        RecordRanges.Clamp(StatsData);
        SetAccount();
    }

    /// <summary>
    /// Old player files carry the statistics. They replace what the statistics file held; the statistics
    /// file is written first and the player file only once that succeeded, so the statistics are on disk
    /// in one file or the other at every moment.
    /// </summary>
    private static void MigrateStats(GameData data, GameStatsData stats)
    {
        var migrated = data.MigratedStatsData;
        if (migrated == null) return;
        stats.CopyFrom(migrated);
        data.MigratedStatsData = null;
        try
        {
            SaveManager<GameStatsData>.Save(STATS_SAVE_KEY, stats);
        }
        catch (Exception e)
        {
            S.StatsDirty = true;
            Log.Error("Statistics moved from the player file could not be written; the next flush retries: " + e.Message, TAG);
            return;
        }
        try
        {
            SaveManager<GameData>.Save(SAVE_KEY, data);
        }
        catch (Exception e)
        {
            Log.Error("Player file could not be rewritten after moving its statistics: " + e.Message, TAG);
        }
    }

    /// <summary>Writes the player record at once. A failed write reaches the caller.</summary>
    public static void SaveGameData() => SaveManager<GameData>.Save(SAVE_KEY, GameData);

    /// <summary>Notes that statistics changed; they are written by the next flush.</summary>
    public static void MarkStatsDirty() => S.StatsDirty = true;

    /// <summary>Writes the statistics when they changed since the last successful write.</summary>
    public static void FlushStatsIfDirty()
    {
        if (!S.StatsDirty) return;
        WriteStats();
    }

    /// <summary>
    /// Writes the player record and then the statistics, for pause and quit. A failure of either write is
    /// logged and does not stop the other; nothing is thrown.
    /// </summary>
    public static void ForceSave()
    {
        try
        {
            SaveGameData();
        }
        catch (Exception e)
        {
            Log.Error("Player record could not be written: " + e.Message, TAG);
        }
        WriteStats();
    }

    /// <summary>Writes the statistics whether or not they changed.</summary>
    public static void ForceStatsFlush() => WriteStats();

    /// <summary>
    /// Writes the statistics; the dirty flag is cleared only once the write succeeded, so a failed write
    /// is logged and tried again by the next flush.
    /// </summary>
    private static void WriteStats()
    {
        try
        {
            SaveManager<GameStatsData>.Save(STATS_SAVE_KEY, StatsData);
            S.StatsDirty = false;
        }
        catch (Exception e)
        {
            S.StatsDirty = true;
            Log.Error("Statistics could not be written; the next flush retries: " + e.Message, TAG);
        }
    }

    /// <summary>Hands the server's user id to analytics when there is one.</summary>
    public static void SetAccount()
    {
        var userId = GameData?.UserId;
        if (string.IsNullOrEmpty(userId)) return;
        try
        {
            AnalyticsManger.SetAccountId(userId);
        }
        catch (Exception e)
        {
            Log.Error("Analytics did not take the account id: " + e.Message, TAG);
        }
    }
}
