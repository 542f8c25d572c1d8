using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>One laid-out line: its pieces with their x offsets, in pixels.</summary>
public sealed class TextLine
{
    /// <summary>The line's runs: text, colour (none: the text's own), left edge, width and start index in the plain text.</summary>
    public readonly List<(string Text, Color? Color, float X, float Width, int Start)> Pieces = new();
    /// <summary>The line's width.</summary>
    public float Width;
    /// <summary>Index in the plain text of the line's first character, and the count of characters.</summary>
    public int Start, Length;
}
