/*
 * Registers the builder of the level-up toast's node tree and draws the pictures it shows. Build,
 * run on a root node, first makes sure of the three static textures, then adds the components and
 * hangs glow, star, ribbon and level text under the root; later builds reuse the textures while
 * they are alive. The text is left empty here: LevelUpToast fills it through levelText each time
 * it plays. Two coordinate systems meet: layout offsets start at the centre and grow upwards,
 * while drawing coordinates start at the top left and grow downwards.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.TextRendering;
using Engine.UI;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The level-up toast's template, built in code at <see cref="LevelUpToast.PATH"/>: a warm glow, a
/// gold star with a rising arrow and sparkles, and a ribbon carrying the new level, a little above the
/// middle of the screen. Nothing in it takes the pointer, so the board keeps playing.
/// </summary>
public static class LevelUpToastTemplate
{
    /// <summary>Size of the toast in UI units (the canvas reference is 1080 x 1920).</summary>
    public static readonly Vector2 Size = new(820f, 460f);

    /// <summary>Centre of the toast above the screen's centre, UI units.</summary>
    public const float OffsetY = 10f;

    private static readonly Color TextColor = Color.White;
    private static readonly Color TextOutline = Color.FromHex("#8A2E1C");

    /// <summary>
    /// Shared by every toast built; null until the first build, so only code that runs after
    /// EnsureArt may read them with "!".
    /// </summary>
    private static Texture? ribbon, star, glow;

    /// <summary>
    /// Uses the same constant as the PopupPath attribute on LevelUpToast, so the popup and its
    /// template cannot drift to different paths.
    /// </summary>
    public static void Register() => Templates.Register(LevelUpToast.PATH, Build);

    private static void Build(Node root)
    {
        // Must come first: the pictures below take the textures as not null.
        EnsureArt();
        var rect = root.AddComponent<RectTransform>();
        rect.Center(Size, new Vector2(0f, OffsetY));
        // The toast fades through a canvas group; without one its SetAlpha does nothing and Alpha
        // reads 0. The two flags let touches pass through to the board.
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var toast = root.AddComponent<LevelUpToast>();

        // Larger than the toast itself (1100 x 700 against 820 x 460), so the light spills past
        // its edges; the square dot texture is stretched into a wide oval.
        var halo = Picture("Glow", root, glow!, new Vector2(1100f, 700f), new Vector2(0f, 10f));
        halo.Color = new Color(1f, 0.93f, 0.7f, 0.95f);

        // Covers heights -65 to 265 while the ribbon picture covers -190 to 10, so the two overlap
        // by 75 units and the lower rays meet the ribbon.
        Picture("Star", root, star!, new Vector2(330f, 330f), new Vector2(0f, 100f));

        // Same size as the drawn texture, so one unit is one texture pixel; a change here should
        // go with one in DrawRibbon.
        Picture("Ribbon", root, ribbon!, new Vector2(820f, 200f), new Vector2(0f, -90f));
        var level = UIB.CreateText("Level", root, "", 84f, TextColor);
        level.FontStyle = FontStyle.Bold;
        level.OutlineWidth = 5f;
        level.OutlineColor = TextOutline;
        level.ShadowDistance = 4f;
        level.ShadowColor = new Color(0.35f, 0.08f, 0.03f, 0.45f);
        level.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The size is fitted between 40 and 84, so a longer translation or a level with more
        // digits shrinks before it spills over the sides.
        level.ResizeTextForBestFit = true;
        level.MinSize = 40f;
        level.MaxSize = 84f;
        level.RaycastTarget = false;
        // The ribbon's band is 680 wide, which leaves 60 units free on either side of the text;
        // -82 puts the text 8 units above the band's middle at -90.
        level.RectTransform.Center(new Vector2(560f, 110f), new Vector2(0f, -82f));

        toast.levelText = level;
    }

    /// <summary>
    /// White leaves the texture's own colours untouched; a caller may tint the returned image, as
    /// the glow does. Turning the raycast target off here keeps each picture from catching touches.
    /// </summary>
    private static Image Picture(string name, Node parent, Texture texture, Vector2 size, Vector2 offset)
    {
        var image = UIB.CreateImage(name, parent, Color.White, texture);
        image.RaycastTarget = false;
        image.RectTransform.Center(size, offset);
        return image;
    }

    private static void EnsureArt()
    {
        // The three are kept or drawn as a set: a single missing or dead texture leads to all of
        // them being drawn again.
        if (ribbon.IsAlive() && star.IsAlive() && glow.IsAlive()) return;
        ribbon = DrawRibbon();
        star = DrawStar();
        glow = ProceduralArt.SoftDot(256, 0.85f, "LevelUpGlow");
    }

    /// <summary>A coral ribbon with folded tails and a soft shadow, 820 x 200.</summary>
    private static Texture DrawRibbon() => Render(820, 200, "LevelUpRibbon", canvas =>
    {
        const float w = 820;
        // Runs from 70 to 750 across and 40 to 160 down; the margins leave room for the tails, the
        // drop shadow and the rim.
        var band = new SKRect(70, 40, w - 70, 160);
        var dark = Hex(0xC2412F);
        var mid = Hex(0xF06A43);
        var light = Hex(0xFF9A5C);

        // The layers go from back to front: tails, folds, shadow, face, rim, gloss, stitching.
        // Tails drawn later would lie on top of the band.
        using (var tailPaint = Fill(Shade(dark, -0.1f)))
        {
            foreach (var dir in new[] { -1f, 1f })
            {
                // The inner end sits 20 px inside the band, whose face later hides the joint. On
                // the left the tail runs from x 90 to x 10, on the right from 730 to 810.
                var inner = dir < 0 ? band.Left + 20 : band.Right - 20;
                var outer = dir < 0 ? 10f : w - 10f;
                using var tail = new SKPath();
                tail.MoveTo(inner, band.Top + 22);
                tail.LineTo(outer, band.Top + 22);
                // Cuts the swallowtail notch: subtracting dir * 34 moves inwards on both sides, to
                // x 44 on the left and 776 on the right.
                tail.LineTo(outer - dir * 34, band.MidY + 22);
                tail.LineTo(outer, band.Bottom + 22);
                tail.LineTo(inner, band.Bottom + 22);
                tail.Close();
                canvas.DrawPath(tail, tailPaint);
            }
        }
        using (var fold = Fill(Shade(dark, -0.35f)))
        {
            foreach (var dir in new[] { -1f, 1f })
            {
                var edge = dir < 0 ? band.Left : band.Right;
                using var path = new SKPath();
                // A small dark triangle joins the band's lower corner to the tail's lower edge, so
                // the tail seems to fold behind. It starts 4 px above the band's bottom so that no
                // gap shows under the face.
                path.MoveTo(edge, band.Bottom - 4);
                path.LineTo(edge - dir * 20, band.Bottom + 22);
                path.LineTo(edge - dir * 20, band.Bottom - 4);
                path.Close();
                canvas.DrawPath(path, fold);
            }
        }
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.22f)))
        {
            shadow.MaskFilter = Blur(6f);
            canvas.DrawRoundRect(new SKRect(band.Left, band.Top + 8, band.Right, band.Bottom + 8), 22, 22, shadow);
        }
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom),
                   new[] { light, mid, dark }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(band, 22, 22, face);
        using (var rim = Stroke(Shade(dark, -0.25f), 5f))
            canvas.DrawRoundRect(band, 22, 22, rim);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.28f)))
            canvas.DrawRoundRect(new SKRect(band.Left + 18, band.Top + 10, band.Right - 18, band.Top + 40), 14, 14, gloss);
        using (var stitch = Stroke(WithAlpha(SKColors.White, 0.55f), 3f))
        {
            stitch.PathEffect = SKPathEffect.CreateDash(new[] { 14f, 10f }, 0);
            canvas.DrawRoundRect(new SKRect(band.Left + 12, band.Top + 12, band.Right - 12, band.Bottom - 12), 14, 14, stitch);
        }
    });

    /// <summary>A domed gold star with a brown rim, a white rising arrow, a highlight and sparkles, 300 x 300.</summary>
    private static Texture DrawStar() => Render(300, 300, "LevelUpStar", canvas =>
    {
        const float cx = 150, cy = 150;
        using (var rays = Fill(WithAlpha(Hex(0xFFF3C4), 0.55f)))
        {
            // Twelve rays, 30 degrees apart. Each spans 0.09 rad to either side, about 10 degrees
            // in all, and reaches 150 px, the distance from the centre to the picture's edge.
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI / 6f;
                using var ray = new SKPath();
                ray.MoveTo(cx, cy);
                ray.LineTo(cx + 150 * MathF.Cos(a - 0.09f), cy + 150 * MathF.Sin(a - 0.09f));
                ray.LineTo(cx + 150 * MathF.Cos(a + 0.09f), cy + 150 * MathF.Sin(a + 0.09f));
                ray.Close();
                canvas.DrawPath(ray, rays);
            }
        }
        // One path serves both the fill and the rim, so the two match exactly; the shadow needs
        // its own, 8 px lower.
        using var outline = Star(cx, cy + 6, 112, 54);
        using (var shadow = Fill(WithAlpha(Hex(0x7A3A10), 0.35f)))
        {
            shadow.MaskFilter = Blur(6f);
            using var shadowPath = Star(cx, cy + 14, 112, 54);
            canvas.DrawPath(shadowPath, shadow);
        }
        using (var face = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - 25, cy - 30), 150,
                   new[] { Hex(0xFFF6B0), Hex(0xFFD23F), Hex(0xF29A1D) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(outline, face);
        using (var rim = Stroke(Hex(0xB0601A), 7f))
        {
            rim.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(outline, rim);
        }
        using (var arrow = new SKPath())
        {
            // A rising arrow: the level went up.
            arrow.MoveTo(cx, cy - 44);
            // The head is 80 px wide and the shaft 34, both mirrored about cx, so the arrow stays
            // centred if the offsets are changed in pairs.
            arrow.LineTo(cx + 40, cy + 2);
            arrow.LineTo(cx + 17, cy + 2);
            arrow.LineTo(cx + 17, cy + 42);
            arrow.LineTo(cx - 17, cy + 42);
            arrow.LineTo(cx - 17, cy + 2);
            arrow.LineTo(cx - 40, cy + 2);
            arrow.Close();
            using (var arrowShadow = Fill(WithAlpha(Hex(0x9A4A10), 0.55f)))
            {
                // The shadow is the same path moved down 5 px; without the restore, the fill and
                // rim below would move with it and cover the shadow.
                canvas.Save();
                canvas.Translate(0, 5);
                canvas.DrawPath(arrow, arrowShadow);
                canvas.Restore();
            }
            using (var arrowFill = Fill(SKColors.White))
                canvas.DrawPath(arrow, arrowFill);
            using (var arrowRim = Stroke(Hex(0xB0601A), 4f))
            {
                arrowRim.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(arrow, arrowRim);
            }
        }
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.8f)))
            canvas.DrawOval(new SKRect(cx - 42, cy - 58, cx - 12, cy - 30), gloss);
        using (var sparkle = Fill(SKColors.White))
        {
            foreach (var (x, y, r) in new[] { (46f, 70f, 20f), (256f, 96f, 16f), (240f, 236f, 12f), (60f, 226f, 10f) })
            {
                using var path = Sparkle(x, y, r);
                canvas.DrawPath(path, sparkle);
            }
        }
    });
}
