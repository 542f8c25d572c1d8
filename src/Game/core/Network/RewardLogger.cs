/*
 * Turns each level-up into one line of text and appends it to a file in the persistent data
 * folder. LogLevelUp formats the entry and hands it to WriteToFile; ClearLog deletes the same
 * file. Writing and deleting both depend on one static switch, and their file errors go to the
 * engine log instead of the caller.
 */
using System.Globalization;
using Engine;

namespace Service.Tools;

/// <summary>
/// Reward log of level-ups and their conditions, written to "reward.txt" in the data folder. The switch
/// is off in this build, so nothing is written.
/// </summary>
public static class RewardLogger
{
    public const string TAG = "RewardLogger";
    public const string LOG_FILE_NAME = "reward.txt";

    private static readonly bool enabled = false;

    public static void LogLevelUp(int currentLevel, int conditionType, int requiredValue, int targetCoinValue)
    {
        // Checked before formatting, so a disabled log builds no string.
        if (!enabled) return;
        WriteToFile(FormatLogEntry(currentLevel, conditionType, requiredValue, targetCoinValue));
    }

    public static void ClearLog()
    {
        if (!enabled) return;
        try
        {
            var path = GetLogFilePath();
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, TAG);
        }
    }

    public static long GetLogFileSize() => 0;

    public static bool IsEnabled() => false;

    public static string GetLogFilePathForDebug() => GetLogFilePath();

    private static string GetLogFilePath() => Path.Combine(AppInfo.PersistentDataPath, LOG_FILE_NAME);

    private static void WriteToFile(string logEntry)
    {
        if (!enabled) return;
        try
        {
            // Creates the file when missing, so logging works again after ClearLog.
            File.AppendAllText(GetLogFilePath(), logEntry + Environment.NewLine);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, TAG);
        }
    }

    internal static string FormatLogEntry(int currentLevel, int conditionType, int requiredValue, int targetCoinValue)
    {
        // Local time; the invariant culture keeps the device's calendar out of the stamp.
        var text = "[" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "] "
            + string.Format(CultureInfo.InvariantCulture, "等级:{0} | ", currentLevel)
            + "条件类型:" + (conditionType == 1 ? "经验值" : "固定条件") + " | ";
        // Only type 1 omits the coin target: (3, 1, 500, 20) ends in "所需经验值:500", while (3, 2,
        // 500, 20) ends in "所需合成次数:500 | 目标金币:20".
        return conditionType == 1
            ? text + string.Format(CultureInfo.InvariantCulture, "所需经验值:{0}", requiredValue)
            : text + string.Format(CultureInfo.InvariantCulture, "所需合成次数:{0} | 目标金币:{1}", requiredValue, targetCoinValue);
    }
}
