/*
 * Writes the image loader's log lines through Engine.Log, behind one switch covering info, warning
 * and error alike. The switch sits in a State object fetched from the current GameRun at each
 * access, so no static field here holds it. The Format variants fill their text first and then
 * pass through the plain methods, which add the prefix.
 */
using System.Globalization;
using Engine;

namespace Network;

/// <summary>The image loader's own log switch and log lines ("ImageLoaderLog:" + message).</summary>
public static class ImageLoaderLogger
{
    public const string TAG = nameof(ImageLoaderLogger);
    private const string Prefix = "ImageLoaderLog:";

    /// <summary>On until the loader is initialised with settings that say otherwise.</summary>
    private sealed class State
    {
        /// <summary>
        /// Volatile, so a change made on one thread is seen by log calls on others without a lock.
        /// </summary>
        public volatile bool LoggerEnable = true;
    }

    public static bool LoggerEnable
    {
        get => Service.Tools.GameRun.Current.Get<State>().LoggerEnable;
        set => Service.Tools.GameRun.Current.Get<State>().LoggerEnable = value;
    }

    public static void Log(string message) { if (LoggerEnable) Engine.Log.Info(Prefix + message); }
    public static void LogWarning(string message) { if (LoggerEnable) Engine.Log.Warning(Prefix + message); }
    public static void LogError(string message) { if (LoggerEnable) Engine.Log.Error(Prefix + message); }

    /// <summary>
    /// The switch is tested before Fill so that a silenced logger does no formatting; Log then
    /// tests it again. A format string that does not match its values therefore throws only while
    /// logging is on.
    /// </summary>
    public static void LogFormat(string format, params object?[] values) { if (LoggerEnable) Log(Fill(format, values)); }
    public static void LogWarningFormat(string format, params object?[] values) { if (LoggerEnable) LogWarning(Fill(format, values)); }
    public static void LogErrorFormat(string format, params object?[] values) { if (LoggerEnable) LogError(Fill(format, values)); }

    /// <summary>
    /// The invariant culture keeps numbers alike on every machine: 0.5 is written "0.5", not "0,5".
    /// </summary>
    private static string Fill(string format, object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
