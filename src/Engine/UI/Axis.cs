using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A layout axis.</summary>
public enum Axis
{
    /// <summary>Across (x).</summary>
    Horizontal = 0,
    /// <summary>Up and down (y).</summary>
    Vertical = 1,
}
