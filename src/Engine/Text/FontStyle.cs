using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>The weight a text is drawn in.</summary>
public enum FontStyle
{
    /// <summary>The regular face.</summary>
    Normal,
    /// <summary>The bold face.</summary>
    Bold,
}
