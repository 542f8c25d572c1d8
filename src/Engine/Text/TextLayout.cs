using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>Text broken into lines at a pixel size, optionally wrapped at a width.</summary>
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
    public string Plain { get; private set; } = "";

    /// <summary>Lays out <paramref name="runs"/>. <paramref name="wrapWidth"/> of 0 or less: no wrapping.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Font font, FontStyle style, float sizePx, float lineSpacing, float wrapWidth, HorizontalAlign align)
    {
        using var skFont = CreateFont(font, style, sizePx);
        var layout = new TextLayout();
        var m = skFont.Metrics;
        layout.Ascent = -m.Ascent;
        layout.LineHeight = (m.Descent - m.Ascent + m.Leading) * (lineSpacing <= 0 ? 1f : lineSpacing);

        // Characters with their run colour, so wrapping can break anywhere.
        var chars = new List<(char C, Color? Color)>();
        foreach (var r in runs) foreach (var c in r.Text) chars.Add((c == '\r' ? '\n' : c, r.Color));
        layout.Plain = new string(chars.Select(c => c.C).ToArray());

        var lines = new List<(int Start, int End)>();
        var start = 0;
        var n = chars.Count;
        while (start <= n)
        {
            var nl = start;
            while (nl < n && chars[nl].C != '\n') nl++;
            if (wrapWidth <= 0) lines.Add((start, nl));
            else WrapParagraph(layout.Plain, start, nl, skFont, wrapWidth, lines);
            start = nl + 1;
            if (nl >= n) break;
        }

        foreach (var (s, e) in lines)
        {
            var line = new TextLine { Start = s, Length = e - s };
            var x = 0f;
            var i = s;
            while (i < e)
            {
                var j = i;
                var color = chars[i].Color;
                while (j < e && chars[j].Color == color) j++;
                var piece = layout.Plain.Substring(i, j - i);
                var w = skFont.MeasureText(piece);
                line.Pieces.Add((piece, color, x, w, i));
                x += w;
                i = j;
            }
            line.Width = x;
            layout.Lines.Add(line);
            layout.Width = MathF.Max(layout.Width, x);
        }
        foreach (var line in layout.Lines)
        {
            var shift = align switch { HorizontalAlign.Center => (layout.Width - line.Width) / 2, HorizontalAlign.Right => layout.Width - line.Width, _ => 0 };
            if (shift == 0) continue;
            for (var k = 0; k < line.Pieces.Count; k++) { var p = line.Pieces[k]; line.Pieces[k] = p with { X = p.X + shift }; }
        }
        return layout;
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
        int lo = (int)MathF.Ceiling(MathF.Max(1, minSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        if (hi < lo) return lo;
        var best = lo;
        // Text grows with the size (wider lines, more of them when wrapped), so the sizes that fit form a
        // range from the smallest up: search for its top.
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            var layout = Build(runs, font, style, mid, lineSpacing, wrap ? MathF.Max(boxWidth, 0.001f) : 0, HorizontalAlign.Left);
            var fits = layout.Height <= boxHeight + FitSlack(boxHeight) && layout.Width <= boxWidth + FitSlack(boxWidth);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    // Room for float rounding when a measure is compared with a limit: the same text measured at a size
    // scaled for the screen must give the same answer as in canvas units.
    private static float FitSlack(float limit) => 0.01f + MathF.Abs(limit) * 1e-4f;

    private static void WrapParagraph(string text, int start, int end, SKFont font, float width, List<(int, int)> lines)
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
                var w = font.MeasureText(text.AsSpan(lineStart, i + 1 - lineStart));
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

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>The height of one line at a size with a line spacing, as <see cref="Build"/> gives it.</summary>
    public static float LineHeightOf(Font font, FontStyle style, float sizePx, float lineSpacing)
    {
        using var skFont = CreateFont(font, style, sizePx);
        var m = skFont.Metrics;
        return (m.Descent - m.Ascent + m.Leading) * (lineSpacing <= 0 ? 1f : lineSpacing);
    }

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
