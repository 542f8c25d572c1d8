using System.Diagnostics;

namespace Engine;

/// <summary>A source of real (wall) time in seconds; injectable for tests.</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
