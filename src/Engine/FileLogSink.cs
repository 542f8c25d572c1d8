namespace Engine;

/// <summary>Appends lines to a file; safe to use from any thread.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    /// <summary>Appends the log to the file at <paramref name="path"/>.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string tag, string message)
    {
        lock (gate) writer.WriteLine(Log.Format(level, tag, message));
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() { lock (gate) writer.Dispose(); }
}
