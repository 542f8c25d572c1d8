namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>Where engine and game log lines end up.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string tag, string message);
}

/// <summary>Writes lines to standard error as "[level] [tag]: message".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    public void Write(LogLevel level, string tag, string message)
    {
        lock (gate) Console.Error.WriteLine(Log.Format(level, tag, message));
    }
}

/// <summary>Appends lines to a file; safe to use from any thread.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string tag, string message)
    {
        lock (gate) writer.WriteLine(Log.Format(level, tag, message));
    }

    public void Dispose() { lock (gate) writer.Dispose(); }
}

/// <summary>Collects lines in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Tag, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Tag, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Write(LogLevel level, string tag, string message) { lock (lines) lines.Add((level, tag, message)); }
    public void Clear() { lock (lines) lines.Clear(); }
}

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
