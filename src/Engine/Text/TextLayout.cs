using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>
/// Text broken into lines at a pixel size, optionally wrapped at a width. <see cref="Build"/> makes a new
/// layout; <see cref="Rebuild"/> lays a text out again into the same one, reusing its buffers and lines,
/// so a label whose text keeps changing lays it out without allocating.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The lines, top first.</summary>
    public List<TextLine> Lines { get; } = new();
    /// <summary>The height of one line with the line spacing.</summary>
    public float LineHeight { get; private set; }
    /// <summary>The height above the baseline of the first line.</summary>
    public float Ascent { get; private set; }
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>The height of all lines.</summary>
    public float Height => Lines.Count == 0 ? 0 : LineHeight * Lines.Count;
    /// <summary>The text without its tags.</summary>
    public string Plain => plainText ??= new string(plain, 0, plainLength);
    /// <summary>The text without its tags, as the layout holds it (valid until it is laid out again).</summary>
    public ReadOnlySpan<char> PlainSpan => plain.AsSpan(0, plainLength);

    /// <summary>The characters of a piece of one of the lines.</summary>
    public ReadOnlySpan<char> TextOf((int Start, int Length, Color? Color, float X, float Width) piece) => plain.AsSpan(piece.Start, piece.Length);

    // The plain characters with their run colours, so wrapping can break anywhere.
    private char[] plain = Array.Empty<char>();
    private Color?[] colors = Array.Empty<Color?>();
    private int plainLength;
    private string? plainText;
    private readonly List<(int Start, int End)> breaks = new();
    private readonly List<TextLine> spareLines = new(StartFitLines);
    private SKFont? font;
    private SKTypeface? fontFace;

    // Room made at a layout's first text: a count-up's text growing digit by digit (and a best fit
    // trying sizes at which it wraps) fits in it without the layout growing at each new length.
    private const int StartChars = 32;
    private const int StartFitLines = 4;

    /// <summary>Lays out <paramref name="runs"/>. <paramref name="wrapWidth"/> of 0 or less: no wrapping.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Font font, FontStyle style, float sizePx, float lineSpacing, float wrapWidth, HorizontalAlign align)
    {
        using var skFont = CreateFont(font, style, sizePx);
        var layout = new TextLayout();
        var sink = new CharSink(layout);
        foreach (var r in runs) sink.Add(r.Text, r.Color);
        layout.Lay(skFont, lineSpacing, wrapWidth, align);
        return layout;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> (its colour tags read when <paramref name="rich"/>) into this
    /// layout, as <see cref="Build"/> would lay it out, reusing what the layout holds: its lines and
    /// pieces change in place.
    /// </summary>
    public void Rebuild(ReadOnlySpan<char> text, bool rich, Font font, FontStyle style, float sizePx, float lineSpacing, float wrapWidth, HorizontalAlign align)
    {
        plainLength = 0;
        plainText = null;
        var sink = new CharSink(this);
        RichText.Scan(text, rich, ref sink);
        Lay(FontOf(font, style, sizePx), lineSpacing, wrapWidth, align);
    }

    // The font this layout measured with last, made again only when the face changed.
    private SKFont FontOf(Font f, FontStyle style, float sizePx)
    {
        var face = f.Typeface(style);
        if (font == null || fontFace != face)
        {
            font?.Dispose();
            font = CreateFont(f, style, sizePx);
            fontFace = face;
        }
        else if (font.Size != sizePx) font.Size = sizePx;
        return font;
    }

    private readonly struct CharSink(TextLayout layout) : RichText.IRunSink
    {
        public void Add(ReadOnlySpan<char> run, Color? color)
        {
            var n = layout.plainLength + run.Length;
            if (n > layout.plain.Length)
            {
                var size = Math.Max(n, Math.Max(StartChars, layout.plain.Length * 2));
                Array.Resize(ref layout.plain, size);
                Array.Resize(ref layout.colors, size);
            }
            for (var i = 0; i < run.Length; i++)
            {
                var c = run[i];
                layout.plain[layout.plainLength + i] = c == '\r' ? '\n' : c;
                layout.colors[layout.plainLength + i] = color;
            }
            layout.plainLength = n;
        }
    }

    private void Lay(SKFont skFont, float lineSpacing, float wrapWidth, HorizontalAlign align)
    {
        var m = skFont.Metrics;
        Ascent = -m.Ascent;
        LineHeight = (m.Descent - m.Ascent + m.Leading) * (lineSpacing <= 0 ? 1f : lineSpacing);
        Width = 0;
        foreach (var line in Lines) spareLines.Add(line);
        Lines.Clear();
        breaks.Clear();
        var text = PlainSpan;
        var start = 0;
        var n = plainLength;
        while (start <= n)
        {
            var nl = start;
            while (nl < n && text[nl] != '\n') nl++;
            if (wrapWidth <= 0) breaks.Add((start, nl));
            else WrapParagraph(text, start, nl, skFont, wrapWidth, breaks);
            start = nl + 1;
            if (nl >= n) break;
        }

        foreach (var (s, e) in breaks)
        {
            TextLine line;
            if (spareLines.Count > 0) { line = spareLines[^1]; spareLines.RemoveAt(spareLines.Count - 1); line.Pieces.Clear(); }
            else line = new TextLine();
            line.Start = s;
            line.Length = e - s;
            var x = 0f;
            var i = s;
            while (i < e)
            {
                var j = i;
                var color = colors[i];
                while (j < e && colors[j] == color) j++;
                var w = skFont.MeasureText(text[i..j]);
                line.Pieces.Add((i, j - i, color, x, w));
                x += w;
                i = j;
            }
            line.Width = x;
            Lines.Add(line);
            Width = MathF.Max(Width, x);
        }
        foreach (var line in Lines)
        {
            var shift = align switch { HorizontalAlign.Center => (Width - line.Width) / 2, HorizontalAlign.Right => Width - line.Width, _ => 0 };
            if (shift == 0) continue;
            for (var k = 0; k < line.Pieces.Count; k++) { var p = line.Pieces[k]; line.Pieces[k] = p with { X = p.X + shift }; }
        }
    }

    /// <summary>
    /// The largest whole size between <paramref name="minSize"/> and <paramref name="maxSize"/> at which the
    /// text fits a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>: wrapped at the box width
    /// when <paramref name="wrap"/> is set (all lines, line spacing included, within the height), else on its
    /// own lines within both the width and the height. When it fits at no size, the smallest size.
    /// </summary>
    public static int FitSize(IReadOnlyList<TextRun> runs, Font font, FontStyle style, float minSize, float maxSize,
        float lineSpacing, float boxWidth, float boxHeight, bool wrap)
    {
        var layout = new TextLayout();
        var sink = new CharSink(layout);
        foreach (var r in runs) sink.Add(r.Text, r.Color);
        try { return layout.Fit(font, style, minSize, maxSize, lineSpacing, boxWidth, boxHeight, wrap); }
        finally { layout.font?.Dispose(); }
    }

    /// <summary>
    /// <see cref="FitSize(IReadOnlyList{TextRun}, Font, FontStyle, float, float, float, float, float, bool)"/>
    /// of <paramref name="text"/> (its colour tags read when <paramref name="rich"/>), searched in this
    /// layout: it is left holding the text laid out left-aligned at the size answered.
    /// </summary>
    public int RebuildToFit(ReadOnlySpan<char> text, bool rich, Font font, FontStyle style, float minSize, float maxSize,
        float lineSpacing, float boxWidth, float boxHeight, bool wrap)
    {
        if (wrap)
            while (Lines.Count + spareLines.Count < StartFitLines)
            {
                var line = new TextLine();
                line.Pieces.Capacity = 4;
                spareLines.Add(line);
            }
        plainLength = 0;
        plainText = null;
        var sink = new CharSink(this);
        RichText.Scan(text, rich, ref sink);
        return Fit(font, style, minSize, maxSize, lineSpacing, boxWidth, boxHeight, wrap);
    }

    private int Fit(Font f, FontStyle style, float minSize, float maxSize, float lineSpacing, float boxWidth, float boxHeight, bool wrap)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1, minSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        var wrapWidth = wrap ? MathF.Max(boxWidth, 0.001f) : 0;
        if (hi < lo) { Lay(FontOf(f, style, lo), lineSpacing, wrapWidth, HorizontalAlign.Left); return lo; }
        var best = lo;
        var laidAt = -1;
        // Text grows with the size (wider lines, more of them when wrapped), so the sizes that fit form a
        // range from the smallest up: search for its top.
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            Lay(FontOf(f, style, mid), lineSpacing, wrapWidth, HorizontalAlign.Left);
            laidAt = mid;
            var fits = Height <= boxHeight + FitSlack(boxHeight) && Width <= boxWidth + FitSlack(boxWidth);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (laidAt != best) Lay(FontOf(f, style, best), lineSpacing, wrapWidth, HorizontalAlign.Left);
        return best;
    }

    // Room for float rounding when a measure is compared with a limit: the same text measured at a size
    // scaled for the screen must give the same answer as in canvas units.
    private static float FitSlack(float limit) => 0.01f + MathF.Abs(limit) * 1e-4f;

    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, SKFont font, float width, List<(int, int)> lines)
    {
        if (start == end) { lines.Add((start, end)); return; }
        var lineStart = start;
        while (lineStart < end)
        {
            // Longest prefix that fits, preferring a break after a space.
            var lastBreak = -1;
            var i = lineStart;
            var fitEnd = lineStart;
            while (i < end)
            {
                var w = font.MeasureText(text.Slice(lineStart, i + 1 - lineStart));
                if (w > width + FitSlack(width) && i > lineStart) break;
                if (text[i] == ' ') lastBreak = i;
                i++;
                fitEnd = i;
            }
            if (fitEnd >= end) { lines.Add((lineStart, TrimEnd(text, lineStart, end))); break; }
            int cut, next;
            if (lastBreak >= lineStart) { cut = lastBreak; next = lastBreak + 1; }
            else { cut = fitEnd; next = fitEnd; }
            lines.Add((lineStart, TrimEnd(text, lineStart, cut)));
            while (next < end && text[next] == ' ') next++;
            lineStart = next;
        }
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>The height of one line at a size with a line spacing, as <see cref="Build"/> gives it.</summary>
    public static float LineHeightOf(Font font, FontStyle style, float sizePx, float lineSpacing)
    {
        // Asked whenever a label's size changes (a best-fit count-up shrinking as it grows): measured
        // with one font kept for it, resized, rather than a new one each time.
        lock (metricsGate)
        {
            var m = (metricsLayout ??= new TextLayout()).FontOf(font, style, sizePx).Metrics;
            return (m.Descent - m.Ascent + m.Leading) * (lineSpacing <= 0 ? 1f : lineSpacing);
        }
    }

    private static readonly object metricsGate = new();
    private static TextLayout? metricsLayout;

    /// <summary>Pixel width of a piece of text.</summary>
    public static float Measure(string text, Font font, FontStyle style, float sizePx)
    {
        using var skFont = CreateFont(font, style, sizePx);
        return skFont.MeasureText(text);
    }

    /// <summary>
    /// The font at a pixel size as every measure and render uses it: unhinted with linear advances, so
    /// widths scale with the size. A label is laid out in canvas units and rendered at screen pixels;
    /// hinted advances are rounded per size and would wrap the rendered text differently from the
    /// layout it was fitted with.
    /// </summary>
    internal static SKFont CreateFont(Font font, FontStyle style, float sizePx)
        => new(font.Typeface(style), sizePx)
        {
            Subpixel = true,
            LinearMetrics = true,
            Hinting = SKFontHinting.None,
            Edging = SKFontEdging.Antialias,
        };
}
