using Engine.Rendering;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>A rendered block of text: its texture, the pixel padding around the lines, and the layout.</summary>
public sealed class TextImage
{
    internal TextImage(Texture texture, float padding, TextLayout layout) { Texture = texture; Padding = padding; Layout = layout; }
    /// <summary>The rendered text.</summary>
    public Texture Texture { get; }
    /// <summary>Pixels added around the layout for outline and shadow.</summary>
    public float Padding { get; }
    /// <summary>The layout the text was rendered from.</summary>
    public TextLayout Layout { get; }
    internal long LastUse;
    internal long LastFrame;
}
