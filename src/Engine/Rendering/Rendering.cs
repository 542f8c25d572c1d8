using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle in pixels or units: X, Y of its minimum corner, then size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X); var y = MathF.Max(Y, o.Y);
        var xm = MathF.Min(XMax, o.XMax); var ym = MathF.Min(YMax, o.YMax);
        return new RectF(x, y, MathF.Max(0, xm - x), MathF.Max(0, ym - y));
    }
}

/// <summary>
/// The one back-to-front list of sorting layers shared by world sprites and UI canvases. An unknown
/// name sorts as "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly string[] names =
    {
        "Background", "Default", "Board", "Effects", "UI", "Popup", "Toast",
        "TutorialBackground", "Tutorial", "TutorialUI", "Overlay",
    };

    public static IReadOnlyList<string> Names => names;
    public static bool Exists(string name) => Array.IndexOf(names, name) >= 0;
    public static int IndexOf(string? name)
    {
        var i = name == null ? -1 : Array.IndexOf(names, name);
        return i >= 0 ? i : 1;
    }
}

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
    void PopClip();
}

/// <summary>Something drawn in the shared back-to-front order.</summary>
public interface IDrawable
{
    /// <summary>Index in <see cref="SortingLayers"/>.</summary>
    int SortingLayerIndex { get; }
    int SortingOrder { get; }
    /// <summary>False to skip drawing this frame (inactive, disabled, fully transparent).</summary>
    bool IsVisible { get; }
    void Draw(IRenderer renderer);
}

/// <summary>
/// The host's list of drawables, drawn each frame sorted by layer, then order, then the order in
/// which they were registered.
/// </summary>
public sealed class RenderList
{
    private readonly List<(IDrawable Item, long Seq)> items = new();
    private readonly List<(IDrawable Item, long Seq)> sorted = new();
    private readonly List<IDrawable> order = new();
    private long seq;

    public static RenderList For(Host host) => host.GetService(() => new RenderList());
    public static RenderList? Current => Host.Current == null ? null : For(Host.Current);

    public int Count => items.Count;

    public void Add(IDrawable drawable)
    {
        foreach (var (item, _) in items) if (ReferenceEquals(item, drawable)) return;
        items.Add((drawable, seq++));
    }

    public void Remove(IDrawable drawable) => items.RemoveAll(e => ReferenceEquals(e.Item, drawable));

    /// <summary>The visible drawables in drawing order (back to front); the list is reused by the next call.</summary>
    public IReadOnlyList<IDrawable> InDrawOrder()
    {
        sorted.Clear();
        foreach (var e in items) if (e.Item.IsVisible) sorted.Add(e);
        sorted.Sort(static (a, b) =>
        {
            var c = a.Item.SortingLayerIndex.CompareTo(b.Item.SortingLayerIndex);
            if (c != 0) return c;
            c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });
        order.Clear();
        foreach (var e in sorted) order.Add(e.Item);
        return order;
    }

    public void DrawAll(IRenderer renderer)
    {
        var list = InDrawOrder();
        for (var i = 0; i < list.Count; i++)
        {
            var d = list[i];
            try { d.Draw(renderer); } catch (Exception e) { Log.Exception(e, "Draw"); }
        }
    }
}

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
