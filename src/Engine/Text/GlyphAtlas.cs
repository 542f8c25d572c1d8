using Engine.Rendering;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>
/// Single glyphs rendered once, in white, into shared atlas pages, for labels whose text changes while
/// they are shown (count-ups, countdowns, timers): such a label draws its glyphs one by one, tinted,
/// instead of rendering its whole string again at each change. A glyph is kept per face, pixel size,
/// stroke and quarter-pixel offset, so it lands where the whole-string rendering would put it.
/// </summary>
public static class GlyphAtlas
{
    /// <summary>Width and height of one atlas page in pixels.</summary>
    public const int PageSize = 512;
    /// <summary>Sub-pixel steps per pixel of the glyph origins.</summary>
    public const int Steps = 4;
    /// <summary>Pages kept at most; when one more is needed every glyph is dropped and rendered again
    /// as it is drawn.</summary>
    public const int MaxPages = 8;
    private const int Gap = 1;

    private readonly record struct Key(SKTypeface Face, float SizePx, float StrokePx, int CodePoint, byte Fx, byte Fy);
    private readonly record struct AdvanceKey(SKTypeface Face, float SizePx, int CodePoint);

    private static readonly Dictionary<Key, Glyph> glyphs = new();
    private static readonly Dictionary<AdvanceKey, float> advances = new();
    private static readonly List<Texture> pages = new();
    private static int shelfX, shelfY, shelfHeight;
    private static readonly object gate = new();

    /// <summary>One glyph in a page: its source rectangle and where its top-left pixel sits from the pen
    /// position's whole pixel (y down).</summary>
    public readonly record struct Glyph(Texture? Page, RectF Source, int Left, int Top);

    /// <summary>Atlas pages made so far.</summary>
    public static int PageCount { get { lock (gate) return pages.Count; } }
    /// <summary>Glyphs rendered since start.</summary>
    public static long RenderCount { get; private set; }

    /// <summary>The advance of a character (one UTF-16 unit or a surrogate pair) in pixels.</summary>
    public static float Advance(Font font, FontStyle style, float sizePx, int codePoint)
    {
        var face = font.Typeface(style);
        var key = new AdvanceKey(face, sizePx, codePoint);
        lock (gate)
        {
            if (advances.TryGetValue(key, out var a)) return a;
            using var skFont = TextLayout.CreateFont(font, style, sizePx);
            Span<char> buffer = stackalloc char[2];
            var length = new System.Text.Rune(codePoint).EncodeToUtf16(buffer);
            a = skFont.MeasureText(buffer[..length]);
            advances[key] = a;
            return a;
        }
    }

    /// <summary>The glyph of a character drawn at a pen position whose fraction of a pixel is
    /// (<paramref name="fx"/>, <paramref name="fy"/>) in quarters, stroked <paramref name="strokePx"/>
    /// wide when positive (outline and shadow). A blank glyph has no page.</summary>
    public static Glyph Get(Font font, FontStyle style, float sizePx, float strokePx, int codePoint, int fx, int fy)
    {
        var face = font.Typeface(style);
        var key = new Key(face, sizePx, strokePx, codePoint, (byte)fx, (byte)fy);
        lock (gate)
        {
            if (glyphs.TryGetValue(key, out var hit) && (hit.Page == null || !hit.Page.IsDestroyed)) return hit;
            if (hit.Page != null) ForgetPages();
            var made = Render(font, style, sizePx, strokePx, codePoint, fx / (float)Steps, fy / (float)Steps);
            glyphs[key] = made;
            return made;
        }
    }

    /// <summary>Splits a pen coordinate into its whole pixel and its quarter.</summary>
    public static (int Whole, int Step) Split(float pen)
    {
        var steps = (int)MathF.Round(pen * Steps);
        var whole = (int)MathF.Floor(steps / (float)Steps);
        return (whole, steps - whole * Steps);
    }

    // Drops every glyph (the pages went with an earlier host's textures, or the atlas is full): start again.
    private static void ForgetPages()
    {
        foreach (var page in pages) if (!page.IsDestroyed) EngineObject.DestroyImmediate(page);
        glyphs.Clear();
        pages.Clear();
        shelfX = shelfY = shelfHeight = 0;
    }

    private static Glyph Render(Font font, FontStyle style, float sizePx, float strokePx, int codePoint, float fx, float fy)
    {
        var text = char.ConvertFromUtf32(codePoint);
        using var skFont = TextLayout.CreateFont(font, style, sizePx);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = SKColors.White,
            Style = strokePx > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
            StrokeWidth = strokePx,
            StrokeJoin = SKStrokeJoin.Round,
        };
        skFont.MeasureText(text, out var bounds, paint);
        if (bounds.Width <= 0 || bounds.Height <= 0) return default;
        var margin = strokePx / 2 + 2;
        var left = (int)MathF.Floor(bounds.Left - margin);
        var top = (int)MathF.Floor(bounds.Top - margin);
        var w = (int)MathF.Ceiling(bounds.Right + margin + 1) - left;
        var h = (int)MathF.Ceiling(bounds.Bottom + margin + 1) - top;
        if (w > PageSize || h > PageSize) return default;
        RenderCount++;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(text, fx - left, fy - top, SKTextAlign.Left, skFont, paint);
        }
        var (page, x, y) = Place(w, h);
        var source = bitmap.GetPixelSpan();
        var pixels = page.Pixels;
        for (var row = 0; row < h; row++)
            source.Slice(row * w * 4, w * 4).CopyTo(pixels.AsSpan(((y + row) * PageSize + x) * 4, w * 4));
        page.Apply();
        return new Glyph(page, new RectF(x, y, w, h), left, top);
    }

    // Shelf packing: glyphs fill a row left to right; a glyph that does not fit starts a new row, and a
    // row that does not fit starts a new page.
    private static (Texture Page, int X, int Y) Place(int w, int h)
    {
        if (pages.Count == 0 || shelfX + w > PageSize) { shelfY += shelfHeight + Gap; shelfX = 0; shelfHeight = 0; }
        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            if (pages.Count == MaxPages) ForgetPages();
            pages.Add(new Texture(PageSize, PageSize, "Glyphs") { Filter = TextureFilter.Bilinear });
            shelfX = shelfY = shelfHeight = 0;
        }
        var at = (pages[^1], shelfX, shelfY);
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }
}
