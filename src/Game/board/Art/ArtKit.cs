using Engine;
using Engine.Imaging;
using Engine.TextRendering;
using SkiaSharp;

namespace GameMain.Art;

/// <summary>
/// Shared drawing helpers for the board's pictures: the bold font, text outlines, stars and sparkles,
/// paints and small colour helpers. Pictures are drawn with <see cref="ArtCanvas.Render"/>.
/// </summary>
internal static class ArtKit
{
    /// <summary>The heavy sans-serif used for numbers and banners: the bold face of the engine's font.</summary>
    public static SKTypeface BoldTypeface => Font.Default.Typeface(FontStyle.Bold);

    /// <summary>
    /// The outline of a text line, scaled so that it fits within maxWidth x maxHeight and centred on
    /// (cx, cy) by its ink bounds.
    /// </summary>
    public static SKPath TextPath(string text, float cx, float cy, float maxWidth, float maxHeight)
    {
        using var font = new SKFont(BoldTypeface, 100f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        if (b.Width <= 0 || b.Height <= 0) return path;
        var scale = Math.Min(maxWidth / b.Width, maxHeight / b.Height);
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY);
        m = m.PostConcat(SKMatrix.CreateScale(scale, scale));
        m = m.PostConcat(SKMatrix.CreateTranslation(cx, cy));
        path.Transform(m);
        return path;
    }

    /// <summary>A five-pointed star centred on (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>A four-pointed sparkle with concave sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float radius, float waist = 0.18f)
    {
        var path = new SKPath();
        var w = radius * waist;
        path.MoveTo(cx, cy - radius);
        path.QuadTo(cx + w, cy - w, cx + radius, cy);
        path.QuadTo(cx + w, cy + w, cx, cy + radius);
        path.QuadTo(cx - w, cy + w, cx - radius, cy);
        path.QuadTo(cx - w, cy - w, cx, cy - radius);
        path.Close();
        return path;
    }

    public static SKColor Hex(uint rgb, byte alpha = 255)
        => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>Mixes a colour toward white (t &gt; 0) or black (t &lt; 0).</summary>
    public static SKColor Shade(SKColor c, float t)
    {
        var target = t >= 0 ? 255f : 0f;
        var k = Math.Abs(t);
        return new SKColor(
            (byte)Math.Round(c.Red + (target - c.Red) * k),
            (byte)Math.Round(c.Green + (target - c.Green) * k),
            (byte)Math.Round(c.Blue + (target - c.Blue) * k),
            c.Alpha);
    }

    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static Color ToColor(SKColor c) => Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor color, float width) => new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width };

    /// <summary>A soft blur for shadows and glows.</summary>
    public static SKMaskFilter Blur(float sigma) => SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.01f, sigma));
}
