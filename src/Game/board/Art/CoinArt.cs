using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain.Art;

/// <summary>
/// The coin pictures of levels 1..11 in both skins, drawn once and cached.
/// Skin 0 is glossy candy: a jelly disc in the level's hue with a white embossed value. Skin 1 is a
/// minted coin: a reeded metal rim (bronze, silver, gold, rose gold, platinum) around an enamel field
/// with a raised metal value. Each picture is square; the coin's disc fills <see cref="DiscFraction"/>
/// of its width, the rest is room for the soft shadow.
/// <para>
/// Every level has a hue of its own: any two levels of a skin differ in colour at least as much as
/// the 4 and the 8 of the candy skin do. A picture comes in two layers as well as whole: the disc,
/// which turns as the coin rolls, and the face (value, emblems and the light on the coin), which is
/// drawn upright over it so the value stays readable.
/// </para>
/// </summary>
public static class CoinArt
{
    public const int MinLevel = 1;
    public const int MaxLevel = 11;
    public const int SkinCount = 2;

    /// <summary>Pixels of a coin picture per world unit.</summary>
    public const float PixelsPerUnit = 128f;

    /// <summary>Share of the picture's width taken by the coin's disc.</summary>
    public const float DiscFraction = 0.88f;

    /// <summary>Disc diameters in world units the pictures are drawn for, index level - 1.</summary>
    private static readonly float[] worldDiameters = { 0.55f, 0.70f, 0.88f, 1.06f, 1.26f, 1.50f, 1.76f, 2.06f, 2.40f, 2.86f, 3.40f };

    // Candy skin: one bright hue per level; neighbouring levels differ in hue and lightness both.
    private static readonly uint[] candyHues =
    {
        0xFF6B8B, // 2    strawberry
        0xFF9A3C, // 4    orange
        0xFFCE3A, // 8    lemon
        0x29AB2F, // 16   leaf green
        0x2ADFEB, // 32   aqua
        0x2F6BE0, // 64   royal blue
        0xFB8FFF, // 128  orchid
        0x8E3562, // 256  plum
        0x006E39, // 512  emerald
        0xC30400, // 1024 ruby
        0x9F5FD2, // 2048 amethyst
    };

    // Minted skin: enamel colour per level, dark enough under the light metal value.
    private static readonly uint[] enamelHues =
    {
        0xE0564A, 0x2FA866, 0x2E7FD6,   // bronze rim
        0xFF2DE5, 0xCC7A2E, 0x00A0B6,   // silver rim
        0x700A00, 0x003DF8, 0x6E5119,   // gold rim
        0x5B4278,                       // rose-gold rim
        0xA0FDFF,                       // platinum rim, opal field
    };

    /// <summary>The layers of a coin picture.</summary>
    [Flags]
    public enum Layer
    {
        /// <summary>What turns with the rolling coin: shadow, shell or rim, field, rings.</summary>
        Disc = 1,
        /// <summary>What stays upright: the value, its emblems, the gloss and the sparkles.</summary>
        Face = 2,
        Whole = Disc | Face,
    }

    private readonly record struct Metal(SKColor Light, SKColor Mid, SKColor Dark);

    private static readonly Metal bronze = new(Hex(0xFFD2A6), Hex(0xCD8049), Hex(0x6B3616));
    private static readonly Metal silver = new(Hex(0xFFFFFF), Hex(0xC3CCD6), Hex(0x5E6B7A));
    private static readonly Metal gold = new(Hex(0xFFF4B0), Hex(0xEDB634), Hex(0x8A560A));
    private static readonly Metal roseGold = new(Hex(0xFFE6DA), Hex(0xE4A088), Hex(0x864234));
    private static readonly Metal platinum = new(Hex(0xFFFFFF), Hex(0xDDE3F0), Hex(0x7B86A6));

    private static readonly object gate = new();
    private static readonly Texture?[,,] cache = new Texture?[3, SkinCount, MaxLevel];

    /// <summary>The skin index a skin flag selects: 0 for 0, 1 for any other value.</summary>
    public static int SkinOf(int skinFlag) => skinFlag == 0 ? 0 : 1;

    /// <summary>The coin's value, 2 to the power of its level.</summary>
    public static int Value(int level) => 1 << CheckLevel(level);

    /// <summary>The disc diameter, in world units, the picture of a level is drawn for.</summary>
    public static float WorldDiameter(int level) => worldDiameters[CheckLevel(level) - 1];

    /// <summary>Width and height in pixels of a level's picture (even, both skins alike).</summary>
    public static int TextureSize(int level)
    {
        var size = (int)MathF.Round(WorldDiameter(level) * PixelsPerUnit / DiscFraction);
        return size + (size & 1);
    }

    /// <summary>The picture's size in world units; the disc inside it is <see cref="WorldDiameter"/> wide.</summary>
    public static float SpriteWorldSize(int level) => TextureSize(level) / PixelsPerUnit;

    /// <summary>The level's main colour in a skin (for tints such as the merge burst).</summary>
    public static Color BaseColor(int level, int skinFlag)
        => ToColor(SkinOf(skinFlag) == 0 ? Hex(candyHues[CheckLevel(level) - 1]) : Hex(enamelHues[CheckLevel(level) - 1]));

    /// <summary>The colour of the aiming dots while a coin of the level is held.</summary>
    public static Color DropLineColor(int level, int skinFlag)
    {
        var baseColor = SkinOf(skinFlag) == 0 ? Hex(candyHues[CheckLevel(level) - 1]) : Hex(enamelHues[CheckLevel(level) - 1]);
        if (SkinOf(skinFlag) == 1 && level == 10) baseColor = roseGold.Mid;
        return ToColor(Shade(baseColor, 0.15f));
    }

    /// <summary>The folder of every coin picture's resource path.</summary>
    public const string ResourceFolder = "Board/Coins/";

    /// <summary>The resource path of a coin picture.</summary>
    public static string ResourcePath(int level, int skinFlag) => $"{ResourceFolder}Skin{SkinOf(skinFlag)}/Coin{CheckLevel(level)}";

    /// <summary>The cached whole picture of a level in a skin (drawn again when it was destroyed).</summary>
    public static Texture Get(int level, int skinFlag) => Get(level, skinFlag, Layer.Whole);

    /// <summary>A cached layer of a level's picture, or the whole picture; every layer has the whole picture's size.</summary>
    public static Texture Get(int level, int skinFlag, Layer layer)
    {
        var skin = SkinOf(skinFlag);
        CheckLevel(level);
        var slot = CheckLayer(layer) - 1;
        lock (gate)
        {
            var hit = cache[slot, skin, level - 1];
            if (hit != null && !hit.IsDestroyed) return hit;
            var texture = Draw(level, skin, layer);
            cache[slot, skin, level - 1] = texture;
            return texture;
        }
    }

    /// <summary>Draws a fresh, uncached picture (or one layer of it).</summary>
    public static Texture Draw(int level, int skinFlag, Layer layer = Layer.Whole)
    {
        var skin = SkinOf(skinFlag);
        var size = TextureSize(level);
        CheckLayer(layer);
        var suffix = layer == Layer.Whole ? "" : "_" + layer;
        return Render(size, size, $"Coin{level}_Skin{skin}{suffix}", canvas =>
        {
            var c = size / 2f;
            var r = size * DiscFraction / 2f;
            if (skin == 0) DrawCandy(canvas, level, c, c, r, layer);
            else DrawMinted(canvas, level, c, c, r, layer);
        });
    }

    private static int CheckLayer(Layer layer)
    {
        if (layer is not (Layer.Disc or Layer.Face or Layer.Whole)) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Not a coin picture layer");
        return (int)layer;
    }

    private static int CheckLevel(int level)
    {
        if (level < MinLevel || level > MaxLevel) throw new ArgumentOutOfRangeException(nameof(level), level, $"Coin levels run from {MinLevel} to {MaxLevel}");
        return level;
    }

    // ---------------------------------------------------------------- candy skin

    private static void DrawCandy(SKCanvas canvas, int level, float cx, float cy, float r, Layer layer)
    {
        var hue = Hex(candyHues[level - 1]);
        var top = level == MaxLevel;
        var face = r * 0.84f;
        if (layer.HasFlag(Layer.Disc)) DrawCandyDisc(canvas, hue, top, cx, cy, r, face);
        if (layer.HasFlag(Layer.Face)) DrawCandyFace(canvas, level, hue, top, cx, cy, r, face);
    }

    private static void DrawCandyDisc(SKCanvas canvas, SKColor hue, bool top, float cx, float cy, float r, float face)
    {
        DrawShadow(canvas, cx, cy, r);

        // Outer candy shell: lighter on top, deep below.
        using (var shell = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r),
                   new[] { Shade(hue, 0.30f), Shade(hue, -0.10f), Shade(hue, -0.42f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, cy, r, shell);
        if (top)
        {
            // The top coin's shell carries a warm rainbow sheen.
            using var sheen = Fill(SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                new[] { Hex(0xFF7A9A, 150), Hex(0xFFD25A, 150), Hex(0x8CE07A, 150), Hex(0x63C8FF, 150), Hex(0xB98CFF, 150), Hex(0xFF7A9A, 150) }, null));
            sheen.BlendMode = SKBlendMode.SoftLight;
            canvas.DrawCircle(cx, cy, r, sheen);
        }
        using (var edge = Stroke(WithAlpha(Shade(hue, -0.55f), 0.55f), r * 0.025f))
            canvas.DrawCircle(cx, cy, r - r * 0.0125f, edge);

        // Jelly face.
        using (var body = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - 0.22f * r, cy - 0.32f * r), r * 1.25f,
                   new[] { Shade(hue, 0.42f), hue, Shade(hue, -0.18f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, cy, face, body);
        // Soft inner shadow where the face meets the shell.
        using (var inner = Stroke(WithAlpha(Shade(hue, -0.6f), 0.45f), r * 0.06f))
        {
            inner.MaskFilter = Blur(r * 0.03f);
            canvas.Save();
            using var clip = new SKPath();
            clip.AddCircle(cx, cy, face);
            canvas.ClipPath(clip, antialias: true);
            canvas.DrawCircle(cx, cy, face + r * 0.02f, inner);
            canvas.Restore();
        }

        // Embossed groove ring.
        var ring = r * 0.70f;
        using (var light = Stroke(WithAlpha(SKColors.White, 0.35f), r * 0.022f))
            canvas.DrawCircle(cx, cy + r * 0.014f, ring, light);
        using (var dark = Stroke(WithAlpha(Shade(hue, -0.45f), 0.45f), r * 0.022f))
            canvas.DrawCircle(cx, cy, ring, dark);
    }

    private static void DrawCandyFace(SKCanvas canvas, int level, SKColor hue, bool top, float cx, float cy, float r, float face)
    {
        // Thin light lip on the shell's top edge.
        using (var lip = Stroke(SKColors.White, r * 0.03f))
        {
            lip.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - r), new SKPoint(cx, cy),
                new[] { WithAlpha(SKColors.White, 0.7f), WithAlpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
            canvas.DrawCircle(cx, cy, r * 0.955f, lip);
        }

        // Decorations of the high levels, then the value.
        var numberY = cy;
        var numberH = r * 0.62f;
        if (level >= 8 && level <= 10)
        {
            DrawStarRow(canvas, cx, cy - r * 0.43f, r, level - 7, Hex(0xFFE066), Hex(0xE08A00));
            numberY = cy + r * 0.08f;
            numberH = r * 0.52f;
        }
        else if (top)
        {
            numberY = cy + r * 0.14f;
            numberH = r * 0.48f;
        }
        var digits = Value(level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (digits.Length <= 2) numberH = r * 0.74f;
        var maxW = digits.Length switch { 1 => r * 0.8f, 2 => r * 1.12f, 3 => r * 1.14f, _ => r * 1.18f };
        DrawValue(canvas, digits, cx, numberY, maxW, numberH, r,
            outline: Shade(hue, -0.5f),
            fillTop: SKColors.White, fillBottom: Shade(hue, 0.72f), shadow: Shade(hue, -0.65f));

        // Glossy glaze over the top of the face.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, face);
            canvas.ClipPath(clip, antialias: true);
        }
        var glossRect = new SKRect(cx - face * 0.78f, cy - face * 0.98f, cx + face * 0.78f, cy - face * 0.05f);
        using (var gloss = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, glossRect.Top), new SKPoint(cx, glossRect.Bottom),
                   new[] { WithAlpha(SKColors.White, 0.62f), WithAlpha(SKColors.White, 0.16f), WithAlpha(SKColors.White, 0f) },
                   new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawOval(glossRect, gloss);
        // Bounce light along the bottom.
        using (var bounce = Stroke(WithAlpha(Shade(hue, 0.6f), 0.55f), r * 0.07f))
        {
            bounce.MaskFilter = Blur(r * 0.035f);
            bounce.StrokeCap = SKStrokeCap.Round;
            using var arc = new SKPath();
            arc.AddArc(new SKRect(cx - face * 0.86f, cy - face * 0.86f, cx + face * 0.86f, cy + face * 0.86f), 35, 110);
            canvas.DrawPath(arc, bounce);
        }
        canvas.Restore();

        // The top coin's crown sits over the glaze, so it stays bright.
        if (top) DrawCrown(canvas, cx, cy - r * 0.38f, r * 0.44f);

        // Twinkle.
        using (var spark = Fill(SKColors.White))
        {
            using var star = Sparkle(cx - r * 0.52f, cy - r * 0.50f, r * 0.14f);
            canvas.DrawPath(star, spark);
            canvas.DrawCircle(cx - r * 0.30f, cy - r * 0.66f, r * 0.035f, spark);
        }
        if (top) DrawTwinkles(canvas, cx, cy, r);
    }

    // ---------------------------------------------------------------- minted skin

    private static Metal MetalOf(int level) => level switch
    {
        <= 3 => bronze,
        <= 6 => silver,
        <= 9 => gold,
        10 => roseGold,
        _ => platinum,
    };

    private static void DrawMinted(SKCanvas canvas, int level, float cx, float cy, float r, Layer layer)
    {
        var metal = MetalOf(level);
        var top = level == MaxLevel;
        if (layer.HasFlag(Layer.Disc)) DrawMintedDisc(canvas, level, metal, top, cx, cy, r);
        if (layer.HasFlag(Layer.Face)) DrawMintedFace(canvas, level, metal, top, cx, cy, r);
    }

    private static void DrawMintedDisc(SKCanvas canvas, int level, Metal metal, bool top, float cx, float cy, float r)
    {
        var enamel = Hex(enamelHues[level - 1]);
        DrawShadow(canvas, cx, cy, r);

        // Rim: brushed metal with a sweep of highlights.
        using (var rim = Fill(SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                   new[] { metal.Mid, metal.Light, metal.Mid, metal.Dark, metal.Mid, metal.Light, metal.Mid, metal.Dark, metal.Mid },
                   new[] { 0f, 0.08f, 0.22f, 0.38f, 0.5f, 0.62f, 0.75f, 0.88f, 1f })))
        {
            canvas.DrawCircle(cx, cy, r, rim);
        }
        // Light from above across the whole rim.
        using (var rimLight = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r),
                   new[] { WithAlpha(SKColors.White, 0.35f), WithAlpha(SKColors.White, 0f), WithAlpha(SKColors.Black, 0.25f) },
                   new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, cy, r, rimLight);
        // Reeded edge.
        var ticks = 60 + level * 4;
        using (var reed = Stroke(WithAlpha(metal.Dark, 0.45f), MathF.Max(1f, 2f * MathF.PI * r / ticks * 0.32f)))
        {
            for (var i = 0; i < ticks; i++)
            {
                var a = i * 2f * MathF.PI / ticks;
                var (s, co) = MathF.SinCos(a);
                canvas.DrawLine(cx + co * r * 0.915f, cy + s * r * 0.915f, cx + co * r * 0.985f, cy + s * r * 0.985f, reed);
            }
        }
        using (var outer = Stroke(WithAlpha(metal.Dark, 0.8f), r * 0.022f))
            canvas.DrawCircle(cx, cy, r - r * 0.011f, outer);

        // Recessed bevel around the field: dark on top, light below.
        var bevel = r * 0.84f;
        using (var bevelPaint = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, cy - bevel), new SKPoint(cx, cy + bevel),
                   new[] { metal.Dark, metal.Mid, metal.Light }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, cy, bevel, bevelPaint);

        // Enamel field.
        var field = r * 0.76f;
        if (top)
        {
            // Opal: shimmering pastel colours.
            using var opal = Fill(SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                new[] { Hex(0x9FE8FF), Hex(0xC7A8FF), Hex(0xFFB3D9), Hex(0xFFE7A3), Hex(0xA8F5C8), Hex(0x9FE8FF) }, null));
            canvas.DrawCircle(cx, cy, field, opal);
            using var depth = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - field * 0.3f, cy - field * 0.35f), field * 1.4f,
                new[] { WithAlpha(SKColors.White, 0.55f), WithAlpha(SKColors.White, 0.05f), WithAlpha(Hex(0x3A3F7A), 0.35f) },
                new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp));
            canvas.DrawCircle(cx, cy, field, depth);
        }
        else
        {
            using var enamelPaint = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - field * 0.3f, cy - field * 0.4f), field * 1.5f,
                new[] { Shade(enamel, 0.35f), enamel, Shade(enamel, -0.35f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp));
            canvas.DrawCircle(cx, cy, field, enamelPaint);
        }
        // The field sits below the rim: a thin shadow along its upper edge.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, field);
            canvas.ClipPath(clip, antialias: true);
        }
        using (var lip = Stroke(WithAlpha(SKColors.Black, 0.45f), r * 0.06f))
        {
            lip.MaskFilter = Blur(r * 0.03f);
            canvas.DrawCircle(cx, cy - r * 0.03f, field + r * 0.02f, lip);
        }
        canvas.Restore();

        // Ring of beads.
        var beads = 24 + level * 2;
        var beadR = r * 0.024f;
        using (var beadShadow = Fill(WithAlpha(SKColors.Black, 0.35f)))
        using (var bead = Fill(SKShader.CreateLinearGradient(new SKPoint(0, cy - r), new SKPoint(0, cy + r),
                   new[] { metal.Light, metal.Mid }, null, SKShaderTileMode.Clamp)))
        {
            for (var i = 0; i < beads; i++)
            {
                var a = i * 2f * MathF.PI / beads;
                var (s, co) = MathF.SinCos(a);
                var bx = cx + co * r * 0.675f;
                var by = cy + s * r * 0.675f;
                canvas.DrawCircle(bx, by + beadR * 0.5f, beadR, beadShadow);
                canvas.DrawCircle(bx, by, beadR, bead);
            }
        }
    }

    private static void DrawMintedFace(SKCanvas canvas, int level, Metal metal, bool top, float cx, float cy, float r)
    {
        // Emblems, then the raised metal value.
        var numberY = cy;
        var numberH = r * 0.56f;
        if (level >= 8 && level <= 10)
        {
            DrawStarRow(canvas, cx, cy - r * 0.42f, r * 0.92f, level - 7, metal.Light, metal.Dark);
            numberY = cy + r * 0.08f;
            numberH = r * 0.48f;
        }
        else if (top)
        {
            DrawGem(canvas, cx, cy - r * 0.40f, r * 0.17f);
            numberY = cy + r * 0.12f;
            numberH = r * 0.44f;
        }
        var digits = Value(level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (digits.Length <= 2) numberH = r * 0.68f;
        var maxW = digits.Length switch { 1 => r * 0.7f, 2 => r * 1.0f, 3 => r * 1.02f, _ => r * 1.06f };
        var numberMetal = level == 10 ? gold : metal == bronze ? new Metal(Hex(0xFFE1BF), Hex(0xE39A5E), Hex(0x6B3616)) : metal;
        DrawValue(canvas, digits, cx, numberY, maxW, numberH, r,
            outline: numberMetal.Dark, fillTop: numberMetal.Light, fillBottom: numberMetal.Mid,
            shadow: SKColors.Black, outlineScale: 0.55f);

        // A diagonal sheen across the whole coin.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, r);
            canvas.ClipPath(clip, antialias: true);
        }
        using (var sheen = Fill(SKShader.CreateLinearGradient(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r),
                   new[] { WithAlpha(SKColors.White, 0f), WithAlpha(SKColors.White, 0.32f), WithAlpha(SKColors.White, 0f),
                           WithAlpha(SKColors.White, 0f), WithAlpha(SKColors.White, 0.14f), WithAlpha(SKColors.White, 0f) },
                   new[] { 0.18f, 0.3f, 0.42f, 0.5f, 0.56f, 0.64f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, cy, r, sheen);
        canvas.Restore();

        using (var spark = Fill(SKColors.White))
        {
            using var star = Sparkle(cx - r * 0.60f, cy - r * 0.58f, r * 0.13f);
            canvas.DrawPath(star, spark);
        }
        if (top) DrawTwinkles(canvas, cx, cy, r);
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>
    /// A soft contact shadow all round the disc: centred, so it looks the same however the coin turns.
    /// </summary>
    private static void DrawShadow(SKCanvas canvas, float cx, float cy, float r)
    {
        using var shadow = Fill(WithAlpha(Hex(0x4A2A10), 0.42f));
        shadow.MaskFilter = Blur(r * 0.04f);
        canvas.DrawCircle(cx, cy, r * 1.015f, shadow);
    }

    private static void DrawValue(SKCanvas canvas, string digits, float cx, float cy, float maxW, float maxH, float r,
        SKColor outline, SKColor fillTop, SKColor fillBottom, SKColor shadow, float outlineScale = 1f)
    {
        using var path = TextPath(digits, cx, cy, maxW, maxH);
        var b = path.TightBounds;
        var stroke = MathF.Max(1.2f, b.Height * 0.16f * outlineScale);

        using (var sh = Fill(WithAlpha(shadow, 0.45f)))
        {
            sh.MaskFilter = Blur(r * 0.02f);
            canvas.Save();
            canvas.Translate(0, b.Height * 0.07f);
            canvas.DrawPath(path, sh);
            using var shStroke = Stroke(WithAlpha(shadow, 0.45f), stroke);
            shStroke.StrokeJoin = SKStrokeJoin.Round;
            shStroke.MaskFilter = Blur(r * 0.02f);
            canvas.DrawPath(path, shStroke);
            canvas.Restore();
        }
        using (var ol = Stroke(outline, stroke))
        {
            ol.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(path, ol);
        }
        using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, b.Top), new SKPoint(cx, b.Bottom),
                   new[] { fillTop, fillTop, fillBottom }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(path, fill);
        // A crisp light edge on the top of the glyphs.
        canvas.Save();
        canvas.ClipPath(path, antialias: true);
        using (var hi = Stroke(WithAlpha(SKColors.White, 0.8f), stroke * 0.45f))
        {
            canvas.Translate(0, stroke * 0.35f);
            canvas.DrawPath(path, hi);
        }
        canvas.Restore();
    }

    private static void DrawStarRow(SKCanvas canvas, float cx, float cy, float r, int count, SKColor light, SKColor dark)
    {
        var size = r * 0.115f;
        var gap = size * 2.2f;
        var start = cx - gap * (count - 1) / 2f;
        for (var i = 0; i < count; i++)
        {
            var x = start + gap * i;
            // The outer stars of a row sit a little lower, along the coin's curve.
            var y = cy + MathF.Abs(i - (count - 1) / 2f) * size * 0.35f;
            using var star = Star(x, y, size, size * 0.48f);
            using (var sh = Fill(WithAlpha(SKColors.Black, 0.3f)))
            {
                sh.MaskFilter = Blur(size * 0.12f);
                canvas.Save();
                canvas.Translate(0, size * 0.15f);
                canvas.DrawPath(star, sh);
                canvas.Restore();
            }
            using (var ol = Stroke(dark, size * 0.2f))
            {
                ol.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(star, ol);
            }
            using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(x, y - size), new SKPoint(x, y + size),
                       new[] { Shade(light, 0.6f), light, Shade(light, -0.15f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp)))
                canvas.DrawPath(star, fill);
        }
    }

    private static void DrawCrown(SKCanvas canvas, float cx, float cy, float w)
    {
        // w is half the crown's width; the crown's base line sits at cy + 0.35 w.
        var h = w * 0.85f;
        var baseY = cy + h * 0.42f;
        var topY = cy - h * 0.58f;
        using var crown = new SKPath();
        crown.MoveTo(cx - w * 0.9f, baseY);
        crown.LineTo(cx - w * 1.02f, topY + h * 0.25f);
        crown.QuadTo(cx - w * 0.78f, cy - h * 0.05f, cx - w * 0.5f, cy - h * 0.12f);
        crown.LineTo(cx, topY);
        crown.LineTo(cx + w * 0.5f, cy - h * 0.12f);
        crown.QuadTo(cx + w * 0.78f, cy - h * 0.05f, cx + w * 1.02f, topY + h * 0.25f);
        crown.LineTo(cx + w * 0.9f, baseY);
        crown.Close();
        using (var sh = Fill(WithAlpha(Hex(0x6A3500), 0.45f)))
        {
            sh.MaskFilter = Blur(w * 0.05f);
            canvas.Save();
            canvas.Translate(0, w * 0.06f);
            canvas.DrawPath(crown, sh);
            canvas.Restore();
        }
        using (var halo = Stroke(WithAlpha(SKColors.White, 0.9f), w * 0.2f))
        {
            halo.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(crown, halo);
        }
        using (var ol = Stroke(Hex(0x8A3E00), w * 0.1f))
        {
            ol.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(crown, ol);
        }
        using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, topY), new SKPoint(cx, baseY),
                   new[] { Hex(0xFFF8C8), Hex(0xFFD83A), Hex(0xF08A00) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(crown, fill);
        // Highlight down the left of each point.
        using (var shine = Stroke(WithAlpha(SKColors.White, 0.75f), w * 0.05f))
        {
            shine.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(cx - w * 0.06f, topY + h * 0.2f, cx - w * 0.2f, cy + h * 0.1f, shine);
            canvas.DrawLine(cx - w * 0.92f, topY + h * 0.4f, cx - w * 0.86f, cy + h * 0.15f, shine);
        }
        // Band with gems.
        var band = new SKRect(cx - w * 1.02f, baseY - h * 0.16f, cx + w * 1.02f, baseY + h * 0.12f);
        using (var bandPaint = Fill(SKShader.CreateLinearGradient(new SKPoint(cx, band.Top), new SKPoint(cx, band.Bottom),
                   new[] { Hex(0xFFE27A), Hex(0xE08A00) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(band, h * 0.06f, h * 0.06f, bandPaint);
        using (var bandLine = Stroke(Hex(0xA65A00), w * 0.06f))
            canvas.DrawRoundRect(band, h * 0.06f, h * 0.06f, bandLine);
        DrawGem(canvas, cx, band.MidY, h * 0.13f, Hex(0xFF3D6E));
        DrawGem(canvas, cx - w * 0.6f, band.MidY, h * 0.09f, Hex(0x3DB8FF));
        DrawGem(canvas, cx + w * 0.6f, band.MidY, h * 0.09f, Hex(0x3DDC84));
        using var ball = Fill(Hex(0xFFF6C0));
        using var ballLine = Stroke(Hex(0xA65A00), w * 0.05f);
        foreach (var (px, py) in new[] { (cx, topY), (cx - w * 1.02f, topY + h * 0.25f), (cx + w * 1.02f, topY + h * 0.25f) })
        {
            canvas.DrawCircle(px, py, w * 0.09f, ball);
            canvas.DrawCircle(px, py, w * 0.09f, ballLine);
        }
    }

    private static void DrawGem(SKCanvas canvas, float cx, float cy, float s, SKColor? color = null)
    {
        var c = color ?? Hex(0x49D6FF);
        using var gem = new SKPath();
        gem.MoveTo(cx, cy - s);
        gem.LineTo(cx + s * 0.9f, cy - s * 0.25f);
        gem.LineTo(cx, cy + s);
        gem.LineTo(cx - s * 0.9f, cy - s * 0.25f);
        gem.Close();
        using (var sh = Fill(WithAlpha(SKColors.Black, 0.3f)))
        {
            sh.MaskFilter = Blur(s * 0.12f);
            canvas.Save();
            canvas.Translate(0, s * 0.15f);
            canvas.DrawPath(gem, sh);
            canvas.Restore();
        }
        using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(cx - s, cy - s), new SKPoint(cx + s, cy + s),
                   new[] { Shade(c, 0.65f), c, Shade(c, -0.45f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(gem, fill);
        // Facets.
        using (var facet = Fill(WithAlpha(SKColors.White, 0.45f)))
        using (var upper = new SKPath())
        {
            upper.MoveTo(cx, cy - s);
            upper.LineTo(cx + s * 0.9f, cy - s * 0.25f);
            upper.LineTo(cx, cy - s * 0.05f);
            upper.LineTo(cx - s * 0.9f, cy - s * 0.25f);
            upper.Close();
            canvas.DrawPath(upper, facet);
        }
        using (var ol = Stroke(Shade(c, -0.55f), MathF.Max(1f, s * 0.1f)))
        {
            ol.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(gem, ol);
        }
    }

    private static void DrawTwinkles(SKCanvas canvas, float cx, float cy, float r)
    {
        using var glow = Fill(WithAlpha(Hex(0xFFF3B0), 0.8f));
        glow.MaskFilter = Blur(r * 0.03f);
        using var white = Fill(SKColors.White);
        foreach (var (dx, dy, s) in new[] { (0.62f, -0.62f, 0.12f), (0.78f, 0.30f, 0.08f), (-0.74f, 0.46f, 0.09f) })
        {
            using var sp = Sparkle(cx + dx * r, cy + dy * r, s * r);
            canvas.DrawPath(sp, glow);
            canvas.DrawPath(sp, white);
        }
    }
}
