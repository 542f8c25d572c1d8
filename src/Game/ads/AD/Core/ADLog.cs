namespace AD.Runtime;

/// <summary>
/// The ad module's own log. It writes to the engine's log with a fixed prefix while its switch is on;
/// the switch is on from process start until <see cref="ADManager.Init"/> copies the init request's switch.
/// </summary>
public static class ADLog
{
    public const string Prefix = "广告日志: ";

    private sealed class State
    {
        public volatile bool EnableLog = true;
    }

    public static bool EnableLog
    {
        get => Service.Tools.GameRun.Current.Get<State>().EnableLog;
        set => Service.Tools.GameRun.Current.Get<State>().EnableLog = value;
    }

    public static void Log(string msg)
    {
        if (EnableLog) Engine.Log.Info(Prefix + msg);
    }

    public static void LogWarning(string msg)
    {
        if (EnableLog) Engine.Log.Warning(Prefix + msg);
    }

    public static void LogError(string msg)
    {
        if (EnableLog) Engine.Log.Error(Prefix + msg);
    }
}
