using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;
using Color = Engine.Color;

namespace GameMain.Platform;

/// <summary>Flat rectangles and one-line texts in logical screen pixels, for the ad overlays.</summary>
internal static class OverlayPainter
{
    private static readonly Vector2[] corners = new Vector2[4];

    public static void Rect(IRenderer r, RectF rect, Color color)
    {
        corners[0] = new Vector2(rect.X, rect.Y);
        corners[1] = new Vector2(rect.XMax, rect.Y);
        corners[2] = new Vector2(rect.XMax, rect.YMax);
        corners[3] = new Vector2(rect.X, rect.YMax);
        r.DrawQuad(null, default, corners, color);
    }

    /// <summary>A square of side <paramref name="size"/> turned by <paramref name="degrees"/> about its centre.</summary>
    public static void Turned(IRenderer r, Vector2 centre, float size, float degrees, Color color)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        var h = size / 2f;
        Span<Vector2> local = stackalloc Vector2[] { new(-h, -h), new(h, -h), new(h, h), new(-h, h) };
        for (var i = 0; i < 4; i++) corners[i] = centre + new Vector2(local[i].X * c - local[i].Y * s, local[i].X * s + local[i].Y * c);
        r.DrawQuad(null, default, corners, color);
    }

    /// <summary>A framed button: rim, face, centred label.</summary>
    public static void Button(IRenderer r, RectF rect, string label, Color face, Color text, float size = 22f)
    {
        Rect(r, new RectF(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), new Color(0f, 0f, 0f, 0.35f));
        Rect(r, rect, face);
        Text(r, label, size, text, rect.Center, HorizontalAlign.Center, bold: true);
    }

    /// <summary>One line of text; <paramref name="at"/> is its centre, or the middle of its left or right edge.</summary>
    public static void Text(IRenderer r, string text, float size, Color color, Vector2 at, HorizontalAlign align = HorizontalAlign.Center, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var style = new TextStyle(Font.Default, bold ? FontStyle.Bold : FontStyle.Normal, size, color with { A = 1 }, 1f, HorizontalAlign.Left,
            0f, default, 0f, default);
        var image = TextRenderer.Get(text, style, 0f, false, 1);
        if (image == null) return;
        var tex = image.Texture;
        float w = tex.Width, h = tex.Height;
        var x = align switch
        {
            HorizontalAlign.Left => at.X - image.Padding,
            HorizontalAlign.Right => at.X - w + image.Padding,
            _ => at.X - w / 2f,
        };
        var y = at.Y - h / 2f;
        corners[0] = new Vector2(x, y);
        corners[1] = new Vector2(x + w, y);
        corners[2] = new Vector2(x + w, y + h);
        corners[3] = new Vector2(x, y + h);
        r.DrawQuad(tex, new RectF(0, 0, w, h), corners, Color.White with { A = color.A });
    }
}
