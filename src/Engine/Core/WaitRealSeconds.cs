using System.Collections;

namespace Engine;

/// <summary>Waits N seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    /// <summary>The real time to wait.</summary>
    public float Seconds { get; }
}
