using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>One laid-out line: its pieces with their x offsets, in pixels.</summary>
public sealed class TextLine
{
    public readonly List<(string Text, Color? Color, float X, float Width, int Start)> Pieces = new();
    public float Width;
    /// <summary>Index in the plain text of the line's first character, and the count of characters.</summary>
    public int Start, Length;
}
