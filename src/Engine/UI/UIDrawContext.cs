using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Maps a graphic's local points to the screen and forwards drawing to the renderer, with the
/// alpha of the canvas groups above it applied.
/// </summary>
public sealed class UIDrawContext
{
    private Matrix3x2 toScreen;
    private Vector2[] positions = new Vector2[64];
    private Color[] colors = new Color[64];

    internal UIDrawContext(IRenderer renderer) { Renderer = renderer; }

    /// <summary>The renderer drawn to.</summary>
    public IRenderer Renderer { get; }
    /// <summary>Alpha of the canvas groups above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Screen pixels per local unit (for rendering text and outlines crisply).</summary>
    public float PixelScale { get; private set; } = 1f;

    internal void Begin(Node node, Matrix3x2 worldToScreen)
    {
        toScreen = node.LocalToWorld * worldToScreen;
        var x = new Vector2(toScreen.M11, toScreen.M12).Length();
        var y = new Vector2(toScreen.M21, toScreen.M22).Length();
        PixelScale = MathF.Max(1e-4f, MathF.Sqrt(x * y));
    }

    /// <summary>A point of the graphic's rectangle in logical screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    private Color Apply(Color c) => c with { A = c.A * Alpha };

    /// <summary>Draws the source rectangle (texture pixels, row 0 at the top) onto the local rectangle from
    /// <paramref name="min"/> (lower left) to <paramref name="max"/> (upper right).</summary>
    public void Quad(Texture? texture, RectF source, Vector2 min, Vector2 max, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = ToScreen(new Vector2(min.X, max.Y));
        c[1] = ToScreen(new Vector2(max.X, max.Y));
        c[2] = ToScreen(new Vector2(max.X, min.Y));
        c[3] = ToScreen(new Vector2(min.X, min.Y));
        var col = Apply(color);
        if (col.A <= 0) return;
        Renderer.DrawQuad(texture, source, c, col);
    }

    /// <summary>Draws triangles given in local space; uv in 0..1 of the texture (v down).</summary>
    public void Triangles(Texture? texture, ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uvs, Color color, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3) return;
        var col = Apply(color);
        if (col.A <= 0) return;
        // Kept between calls: the renderer consumes the points before it returns.
        if (positions.Length < local.Length)
        {
            positions = new Vector2[Math.Max(local.Length, positions.Length * 2)];
            colors = new Color[positions.Length];
        }
        var pos = positions.AsSpan(0, local.Length);
        var cols = colors.AsSpan(0, local.Length);
        for (var i = 0; i < local.Length; i++) { pos[i] = ToScreen(local[i]); cols[i] = col; }
        Renderer.DrawTriangles(texture, pos, uvs, cols, indices);
    }
}
