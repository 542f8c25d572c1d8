namespace AD.Runtime;

/// <summary>
/// The ad module's own log. It writes to the engine's log with a fixed prefix while its switch is on;
/// the switch is on from process start until <see cref="ADManager.Init"/> copies the init request's switch.
/// </summary>
public static class ADLog
{
    public const string Prefix = "广告日志: ";

    private static volatile bool enableLog = true;

    public static bool EnableLog { get => enableLog; set => enableLog = value; }

    public static void Log(string msg)
    {
        if (enableLog) Engine.Log.Info(Prefix + msg);
    }

    public static void LogWarning(string msg)
    {
        if (enableLog) Engine.Log.Warning(Prefix + msg);
    }

    public static void LogError(string msg)
    {
        if (enableLog) Engine.Log.Error(Prefix + msg);
    }
}
