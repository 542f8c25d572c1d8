using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

public enum HorizontalAlign { Left, Center, Right }

/// <summary>A stretch of text in one colour (null: the text's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Rich text: <c>&lt;color=#RRGGBB&gt;</c>...<c>&lt;/color&gt;</c> (also #RGB, #RRGGBBAA and a few names), which may
/// nest. Anything else that looks like a tag stays as text, and so does an unclosed colour.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.65f, 0f),
    };

    public static List<TextRun> Parse(string text, bool rich)
    {
        var runs = new List<TextRun>();
        if (!rich || text.IndexOf('<') < 0) { runs.Add(new TextRun(text, null)); return runs; }
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        void Flush() { if (sb.Length > 0) { runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null)); sb.Clear(); } }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"', '\'');
                        Color c;
                        if (value.StartsWith('#') ? Color.TryParseHex(value, out c) : named.TryGetValue(value, out c))
                        {
                            Flush();
                            stack.Push(c);
                            i = end + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        stack.Pop();
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        if (runs.Count == 0) runs.Add(new TextRun("", null));
        return runs;
    }

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, true).Select(r => r.Text));
}

/// <summary>One laid-out line: its pieces with their x offsets, in pixels.</summary>
public sealed class TextLine
{
    public readonly List<(string Text, Color? Color, float X, float Width, int Start)> Pieces = new();
    public float Width;
    /// <summary>Index in the plain text of the line's first character, and the count of characters.</summary>
    public int Start, Length;
}

/// <summary>Text broken into lines at a pixel size, optionally wrapped at a width.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float LineHeight { get; private set; }
    public float Ascent { get; private set; }
    public float Width { get; private set; }
    public float Height => Lines.Count == 0 ? 0 : LineHeight * Lines.Count;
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
