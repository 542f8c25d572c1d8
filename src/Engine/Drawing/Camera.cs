using System.Numerics;

namespace Engine.Drawing;

/// <summary>
/// An orthographic camera looking at the world from its node's position. <see cref="OrthographicSize"/>
/// is half the visible height in world units; the width follows the screen's aspect. World y grows
/// upwards; screen pixels have their origin at the top left with y growing downwards.
/// </summary>
public sealed class Camera : Component
{
    private float size = 5f;

    internal sealed class Registry
    {
        public readonly List<Camera> Cameras = new();
    }

    private static Registry? CurrentRegistry => Host.Current?.GetService(() => new Registry());

    /// <summary>The logical screen size in pixels that cameras map to: the host's <see cref="Screen.Size"/>
    /// (the window host sets it; 540 x 960 by default).</summary>
    public static Vector2 ScreenSize
    {
        get => Screen.Size;
        set => Screen.Size = value;
    }

    /// <summary>The first active camera (in the order they became active), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var r = CurrentRegistry;
            if (r == null) return null;
            foreach (var c in r.Cameras) if (!c.IsDestroyed && c.Enabled) return c;
            return null;
        }
    }

    /// <summary>A disabled camera is not <see cref="Main"/>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => size;
        set => size = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The camera size must be positive.");
    }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2f * size);

    /// <summary>The visible part of the world.</summary>
    public Bounds2D ViewBounds => new(Node.Position, new Vector2(2f * size * Aspect, 2f * size));

    /// <summary>A world point in logical screen pixels (top-left origin, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var screen = ScreenSize;
        var ppu = screen.Y / (2f * size);
        var c = Node.Position;
        return new Vector2(screen.X / 2f + (world.X - c.X) * ppu, screen.Y / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>A point in logical screen pixels in world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = ScreenSize;
        var ppu = screen.Y / (2f * size);
        var c = Node.Position;
        return new Vector2(c.X + (screenPoint.X - screen.X / 2f) / ppu, c.Y - (screenPoint.Y - screen.Y / 2f) / ppu);
    }

    /// <summary>The pointer position in world units (through <see cref="Input.PointerPosition"/>).</summary>
    public Vector2 PointerWorld => ScreenToWorld(Input.PointerPosition);

    internal override void OnNodeActivated()
    {
        var r = CurrentRegistry;
        if (r != null && !r.Cameras.Contains(this)) r.Cameras.Add(this);
    }

    internal override void OnNodeDeactivated() => CurrentRegistry?.Cameras.Remove(this);

    internal override void TearDown()
    {
        CurrentRegistry?.Cameras.Remove(this);
        base.TearDown();
    }
}
