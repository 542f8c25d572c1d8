using Engine.Rendering;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>How a block of text is drawn into a texture.</summary>
public readonly record struct TextStyle(
    Font Font, FontStyle FontStyle, float SizePx, Color Color, float LineSpacing, HorizontalAlign Align,
    float OutlinePx, Color OutlineColor, float ShadowPx, Color ShadowColor);
