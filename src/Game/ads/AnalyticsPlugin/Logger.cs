namespace AnalyticsPlugin;

/// <summary>The analytics plugin's log lines, written to the engine log while <see cref="LoggerEnable"/> is on.</summary>
public static class Logger
{
    public const string TAG = "AnalyticsPlugin";

    private sealed class State
    {
        public volatile bool LoggerEnable = true;
    }

    public static bool LoggerEnable
    {
        get => Service.Tools.GameRun.Current.Get<State>().LoggerEnable;
        set => Service.Tools.GameRun.Current.Get<State>().LoggerEnable = value;
    }

    public static void Log(string message)
    {
        if (LoggerEnable) Engine.Log.Info(message, TAG);
    }

    public static void LogError(string message)
    {
        if (LoggerEnable) Engine.Log.Error(message, TAG);
    }
}
