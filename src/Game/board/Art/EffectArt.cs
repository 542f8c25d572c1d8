/*
 * Paints the glow, smoke, spark and ring pictures used by effects, and the praise banners, as
 * textures built in code. The procedural trail is computed byte by byte; the other pictures hand
 * Render a size, a name and a callback that draws on a canvas. Inside a callback the order of
 * calls is the layering: blurred or wide shapes go down first and crisp ones cover them. Only the
 * banner has variants, its palette chosen by ColorsOf from the style. The class keeps no mutable
 * state, so the methods can be called in any order.
 */
using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain.Art;

/// <summary>
/// Effect sprites (white, so the effects tint them) and the combo banners.
/// </summary>
internal static class EffectArt
{
    /// <summary>Tint bytes of the procedural trail.</summary>
    public const byte TrailR = 8, TrailG = 202, TrailB = 125;

    /// <summary>
    /// The built-in trail picture, 64 x 128: every pixel has the trail colour; for row r counted from
    /// the bottom and column c, a = r / 128, fade = 1 - min(1.5 a, 1), half-width w = 1 - 0.7 a,
    /// d = |c - 32| / 32, and alpha = fade x (1 - d / w) x 255 (integer part) where d &lt; w, else 0.
    /// Its pivot is the bottom centre, 100 pixels per unit.
    /// </summary>
    public static Texture DrawProceduralTrail()
    {
        // The loops below divide by the literals 128 and 32, so a change of size here must change
        // those too.
        const int width = 64, height = 128;
        var rgba = new byte[width * height * 4];
        for (var r = 0; r < height; r++)
        {
            // Worked example: r = 32 gives a = 0.25, fade = 0.625 and w = 0.825. The centre column
            // then gets alpha 159, and column 48, where d = 0.5, gets 62.
            var a = r / 128f;
            // Fade reaches 0 at a = 2/3, so rows from r = 86 upward are fully transparent.
            var fade = 1f - MathF.Min(1.5f * a, 1f);
            // Stays above 0.3 for every row, so the division by w below cannot be by zero.
            var w = 1f - 0.7f * a;
            var row = height - 1 - r; // r counts from the bottom; texture rows from the top
            for (var c = 0; c < width; c++)
            {
                var d = MathF.Abs(c - 32) / 32f;
                // The test d < w also keeps the factor 1 - d / w positive, so the cast to byte
                // never sees a negative number.
                var alpha = d < w ? (byte)(int)(fade * (1f - d / w) * 255f) : (byte)0;
                var i = (row * width + c) * 4;
                // Colour is written even where alpha is 0, so bilinear filtering between
                // neighbouring pixels changes only the alpha and leaves no dark fringe.
                rgba[i] = TrailR; rgba[i + 1] = TrailG; rgba[i + 2] = TrailB; rgba[i + 3] = alpha;
            }
        }
        return new Texture(width, height, rgba, "CoinTrailProcedural") { Filter = TextureFilter.Bilinear };
    }

    /// <summary>
    /// A drawn trail, 64 x 256, white: a soft comet whose wide, bright end is the bottom centre (the
    /// coin's centre) and which thins and fades upward.
    /// </summary>
    public static Texture DrawTrail() => Render(64, 256, "CoinTrail", canvas =>
    {
        // Must match the size given to Render. Canvas y grows downward, so h is the bottom, where
        // the wide end sits.
        const float w = 64, h = 256;
        using var body = new SKPath();
        body.MoveTo(w / 2 - 30, h);
        body.CubicTo(w / 2 - 30, h * 0.55f, w / 2 - 6, h * 0.2f, w / 2, 0);
        body.CubicTo(w / 2 + 6, h * 0.2f, w / 2 + 30, h * 0.55f, w / 2 + 30, h);
        body.Close();
        // The gradient runs from bottom to top: alpha 0.9 at y = 256, 0.45 at about y = 166, and 0
        // from about y = 13 up, so the pointed tip itself is invisible.
        using var soft = Fill(SKShader.CreateLinearGradient(new SKPoint(0, h), new SKPoint(0, 0),
            new[] { WithAlpha(SKColors.White, 0.9f), WithAlpha(SKColors.White, 0.45f), WithAlpha(SKColors.White, 0f) },
            new[] { 0f, 0.35f, 0.95f }, SKShaderTileMode.Clamp));
        soft.MaskFilter = Blur(3f);
        canvas.DrawPath(body, soft);
        // A brighter core down the middle.
        using var core = new SKPath();
        core.MoveTo(w / 2 - 10, h);
        core.CubicTo(w / 2 - 10, h * 0.6f, w / 2 - 2, h * 0.35f, w / 2, h * 0.15f);
        core.CubicTo(w / 2 + 2, h * 0.35f, w / 2 + 10, h * 0.6f, w / 2 + 10, h);
        core.Close();
        // Ends at h * 0.15, the tip of the core path, so the core has faded out exactly where its
        // shape ends.
        using var bright = Fill(SKShader.CreateLinearGradient(new SKPoint(0, h), new SKPoint(0, h * 0.15f),
            new[] { WithAlpha(SKColors.White, 1f), WithAlpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp));
        bright.MaskFilter = Blur(2f);
        canvas.DrawPath(core, bright);
    });

    /// <summary>A soft puff of smoke, 128 x 128, white.</summary>
    public static Texture DrawSmoke() => Render(128, 128, "Smoke", canvas =>
    {
        // Overlapping circles give the puff its uneven outline, and the overlaps come out denser
        // because each circle is blended over the last.
        var lobes = new (float x, float y, float r)[] { (64, 68, 34), (44, 60, 24), (84, 58, 26), (58, 44, 24), (76, 80, 22), (48, 82, 20) };
        // The gradient is fixed to the canvas centre, not to each lobe, so all lobes share one
        // falloff. The farthest lobe edge is about 47 from the centre, where alpha is still about
        // 0.3, so the blur is what softens the outline.
        using var puff = Fill(SKShader.CreateRadialGradient(new SKPoint(64, 64), 60,
            new[] { WithAlpha(SKColors.White, 0.9f), WithAlpha(SKColors.White, 0.55f), WithAlpha(SKColors.White, 0f) },
            new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp));
        puff.MaskFilter = Blur(7f);
        foreach (var (x, y, r) in lobes) canvas.DrawCircle(x, y, r, puff);
    });

    /// <summary>A four-pointed twinkle with a halo, 64 x 64, white.</summary>
    public static Texture DrawSparkle() => Render(64, 64, "Sparkle", canvas =>
    {
        using var halo = Fill(SKShader.CreateRadialGradient(new SKPoint(32, 32), 22,
            new[] { WithAlpha(SKColors.White, 0.6f), WithAlpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp));
        canvas.DrawCircle(32, 32, 22, halo);
        // One path serves both passes below: blurred for the glow, then sharp on top.
        using var star = Sparkle(32, 32, 29, 0.14f);
        using var glow = Fill(WithAlpha(SKColors.White, 0.8f));
        glow.MaskFilter = Blur(2f);
        canvas.DrawPath(star, glow);
        using var white = Fill(SKColors.White);
        canvas.DrawPath(star, white);
    });

    /// <summary>A round spark with a bright core and a soft edge, 32 x 32, white.</summary>
    public static Texture DrawParticleDot() => Render(32, 32, "ParticleDot", canvas =>
    {
        // Solid out to about 5 pixels, half at 10.5 and 0 at 15, which is the circle's own radius,
        // so no hard edge shows.
        using var dot = Fill(SKShader.CreateRadialGradient(new SKPoint(16, 16), 15,
            new[] { SKColors.White, SKColors.White, WithAlpha(SKColors.White, 0.5f), WithAlpha(SKColors.White, 0f) },
            new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp));
        canvas.DrawCircle(16, 16, 15, dot);
    });

    /// <summary>The shock ring of a merge, 256 x 256, white: a bright ring with a faint fill inside.</summary>
    public static Texture DrawRipple() => Render(256, 256, "Ripple", canvas =>
    {
        const float c = 128;
        // The fill stops at radius 116, where its alpha is still near 0.29; the glow stroke,
        // spanning 105 to 119 before blur, hides that edge.
        using (var fill = Fill(SKShader.CreateRadialGradient(new SKPoint(c, c), 118,
                   new[] { WithAlpha(SKColors.White, 0f), WithAlpha(SKColors.White, 0.06f), WithAlpha(SKColors.White, 0.3f) },
                   new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, 116, fill);
        using (var glow = Stroke(WithAlpha(SKColors.White, 0.7f), 14f))
        {
            glow.MaskFilter = Blur(5f);
            canvas.DrawCircle(c, c, 112, glow);
        }
        using (var ring = Stroke(SKColors.White, 6f))
            canvas.DrawCircle(c, c, 112, ring);
    });

    /// <summary>
    /// The member name becomes part of the texture name, as in "ComboGood", so renaming a member
    /// renames its texture.
    /// </summary>
    public enum BannerStyle { Good, Great, Excellent, Amazing, Perfect }

    /// <summary>
    /// Top and Bottom shade the letters, Outline also gives the darkened drop shadow, and
    /// RibbonDark colours the tails and the lower edge of the band.
    /// </summary>
    private readonly record struct BannerColors(SKColor Top, SKColor Bottom, SKColor Outline, SKColor Ribbon, SKColor RibbonDark);

    /// <summary>
    /// Perfect has no arm of its own: the default arm supplies its palette, and would also catch
    /// any member added without one.
    /// </summary>
    private static BannerColors ColorsOf(BannerStyle style) => style switch
    {
        BannerStyle.Good => new(Hex(0xEFFFB0), Hex(0x7BD43A), Hex(0x2D6A12), Hex(0x5FBF3A), Hex(0x3C8A22)),
        BannerStyle.Great => new(Hex(0xD8F6FF), Hex(0x3FB0FF), Hex(0x14488C), Hex(0x3C8EEA), Hex(0x245FB0)),
        BannerStyle.Excellent => new(Hex(0xF6E2FF), Hex(0xB066FF), Hex(0x4A1A8A), Hex(0x9A55F0), Hex(0x6A30B8)),
        BannerStyle.Amazing => new(Hex(0xFFF0C8), Hex(0xFF7A45), Hex(0x8A2410), Hex(0xFF6A88), Hex(0xC43A5C)),
        _ => new(Hex(0xFFFBD8), Hex(0xFFB81E), Hex(0x8A4A00), Hex(0xFF5E7A), Hex(0xC43050)),
    };

    /// <summary>A praise banner, 512 x 220: a bold, outlined, gradient word over a ribbon, with twinkles.</summary>
    public static Texture DrawComboBanner(string word, BannerStyle style) => Render(512, 220, "Combo" + style, canvas =>
    {
        const float w = 512, cx = w / 2, cy = 96;
        var colors = ColorsOf(style);

        // Ribbon with folded tails, under the lower half of the word.
        var ribbon = new SKRect(64, 118, w - 64, 176);
        // Tails are drawn before the band so that it covers their inner ends, which reach 12
        // pixels under it.
        using (var tailPaint = Fill(colors.RibbonDark))
        {
            foreach (var dir in new[] { -1f, 1f })
            {
                var inner = dir < 0 ? ribbon.Left + 12 : ribbon.Right - 12;
                var outer = dir < 0 ? 16f : w - 16f;
                using var tail = new SKPath();
                tail.MoveTo(inner, ribbon.Top + 14);
                tail.LineTo(outer, ribbon.Top + 14);
                // The notch point lies 22 pixels inward on either side: x = 38 for the left tail
                // and 474 for the right.
                tail.LineTo(outer + dir * -22, ribbon.MidY + 14);
                tail.LineTo(outer, ribbon.Bottom + 14);
                tail.LineTo(inner, ribbon.Bottom + 14);
                tail.Close();
                canvas.DrawPath(tail, tailPaint);
            }
        }
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.25f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawRoundRect(new SKRect(ribbon.Left, ribbon.Top + 5, ribbon.Right, ribbon.Bottom + 5), 12, 12, shadow);
        }
        using (var band = Fill(SKShader.CreateLinearGradient(new SKPoint(0, ribbon.Top), new SKPoint(0, ribbon.Bottom),
                   new[] { Shade(colors.Ribbon, 0.25f), colors.Ribbon, colors.RibbonDark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(ribbon, 12, 12, band);
        using (var stitch = Stroke(WithAlpha(SKColors.White, 0.55f), 2f))
        {
            stitch.PathEffect = SKPathEffect.CreateDash(new[] { 7f, 5f }, 0);
            canvas.DrawRoundRect(new SKRect(ribbon.Left + 6, ribbon.Top + 6, ribbon.Right - 6, ribbon.Bottom - 6), 8, 8, stitch);
        }

        // The word, tilted a little.
        canvas.Save();
        canvas.RotateDegrees(-4, cx, cy);
        using var text = TextPath(word, cx, cy, 400, 96);
        // Measured on the path before the canvas tilt, so gradients built from b tilt along with
        // the letters.
        var b = text.TightBounds;
        using (var drop = Fill(WithAlpha(Shade(colors.Outline, -0.4f), 0.55f)))
        {
            drop.MaskFilter = Blur(3f);
            canvas.Save();
            // The shift happens inside the rotated state, so it needs its own Save and Restore to
            // keep the layers above in place.
            canvas.Translate(0, 8);
            using var dropStroke = Stroke(WithAlpha(Shade(colors.Outline, -0.4f), 0.55f), 22f);
            dropStroke.StrokeJoin = SKStrokeJoin.Round;
            dropStroke.MaskFilter = Blur(3f);
            canvas.DrawPath(text, dropStroke);
            canvas.Restore();
        }
        // Strokes are centred on the letter edge, so this one reaches 11 pixels out and the next
        // 6, leaving a 5 pixel white rim. The wider must come first, and the fill last to cover
        // the inner halves.
        using (var white = Stroke(SKColors.White, 22f))
        {
            white.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(text, white);
        }
        using (var outline = Stroke(colors.Outline, 12f))
        {
            outline.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(text, outline);
        }
        using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                   new[] { colors.Top, colors.Top, colors.Bottom, Shade(colors.Bottom, -0.15f) }, new[] { 0f, 0.3f, 0.75f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(text, fill);
        if (style == BannerStyle.Perfect)
        {
            using var rainbow = Fill(SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0),
                new[] { Hex(0xFF6B8B), Hex(0xFFC02E), Hex(0x7CD650), Hex(0x3EA6F5), Hex(0xA56BFF) }, null, SKShaderTileMode.Clamp));
            // Overlay mixes with what is already there, so this pass must follow the gradient
            // fill; it tints the letters while keeping their light and dark areas.
            rainbow.BlendMode = SKBlendMode.Overlay;
            canvas.DrawPath(text, rainbow);
        }
        // Glossy band across the upper half of the letters.
        canvas.Save();
        // Limits the gloss rectangle to the letter shapes. A clip can only be lifted by Restore,
        // hence the inner Save.
        canvas.ClipPath(text, antialias: true);
        // Alpha is still about 0.15 at the lower end, so the gloss stops in a visible line just
        // above mid-height.
        using (var gloss = Fill(SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.MidY),
                   new[] { WithAlpha(SKColors.White, 0.75f), WithAlpha(SKColors.White, 0.15f) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.MidY - 2), gloss);
        canvas.Restore();
        canvas.Restore();

        // Twinkles.
        using var twinkle = Fill(SKColors.White);
        using var twGlow = Fill(WithAlpha(Hex(0xFFF3B0), 0.9f));
        twGlow.MaskFilter = Blur(3f);
        // Positions are offsets from the word's bounds, so the twinkles follow its width, but they
        // are placed without the tilt.
        foreach (var (x, y, s) in new[] { (b.Left - 18, b.Top + 6, 16f), (b.Right + 16, b.Top - 4, 20f), (b.Right + 4, b.Bottom + 30, 11f), (b.Left + 6, b.Bottom + 36, 9f) })
        {
            using var sp = Sparkle(x, y, s);
            canvas.DrawPath(sp, twGlow);
            canvas.DrawPath(sp, twinkle);
        }
    });
}
