namespace Engine;

/// <summary>How coordinates outside the texture are sampled.</summary>
public enum TextureWrap
{
    /// <summary>The edge pixels repeat outwards.</summary>
    Clamp,
    /// <summary>The texture tiles.</summary>
    Repeat,
}
