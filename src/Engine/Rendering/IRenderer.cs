using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What a drawing backend offers. Coordinates are logical screen pixels with (0, 0) at the top left
/// and y growing downwards. Corners are given top-left, top-right, bottom-right, bottom-left.
/// </summary>
public interface IRenderer
{
    /// <summary>The logical screen size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Draws <paramref name="source"/> (texture pixels, row 0 at the top) of the texture onto a
    /// quad, tinted. A null texture draws a solid quad. A destroyed texture draws nothing.</summary>
    void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint);

    /// <summary>Draws an indexed triangle list (radial fills, trails); uv in 0..1 of the texture.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices);

    /// <summary>Limits drawing to a screen rectangle (nested clips intersect) until the matching pop.</summary>
    void PushClip(RectF screenRect);
    /// <summary>Ends the clip pushed last.</summary>
    void PopClip();
}
