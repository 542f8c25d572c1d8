using Engine.Rendering;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>A rendered block of text: its texture, the pixel padding around the lines, and the layout.</summary>
public sealed class TextImage
{
    internal TextImage(Texture texture, float padding, TextLayout layout) { Texture = texture; Padding = padding; Layout = layout; }
    public Texture Texture { get; }
    public float Padding { get; }
    public TextLayout Layout { get; }
    internal long LastUse;
}
