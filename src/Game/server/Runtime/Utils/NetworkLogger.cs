using System.Globalization;

namespace Network;

/// <summary>
/// The network layer's own log, prefixed "NetWorkLog:". Off in release builds; the API manager
/// switches it off in every build. Callers write URLs and sizes, never keys, bodies or tokens.
/// </summary>
public static class NetworkLogger
{
    private const string Prefix = "NetWorkLog:";

#if DEBUG
    public static bool LoggerEnable { get; set; } = true;
#else
    public static bool LoggerEnable { get; set; }
#endif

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
