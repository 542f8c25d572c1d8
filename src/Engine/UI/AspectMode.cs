using System.Numerics;

namespace Engine.UI;

/// <summary>How an aspect ratio fitter sizes its rectangle.</summary>
public enum AspectMode
{
    /// <summary>Leaves the size alone.</summary>
    None,
    /// <summary>Sets the height from the width.</summary>
    WidthControlsHeight,
    /// <summary>Sets the width from the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,
    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}
