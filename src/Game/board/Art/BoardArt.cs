using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain.Art;

/// <summary>
/// Every picture of the board by resource path: the coins of both skins, the play area (background,
/// play-area panel, floor, walls, death line), the aiming dot, the preview slot, the effect sprites and
/// the combo banners. <see cref="Register"/> provides them to <see cref="Resources"/>; each is drawn
/// once, on first load, and cached.
/// Board pieces are drawn at <see cref="CoinArt.PixelsPerUnit"/> pixels per world unit; the background
/// fills the 540 x 960 logical screen.
/// </summary>
public static class BoardArt
{
    public const string BackgroundPath = "Board/Background";
    public const string PlayAreaPath = "Board/PlayArea";
    public const string FloorPath = "Board/Floor";
    public const string WallPath = "Board/Wall";
    public const string DeathLinePath = "Board/DeathLine";
    public const string DropLineDotPath = "Board/DropLineDot";
    public const string PreviewSlotPath = "Board/PreviewSlot";

    public const string TrailPath = "Board/Effects/Trail";
    public const string TrailProceduralPath = "Board/Effects/TrailProcedural";
    public const string SmokePath = "Board/Effects/Smoke";
    public const string SparklePath = "Board/Effects/Sparkle";
    public const string ParticleDotPath = "Board/Effects/Dot";
    public const string RipplePath = "Board/Effects/Ripple";

    public const string ComboGoodPath = "Board/ComboToast/Good";
    public const string ComboGreatPath = "Board/ComboToast/Great";
    public const string ComboExcellentPath = "Board/ComboToast/Excellent";
    public const string ComboAmazingPath = "Board/ComboToast/Amazing";
    public const string ComboPerfectPath = "Board/ComboToast/Perfect";

    /// <summary>Pixel size of the background, the logical screen.</summary>
    public const int ScreenWidth = 540, ScreenHeight = 960;

    private static readonly object gate = new();
    private static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Texture>> painters = BuildPainters();

    /// <summary>Every resource path this class draws, coins first.</summary>
    public static IReadOnlyList<string> ResourcePaths { get; } = painters.Keys.ToArray();

    /// <summary>True for the path of a coin picture (of either skin), false for the board's other pictures.</summary>
    public static bool IsCoinPath(string path) => path.StartsWith(CoinArt.ResourceFolder, StringComparison.Ordinal);

    /// <summary>The combo banner for a combo count: 2 good, 3 great, 4 excellent, 5 amazing, anything else perfect.</summary>
    public static string ComboToastPath(int comboCount) => comboCount switch
    {
        2 => ComboGoodPath,
        3 => ComboGreatPath,
        4 => ComboExcellentPath,
        5 => ComboAmazingPath,
        _ => ComboPerfectPath,
    };

    /// <summary>Makes every picture loadable through <see cref="Resources.Load{T}"/> by its path.</summary>
    public static void Register()
    {
        foreach (var path in ResourcePaths)
        {
            var p = path;
            Resources.Provide<Texture>(p, () => Load(p));
        }
    }

    /// <summary>The cached picture at a path (drawn again when it was destroyed).</summary>
    public static Texture Load(string path)
    {
        if (!painters.TryGetValue(path, out var paint)) throw new KeyNotFoundException($"No board picture at '{path}'");
        lock (gate)
        {
            if (cache.TryGetValue(path, out var hit) && !hit.IsDestroyed) return hit;
            var texture = paint();
            cache[path] = texture;
            return texture;
        }
    }

    private static Dictionary<string, Func<Texture>> BuildPainters()
    {
        var map = new Dictionary<string, Func<Texture>>(StringComparer.Ordinal);
        for (var skin = 0; skin < CoinArt.SkinCount; skin++)
            for (var level = CoinArt.MinLevel; level <= CoinArt.MaxLevel; level++)
            {
                int s = skin, l = level;
                map[CoinArt.ResourcePath(l, s)] = () => CoinArt.Get(l, s);
            }
        map[BackgroundPath] = DrawBackground;
        map[PlayAreaPath] = DrawPlayArea;
        map[FloorPath] = DrawFloor;
        map[WallPath] = DrawWall;
        map[DeathLinePath] = DrawDeathLine;
        map[DropLineDotPath] = DrawDropLineDot;
        map[PreviewSlotPath] = DrawPreviewSlot;
        map[TrailPath] = EffectArt.DrawTrail;
        map[TrailProceduralPath] = EffectArt.DrawProceduralTrail;
        map[SmokePath] = EffectArt.DrawSmoke;
        map[SparklePath] = EffectArt.DrawSparkle;
        map[ParticleDotPath] = EffectArt.DrawParticleDot;
        map[RipplePath] = EffectArt.DrawRipple;
        map[ComboGoodPath] = () => EffectArt.DrawComboBanner("Good!", EffectArt.BannerStyle.Good);
        map[ComboGreatPath] = () => EffectArt.DrawComboBanner("Great!", EffectArt.BannerStyle.Great);
        map[ComboExcellentPath] = () => EffectArt.DrawComboBanner("Excellent!", EffectArt.BannerStyle.Excellent);
        map[ComboAmazingPath] = () => EffectArt.DrawComboBanner("Amazing!", EffectArt.BannerStyle.Amazing);
        map[ComboPerfectPath] = () => EffectArt.DrawComboBanner("Perfect!", EffectArt.BannerStyle.Perfect);
        return map;
    }

    // ---------------------------------------------------------------- board pieces

    /// <summary>The warm full-screen backdrop: a peach-to-coral sky with soft light and confetti dots.</summary>
    private static Texture DrawBackground() => Render(ScreenWidth, ScreenHeight, "BoardBackground", canvas =>
    {
        const float w = ScreenWidth, h = ScreenHeight;
        using (var sky = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   new[] { Hex(0xFFE2B8), Hex(0xFFC79A), Hex(0xFFAE8A), Hex(0xF99A85) }, new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, sky);
        // Sun glow behind the top.
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.08f), w * 0.9f,
                   new[] { WithAlpha(Hex(0xFFF6D8), 0.85f), WithAlpha(Hex(0xFFF6D8), 0f) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, glow);
        // Soft sun rays.
        canvas.Save();
        canvas.Translate(w / 2, h * 0.05f);
        using (var ray = Fill(WithAlpha(SKColors.White, 0.09f)))
        {
            for (var i = 0; i < 12; i++)
            {
                using var wedge = new SKPath();
                var a0 = (i * 30f) * MathF.PI / 180f;
                var a1 = (i * 30f + 13f) * MathF.PI / 180f;
                wedge.MoveTo(0, 0);
                wedge.LineTo(MathF.Cos(a0) * h * 1.3f, MathF.Sin(a0) * h * 1.3f);
                wedge.LineTo(MathF.Cos(a1) * h * 1.3f, MathF.Sin(a1) * h * 1.3f);
                wedge.Close();
                canvas.DrawPath(wedge, ray);
            }
        }
        canvas.Restore();
        // Bokeh.
        var rng = new Random(7);
        using (var bokeh = Fill(WithAlpha(SKColors.White, 0.13f)))
        {
            bokeh.MaskFilter = Blur(6f);
            for (var i = 0; i < 14; i++)
                canvas.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 18 + (float)rng.NextDouble() * 46, bokeh);
        }
        // Confetti dots in soft pastel.
        var confetti = new[] { Hex(0xFFFFFF), Hex(0xFFF1A8), Hex(0xFFD0E0), Hex(0xC9F0FF) };
        for (var i = 0; i < 70; i++)
        {
            using var dot = Fill(WithAlpha(confetti[i % confetti.Length], 0.35f + 0.25f * (float)rng.NextDouble()));
            canvas.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 2f + 3f * (float)rng.NextDouble(), dot);
        }
        // Gentle vignette toward the bottom corners.
        using (var vignette = Fill(SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.45f), h * 0.75f,
                   new[] { WithAlpha(Hex(0x8A3A2A), 0f), WithAlpha(Hex(0x8A3A2A), 0f), WithAlpha(Hex(0x8A3A2A), 0.22f) },
                   new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, vignette);
    });

    /// <summary>
    /// The play-area panel, stretched by the layout to the walls, the floor and the death line: a creamy
    /// glass field with faint candy stripes. Everything in it runs vertically or is soft, so any stretch
    /// looks the same.
    /// </summary>
    private static Texture DrawPlayArea() => Render(360, 480, "PlayArea", canvas =>
    {
        const float w = 360, h = 480;
        using (var field = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   new[] { WithAlpha(Hex(0xFFF8EC), 0.50f), WithAlpha(Hex(0xFFF3E2), 0.72f), WithAlpha(Hex(0xFFEBD6), 0.86f) },
                   new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, field);
        // Candy stripes.
        using (var stripe = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   new[] { WithAlpha(SKColors.White, 0.10f), WithAlpha(SKColors.White, 0.32f) }, null, SKShaderTileMode.Clamp)))
        {
            const float period = 40f;
            for (var x = 0f; x < w; x += period) canvas.DrawRect(x, 0, period / 2, h, stripe);
        }
        // Soft shading along the sides and a darker rim at the top, under the death line.
        using (var sides = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                   new[] { WithAlpha(Hex(0xC0704A), 0.22f), WithAlpha(Hex(0xC0704A), 0f), WithAlpha(Hex(0xC0704A), 0f), WithAlpha(Hex(0xC0704A), 0.22f) },
                   new[] { 0f, 0.08f, 0.92f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, sides);
        using (var topShade = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.08f),
                   new[] { WithAlpha(Hex(0xB0583A), 0.25f), WithAlpha(Hex(0xB0583A), 0f) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h * 0.08f, topShade);
    });

    /// <summary>
    /// The floor ledge, 5.625 x 0.5 world units: a caramel wafer under a cream top with drips; its top
    /// edge is the floor surface.
    /// </summary>
    private static Texture DrawFloor() => Render(720, 64, "Floor", canvas =>
    {
        const float w = 720, h = 64;
        using (var wafer = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   new[] { Hex(0xE59A55), Hex(0xC8733A), Hex(0x9A4E24) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, wafer);
        // Wafer grid.
        using (var grid = Stroke(WithAlpha(Hex(0x7A3A16), 0.35f), 2f))
        {
            for (var x = -h; x < w + h; x += 22)
            {
                canvas.DrawLine(x, h, x + h, 0, grid);
                canvas.DrawLine(x, 0, x + h, h, grid);
            }
        }
        using (var bottom = Fill(SKShader.CreateLinearGradient(new SKPoint(0, h * 0.7f), new SKPoint(0, h),
                   new[] { WithAlpha(SKColors.Black, 0f), WithAlpha(SKColors.Black, 0.28f) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, h * 0.7f, w, h * 0.3f, bottom);
        // Cream top with drips.
        using var cream = new SKPath();
        cream.MoveTo(0, 0);
        cream.LineTo(w, 0);
        cream.LineTo(w, 14);
        var rng = new Random(3);
        for (var x = w; x > 0;)
        {
            var span = 26f + (float)rng.NextDouble() * 30f;
            var depth = 14f + (float)rng.NextDouble() * 12f;
            var nx = Math.Max(0, x - span);
            var mid = (x + nx) / 2;
            cream.CubicTo(x - span * 0.15f, 14, mid + span * 0.32f, depth + 6, mid, depth + 6);
            cream.CubicTo(mid - span * 0.32f, depth + 6, nx + span * 0.15f, 14, nx, 14);
            x = nx;
        }
        cream.Close();
        using (var creamShadow = Fill(WithAlpha(Hex(0x6A2E10), 0.35f)))
        {
            creamShadow.MaskFilter = Blur(2f);
            canvas.Save();
            canvas.Translate(0, 3);
            canvas.DrawPath(cream, creamShadow);
            canvas.Restore();
        }
        using (var creamFill = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 30),
                   new[] { Hex(0xFFFFFF), Hex(0xFFF3E0), Hex(0xFFDDBF) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(cream, creamFill);
        using (var shine = Fill(WithAlpha(SKColors.White, 0.9f)))
            canvas.DrawRect(0, 1, w, 3, shine);
    });

    /// <summary>A side wall, 0.5 world units wide: a glossy caramel rail that stretches along its length.</summary>
    private static Texture DrawWall() => Render(64, 512, "Wall", canvas =>
    {
        const float w = 64, h = 512;
        using (var rail = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                   new[] { Hex(0x9A4E24), Hex(0xD9884A), Hex(0xF2B27A), Hex(0xC8733A), Hex(0x8E4520) },
                   new[] { 0f, 0.3f, 0.5f, 0.75f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRect(0, 0, w, h, rail);
        using (var shine = Fill(WithAlpha(SKColors.White, 0.45f)))
            canvas.DrawRect(w * 0.44f, 0, w * 0.08f, h, shine);
        using (var edge = Fill(WithAlpha(Hex(0x5A2A10), 0.5f)))
        {
            canvas.DrawRect(0, 0, 2, h, edge);
            canvas.DrawRect(w - 2, 0, 2, h, edge);
        }
    });

    /// <summary>The death line, a row of glowing coral dashes filling the picture's height.</summary>
    private static Texture DrawDeathLine() => Render(720, 16, "DeathLine", canvas =>
    {
        const float w = 720, h = 16;
        const float dash = 26f, gap = 14f;
        var core = h * 0.42f;
        using var glow = Fill(WithAlpha(Hex(0xFF3B5C), 0.55f));
        glow.MaskFilter = Blur(2.5f);
        using var body = Fill(SKShader.CreateLinearGradient(new SKPoint(0, h / 2 - core / 2), new SKPoint(0, h / 2 + core / 2),
            new[] { Hex(0xFF8FA3), Hex(0xFF4060), Hex(0xD91E43) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp));
        using var hi = Fill(WithAlpha(SKColors.White, 0.7f));
        for (var x = gap / 2; x < w; x += dash + gap)
        {
            var rect = new SKRect(x, h / 2 - core / 2, Math.Min(w, x + dash), h / 2 + core / 2);
            canvas.DrawRoundRect(rect, core / 2, core / 2, glow);
            canvas.DrawRoundRect(rect, core / 2, core / 2, body);
            canvas.DrawRoundRect(new SKRect(rect.Left + 3, rect.Top + 1, rect.Right - 3, rect.Top + 2.2f), 1, 1, hi);
        }
    });

    /// <summary>
    /// The aiming dot: 32 x 32, white and opaque within 15 pixels of pixel (16, 16) counted from the
    /// bottom row, transparent black elsewhere; tinted with the held coin's colour.
    /// </summary>
    private static Texture DrawDropLineDot()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - 16f;
                var dy = y - 16f;
                if (MathF.Sqrt(dx * dx + dy * dy) > 15f) continue;
                var row = size - 1 - y; // y counts from the bottom; texture rows from the top
                var i = (row * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 255;
            }
        return new Texture(size, size, rgba, "DropLineDot");
    }

    /// <summary>A recessed round socket behind each preview-queue coin.</summary>
    private static Texture DrawPreviewSlot() => Render(128, 128, "PreviewSlot", canvas =>
    {
        const float c = 64, r = 58;
        using (var outer = Fill(WithAlpha(Hex(0x8A3A1A), 0.25f)))
        {
            outer.MaskFilter = Blur(3f);
            canvas.DrawCircle(c, c + 3, r, outer);
        }
        using (var rim = Fill(SKShader.CreateLinearGradient(new SKPoint(0, c - r), new SKPoint(0, c + r),
                   new[] { Hex(0xFFFFFF), Hex(0xFFE4C8) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, r, rim);
        var inner = r * 0.84f;
        using (var well = Fill(SKShader.CreateLinearGradient(new SKPoint(0, c - inner), new SKPoint(0, c + inner),
                   new[] { Hex(0xF3B98F), Hex(0xFFE2C6) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, inner, well);
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(c, c, inner);
            canvas.ClipPath(clip, antialias: true);
        }
        using (var shade = Stroke(WithAlpha(Hex(0x9A4A20), 0.45f), 8f))
        {
            shade.MaskFilter = Blur(4f);
            canvas.DrawCircle(c, c - 4, inner + 3, shade);
        }
        canvas.Restore();
    });
}
