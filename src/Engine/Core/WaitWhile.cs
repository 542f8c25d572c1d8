using System.Collections;

namespace Engine;

/// <summary>Waits while the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitWhile : RoutineWait
{
    /// <summary>Waits while <paramref name="condition"/> is true, asked once per frame.</summary>
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    /// <summary>The condition that ends the wait when false.</summary>
    public Func<bool> Condition { get; }
}
