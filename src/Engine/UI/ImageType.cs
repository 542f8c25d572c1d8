using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over it.</summary>
    Simple,
    /// <summary>9-sliced: corners kept, edges and middle stretched.</summary>
    Sliced,
    /// <summary>Shown in part, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
