namespace Engine;

/// <summary>The engine's logging entry point. Lines below <see cref="MinimumLevel"/> are dropped.</summary>
public static class Log
{
    private static volatile ILogSink sink = new ConsoleLogSink();

    public static ILogSink Sink { get => sink; set => sink = value ?? new ConsoleLogSink(); }
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Warning;

    public static string Format(LogLevel level, string tag, string message)
        => tag.Length == 0 ? $"[{level}] {message}" : $"[{level}] [{tag}]: {message}";

    public static void Write(LogLevel level, string tag, string message)
    {
        if (level < MinimumLevel) return;
        try { sink.Write(level, tag, message); } catch { /* a broken sink never breaks the caller */ }
    }

    public static void Debug(string message, string tag = "") => Write(LogLevel.Debug, tag, message);
    public static void Info(string message, string tag = "") => Write(LogLevel.Info, tag, message);
    public static void Warning(string message, string tag = "") => Write(LogLevel.Warning, tag, message);
    public static void Error(string message, string tag = "") => Write(LogLevel.Error, tag, message);
    public static void Exception(Exception e, string tag = "") => Write(LogLevel.Exception, tag, e.ToString());
}
