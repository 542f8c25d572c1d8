using System.Diagnostics;

namespace Engine;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IRealClock
{
    /// <summary>The time, set or advanced by hand.</summary>
    public double Seconds { get; set; }
    /// <summary>Moves the time on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Seconds += seconds;
}
