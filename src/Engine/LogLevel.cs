namespace Engine;

/// <summary>How much a log line matters, least first.</summary>
public enum LogLevel
{
    /// <summary>Detail for finding faults.</summary>
    Debug,
    /// <summary>What happened.</summary>
    Info,
    /// <summary>Something unusual that the program handled.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
    /// <summary>An exception was caught.</summary>
    Exception,
}
