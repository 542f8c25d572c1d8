using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>Screen edges covered by notches and system bars, in logical pixels.</summary>
public readonly record struct ScreenInsets(float Left, float Top, float Right, float Bottom)
{
    /// <summary>No insets.</summary>
    public static readonly ScreenInsets None = new(0, 0, 0, 0);
}
