using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>One laid-out line: its pieces with their x offsets, in pixels.</summary>
public sealed class TextLine
{
    /// <summary>The line's runs: start index and length in the plain text (<see cref="TextLayout.TextOf"/> gives
    /// the characters), colour (none: the text's own), left edge and width.</summary>
    public readonly List<(int Start, int Length, Color? Color, float X, float Width)> Pieces = new();
    /// <summary>The line's width.</summary>
    public float Width;
    /// <summary>Index in the plain text of the line's first character, and the count of characters.</summary>
    public int Start, Length;
}
