namespace AnalyticsPlugin;

/// <summary>The analytics plugin's log lines, written to the engine log while <see cref="LoggerEnable"/> is on.</summary>
public static class Logger
{
    public const string TAG = "AnalyticsPlugin";

    public static bool LoggerEnable { get; set; } = true;

    public static void Log(string message)
    {
        if (LoggerEnable) Engine.Log.Info(message, TAG);
    }

    public static void LogError(string message)
    {
        if (LoggerEnable) Engine.Log.Error(message, TAG);
    }
}
