using System.Collections;

namespace Engine;

/// <summary>Waits N seconds of game (scaled) time; 0 still waits one frame.</summary>
public sealed class WaitSeconds : RoutineWait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (0 still waits a frame).</summary>
    public WaitSeconds(float seconds) { Seconds = seconds; }
    /// <summary>The game time to wait.</summary>
    public float Seconds { get; }
}
