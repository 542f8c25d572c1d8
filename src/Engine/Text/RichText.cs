using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>
/// Rich text: <c>&lt;color=#RRGGBB&gt;</c>...<c>&lt;/color&gt;</c> (also #RGB, #RRGGBBAA and a few names), which may
/// nest. Anything else that looks like a tag stays as text, and so does an unclosed colour.
/// </summary>
public static class RichText
{
    private static readonly (string Name, Color Color)[] named =
    {
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green),
        ("blue", Color.Blue), ("yellow", Color.Yellow), ("grey", Color.Gray), ("gray", Color.Gray),
        ("orange", new(1f, 0.65f, 0f)),
    };

    /// <summary>Takes the runs of a text as they are read, each a stretch of the text itself.</summary>
    internal interface IRunSink
    {
        void Add(ReadOnlySpan<char> run, Color? color);
    }

    // The colours open at a point of the text, innermost last; a short text needs no more than a few.
    private struct ColorStack
    {
        private Color[]? items;
        public int Count;
        public void Push(Color c)
        {
            items ??= new Color[4];
            if (Count == items.Length) Array.Resize(ref items, Count * 2);
            items[Count++] = c;
        }
        public void Pop() => Count--;
        public Color? Top => Count > 0 ? items![Count - 1] : null;
    }

    /// <summary>Splits the text into runs by its colour tags; with <paramref name="rich"/> false the whole text is one plain run.</summary>
    public static List<TextRun> Parse(string text, bool rich)
    {
        var sink = new ListSink(new List<TextRun>());
        Scan(text, rich, ref sink);
        if (sink.Runs.Count == 0) sink.Runs.Add(new TextRun("", null));
        return sink.Runs;
    }

    private struct ListSink(List<TextRun> runs) : IRunSink
    {
        public readonly List<TextRun> Runs = runs;
        public void Add(ReadOnlySpan<char> run, Color? color) => Runs.Add(new TextRun(run.ToString(), color));
    }

    /// <summary>
    /// Reads the text's runs into <paramref name="sink"/> in order, without the tags: a run is never empty,
    /// except that a plain text (no tag read) is one run even when empty. Text between two tags is one
    /// stretch of the source (a tag that is not read stays in it as text), so nothing is copied here.
    /// </summary>
    internal static void Scan<TSink>(ReadOnlySpan<char> text, bool rich, ref TSink sink) where TSink : IRunSink
    {
        if (!rich || text.IndexOf('<') < 0) { sink.Add(text, null); return; }
        var stack = new ColorStack();
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    var end = i + 1 + close;
                    var tag = text[(i + 1)..end].Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim("\"'");
                        if (value.StartsWith('#') ? Color.TryParseHex(value, out var c) : TryNamed(value, out c))
                        {
                            if (i > runStart) sink.Add(text[runStart..i], stack.Top);
                            stack.Push(c);
                            i = runStart = end + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        if (i > runStart) sink.Add(text[runStart..i], stack.Top);
                        stack.Pop();
                        i = runStart = end + 1;
                        continue;
                    }
                }
            }
            i++;
        }
        if (text.Length > runStart) sink.Add(text[runStart..], stack.Top);
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        foreach (var (n, c) in named)
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        color = default;
        return false;
    }

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, true).Select(r => r.Text));
}
