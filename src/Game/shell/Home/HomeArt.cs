/*
 * Draws the home screen's icons, badge layers and cell plate with Skia and keeps the finished
 * textures for reuse. Each property hands a name and a drawing routine to Get, which runs the
 * routine only when no living texture is stored under that name. Inside a routine the order of
 * calls is the stacking order: shadow first, then faces, then rims and marks, since later paint
 * covers earlier. The three badge pictures share one size and centre because HomeScreen stretches
 * them over the same square.
 */
using Engine;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;

namespace GameMain;

/// <summary>The home screen's pictures, drawn in code once per run in the board's warm palette.</summary>
public static class HomeArt
{
    /// <summary>
    /// Finished textures by picture name; it is also the lock object that guards itself. Two
    /// pictures under one name would return whichever was drawn first.
    /// </summary>
    private static readonly Dictionary<string, Texture> textures = new();

    private static Texture Get(string name, Func<Texture> draw)
    {
        lock (textures)
        {
            // A stored texture that is no longer alive counts as a miss, so it is drawn again and
            // its entry replaced.
            if (textures.TryGetValue(name, out var hit) && hit.IsAlive()) return hit;
            // Drawing happens inside the lock, so a second caller waits and then gets the stored
            // texture instead of drawing its own. If drawing throws, nothing is stored and the
            // next request tries again.
            var made = draw();
            textures[name] = made;
            return made;
        }
    }

    /// <summary>A green banknote with a light oval, 96 x 96.</summary>
    public static Texture Cash => Get("HomeCash", () => Render(96, 96, "HomeCash", canvas =>
    {
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.25f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawRoundRect(new SKRect(8, 26, 90, 80), 10, 10, shadow);
        }
        // The gradient's end points match the top and bottom of the face (20 and 76), so the full
        // colour range falls within the note.
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 76),
                   new[] { Hex(0x8EE06A), Hex(0x3E9B34) }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(new SKRect(6, 20, 90, 76), 10, 10, face);
        using (var rim = Stroke(Hex(0x2C6E25), 4f))
            canvas.DrawRoundRect(new SKRect(6, 20, 90, 76), 10, 10, rim);
        using (var oval = Fill(WithAlpha(SKColors.White, 0.75f)))
            canvas.DrawOval(new SKRect(34, 30, 62, 66), oval);
        using var mark = Fill(Hex(0x2C6E25));
        using var path = TextPath("Rp", 48, 48, 24, 22);
        canvas.DrawPath(path, mark);
    }));

    /// <summary>A cream gear on a brown disc, 96 x 96.</summary>
    public static Texture Gear => Get("HomeGear", () => Render(96, 96, "HomeGear", canvas =>
    {
        const float c = 48;
        using (var shadow = Fill(WithAlpha(Hex(0x5A1A08), 0.3f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawCircle(c, c + 4, 42, shadow);
        }
        using (var disc = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 90),
                   new[] { Hex(0xD9925A), Hex(0x9C5A2E) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, 42, disc);
        // A 4 wide stroke at radius 40 covers 38 to 42, ending flush with the disc's edge.
        using (var rim = Stroke(Hex(0xFFF1DC), 4f))
            canvas.DrawCircle(c, c, 40, rim);
        using var gear = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth 45 degrees apart close the circle: 0, 45, 90 and so on to 315.
            var a = i * 45f;
            // The tooth is laid out around the origin, pointing up. Its inner end at 16 lies
            // within the hub's radius of 20, so no gap shows between them.
            var tooth = new SKRect(-7, -30, 7, -16);
            using var t = new SKPath();
            t.AddRoundRect(tooth, 3, 3);
            // Rotation must come before the move to the centre; the other way round, the teeth
            // would swing around the canvas corner.
            t.Transform(SKMatrix.CreateRotationDegrees(a).PostConcat(SKMatrix.CreateTranslation(c, c)));
            gear.AddPath(t);
        }
        gear.AddCircle(c, c, 20);
        using (var face = Fill(Hex(0xFFF6E6)))
            canvas.DrawPath(gear, face);
        // The hole is painted over the gear in brown, not cut out of the path.
        using (var hole = Fill(Hex(0xB06A38)))
            canvas.DrawCircle(c, c, 8, hole);
    }));

    /// <summary>A clipboard with ticked lines, 128 x 128.</summary>
    public static Texture Tasks => Get("HomeTasks", () => Render(128, 128, "HomeTasks", canvas =>
    {
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.28f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawRoundRect(new SKRect(20, 20, 110, 124), 14, 14, shadow);
        }
        using (var board = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 118),
                   new[] { Hex(0xFFB347), Hex(0xE0701C) }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(new SKRect(18, 14, 110, 118), 14, 14, board);
        using (var paper = Fill(Hex(0xFFFBF1)))
            canvas.DrawRoundRect(new SKRect(28, 28, 100, 110), 8, 8, paper);
        // Painted after the paper so that the clip, reaching down to 30, overlaps the paper's top
        // edge at 28.
        using (var clip = Fill(Hex(0x8A3A0C)))
            canvas.DrawRoundRect(new SKRect(46, 6, 82, 30), 8, 8, clip);
        using var tick = Stroke(Hex(0x4FA83A), 6f);
        tick.StrokeCap = SKStrokeCap.Round;
        using var line = Stroke(Hex(0xC98652), 6f);
        line.StrokeCap = SKStrokeCap.Round;
        foreach (var y in new[] { 50f, 70f, 90f })
        {
            // The two strokes share the point (44, y + 6), where the round caps close the joint.
            // For y = 50 the tick runs (38, 50), (44, 56), (54, 44).
            canvas.DrawLine(38, y, 44, y + 6, tick);
            canvas.DrawLine(44, y + 6, 54, y - 6, tick);
            canvas.DrawLine(62, y, 90, y, line);
        }
    }));

    /// <summary>A red dot with a white rim, 40 x 40.</summary>
    public static Texture RedDot => Get("HomeRedDot", () => Render(40, 40, "HomeRedDot", canvas =>
    {
        using (var rim = Fill(SKColors.White))
            canvas.DrawCircle(20, 20, 18, rim);
        // Radius 14 over the white 18 leaves a rim 4 wide.
        using (var dot = Fill(Hex(0xE8382A)))
            canvas.DrawCircle(20, 20, 14, dot);
    }));

    /// <summary>The level badge's ring: a gold circle with a deep plate inside, 160 x 160.</summary>
    public static Texture BadgeRing => Get("HomeBadgeRing", () => Render(160, 160, "HomeBadgeRing", canvas =>
    {
        const float c = 80;
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.3f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawCircle(c, c + 5, 72, shadow);
        }
        // A full disc, not a hollow ring: the badge plate, laid on top as a separate image, hides
        // the middle and leaves the outer band visible.
        using (var ring = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 152),
                   new[] { Hex(0xFFE27A), Hex(0xF2A22A) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, 72, ring);
    }));

    /// <summary>The badge's mask: a dark disc laid over the part of the ring not yet achieved, 160 x 160.</summary>
    public static Texture BadgeMask => Get("HomeBadgeMask", () => Render(160, 160, "HomeBadgeMask", canvas =>
    {
        using var disc = Fill(Hex(0x9C5A2E));
        // Centre and radius equal the ring's, so at full fill the mask hides the gold completely;
        // a smaller radius would leave a gold edge showing.
        canvas.DrawCircle(80, 80, 72, disc);
    }));

    /// <summary>The plate in the middle of the badge, 160 x 160.</summary>
    public static Texture BadgePlate => Get("HomeBadgePlate", () => Render(160, 160, "HomeBadgePlate", canvas =>
    {
        using (var plate = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 136),
                   new[] { Hex(0xFFF9EE), Hex(0xFCE6CC) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(80, 80, 56, plate);
        using var rim = Stroke(Hex(0xC98652), 4f);
        canvas.DrawCircle(80, 80, 56, rim);
    }));

    /// <summary>A cream rounded plate with a brown rim behind each action cell, 128 x 128.</summary>
    public static Texture CellPlate => Get("HomeCellPlate", () => Render(128, 128, "HomeCellPlate", canvas =>
    {
        // The face is partly transparent, so the background shows through it, while the rim is
        // drawn opaque.
        using (var face = Fill(WithAlpha(Hex(0xFFF6E6), 0.8f)))
            canvas.DrawRoundRect(new SKRect(4, 4, 124, 124), 26, 26, face);
        using var rim = Stroke(Hex(0xC98652), 4f);
        // The stroke is centred on the rectangle's edge and reaches 2 beyond it, from 2 to 126,
        // which still fits the 128 canvas.
        canvas.DrawRoundRect(new SKRect(4, 4, 124, 124), 26, 26, rim);
    }));
}
