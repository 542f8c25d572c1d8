namespace Engine;

/// <summary>Collects lines in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Tag, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Tag, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Write(LogLevel level, string tag, string message) { lock (lines) lines.Add((level, tag, message)); }
    public void Clear() { lock (lines) lines.Clear(); }
}
