using System.Collections;

namespace Engine;

/// <summary>Waits until after the next fixed step (and its physics).</summary>
public sealed class WaitFixedStep : RoutineWait
{
    /// <summary>The one instance to yield.</summary>
    public static readonly WaitFixedStep Instance = new();
}
