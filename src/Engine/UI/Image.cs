using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A picture: a texture (or a region of it) tinted by a colour; no texture draws a solid rectangle.
/// Simple stretches it over the rectangle (optionally keeping its aspect); sliced keeps the corners of
/// the 9-slice border at their size (<see cref="PixelsPerUnitMultiplier"/> scales them) and stretches
/// the edges and the centre; filled shows a part of it: horizontally, vertically (origin 0 from the
/// left or bottom, 1 from the right or top) or radially around the centre (origin 0 bottom, 1 right,
/// 2 top, 3 left; clockwise or not) by <see cref="FillAmount"/>. A horizontal or vertical fill of a
/// picture with a 9-slice border draws it sliced at the filled length, so a bar keeps its rounded ends.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;
    private RectF? textureRect;
    private Texture? texture;
    private Drawing.Sprite? sprite;

    /// <summary>The texture shown (the sprite's when a sprite is set).</summary>
    public Texture? Texture
    {
        get => texture;
        set { texture = value; if (sprite != null && !ReferenceEquals(sprite.Texture, value)) sprite = null; }
    }

    /// <summary>A sprite shows its texture and rectangle (its pivot and units do not apply in the UI).</summary>
    public Drawing.Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            texture = value?.Texture;
            textureRect = value?.Rect;
        }
    }

    /// <summary>The region of the texture shown (pixels, row 0 at the top); null for the whole texture.</summary>
    public RectF? TextureRect { get => textureRect; set => textureRect = value; }

    /// <summary>The 9-slice border in texture pixels.</summary>
    public SliceBorder Border { get; set; }
    /// <summary>Simple, sliced or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Whether a simple image keeps its texture's aspect inside its rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Canvas units per texture pixel of the slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Where the fill starts: 0 left or bottom, 1 right or top (radial: 0 bottom, 1 right, 2 top, 3 left).</summary>
    public int FillOrigin { get; set; }
    /// <summary>The direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Shows a sub-picture: texture and region together (sprite frames).</summary>
    public void SetPicture(Texture? texture, RectF? region = null, SliceBorder border = default)
    {
        Texture = texture; textureRect = region; Border = border;
    }

    private RectF Source => textureRect ?? (Texture is { } t ? new RectF(0, 0, t.Width, t.Height) : new RectF(0, 0, 1, 1));

    /// <summary>Sizes the rectangle to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = Source;
        RectTransform.SizeDelta = new Vector2(s.Width, s.Height);
    }

    /// <inheritdoc/>
    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = RectTransform.Rect;
        var color = DrawColor;
        if (Texture is { IsDestroyed: true }) return;
        switch (Type)
        {
            case ImageType.Sliced when !Border.IsZero: DrawSliced(ctx, r, color); break;
            case ImageType.Filled: DrawFilled(ctx, Fit(r), color); break;
            default: ctx.Quad(Texture, Source, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), color); break;
        }
    }

    private RectF Fit(RectF r)
    {
        if (!PreserveAspect || Type == ImageType.Sliced) return r;
        var s = Source;
        if (s.Width <= 0 || s.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = s.Width / s.Height;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    private void DrawSliced(UIDrawContext ctx, RectF r, Color color)
    {
        var s = Source;
        var b = Border;
        var k = PixelsPerUnitMultiplier <= 0 ? 1f : PixelsPerUnitMultiplier;
        float l = b.Left * k, rt = b.Right * k, bt = b.Bottom * k, tp = b.Top * k;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        if (l + rt > r.Width && l + rt > 0) { var f = r.Width / (l + rt); l *= f; rt *= f; }
        if (bt + tp > r.Height && bt + tp > 0) { var f = r.Height / (bt + tp); bt *= f; tp *= f; }
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bt, r.YMax - tp, r.YMax };
        // Source columns left to right, rows bottom to top (texture rows grow downwards).
        Span<float> sx = stackalloc float[] { s.X, s.X + b.Left, s.XMax - b.Right, s.XMax };
        Span<float> sy = stackalloc float[] { s.YMax, s.YMax - b.Bottom, s.Y + b.Top, s.Y };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                var src = new RectF(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                ctx.Quad(Texture, src, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]), color);
            }
    }

    private void DrawFilled(UIDrawContext ctx, RectF r, Color color)
    {
        if (fillAmount <= 0) return;
        var s = Source;
        if (FillMethod == FillMethod.Horizontal || FillMethod == FillMethod.Vertical)
        {
            var horizontal = FillMethod == FillMethod.Horizontal;
            var fromEnd = FillOrigin == 1;
            if (!Border.IsZero)
            {
                // A framed bar keeps both rounded ends: the 9-slice picture is drawn at the filled length.
                var part = horizontal
                    ? new RectF(fromEnd ? r.XMax - r.Width * fillAmount : r.X, r.Y, r.Width * fillAmount, r.Height)
                    : new RectF(r.X, fromEnd ? r.YMax - r.Height * fillAmount : r.Y, r.Width, r.Height * fillAmount);
                DrawSliced(ctx, part, color);
                return;
            }
            float x0 = r.X, x1 = r.XMax, y0 = r.Y, y1 = r.YMax;
            float u0 = s.X, u1 = s.XMax, v0 = s.YMax, v1 = s.Y; // v0 at the bottom
            if (horizontal)
            {
                if (fromEnd) { x0 = r.XMax - r.Width * fillAmount; u0 = s.XMax - s.Width * fillAmount; }
                else { x1 = r.X + r.Width * fillAmount; u1 = s.X + s.Width * fillAmount; }
            }
            else
            {
                if (fromEnd) { y0 = r.YMax - r.Height * fillAmount; v0 = s.Y + s.Height * fillAmount; }
                else { y1 = r.Y + r.Height * fillAmount; v1 = s.YMax - s.Height * fillAmount; }
            }
            ctx.Quad(Texture, new RectF(u0, v1, u1 - u0, v0 - v1), new Vector2(x0, y0), new Vector2(x1, y1), color);
            return;
        }
        if (fillAmount >= 1)
        {
            ctx.Quad(Texture, s, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), color);
            return;
        }
        DrawRadial(ctx, r, s, color);
    }

    private void DrawRadial(UIDrawContext ctx, RectF r, RectF s, Color color)
    {
        // A fan from the centre, clipped to the rectangle; angles measured from the origin side.
        var startAngle = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * fillAmount * (FillClockwise ? -1 : 1);
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * fillAmount));
        var center = r.Center;
        // At most 64 steps: the fan's points fit on the stack.
        Span<Vector2> pts = stackalloc Vector2[steps + 2];
        Span<Vector2> uvs = stackalloc Vector2[steps + 2];
        var tw = Texture?.Width ?? 1; var th = Texture?.Height ?? 1;
        Vector2 Uv(Vector2 p)
        {
            var fx = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width;
            var fy = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
            return new Vector2((s.X + s.Width * fx) / tw, (s.YMax - s.Height * fy) / th);
        }
        pts[0] = center; uvs[0] = Uv(center);
        for (var i = 0; i <= steps; i++)
        {
            var a = (startAngle + sweep * i / steps) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Scale the direction so the point lands on the rectangle's edge.
            var hx = r.Width / 2; var hy = r.Height / 2;
            var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dir.Y);
            var p = center + dir * MathF.Min(tx, ty);
            pts[i + 1] = p; uvs[i + 1] = Uv(p);
        }
        Span<int> idx = stackalloc int[steps * 3];
        for (var i = 0; i < steps; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        ctx.Triangles(Texture, pts, uvs, color, idx);
    }

    // ----- layout -----

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() { }
    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() { }
    /// <inheritdoc/>
    public float MinWidth => Type == ImageType.Sliced ? (Border.Left + Border.Right) * PixelsPerUnitMultiplier : 0;
    /// <inheritdoc/>
    public float PreferredWidth => Texture == null ? 0 : Type == ImageType.Sliced ? MinWidth : Source.Width;
    /// <inheritdoc/>
    public float FlexibleWidth => -1;
    /// <inheritdoc/>
    public float MinHeight => Type == ImageType.Sliced ? (Border.Top + Border.Bottom) * PixelsPerUnitMultiplier : 0;
    /// <inheritdoc/>
    public float PreferredHeight => Texture == null ? 0 : Type == ImageType.Sliced ? MinHeight : Source.Height;
    /// <inheritdoc/>
    public float FlexibleHeight => -1;
    /// <inheritdoc/>
    public int LayoutPriority => 0;
}
