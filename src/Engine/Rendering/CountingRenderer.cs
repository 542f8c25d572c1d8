using System.Numerics;

namespace Engine.Rendering;

/// <summary>A renderer that draws nothing and counts calls (headless hosts and tests).</summary>
public sealed class CountingRenderer : IRenderer
{
    /// <summary>A renderer for a screen of <paramref name="screenSize"/> logical pixels.</summary>
    public CountingRenderer(Vector2 screenSize) { ScreenSize = screenSize; }
    /// <inheritdoc/>
    public Vector2 ScreenSize { get; set; }
    /// <summary>Quads drawn since the last <see cref="Reset"/>.</summary>
    public int Quads { get; private set; }
    /// <summary>Triangles drawn since the last <see cref="Reset"/>.</summary>
    public int Triangles { get; private set; }
    /// <summary>Clips pushed and not popped.</summary>
    public int ClipDepth { get; private set; }
    /// <inheritdoc/>
    public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint)
    {
        if (texture is not null && texture.IsDestroyed) return;
        Quads++;
    }
    /// <inheritdoc/>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        if (texture is not null && texture.IsDestroyed) return;
        Triangles += indices.Length / 3;
    }
    /// <inheritdoc/>
    public void PushClip(RectF screenRect) => ClipDepth++;
    /// <inheritdoc/>
    public void PopClip() => ClipDepth--;
    /// <summary>Sets the quad and triangle counts back to 0.</summary>
    public void Reset() { Quads = 0; Triangles = 0; }
}
