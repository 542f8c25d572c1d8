using System.Collections;

namespace Engine;

/// <summary>Waits N seconds of game (scaled) time; 0 still waits one frame.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
