using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;

namespace Engine.UI;

/// <summary>What a text does with lines past its box's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>Leaves them out.</summary>
    Truncate,
    /// <summary>Lets them run past the box.</summary>
    Overflow,
}
