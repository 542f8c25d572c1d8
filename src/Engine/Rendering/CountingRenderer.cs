using System.Numerics;

namespace Engine.Rendering;

/// <summary>A renderer that draws nothing and counts calls (headless hosts and tests).</summary>
public sealed class CountingRenderer : IRenderer
{
    public CountingRenderer(Vector2 screenSize) { ScreenSize = screenSize; }
    public Vector2 ScreenSize { get; set; }
    public int Quads { get; private set; }
    public int Triangles { get; private set; }
    public int ClipDepth { get; private set; }
    public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint)
    {
        if (texture is not null && texture.IsDestroyed) return;
        Quads++;
    }
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        if (texture is not null && texture.IsDestroyed) return;
        Triangles += indices.Length / 3;
    }
    public void PushClip(RectF screenRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void Reset() { Quads = 0; Triangles = 0; }
}
