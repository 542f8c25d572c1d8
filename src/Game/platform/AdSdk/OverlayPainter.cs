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
    public static void Button(IRenderer r, RectF rect, ReadOnlySpan<char> label, Color face, Color text, float size = 22f)
    {
        Rect(r, new RectF(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), new Color(0f, 0f, 0f, 0.35f));
        Rect(r, rect, face);
        Text(r, label, size, text, rect.Center, HorizontalAlign.Center, bold: true);
    }

    // One layout per face, laid out again for each text drawn (main thread only): its font keeps its
    // face and only changes size, so drawing a text makes no objects.
    private static readonly TextLayout plainLayout = new(), boldLayout = new();

    // A rendered text's padding around its block (no outline, no shadow).
    private const float Pad = 2f;

    /// <summary>
    /// One line of text; <paramref name="at"/> is its centre, or the middle of its left or right edge. It is
    /// drawn glyph by glyph from the shared atlas, placed as the text's whole rendering would be (same
    /// padding, its corner on a whole pixel), so a text that changes every second (a countdown) or a
    /// new ad's facts render nothing new once their glyphs are in the atlas.
    /// </summary>
    public static void Text(IRenderer r, ReadOnlySpan<char> text, float size, Color color, Vector2 at, HorizontalAlign align = HorizontalAlign.Center, bool bold = false)
    {
        if (text.IsEmpty) return;
        var face = bold ? FontStyle.Bold : FontStyle.Normal;
        var font = Font.Default;
        var layout = bold ? boldLayout : plainLayout;
        layout.Rebuild(text, false, font, face, size, 1f, 0f, HorizontalAlign.Left);
        var w = MathF.Ceiling(layout.Width + Pad * 2);
        var h = MathF.Ceiling(MathF.Max(layout.Height, layout.LineHeight) + Pad * 2);
        var x = align switch
        {
            HorizontalAlign.Left => at.X - Pad,
            HorizontalAlign.Right => at.X - w + Pad,
            _ => at.X - w / 2f,
        };
        var y = at.Y - h / 2f;
        var corner = new Vector2(MathF.Round(x), MathF.Round(y));
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (py, fy) = GlyphAtlas.Split(Pad + layout.Ascent + li * layout.LineHeight);
            foreach (var piece in layout.Lines[li].Pieces)
            {
                var pen = Pad + piece.X;
                var t = layout.TextOf(piece);
                for (var i = 0; i < t.Length; i++)
                {
                    int code = t[i];
                    if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) code = char.ConvertToUtf32(t[i], t[++i]);
                    var (px, fx) = GlyphAtlas.Split(pen);
                    pen += GlyphAtlas.Advance(font, face, size, code);
                    var g = GlyphAtlas.Get(font, face, size, 0f, code, fx, fy);
                    if (g.Page == null) continue;
                    float gx = corner.X + px + g.Left, gy = corner.Y + py + g.Top;
                    corners[0] = new Vector2(gx, gy);
                    corners[1] = new Vector2(gx + g.Source.Width, gy);
                    corners[2] = new Vector2(gx + g.Source.Width, gy + g.Source.Height);
                    corners[3] = new Vector2(gx, gy + g.Source.Height);
                    r.DrawQuad(g.Page, g.Source, corners, color);
                }
            }
        }
    }

    /// <summary>A prefix, a whole number and a suffix written into <paramref name="buffer"/>, for a text
    /// that counts without making a string.</summary>
    public static ReadOnlySpan<char> Counted(Span<char> buffer, string prefix, int n, string suffix = "")
    {
        prefix.AsSpan().CopyTo(buffer);
        n.TryFormat(buffer[prefix.Length..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        var end = prefix.Length + digits;
        suffix.AsSpan().CopyTo(buffer[end..]);
        return buffer[..(end + suffix.Length)];
    }
}
