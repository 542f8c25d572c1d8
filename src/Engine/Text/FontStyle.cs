using SkiaSharp;

namespace Engine.TextRendering;

public enum FontStyle { Normal, Bold }
