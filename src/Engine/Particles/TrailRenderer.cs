using System.Numerics;
using Engine.Drawing;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// A ribbon behind a moving node: the node's world positions of the last <see cref="Lifetime"/>
/// seconds, drawn as a strip that narrows from <see cref="StartWidth"/> at the node to
/// <see cref="EndWidth"/> and fades from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class TrailRenderer : Component, IDrawable
{
    private readonly List<(Vector2 Position, float Age)> points = new();
    private bool registered;
    private string layerName = "Effects";
    private int layerIndex = SortingLayers.IndexOf("Effects");
    private Vector2[] pos = Array.Empty<Vector2>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] col = Array.Empty<Color>();
    private int[] idx = Array.Empty<int>();

    /// <summary>How long a point of the trail lasts, in seconds.</summary>
    public float Lifetime { get; set; } = 0.3f;
    /// <summary>The width at the head, in world units.</summary>
    public float StartWidth { get; set; } = 0.3f;
    /// <summary>The width at the tail, in world units.</summary>
    public float EndWidth { get; set; }
    /// <summary>The colour at the head.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>The colour at the tail.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>New points are added once the node has moved this far (world units).</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>Off: no new points (the old ones still fade away).</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>A disabled trail draws nothing.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>The order within the sorting layer.</summary>
    public int SortingOrder { get; set; }
    /// <summary>The ribbon's texture; none draws it plain.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The sorting layer ("Effects" by default).</summary>
    public string SortingLayerName
    {
        get => layerName;
        set { layerName = value ?? "Default"; layerIndex = SortingLayers.IndexOf(layerName); }
    }

    /// <inheritdoc/>
    public int SortingLayerIndex => layerIndex;
    /// <inheritdoc/>
    public bool IsVisible => Enabled && points.Count > 1 && !IsDestroyed && Node.ActiveInHierarchy;
    /// <summary>Points of the trail now.</summary>
    public int PointCount => points.Count;

    /// <summary>Forgets every point (after a teleport, or when pooled).</summary>
    public void Clear() => points.Clear();

    internal void Advance(float dt)
    {
        for (var i = 0; i < points.Count; i++) points[i] = (points[i].Position, points[i].Age + dt);
        points.RemoveAll(p => p.Age > Lifetime);
        if (!Emitting || !Node.ActiveInHierarchy) return;
        var here = Node.Position;
        if (points.Count == 0 || Vector2.Distance(points[^1].Position, here) >= MinVertexDistance) points.Add((here, 0f));
        else points[^1] = (here, 0f);
    }

    /// <inheritdoc/>
    public void Draw(IRenderer renderer)
    {
        var cam = Camera.Main;
        var n = points.Count;
        if (cam == null || n < 2 || (Texture is not null && Texture.IsDestroyed)) return;
        if (pos.Length < n * 2) { pos = new Vector2[n * 2]; uv = new Vector2[n * 2]; col = new Color[n * 2]; idx = new int[(n - 1) * 6]; }
        if (idx.Length < (n - 1) * 6) idx = new int[(n - 1) * 6];
        var ppu = cam.PixelsPerUnit;
        for (var i = 0; i < n; i++)
        {
            // i = 0 is the oldest point.
            var p = points[i].Position;
            var prev = points[Math.Max(0, i - 1)].Position;
            var next = points[Math.Min(n - 1, i + 1)].Position;
            var d = next - prev;
            var normal = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitX;
            var t = Lifetime <= 0 ? 1f : Math.Clamp(points[i].Age / Lifetime, 0f, 1f); // 0 at the head
            var width = StartWidth + (EndWidth - StartWidth) * t;
            var c = Color.Lerp(StartColor, EndColor, t);
            var s = cam.WorldToScreen(p);
            var off = new Vector2(normal.X, -normal.Y) * (width * ppu / 2f);
            pos[i * 2] = s + off; pos[i * 2 + 1] = s - off;
            uv[i * 2] = new Vector2(t, 0); uv[i * 2 + 1] = new Vector2(t, 1);
            col[i * 2] = col[i * 2 + 1] = c;
        }
        for (var i = 0; i < n - 1; i++)
        {
            var k = i * 2; var j = i * 6;
            idx[j] = k; idx[j + 1] = k + 1; idx[j + 2] = k + 2;
            idx[j + 3] = k + 1; idx[j + 4] = k + 3; idx[j + 5] = k + 2;
        }
        renderer.DrawTriangles(Texture, pos.AsSpan(0, n * 2), uv.AsSpan(0, n * 2), col.AsSpan(0, n * 2), idx.AsSpan(0, (n - 1) * 6));
    }

    internal override void OnNodeActivated()
    {
        if (registered || Host.Current == null) return;
        registered = true;
        RenderList.For(Host.Current).Add(this);
        EffectsUpdater.For(Host.Current).Trails.Add(this);
    }

    internal override void OnNodeDeactivated()
    {
        points.Clear();
        if (!registered) return;
        registered = false;
        RenderList.Current?.Remove(this);
        if (Host.Current != null) EffectsUpdater.For(Host.Current).Trails.Remove(this);
    }

    internal override void TearDown()
    {
        OnNodeDeactivated();
        base.TearDown();
    }
}
