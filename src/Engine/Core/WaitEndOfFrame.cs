using System.Collections;

namespace Engine;

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    /// <summary>The one instance to yield.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
