using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>A stretch of text in one colour (null: the text's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);
