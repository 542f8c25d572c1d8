using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Border widths of a 9-slice picture, in texture pixels.</summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    /// <summary>The same border on every side.</summary>
    public static SliceBorder All(float v) => new(v, v, v, v);
    /// <summary>True when every side is 0.</summary>
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
