namespace Engine;

/// <summary>The engine's logging entry point. Lines below <see cref="MinimumLevel"/> are dropped. The sink
/// and the level are the current run's (<see cref="EngineRun"/>). Any thread.</summary>
public static class Log
{
    /// <summary>Where log lines go (the console unless set).</summary>
    public static ILogSink Sink { get => EngineRun.Current.LogSink; set => EngineRun.Current.LogSink = value ?? new ConsoleLogSink(); }
    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get => EngineRun.Current.MinimumLogLevel; set => EngineRun.Current.MinimumLogLevel = value; }

    /// <summary>One log line as written: the level, the tag and the message.</summary>
    public static string Format(LogLevel level, string tag, string message)
        => tag.Length == 0 ? $"[{level}] {message}" : $"[{level}] [{tag}]: {message}";

    /// <summary>Writes a line to the sink when its level is at least <see cref="MinimumLevel"/>.</summary>
    public static void Write(LogLevel level, string tag, string message)
    {
        var run = EngineRun.Current;
        if (level < run.MinimumLogLevel) return;
        try { run.LogSink.Write(level, tag, message); } catch { /* a broken sink never breaks the caller */ }
    }

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message, string tag = "") => Write(LogLevel.Debug, tag, message);
    /// <summary>Writes an information line.</summary>
    public static void Info(string message, string tag = "") => Write(LogLevel.Info, tag, message);
    /// <summary>Writes a warning.</summary>
    public static void Warning(string message, string tag = "") => Write(LogLevel.Warning, tag, message);
    /// <summary>Writes an error.</summary>
    public static void Error(string message, string tag = "") => Write(LogLevel.Error, tag, message);
    /// <summary>Writes an exception with its stack trace.</summary>
    public static void Exception(Exception e, string tag = "") => Write(LogLevel.Exception, tag, e.ToString());
}
