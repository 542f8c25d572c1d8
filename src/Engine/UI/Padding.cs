using System.Numerics;

namespace Engine.UI;

/// <summary>Room kept free inside a layout group's edges, in reference units.</summary>
/// <param name="Left">Room at the left edge.</param>
/// <param name="Right">Room at the right edge.</param>
/// <param name="Top">Room at the top edge.</param>
/// <param name="Bottom">Room at the bottom edge.</param>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same room on every side.</summary>
    public static Padding All(float v) => new(v, v, v, v);

    /// <summary>Left and right together.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top and bottom together.</summary>
    public float Vertical => Top + Bottom;
}
