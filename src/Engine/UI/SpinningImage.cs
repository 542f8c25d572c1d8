using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Turns its node at a constant speed (degrees per second; negative clockwise), in real time by default
/// (loading spinners keep turning while the game is paused).</summary>
public sealed class SpinningImage : Behaviour
{
    /// <summary>The turning speed; negative turns clockwise.</summary>
    public float DegreesPerSecond { get; set; } = -360f;
    /// <summary>Whether it turns in real time, also while the game is paused.</summary>
    public bool UnscaledTime { get; set; } = true;

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Node.LocalRotation = (Node.LocalRotation + DegreesPerSecond * dt) % 360f;
    }
}
