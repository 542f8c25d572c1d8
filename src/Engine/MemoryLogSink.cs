namespace Engine;

/// <summary>Collects lines in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Tag, string Message)> lines = new();
    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Tag, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    /// <inheritdoc/>
    public void Write(LogLevel level, string tag, string message) { lock (lines) lines.Add((level, tag, message)); }
    /// <summary>Forgets the lines written so far.</summary>
    public void Clear() { lock (lines) lines.Clear(); }
}
