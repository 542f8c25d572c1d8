namespace Engine;

/// <summary>Where engine and game log lines end up.</summary>
public interface ILogSink
{
    /// <summary>Writes one log line.</summary>
    void Write(LogLevel level, string tag, string message);
}
