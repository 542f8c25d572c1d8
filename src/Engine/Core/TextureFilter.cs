namespace Engine;

/// <summary>How a texture is sampled when scaled.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: crisp, blocky.</summary>
    Point,
    /// <summary>A blend of the four nearest pixels: smooth.</summary>
    Bilinear,
}
