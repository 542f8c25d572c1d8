using System.Numerics;

namespace Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    /// <summary>It does not.</summary>
    None,
    /// <summary>By tinting its graphic.</summary>
    ColorTint,
    /// <summary>By shrinking a little while pressed.</summary>
    Scale,
}
