using Engine;
using Service.Save;

namespace GameMain;

/// <summary>
/// Brings values that a save file can hold but play never makes back into range after loading: no
/// negative balances, counts or experience, no NaN or infinite amounts, levels from 1 to
/// <see cref="RecordLimits.MaxPlayerLevel"/>, a tutorial step from 0 to 4. Each field that was changed is logged.
/// </summary>
public static class RecordRanges
{
    public const string TAG = "GameDataManager";

    /// <summary>The last step of the tutorial.</summary>
    public const int LastGuideStep = 4;

    /// <summary>Fixes the player record in place; answers the names of the fields it changed.</summary>
    public static List<string> Clamp(GameData data)
    {
        var fixedFields = new List<string>();
        data.Coins = Amount(data.Coins, nameof(GameData.Coins), fixedFields);
        data.Cash = Amount(data.Cash, nameof(GameData.Cash), fixedFields);
        data.BankCash = Amount(data.BankCash, nameof(GameData.BankCash), fixedFields);
        data.CurrentLevel = Range(data.CurrentLevel, 1, RecordLimits.MaxPlayerLevel, nameof(GameData.CurrentLevel), fixedFields);
        data.CurrentExp = AtLeast(data.CurrentExp, 0, nameof(GameData.CurrentExp), fixedFields);
        data.CurrentMergeTargetCount = AtLeast(data.CurrentMergeTargetCount, 0, nameof(GameData.CurrentMergeTargetCount), fixedFields);
        data.DailyUpgradeCount = AtLeast(data.DailyUpgradeCount, 0, nameof(GameData.DailyUpgradeCount), fixedFields);
        data.TotalMergeCount = AtLeast(data.TotalMergeCount, 0, nameof(GameData.TotalMergeCount), fixedFields);
        data.WithdrawCount = AtLeast(data.WithdrawCount, 0, nameof(GameData.WithdrawCount), fixedFields);
        data.BankBalance = AtLeast(data.BankBalance, 0, nameof(GameData.BankBalance), fixedFields);
        data.FloatingBoxMaxTimes = AtLeast(data.FloatingBoxMaxTimes, -1, nameof(GameData.FloatingBoxMaxTimes), fixedFields);
        data.FloatingBoxCurrentTimes = AtLeast(data.FloatingBoxCurrentTimes, 0, nameof(GameData.FloatingBoxCurrentTimes), fixedFields);
        data.CurrentGuideStep = Range(data.CurrentGuideStep, 0, LastGuideStep, nameof(GameData.CurrentGuideStep), fixedFields);
        Report("player record", fixedFields);
        return fixedFields;
    }

    /// <summary>Fixes the statistics record in place; answers the names of the fields it changed.</summary>
    public static List<string> Clamp(GameStatsData stats)
    {
        var fixedFields = new List<string>();
        stats.CurrentLevelClickCount = AtLeast(stats.CurrentLevelClickCount, 0, nameof(GameStatsData.CurrentLevelClickCount), fixedFields);
        stats.CurrentLevelMergeCount = AtLeast(stats.CurrentLevelMergeCount, 0, nameof(GameStatsData.CurrentLevelMergeCount), fixedFields);
        if (stats.TotalPlayTimeIn24Hours < 0)
        {
            stats.TotalPlayTimeIn24Hours = 0;
            fixedFields.Add(nameof(GameStatsData.TotalPlayTimeIn24Hours));
        }
        stats.PendingRewardCoins = Amount(stats.PendingRewardCoins, nameof(GameStatsData.PendingRewardCoins), fixedFields);
        stats.PendingRewardCash = Amount(stats.PendingRewardCash, nameof(GameStatsData.PendingRewardCash), fixedFields);
        Report("statistics record", fixedFields);
        return fixedFields;
    }

    private static float Amount(float value, string name, List<string> fixedFields)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        fixedFields.Add(name);
        return 0f;
    }

    private static double Amount(double value, string name, List<string> fixedFields)
    {
        if (double.IsFinite(value) && value >= 0d) return value;
        fixedFields.Add(name);
        return 0d;
    }

    private static int AtLeast(int value, int min, string name, List<string> fixedFields)
    {
        if (value >= min) return value;
        fixedFields.Add(name);
        return min;
    }

    private static int Range(int value, int min, int max, string name, List<string> fixedFields)
    {
        if (value >= min && value <= max) return value;
        fixedFields.Add(name);
        return Math.Clamp(value, min, max);
    }

    private static void Report(string record, List<string> fixedFields)
    {
        if (fixedFields.Count > 0)
            Log.Warning($"The saved {record} held impossible values; brought into range: {string.Join(", ", fixedFields)}", TAG);
    }
}
