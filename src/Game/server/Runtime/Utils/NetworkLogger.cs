using System.Globalization;

namespace Network;

/// <summary>
/// The network layer's own log, prefixed "NetWorkLog:". Off in release builds; the API manager
/// switches it off in every build. Callers write URLs and sizes, never keys, bodies or tokens.
/// </summary>
public static class NetworkLogger
{
    private const string Prefix = "NetWorkLog:";

    private sealed class State
    {
#if DEBUG
        public volatile bool LoggerEnable = true;
#else
        public volatile bool LoggerEnable;
#endif
    }

    public static bool LoggerEnable
    {
        get => Service.Tools.GameRun.Current.Get<State>().LoggerEnable;
        set => Service.Tools.GameRun.Current.Get<State>().LoggerEnable = value;
    }

    public static void Log(string message)
    {
        if (LoggerEnable) Engine.Log.Info(Prefix + message);
    }

    public static void LogWarning(string message)
    {
        if (LoggerEnable) Engine.Log.Warning(Prefix + message);
    }

    public static void LogError(string message)
    {
        if (LoggerEnable) Engine.Log.Error(Prefix + message);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (LoggerEnable) Engine.Log.Info(Prefix + string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (LoggerEnable) Engine.Log.Warning(Prefix + string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (LoggerEnable) Engine.Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
