using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From one side across.</summary>
    Horizontal,
    /// <summary>From the bottom or the top.</summary>
    Vertical,
    /// <summary>Around the centre, like a clock hand.</summary>
    Radial360,
}
