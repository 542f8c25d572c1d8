using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;

namespace Engine.UI;

/// <summary>What a text does with lines wider than its box.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks them onto more lines.</summary>
    Wrap,
    /// <summary>Lets them run past the box.</summary>
    Overflow,
}
