using System.Runtime.InteropServices;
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

    // Sized ahead so that a new glyph seldom grows them (a dictionary that grows allocates).
    private static readonly Dictionary<Key, Glyph> glyphs = new(4096);
    private static readonly Dictionary<AdvanceKey, float> advances = new(1024);
    private static readonly List<Texture> pages = new(MaxPages);
    // Pages made and not yet written: made ahead (Reserve), or emptied when the atlas was full.
    private static readonly List<Texture> spares = new(MaxPages);
    private static int shelfX, shelfY, shelfHeight;
    private static readonly object gate = new();
    private static readonly RenderTools tools = new();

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
            Span<char> buffer = stackalloc char[2];
            var length = new System.Text.Rune(codePoint).EncodeToUtf16(buffer);
            a = tools.FontOf(font, style, sizePx).MeasureText(buffer[..length]);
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

    /// <summary>Makes pages ahead (behind a loading screen) until the atlas holds at least
    /// <paramref name="count"/>, so that the glyphs drawn first in play make no page.</summary>
    public static void Reserve(int count)
    {
        lock (gate)
        {
            DropDestroyed();
            count = Math.Min(count, MaxPages);
            while (pages.Count + spares.Count < count) spares.Add(NewPage());
        }
    }

    // Drops every glyph (the pages went with an earlier host's textures, or the atlas is full): start
    // again. Pages that are still alive are emptied and used again.
    private static void ForgetPages()
    {
        foreach (var page in pages)
        {
            if (page.IsDestroyed) continue;
            Array.Clear(page.Pixels);
            page.Apply();
            spares.Add(page);
        }
        glyphs.Clear();
        pages.Clear();
        shelfX = shelfY = shelfHeight = 0;
        DropDestroyed();
    }

    private static void DropDestroyed() => spares.RemoveAll(static page => page.IsDestroyed);

    private static Texture NewPage() => new(PageSize, PageSize, "Glyphs") { Filter = TextureFilter.Bilinear, KeepPixels = true };

    private static Glyph Render(Font font, FontStyle style, float sizePx, float strokePx, int codePoint, float fx, float fy)
    {
        Span<char> text = stackalloc char[2];
        text = text[..new System.Text.Rune(codePoint).EncodeToUtf16(text)];
        var skFont = tools.FontOf(font, style, sizePx);
        var paint = tools.PaintFor(strokePx);
        skFont.MeasureText(text, out var bounds, paint);
        if (bounds.Width <= 0 || bounds.Height <= 0) return default;
        var margin = strokePx / 2 + 2;
        var left = (int)MathF.Floor(bounds.Left - margin);
        var top = (int)MathF.Floor(bounds.Top - margin);
        var w = (int)MathF.Ceiling(bounds.Right + margin + 1) - left;
        var h = (int)MathF.Ceiling(bounds.Bottom + margin + 1) - top;
        if (w > PageSize || h > PageSize) return default;
        RenderCount++;
        var (bitmap, canvas) = tools.Scratch(w, h);
        canvas.Clear(SKColors.Transparent);
        DrawCodePoint(canvas, codePoint, fx - left, fy - top, skFont, paint);
        canvas.Flush();
        var (page, x, y) = Place(w, h);
        var source = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;
        var pixels = page.Pixels;
        for (var row = 0; row < h; row++)
            source.Slice(row * stride, w * 4).CopyTo(pixels.AsSpan(((y + row) * PageSize + x) * 4, w * 4));
        // A new glyph goes where no glyph was: what was drawn from the page so far is unchanged.
        page.ApplyAdded();
        return new Glyph(page, new RectF(x, y, w, h), left, top);
    }

    // SkiaSharp's DrawText overloads take a string and build a text blob (two managed objects) at each
    // call; the library's own drawing of a simple run takes the character as it is and makes nothing
    // managed. Its picture is the blob's: the same glyph, at the same origin, with the same font and paint.
    private static void DrawCodePoint(SKCanvas canvas, int codePoint, float x, float y, SKFont font, SKPaint paint)
    {
        DrawSimpleText(canvas.Handle, ref codePoint, sizeof(int), (int)SKTextEncoding.Utf32, x, y, font.Handle, paint.Handle);
        GC.KeepAlive(canvas);
        GC.KeepAlive(font);
        GC.KeepAlive(paint);
    }

    [DllImport("libSkiaSharp", EntryPoint = "sk_canvas_draw_simple_text", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DrawSimpleText(IntPtr canvas, ref int text, nuint byteLength, int encoding, float x, float y, IntPtr font, IntPtr paint);

    // What a glyph is measured and drawn with, kept from one glyph to the next (under the gate), so
    // that a new glyph of a label that keeps changing (a countdown reaching a digit it has not shown
    // there yet) makes no managed objects: the font (resized as needed), a fill and a stroke paint and
    // a scratch picture that only grows.
    private sealed class RenderTools
    {
        private SKFont? font;
        private SKTypeface? face;
        private SKPaint? fill, stroke;
        private SKBitmap? bitmap;
        private SKCanvas? canvas;

        public SKFont FontOf(Font f, FontStyle style, float sizePx)
        {
            var typeface = f.Typeface(style);
            if (font == null || face != typeface)
            {
                font?.Dispose();
                font = TextLayout.CreateFont(f, style, sizePx);
                face = typeface;
            }
            else if (font.Size != sizePx) font.Size = sizePx;
            return font;
        }

        public SKPaint PaintFor(float strokePx)
        {
            if (strokePx <= 0) return fill ??= NewPaint(SKPaintStyle.Fill);
            var paint = stroke ??= NewPaint(SKPaintStyle.StrokeAndFill);
            paint.StrokeWidth = strokePx;
            return paint;
        }

        private static SKPaint NewPaint(SKPaintStyle style) => new()
        {
            IsAntialias = true,
            Color = SKColors.White,
            Style = style,
            StrokeWidth = 0,
            StrokeJoin = SKStrokeJoin.Round,
        };

        public (SKBitmap Bitmap, SKCanvas Canvas) Scratch(int w, int h)
        {
            if (bitmap == null || canvas == null || bitmap.Width < w || bitmap.Height < h)
            {
                var (width, height) = (Math.Max(w, bitmap?.Width ?? 64), Math.Max(h, bitmap?.Height ?? 64));
                canvas?.Dispose();
                bitmap?.Dispose();
                bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                canvas = new SKCanvas(bitmap);
            }
            return (bitmap, canvas);
        }
    }

    // Shelf packing: glyphs fill a row left to right; a glyph that does not fit starts a new row, and a
    // row that does not fit starts a new page.
    private static (Texture Page, int X, int Y) Place(int w, int h)
    {
        if (pages.Count == 0 || shelfX + w > PageSize) { shelfY += shelfHeight + Gap; shelfX = 0; shelfHeight = 0; }
        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            if (pages.Count == MaxPages) ForgetPages();
            DropDestroyed();
            Texture page;
            if (spares.Count > 0) { page = spares[^1]; spares.RemoveAt(spares.Count - 1); }
            else page = NewPage();
            pages.Add(page);
            shelfX = shelfY = shelfHeight = 0;
        }
        var at = (pages[^1], shelfX, shelfY);
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }
}
