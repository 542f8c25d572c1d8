using Engine.Rendering;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>
/// Renders laid-out text into RGBA textures with SkiaSharp and keeps them in a cache by content and
/// style, so a label is rendered once and then only drawn. Alpha is applied when the texture is drawn,
/// so fades do not re-render. The least recently used textures are destroyed when the cache grows
/// past <see cref="BudgetBytes"/>.
/// </summary>
public static class TextRenderer
{
    private readonly record struct Key(string Text, TextStyle Style, float WrapPx, bool Rich, int MaxLines);

    private static readonly Dictionary<Key, TextImage> cache = new();
    private static readonly object gate = new();
    private static long bytes;
    private static long clock;

    /// <summary>Cached textures beyond this many bytes are freed, least recently used first; those drawn
    /// in this frame or the one before are kept whatever their size, so a screen of labels never renders
    /// again each frame. Each is held twice once drawn (its pixels here, its copy in the window's
    /// renderer), and texts shown once (countdown seconds, count-up steps) fill the cache up to this: it
    /// bounds the memory that text takes in a long session.</summary>
    public static long BudgetBytes { get; set; } = 2L * 1024 * 1024;
    /// <summary>Textures in the cache.</summary>
    public static int CachedCount { get { lock (gate) return cache.Count; } }
    /// <summary>Blocks rendered since start (cache misses).</summary>
    public static long RenderCount { get; private set; }

    /// <summary>Milliseconds of rendering one frame may spend (0: no limit). Past it a block not in the
    /// cache is not rendered and <see cref="Get"/> answers null: the label shows from a later frame,
    /// so a screen full of new labels (a scene, a popup) is rendered over a few frames.</summary>
    public static double FrameBudgetMs { get; set; }
    /// <summary>Blocks the last whole frame left for a later one (over the budget).</summary>
    public static int DeferredLastFrame { get { lock (gate) { Roll(); return deferredBefore; } } }

    private static long budgetFrame = -1, spentTicks;
    private static int deferred, deferredBefore;

    // A new frame starts with the budget whole.
    private static void Roll()
    {
        var frame = Time.FrameCount;
        if (frame == budgetFrame) return;
        deferredBefore = frame == budgetFrame + 1 ? deferred : 0;
        budgetFrame = frame;
        spentTicks = 0;
        deferred = 0;
    }

    /// <summary>The rendered text (alpha of the colours ignored: it is applied when drawing).</summary>
    public static TextImage? Get(string text, TextStyle style, float wrapPx, bool rich, int maxLines = int.MaxValue)
    {
        style = style with { Color = style.Color with { A = 1 } };
        var key = new Key(text, style, wrapPx, rich, maxLines);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit) && !hit.Texture.IsDestroyed)
            {
                hit.LastUse = ++clock;
                hit.LastFrame = Time.FrameCount;
                return hit;
            }
            if (FrameBudgetMs > 0)
            {
                Roll();
                if (spentTicks >= FrameBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000)
                {
                    deferred++;
                    return null;
                }
            }
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var layout = TextLayout.Build(RichText.Parse(text, rich), style.Font, style.FontStyle, style.SizePx, style.LineSpacing, wrapPx, style.Align);
        if (layout.Lines.Count > maxLines) layout.Lines.RemoveRange(maxLines, layout.Lines.Count - maxLines);
        var image = Render(layout, style);
        var spent = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        lock (gate)
        {
            if (FrameBudgetMs > 0) { Roll(); spentTicks += spent; }
            if (image == null) return null;
            image.LastUse = ++clock;
            image.LastFrame = Time.FrameCount;
            cache[key] = image;
            bytes += image.Texture.ByteSize;
            Trim();
        }
        return image;
    }

    private static void Trim()
    {
        if (bytes <= BudgetBytes) return;
        foreach (var (k, v) in cache.OrderBy(kv => kv.Value.LastUse).ToArray())
        {
            if (bytes <= BudgetBytes * 3 / 4) break;
            if (OnScreen(v)) continue;
            cache.Remove(k);
            bytes -= v.Texture.ByteSize;
            EngineObject.DestroyImmediate(v.Texture);
        }
    }

    // Drawn in this frame or the one before (of this host: a new one counts its frames from zero).
    private static bool OnScreen(TextImage image)
    {
        var frame = Time.FrameCount;
        return image.LastFrame <= frame && image.LastFrame >= frame - 1;
    }

    /// <summary>Destroys every cached texture.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            foreach (var v in cache.Values) EngineObject.DestroyImmediate(v.Texture);
            cache.Clear();
            bytes = 0;
        }
    }

    private static TextImage? Render(TextLayout layout, TextStyle style)
    {
        var pad = MathF.Ceiling(style.OutlinePx + style.ShadowPx + 2);
        var w = (int)MathF.Ceiling(layout.Width + pad * 2);
        var h = (int)MathF.Ceiling(MathF.Max(layout.Height, layout.LineHeight) + pad * 2);
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) return null;
        RenderCount++;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var font = TextLayout.CreateFont(style.Font, style.FontStyle, style.SizePx);
            using var paint = new SKPaint { IsAntialias = true };
            void Pass(Func<Color?, Color> colorOf, float dx, float dy, float stroke)
            {
                paint.Style = stroke > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
                paint.StrokeWidth = stroke;
                paint.StrokeJoin = SKStrokeJoin.Round;
                for (var li = 0; li < layout.Lines.Count; li++)
                {
                    var baseline = pad + layout.Ascent + li * layout.LineHeight;
                    foreach (var piece in layout.Lines[li].Pieces)
                    {
                        paint.Color = ToSk(colorOf(piece.Color));
                        canvas.DrawText(layout.Plain.Substring(piece.Start, piece.Length), pad + piece.X + dx, baseline + dy, SKTextAlign.Left, font, paint);
                    }
                }
            }
            if (style.ShadowPx > 0 && style.ShadowColor.A > 0) Pass(_ => style.ShadowColor, style.ShadowPx, style.ShadowPx, style.OutlinePx * 2);
            if (style.OutlinePx > 0 && style.OutlineColor.A > 0) Pass(_ => style.OutlineColor, 0, 0, style.OutlinePx * 2);
            Pass(c => c ?? style.Color, 0, 0, 0);
        }
        var texture = new Texture(w, h, bitmap.Bytes, "Text") { Filter = TextureFilter.Bilinear };
        return new TextImage(texture, pad, layout);
    }

    private static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }
}
