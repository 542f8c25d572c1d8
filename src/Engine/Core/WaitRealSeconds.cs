using System.Collections;

namespace Engine;

/// <summary>Waits N seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
