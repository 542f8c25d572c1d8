/*
 * Draws rounded frames, circles and check marks in memory with SkiaSharp and hands them out as
 * textures from one shared dictionary. A request turns its arguments into a text key, takes the
 * stored texture unless that has been destroyed, and otherwise draws, stores and returns a new
 * one. RoundedRect does this itself because it also returns a border, while Circle and CheckMark
 * go through Cached. Callers with equal arguments hold the same texture, so destroying or changing
 * it affects them all.
 */
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Procedural pictures for UI frames: rounded rectangles with a vertical gradient, a rim and a soft
/// inner highlight, made as 9-slice textures (so one small texture frames any size).
/// </summary>
public static class UISkin
{
    private static readonly Dictionary<string, (Texture, SliceBorder)> cache = new();

    /// <summary>A rounded rectangle; the border keeps the corners (radius + rim) from stretching.</summary>
    public static (Texture Texture, SliceBorder Border) RoundedRect(float radius, Color top, Color bottom, Color rim, float rimWidth = 0, float highlight = 0.25f)
    {
        // An argument that changes the picture must be part of the key, or two different frames
        // would share one texture.
        var key = $"{radius}|{top}|{bottom}|{rim}|{rimWidth}|{highlight}";
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit) && !hit.Item1.IsDestroyed) return hit;
        }
        // The 2 covers the clear outer pixel plus a spare one, so the corner arcs end inside the
        // border. Radius 12 with rim 3 gives edge 17 and size 38, which leaves 4 pixels in the
        // middle to stretch.
        var edge = (int)MathF.Ceiling(radius + rimWidth + 2);
        var size = edge * 2 + 4;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            var outer = new SKRect(1, 1, size - 1, size - 1);
            using var paint = new SKPaint { IsAntialias = true };
            // The rim is a full rounded rectangle that the smaller fill then covers, leaving a
            // band rimWidth wide. Its larger radius keeps both curves concentric.
            if (rimWidth > 0)
            {
                paint.Color = Sk(rim);
                canvas.DrawRoundRect(outer, radius + rimWidth, radius + rimWidth, paint);
            }
            var inner = new SKRect(outer.Left + rimWidth, outer.Top + rimWidth, outer.Right - rimWidth, outer.Bottom - rimWidth);
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom), new[] { Sk(top), Sk(bottom) }, SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(inner, radius, radius, paint);
            paint.Shader = null;
            if (highlight > 0)
            {
                // The clamp keeps the alpha within a byte: 0.25 gives 63. The stroke is 1.5 wide
                // up to radius 12.5, and 3 at radius 25.
                using var hl = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, radius * 0.12f), Color = new SKColor(255, 255, 255, (byte)(255 * Math.Clamp(highlight, 0, 1))) };
                var h = new SKRect(inner.Left + hl.StrokeWidth, inner.Top + hl.StrokeWidth, inner.Right - hl.StrokeWidth, inner.Bottom - hl.StrokeWidth);
                canvas.Save();
                // Cuts the outline off below the top corners, so the light seems to fall from
                // above.
                canvas.ClipRect(new SKRect(0, 0, size, inner.Top + radius));
                canvas.DrawRoundRect(h, MathF.Max(1, radius - hl.StrokeWidth), MathF.Max(1, radius - hl.StrokeWidth), hl);
                canvas.Restore();
            }
        }
        var tex = new Texture(size, size, bmp.Bytes, "UISkin");
        var result = (tex, SliceBorder.All(edge));
        lock (cache) cache[key] = result;
        return result;
    }

    /// <summary>A filled circle (toggle knobs, dots), made once per size and colour.</summary>
    public static Texture Circle(int diameter, Color color)
        => Cached($"circle|{diameter}|{color}", () => MakeCircle(diameter, color));

    private static Texture MakeCircle(int diameter, Color color)
    {
        using var bmp = new SKBitmap(new SKImageInfo(diameter, diameter, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(color) };
            // One pixel less than half the diameter leaves room for the smoothed edge: diameter 32
            // gives radius 15.
            canvas.DrawCircle(diameter / 2f, diameter / 2f, diameter / 2f - 1, paint);
        }
        return new Texture(diameter, diameter, bmp.Bytes, "Circle");
    }

    /// <summary>A check mark, made once per size and colour.</summary>
    public static Texture CheckMark(int size, Color color)
        => Cached($"check|{size}|{color}", () => MakeCheckMark(size, color));

    private static Texture MakeCheckMark(int size, Color color)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(color), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.16f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            using var path = new SKPath();
            // Points are fractions of the size with y pointing down. At size 100 the stroke runs
            // from (20,52) down to (42,74) and up to (80,28), 16 wide.
            path.MoveTo(size * 0.2f, size * 0.52f);
            path.LineTo(size * 0.42f, size * 0.74f);
            path.LineTo(size * 0.8f, size * 0.28f);
            canvas.DrawPath(path, paint);
        }
        return new Texture(size, size, bmp.Bytes, "Check");
    }

    // Popups build their frames each time they open: one picture serves every copy.
    private static Texture Cached(string key, Func<Texture> make)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit) && !hit.Item1.IsDestroyed) return hit.Item1;
        }
        // Drawn outside the lock, so other lookups need not wait. Two threads that miss together
        // both draw, and the later store stays in the cache.
        var made = make();
        lock (cache) cache[key] = (made, default);
        return made;
    }

    private static SKColor Sk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }
}
