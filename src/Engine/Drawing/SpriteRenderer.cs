using System.Numerics;
using Engine.Rendering;

namespace Engine.Drawing;

/// <summary>
/// Draws a <see cref="Sprite"/> at its node through the main camera, tinted by <see cref="Color"/>
/// (alpha included), in the shared back-to-front order: by sorting layer (named as in
/// <see cref="SortingLayers"/>), then <see cref="SortingOrder"/>. Flips mirror the picture about the pivot.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    private string layerName = "Default";
    private int layerIndex = SortingLayers.IndexOf("Default");
    private bool registered;

    /// <summary>The sprite drawn; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>The tint, alpha included.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>A disabled renderer draws nothing.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }
    /// <summary>The order within the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer by name; an unknown name sorts as "Default".</summary>
    public string SortingLayerName
    {
        get => layerName;
        set
        {
            layerName = value ?? "Default";
            layerIndex = SortingLayers.IndexOf(layerName);
        }
    }

    /// <inheritdoc/>
    public int SortingLayerIndex => layerIndex;

    /// <inheritdoc/>
    public bool IsVisible => Enabled && !IsDestroyed && Node.ActiveInHierarchy && Color.A > 0f
        && Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed;

    /// <summary>The drawn picture's box in world units (a point at the node without a sprite).</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (Sprite == null || Sprite.IsDestroyed) return new Bounds2D(Node.Position, Vector2.Zero);
            Span<Vector2> c = stackalloc Vector2[4];
            WorldCorners(c);
            return Bounds2D.Around(c);
        }
    }

    /// <summary>World corners: top left, top right, bottom right, bottom left of the picture.</summary>
    private void WorldCorners(Span<Vector2> c)
    {
        var s = Sprite!;
        var b = s.Bounds;
        float x0 = b.Min.X, x1 = b.Max.X, y0 = b.Min.Y, y1 = b.Max.Y;
        if (FlipX) (x0, x1) = (-x0, -x1);
        if (FlipY) (y0, y1) = (-y0, -y1);
        var m = Node.LocalToWorld;
        c[0] = Vector2.Transform(new Vector2(x0, y1), m);
        c[1] = Vector2.Transform(new Vector2(x1, y1), m);
        c[2] = Vector2.Transform(new Vector2(x1, y0), m);
        c[3] = Vector2.Transform(new Vector2(x0, y0), m);
    }

    /// <inheritdoc/>
    public void Draw(IRenderer renderer)
    {
        var cam = Camera.Main;
        var s = Sprite;
        if (cam == null || s == null || s.IsDestroyed || s.Texture.IsDestroyed) return;
        Span<Vector2> c = stackalloc Vector2[4];
        WorldCorners(c);
        for (var i = 0; i < 4; i++) c[i] = cam.WorldToScreen(c[i]);
        renderer.DrawQuad(s.Texture, s.Rect, c, Color);
    }

    internal override void OnNodeActivated()
    {
        if (registered || Host.Current == null) return;
        RenderList.For(Host.Current).Add(this);
        registered = true;
    }

    internal override void OnNodeDeactivated()
    {
        if (!registered) return;
        RenderList.Current?.Remove(this);
        registered = false;
    }

    internal override void TearDown()
    {
        OnNodeDeactivated();
        base.TearDown();
    }
}
