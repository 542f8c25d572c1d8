using System.Text;
using SkiaSharp;

namespace Engine.TextRendering;

public enum HorizontalAlign { Left, Center, Right }
