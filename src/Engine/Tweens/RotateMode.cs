using System.Numerics;
using Engine.Drawing;

namespace Engine.Tweens;

/// <summary>How a rotation tween reaches its end angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round (never more than 180 degrees).</summary>
    Shortest,
    /// <summary>Exactly from the start angle to the end angle, whole turns included (endless spins:
    /// rotate by 360 with incremental loops).</summary>
    Beyond360,
}
