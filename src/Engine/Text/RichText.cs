using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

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

    /// <summary>Splits the text into runs by its colour tags; with <paramref name="rich"/> false the whole text is one plain run.</summary>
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
