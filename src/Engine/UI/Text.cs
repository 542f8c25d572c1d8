using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;

namespace Engine.UI;

/// <summary>
/// A text label. Sizes are canvas units; the text is rendered at the screen's pixel size so it stays
/// crisp. Wrapping breaks at spaces (a word longer than the line breaks where it must); truncation
/// drops the lines that do not fit (the first line always shows). Best fit picks the largest whole
/// size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle. Outline and
/// shadow give game-style labels; rich text colours parts with <c>&lt;color=#hex&gt;</c>.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    // The text: the string when it was set as one or has been asked for, else the characters it was
    // last set to. Each change of the text counts one revision, which the measures below are kept by.
    private string? text = "";
    private char[] chars = Array.Empty<char>();
    private int charCount;
    private int revision;
    private Font? font;
    private MeasureKey? measuredKey, pixelKey, unwrappedKey;
    private TextLayout? measured, pixelLayout, unwrapped, fitLayout;
    private (BestFitKey Key, int Size)? bestFit;
    private (MeasureKey Key, TextLayout Layout)? current;
    private float unwrappedWidth;
    private ((Font, FontStyle, float, float) Key, float Height)? lineHeight;
    private int lastDrawn;
    private float lastChange = float.NegativeInfinity;
    private int quickChanges;
    private float lastScale, heldScale;
    private int heldFrames;
    private long glyphsDrawnFrame = long.MinValue;
    // What the last glyph-by-glyph draw laid out and stroked: every glyph of it is in the atlas.
    private (MeasureKey Key, float OutlinePx, float ShadowPx)? glyphsDrawnAs;
    private bool listed;
    internal bool Listed { set => listed = value; }

    /// <summary>A label whose text changed this many times in a row, each within
    /// <see cref="QuickChangeSeconds"/> of the one before, draws glyph by glyph from then on.</summary>
    public const int QuickChangesForGlyphs = 3;
    /// <summary>See <see cref="QuickChangesForGlyphs"/>.</summary>
    public const float QuickChangeSeconds = 2f;

    private readonly record struct MeasureKey(int Revision, Font Font, FontStyle Style, bool Rich, float Size, float Width, float Spacing, HorizontalAlign Align);
    private readonly record struct BestFitKey(int Revision, Font Font, FontStyle Style, bool Rich, Vector2 Rect, float Min, float Max, float Spacing, bool Wrap);

    /// <summary>The text shown; may hold &lt;color=#hex&gt; runs.</summary>
    public string Value
    {
        get => text ??= new string(chars, 0, charCount);
        set
        {
            value ??= "";
            if (Current.SequenceEqual(value)) { text ??= value; return; }
            text = value;
            revision++;
        }
    }

    /// <summary>
    /// Sets the text from characters, such as a number formatted into a reused buffer, without making a
    /// string: the text keeps its own copy, and nothing changes when it already reads the same. A text
    /// that changes this way each frame (a count-up, a countdown) is laid out and drawn without
    /// allocating; <see cref="Value"/> makes the string only when it is asked for.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (Current.SequenceEqual(value)) return;
        // Room for a number's text from the start, so a count-up's first frames do not grow it digit by digit.
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, Math.Max(32, chars.Length * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
        revision++;
    }

    // The text as it stands, without making a string of it.
    private ReadOnlySpan<char> Current => text != null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>The font (<see cref="Font.Default"/> unless set).</summary>
    public Font Font { get => font ??= Font.Default; set => font = value; }
    /// <summary>Normal or bold.</summary>
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>The size in reference units.</summary>
    public float FontSize { get; set; } = 40;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Whether long lines wrap.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    /// <summary>Whether lines past the rectangle's bottom are cut off.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>The line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Whether colour tags are read (else shown as they are).</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Whether the size shrinks between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }
    /// <summary>The smallest size best fit may use.</summary>
    public float MinSize { get; set; } = 10;
    /// <summary>The largest size best fit may use.</summary>
    public float MaxSize { get; set; } = 40;

    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Shadow offset down-right in canvas units (0: none).</summary>
    public float ShadowDistance { get; set; }
    /// <summary>The shadow's colour.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);

    /// <summary>Whether the label draws its glyphs one by one from the shared glyph atlas instead of
    /// rendering its whole text into a texture. Text that keeps changing (a count-up, a countdown)
    /// turns this on by itself, so no change renders a new texture.</summary>
    public bool DrawsGlyphs { get; set; }

    /// <summary>The size in use: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!ResizeTextForBestFit) return FontSize;
            var rect = RectTransform.Size;
            var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
            var key = new BestFitKey(revision, Font, FontStyle, RichText, rect, MinSize, MaxSize, LineSpacing, wrap);
            if (bestFit is { } b && b.Key == key) return b.Size;
            var size = (fitLayout ??= new TextLayout()).RebuildToFit(Current, RichText, Font, FontStyle, MinSize, MaxSize, LineSpacing, rect.X, rect.Y, wrap);
            bestFit = (key, size);
            return size;
        }
    }

    // Lays the text out into one of the label's own layouts (made once), when its key changed.
    private TextLayout Layout(ref TextLayout? layout, ref MeasureKey? laidOut, MeasureKey key, float wrapWidth)
    {
        layout ??= new TextLayout();
        if (laidOut != key)
        {
            layout.Rebuild(Current, key.Rich, key.Font, key.Style, key.Size, key.Spacing, wrapWidth, key.Align);
            laidOut = key;
        }
        return layout;
    }

    private HorizontalAlign Horizontal => ((int)Alignment % 3) switch { 1 => HorizontalAlign.Center, 2 => HorizontalAlign.Right, _ => HorizontalAlign.Left };
    private int VerticalIndex => (int)Alignment / 3;

    /// <summary>The layout in canvas units at the current rectangle width; a new one after the text or
    /// its style changed, so one answered before stays as it was.</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            var key = CurrentKey(out var width);
            if (current is { } c && c.Key == key) return c.Layout;
            var layout = new TextLayout();
            layout.Rebuild(Current, key.Rich, key.Font, key.Style, key.Size, key.Spacing, width, key.Align);
            current = (key, layout);
            return layout;
        }
    }

    private MeasureKey CurrentKey(out float width)
    {
        var size = ResolvedFontSize;
        width = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Width : 0;
        return new MeasureKey(revision, Font, FontStyle, RichText, size, width, LineSpacing, Horizontal);
    }

    /// <inheritdoc/>
    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (Current.Length == 0) return;
        var scale = RenderScale(ctx.PixelScale);
        if (ctx.PixelScale <= CollapsedScale || scale <= CollapsedScale) return;
        var r = RectTransform.Rect;
        var draw = DrawColor;
        var style = StyleAt(scale, draw, out var wrapPx, out var maxLines);
        NoteChange();
        if (DrawsGlyphs)
        {
            DrawGlyphs(ctx, style, wrapPx, maxLines, draw.A, scale);
            glyphsDrawnFrame = Time.FrameCount;
            glyphsDrawnAs = (PixelKey(style, wrapPx), style.OutlinePx, style.ShadowPx);
            if (!listed && Host.Current is { } host) GlyphLabels.For(host).Add(this);
            return;
        }
        var image = TextRenderer.Get(Value, style, wrapPx, RichText, maxLines);
        if (image == null) return;
        var tex = image.Texture;
        var w = tex.Width / scale; var h = tex.Height / scale; var pad = image.Padding / scale;
        var x = ((int)Alignment % 3) switch { 1 => r.Center.X - w / 2, 2 => r.XMax - w + pad, _ => r.X - pad };
        var top = VerticalIndex switch { 1 => r.Center.Y + h / 2, 2 => r.Y - pad + h, _ => r.YMax + pad };
        // Snap the texture's corner to a whole screen pixel so glyphs stay sharp.
        var screen = ctx.ToScreen(new Vector2(x, top));
        var snapped = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        var d = snapped - screen;
        x += d.X / ctx.PixelScale; top -= d.Y / ctx.PixelScale;
        ctx.Quad(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(x, top - h), new Vector2(x + w, top), new Color(1, 1, 1, draw.A));
    }

    // The style the text is drawn in at a render scale, its wrap width in pixels and the lines that fit.
    private TextStyle StyleAt(float scale, Color draw, out float wrapPx, out int maxLines)
    {
        var r = RectTransform.Rect;
        var size = ResolvedFontSize;
        var lineHeight = LineHeight(size);
        maxLines = VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0
            ? Math.Max(1, (int)MathF.Floor(r.Height / lineHeight + 0.01f))
            : int.MaxValue;
        wrapPx = HorizontalOverflow == HorizontalWrapMode.Wrap ? r.Width * scale : 0;
        return new TextStyle(Font, FontStyle, size * scale, draw, LineSpacing, Horizontal,
            OutlineWidth * scale, OutlineColor, ShadowDistance * scale, ShadowColor);
    }

    /// <summary>
    /// Renders into the atlas the glyphs this label is about to draw, before the frame draws anything:
    /// its text as it stands now, at the scale it was drawn at last. A glyph page that gets a glyph after
    /// the frame has drawn from it makes the driver finish those draws before it takes the new pixels
    /// (a software rasterizer does so on the drawing thread), so a count-up reaching new glyphs at each
    /// frame would pay for every frame's drawing twice over. False once the label is no longer drawn
    /// glyph by glyph (destroyed, hidden, or drawn whole again).
    /// </summary>
    internal bool PrepareGlyphs()
    {
        if (IsDestroyed || !DrawsGlyphs || glyphsDrawnFrame < Time.FrameCount - 2)
        {
            listed = false;
            return false;
        }
        if (Current.Length == 0 || heldScale <= CollapsedScale) return true;
        var style = StyleAt(heldScale, Color.White, out var wrapPx, out var maxLines);
        // Unchanged since it was drawn: its glyphs were rendered then.
        if (glyphsDrawnAs == (PixelKey(style, wrapPx), style.OutlinePx, style.ShadowPx)) return true;
        var layout = PixelLayout(style, wrapPx);
        GlyphPasses(null, layout, Math.Min(layout.Lines.Count, maxLines), style, default, default, 0, MathF.Ceiling(style.OutlinePx + style.ShadowPx + 2), 1);
        return true;
    }

    // The line height in canvas units; it depends on the font and size, not on the text, so text that
    // changes is not laid out again just to count the lines that fit.
    private float LineHeight(float size)
    {
        var key = (Font, FontStyle, size, LineSpacing);
        if (lineHeight is { } h && h.Key == key) return h.Height;
        var height = TextLayout.LineHeightOf(Font, FontStyle, size, LineSpacing);
        lineHeight = (key, height);
        return height;
    }

    // The screen scale the text is rendered at: the drawn scale once it held for two frames. While it
    // moves (a popup zooming in or a pressed button shrinking) the text is drawn, scaled, from its
    // rendering at the scale before, so a zoom renders no texture and no glyph per frame. Two frames,
    // not one: a pulsing label (a breathing button) turns back about a frame that straddles the turn
    // and so shows nearly the same scale twice, and would render anew at a scale of its own each time.
    // A collapsed (zero) scale shows nothing and is never taken as the one to render at: a button
    // popping in waits at zero through its delay, and would otherwise grow from a rendering too small
    // to read. A scale more than twice the rendering's is rendered anew on the way, so a label seen
    // first while it grows is not drawn blurred from a tiny rendering.
    private const float CollapsedScale = 1e-3f;

    private float RenderScale(float scale)
    {
        var moving = MathF.Abs(scale - lastScale) > scale * 1e-4f;
        lastScale = scale;
        heldFrames = moving ? 0 : heldFrames + 1;
        if (scale <= CollapsedScale) return heldScale;
        if (heldFrames >= 2 || heldScale <= 0 || scale > heldScale * 2f) heldScale = scale;
        return heldScale;
    }

    private void NoteChange()
    {
        if (DrawsGlyphs || revision == lastDrawn) return;
        var now = Time.RealtimeSinceStartup;
        quickChanges = now - lastChange <= QuickChangeSeconds ? quickChanges + 1 : 0;
        lastChange = now;
        lastDrawn = revision;
        if (quickChanges >= QuickChangesForGlyphs) DrawsGlyphs = true;
    }

    // The same picture as the rendered texture, built from single glyphs: the block is placed as its
    // texture would be (same padding, same whole-pixel corner), then each pass (shadow, outline, fill)
    // draws every glyph, tinted, at its pen position.
    private void DrawGlyphs(UIDrawContext ctx, TextStyle style, float wrapPx, int maxLines, float alpha, float scale)
    {
        var layout = PixelLayout(style, wrapPx);
        var lines = Math.Min(layout.Lines.Count, maxLines);
        var pad = MathF.Ceiling(style.OutlinePx + style.ShadowPx + 2);
        var texW = MathF.Ceiling(layout.Width + pad * 2);
        var texH = MathF.Ceiling(MathF.Max(lines * layout.LineHeight, layout.LineHeight) + pad * 2);
        var r = RectTransform.Rect;
        var w = texW / scale; var h = texH / scale; var padU = pad / scale;
        var x = ((int)Alignment % 3) switch { 1 => r.Center.X - w / 2, 2 => r.XMax - w + padU, _ => r.X - padU };
        var top = VerticalIndex switch { 1 => r.Center.Y + h / 2, 2 => r.Y - padU + h, _ => r.YMax + padU };
        // Glyphs are placed in pixels of the render scale about the rectangle's origin (the screen's
        // pixels unless the scale is moving); the canvas is not rotated where text is drawn.
        var origin = ctx.ToScreen(Vector2.Zero);
        var snap = ctx.ToScreen(new Vector2(x, top));
        var corner = origin + new Vector2(x * scale, -top * scale) + (new Vector2(MathF.Round(snap.X), MathF.Round(snap.Y)) - snap) * (scale / ctx.PixelScale);
        GlyphPasses(ctx, layout, lines, style, corner, origin, 1f / scale, pad, alpha);
    }

    // The shadow, outline and fill passes; without a context the glyphs are only rendered into the atlas.
    private static void GlyphPasses(UIDrawContext? ctx, TextLayout layout, int lines, TextStyle style, Vector2 corner, Vector2 origin, float inverse, float pad, float alpha)
    {
        if (style.ShadowPx > 0 && style.ShadowColor.A > 0)
            GlyphPass(ctx, layout, lines, style, style.OutlinePx * 2, style.ShadowColor, corner, origin, inverse, pad, style.ShadowPx, alpha, false);
        if (style.OutlinePx > 0 && style.OutlineColor.A > 0)
            GlyphPass(ctx, layout, lines, style, style.OutlinePx * 2, style.OutlineColor, corner, origin, inverse, pad, 0, alpha, false);
        GlyphPass(ctx, layout, lines, style, 0, style.Color with { A = 1 }, corner, origin, inverse, pad, 0, alpha, true);
    }

    private static void GlyphPass(UIDrawContext? ctx, TextLayout layout, int lines, TextStyle style, float stroke, Color color,
        Vector2 corner, Vector2 origin, float inverse, float pad, float offset, float alpha, bool pieceColours)
    {
        for (var li = 0; li < lines; li++)
        {
            var baseline = pad + layout.Ascent + li * layout.LineHeight + offset;
            var (py, fy) = GlyphAtlas.Split(baseline);
            foreach (var piece in layout.Lines[li].Pieces)
            {
                var c = pieceColours ? piece.Color ?? color : color;
                var tint = c with { A = c.A * alpha };
                var pen = pad + piece.X + offset;
                var t = layout.TextOf(piece);
                for (var i = 0; i < t.Length; i++)
                {
                    int code = t[i];
                    if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) code = char.ConvertToUtf32(t[i], t[++i]);
                    var (px, fx) = GlyphAtlas.Split(pen);
                    pen += GlyphAtlas.Advance(style.Font, style.FontStyle, style.SizePx, code);
                    var g = GlyphAtlas.Get(style.Font, style.FontStyle, style.SizePx, stroke, code, fx, fy);
                    if (g.Page == null || ctx == null) continue;
                    var sx = corner.X + px + g.Left;
                    var sy = corner.Y + py + g.Top;
                    // Screen (y down) to local (y up) about the rectangle's origin.
                    var min = new Vector2((sx - origin.X) * inverse, (origin.Y - (sy + g.Source.Height)) * inverse);
                    var max = new Vector2((sx + g.Source.Width - origin.X) * inverse, (origin.Y - sy) * inverse);
                    ctx.Quad(g.Page, g.Source, min, max, tint);
                }
            }
        }
    }

    private TextLayout PixelLayout(TextStyle style, float wrapPx) => Layout(ref pixelLayout, ref pixelKey, PixelKey(style, wrapPx), wrapPx);

    private MeasureKey PixelKey(TextStyle style, float wrapPx)
        => new(revision, style.Font, style.FontStyle, RichText, style.SizePx, wrapPx, style.LineSpacing, style.Align);

    /// <summary>The local position (top of the line, at the character's left edge) of a character index of the
    /// plain text, and the line height; used for carets and selections.</summary>
    public Vector2 GetCharacterPosition(int index, out float lineHeight)
    {
        var layout = CurrentLayout;
        var r = RectTransform.Rect;
        lineHeight = layout.LineHeight;
        var lines = layout.Lines;
        var li = 0;
        for (var i = 0; i < lines.Count; i++)
            if (index >= lines[i].Start) li = i;
        var line = lines.Count > 0 ? lines[li] : null;
        var xIn = 0f;
        if (line != null)
        {
            var count = Math.Clamp(index - line.Start, 0, line.Length);
            var prefix = layout.Plain.Substring(line.Start, count);
            var shift = line.Pieces.Count > 0 ? line.Pieces[0].X : 0;
            xIn = shift + TextLayout.Measure(prefix, Font, FontStyle, ResolvedFontSize);
        }
        var blockW = layout.Width; var blockH = MathF.Max(layout.Height, layout.LineHeight);
        var x0 = ((int)Alignment % 3) switch { 1 => r.Center.X - blockW / 2, 2 => r.XMax - blockW, _ => r.X };
        var top = VerticalIndex switch { 1 => r.Center.Y + blockH / 2, 2 => r.Y + blockH, _ => r.YMax };
        return new Vector2(x0 + xIn, top - li * layout.LineHeight);
    }

    /// <summary>The character index nearest to a local point (for placing the caret by pointer).</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        var layout = CurrentLayout;
        var best = 0; var bestD = float.MaxValue;
        for (var i = 0; i <= layout.Plain.Length; i++)
        {
            var p = GetCharacterPosition(i, out var lh);
            var dy = local.Y > p.Y ? local.Y - p.Y : local.Y < p.Y - lh ? p.Y - lh - local.Y : 0;
            var dist = dy * 1000 + MathF.Abs(local.X - p.X);
            if (dist < bestD) { bestD = dist; best = i; }
        }
        return best;
    }

    // ----- layout -----

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() { }
    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() { }
    /// <inheritdoc/>
    public float MinWidth => 0;
    /// <inheritdoc/>
    public float PreferredWidth
    {
        get
        {
            if (Current.Length == 0) return 0;
            // Asked by the layout every frame: measured again only when the text or its style changed.
            var key = new MeasureKey(revision, Font, FontStyle, RichText, ResolvedFontSize, 0, LineSpacing, Horizontal);
            if (unwrappedKey == key) return unwrappedWidth;
            unwrappedWidth = Layout(ref unwrapped, ref unwrappedKey, key, 0).Width;
            return unwrappedWidth;
        }
    }
    /// <inheritdoc/>
    public float FlexibleWidth => -1;
    /// <inheritdoc/>
    public float MinHeight => 0;
    /// <inheritdoc/>
    public float PreferredHeight
    {
        get
        {
            if (Current.Length == 0) return 0;
            // As CurrentLayout's, in the label's own layout, laid out again in place when the text changed.
            var key = CurrentKey(out var width);
            return Layout(ref measured, ref measuredKey, key, width).Height;
        }
    }
    /// <inheritdoc/>
    public float FlexibleHeight => -1;
    /// <inheritdoc/>
    public int LayoutPriority => 0;
}

/// <summary>The labels of a host drawn glyph by glyph, asked before each frame's drawing to render the
/// glyphs they will draw (<see cref="Text.PrepareGlyphs"/>).</summary>
internal sealed class GlyphLabels
{
    private readonly List<Text> labels = new(32);

    public static GlyphLabels For(Host host)
    {
        var list = host.GetService(static () => new GlyphLabels());
        var render = RenderList.For(host);
        if (render.BeforeDraw == null) render.BeforeDraw = list.Prepare;
        return list;
    }

    public void Add(Text label)
    {
        label.Listed = true;
        labels.Add(label);
    }

    private void Prepare()
    {
        for (var i = labels.Count - 1; i >= 0; i--)
            if (!labels[i].PrepareGlyphs()) labels.RemoveAt(i);
    }
}
