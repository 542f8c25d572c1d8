namespace Engine;

/// <summary>Where engine and game log lines end up.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string tag, string message);
}
