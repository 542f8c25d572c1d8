using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>Where lines sit across the text's box.</summary>
public enum HorizontalAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}
