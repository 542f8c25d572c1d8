namespace Engine;

/// <summary>Writes lines to standard error as "[level] [tag]: message".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    /// <inheritdoc/>
    public void Write(LogLevel level, string tag, string message)
    {
        lock (gate) Console.Error.WriteLine(Log.Format(level, tag, message));
    }
}
