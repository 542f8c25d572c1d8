using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A whole texture (or a uv region of it) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown.</summary>
    public Texture? Texture { get; set; }
    /// <summary>The region shown, in 0..1 of the texture (v down).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc/>
    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (Texture is { IsDestroyed: true }) return;
        var r = RectTransform.Rect;
        var w = Texture?.Width ?? 1; var h = Texture?.Height ?? 1;
        var src = new RectF(UvRect.X * w, UvRect.Y * h, UvRect.Width * w, UvRect.Height * h);
        ctx.Quad(Texture, src, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), DrawColor);
    }
}
