using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything else, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn through a camera, sorted among world sprites by sorting layer and order.</summary>
    ScreenSpaceCamera,
}
