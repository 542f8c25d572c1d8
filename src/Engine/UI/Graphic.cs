using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: an image, a text. Its colour is multiplied by the alpha of the canvas
/// groups above it and by the tint of a button's transition. A graphic that is a raycast target
/// catches the pointer (and blocks what lies beneath); one that is not lets it through.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    public Color Color { get => color; set { color = value; } }

    /// <summary>The colour's alpha alone (fades).</summary>
    public float Alpha { get => color.A; set => color = color with { A = value }; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable's colour transition; multiplies <see cref="Color"/> when drawn.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;
    public Canvas? Canvas => Canvas.FindNearest(Node);

    /// <summary>Draws the graphic; the context maps local points (y up) to the screen.</summary>
    protected internal abstract void OnDraw(UIDrawContext context);

    /// <summary>Whether a screen point falls on the graphic (its rectangle by default).</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        var local = RectTransformUtility.ScreenPointToLocal(RectTransform, screenPoint, canvas);
        return local is { } p && RectTransform.Rect.Contains(p);
    }

    /// <summary>The colour this graphic draws with before group alpha.</summary>
    protected Color DrawColor => color * TransitionTint;
}

/// <summary>
/// Maps a graphic's local points to the screen and forwards drawing to the renderer, with the
/// alpha of the canvas groups above it applied.
/// </summary>
public sealed class UIDrawContext
{
    private Matrix3x2 toScreen;

    internal UIDrawContext(IRenderer renderer) { Renderer = renderer; }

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
        var pos = new Vector2[local.Length];
        var cols = new Color[local.Length];
        for (var i = 0; i < local.Length; i++) { pos[i] = ToScreen(local[i]); cols[i] = col; }
        Renderer.DrawTriangles(texture, pos, uvs, cols, indices);
    }
}

/// <summary>Conversions between screen points, UI world points and rectangles' local points.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (top-left origin, y down) as a local point of <paramref name="rect"/>; null
    /// when the rectangle's transform cannot be inverted.</summary>
    public static Vector2? ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, Canvas? canvas = null)
    {
        canvas ??= Canvas.FindNearest(rect.Node);
        var world = canvas != null ? canvas.ScreenToWorldPoint(screenPoint) : new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        if (!Matrix3x2.Invert(rect.Node.LocalToWorld, out var inv)) return null;
        return Vector2.Transform(world, inv);
    }

    /// <summary>Screen point to a local point of <paramref name="rect"/>. With a camera, the screen point is
    /// taken through that camera into the world; without one, as a point of an overlay canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera, out Vector2 local)
    {
        var world = camera != null ? camera.ScreenToWorldPoint(screenPoint) : new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        if (!Matrix3x2.Invert(rect.Node.LocalToWorld, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>A world point as a screen point, through a camera or as an overlay canvas point.</summary>
    public static Vector2 WorldToScreenPoint(IScreenCamera? camera, Vector2 world)
        => camera != null ? camera.WorldToScreenPoint(world) : new Vector2(world.X, Screen.Height - world.Y);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera ?? CameraOf(rect), out var p) && rect.Rect.Contains(p);

    /// <summary>The camera a rectangle's canvas draws through (null for overlay canvases).</summary>
    public static IScreenCamera? CameraOf(RectTransform rect)
        => Canvas.FindRoot(rect.Node) is { UsesCamera: true } c ? c.WorldCamera : null;
}
