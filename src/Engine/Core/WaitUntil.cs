using System.Collections;

namespace Engine;

/// <summary>Waits until the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : RoutineWait
{
    /// <summary>Waits until <paramref name="condition"/> is true, asked once per frame.</summary>
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    /// <summary>The condition that ends the wait when true.</summary>
    public Func<bool> Condition { get; }
}
