using System.Numerics;
using Engine.Rendering;

namespace Engine.Drawing;

/// <summary>
/// A picture cut from a texture: <see cref="Rect"/> in texture pixels (origin at the top left, like the
/// texture's rows), a <see cref="Pivot"/> as a fraction of the rect with (0, 0) at its bottom left and
/// (0.5, 0.5) at its centre, and <see cref="PixelsPerUnit"/> texture pixels per world unit.
/// Destroying a sprite leaves its texture alone.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>A sprite over <paramref name="rect"/> of the texture (pixels, top-left origin) with its pivot as a fraction of the rect ((0, 0) bottom left).</summary>
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "Sprite") : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} does not fit the {texture.Width}x{texture.Height} texture.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over the whole texture (pivot at the centre unless given).</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
        => new(texture, new RectF(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name ?? texture.Name);

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture Texture { get; }
    /// <summary>The part of the texture, in pixels from the top left.</summary>
    public RectF Rect { get; }
    /// <summary>The point the sprite is placed and turned by, as a fraction of the rect ((0, 0) bottom left).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's box in its own units, relative to the pivot.</summary>
    public Bounds2D Bounds => new((new Vector2(0.5f, 0.5f) - Pivot) * Size, Size);

    internal override void DestroyNow() => MarkDestroyed();
}
