/*
 * Renders the board's pictures to disk for inspection. Write exports each path in
 * BoardArt.ResourcePaths as its own PNG, then calls three sheet builders that compose those
 * pictures on an SKBitmap canvas. Builders fetch textures from BoardArt or CoinArt, place them
 * through DrawTexture in pixel coordinates with y growing downward, and finish in Save. The
 * textures belong to the caches of those two classes, so only the temporary Skia copies are
 * disposed here. Later draws cover earlier ones, so the order of calls in a builder is its
 * layering.
 */
using Engine;
using SkiaSharp;

namespace GameMain.Art;

/// <summary>
/// Writes the board's pictures as PNG files for looking at them: one file per picture and contact
/// sheets that lay them out on the board's own background.
/// </summary>
public static class ArtSheet
{
    /// <summary>Writes every picture and the contact sheets into a folder; returns the written paths.</summary>
    public static IReadOnlyList<string> Write(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("A folder is needed", nameof(directory));
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var path in BoardArt.ResourcePaths)
        {
            var texture = BoardArt.Load(path);
            // Slashes become underscores so that all files land in one flat folder:
            // "Board/Coins/Skin0/Coin1" is written as "Board_Coins_Skin0_Coin1.png". No resource
            // path contains an underscore itself, so two paths can't end up with the same name.
            var file = Path.Combine(directory, path.Replace('/', '_') + ".png");
            WritePng(texture, file);
            written.Add(file);
        }
        written.Add(WriteCoinSheet(Path.Combine(directory, "sheet_coins.png")));
        written.Add(WriteBoardSheet(Path.Combine(directory, "sheet_board.png")));
        written.Add(WriteEffectSheet(Path.Combine(directory, "sheet_effects.png")));
        return written;
    }

    /// <summary>Encodes a texture as a PNG file.</summary>
    public static void WritePng(Texture texture, string file)
    {
        using var bitmap = ToBitmap(texture);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // File.Create truncates an existing file, so a repeated run replaces the earlier pictures.
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }

    /// <summary>
    /// Copies the texture's bytes into a new bitmap that the caller must dispose. The copy is a
    /// flat one, so the bytes must be tightly packed RGBA rows, top row first; CopyTo throws if
    /// there are more of them than width * height * 4.
    /// </summary>
    private static SKBitmap ToBitmap(Texture texture)
    {
        // Unpremul tells Skia that the colour channels are not yet multiplied by alpha, which
        // matters for the soft, half-transparent edges.
        var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        texture.Pixels.AsSpan().CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }

    /// <summary>
    /// Stretches the whole texture to fill dest without keeping its proportions, so callers that
    /// want an undistorted picture must pass a rectangle of the same aspect.
    /// </summary>
    private static void DrawTexture(SKCanvas canvas, Texture texture, SKRect dest)
    {
        using var bitmap = ToBitmap(texture);
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
    }

    /// <summary>
    /// Returns the path it was given so that a builder can end with it. The bitmap stays the
    /// caller's to dispose. A canvas over a bitmap draws straight into its pixels, so no flush is
    /// needed first.
    /// </summary>
    private static string Save(SKBitmap bitmap, string file)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
        return file;
    }

    /// <summary>Both skins, levels 1..11 at their true relative sizes, on the play-area background.</summary>
    private static string WriteCoinSheet(string file)
    {
        const int width = 1500, margin = 20;
        // Inclusive level ranges, one per row. Levels 1 to 8 end at x = 1498 with their 8-pixel
        // gaps, just inside the 1500 width, so larger coins or gaps need a wider sheet or another
        // split.
        var rows = new[] { (1, 8), (9, 11) };
        // Adds up one skin's block before the bitmap exists, because its height depends on it. The
        // tallest coins are 300 (level 8) and 496 (level 11), giving 20 + 320 + 516 = 856 per skin
        // and 1712 for both. The drawing loop below must advance by the same amounts.
        var skinHeight = margin;
        foreach (var (first, last) in rows)
        {
            var rowH = 0;
            for (var level = first; level <= last; level++) rowH = Math.Max(rowH, CoinArt.TextureSize(level));
            skinHeight += rowH + margin;
        }
        var height = skinHeight * CoinArt.SkinCount;
        // The sheet is premultiplied, unlike the source bitmaps, because Skia blends onto
        // premultiplied surfaces.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        DrawTexture(canvas, BoardArt.Load(BoardArt.BackgroundPath), new SKRect(0, 0, width, height));
        for (var skin = 0; skin < CoinArt.SkinCount; skin++)
        {
            float y0 = skin * skinHeight;
            DrawTexture(canvas, BoardArt.Load(BoardArt.PlayAreaPath), new SKRect(6, y0 + 6, width - 6, y0 + skinHeight - 6));
            var rowY = y0 + margin;
            foreach (var (first, last) in rows)
            {
                float x = margin, rowH = 0;
                for (var level = first; level <= last; level++)
                {
                    var t = CoinArt.Get(level, skin);
                    DrawTexture(canvas, t, new SKRect(x, rowY, x + t.Width, rowY + t.Height));
                    x += t.Width + 8;
                    rowH = Math.Max(rowH, t.Height);
                }
                rowY += rowH + margin;
            }
        }
        return Save(bitmap, file);
    }

    /// <summary>A mock board: background, play area, walls, floor, death line, preview slots, a pile of coins and the aiming dots.</summary>
    private static string WriteBoardSheet(string file)
    {
        const int width = 540, height = 960;
        // The 960-pixel height covers 10 world units, hence 96. The layout numbers below follow
        // from it: 48 is half a unit, 9.6 a tenth.
        const float ppu = 96f; // logical pixels per world unit with a camera half-height of 5
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        DrawTexture(canvas, BoardArt.Load(BoardArt.BackgroundPath), new SKRect(0, 0, width, height));
        float top = 260, bottom = 860;
        DrawTexture(canvas, BoardArt.Load(BoardArt.PlayAreaPath), new SKRect(7.2f - 9.6f, top, width - 7.2f + 9.6f, bottom + 9.6f));
        // Only the inner 7.2 pixels of each 48-pixel wall fall on the canvas. The walls come after
        // the play area to cover its side edges.
        DrawTexture(canvas, BoardArt.Load(BoardArt.WallPath), new SKRect(7.2f - 48, top - 200, 7.2f, bottom + 60));
        DrawTexture(canvas, BoardArt.Load(BoardArt.WallPath), new SKRect(width - 7.2f, top - 200, width - 7.2f + 48, bottom + 60));
        DrawTexture(canvas, BoardArt.Load(BoardArt.FloorPath), new SKRect(0, bottom + 9.6f, width, bottom + 9.6f + 48));
        DrawTexture(canvas, BoardArt.Load(BoardArt.DeathLinePath), new SKRect(0, top - 4.8f, width, top + 4.8f));
        var slot = BoardArt.Load(BoardArt.PreviewSlotPath);
        for (var i = 0; i < 3; i++)
        {
            var sx = 190 + i * 80f;
            DrawTexture(canvas, slot, new SKRect(sx - 34, 150 - 34, sx + 34, 150 + 34));
            var lv = new[] { 3, 1, 2 }[i];
            var ct = CoinArt.Get(lv, 0);
            // Preview coins are scaled so that level 5 would be 52 pixels wide; level 3 becomes 52
            // * 128 / 184, about 36, inside the 68-pixel slot.
            var s = 52f * CoinArt.TextureSize(lv) / CoinArt.TextureSize(5);
            DrawTexture(canvas, ct, new SKRect(sx - s / 2, 150 - s / 2, sx + s / 2, 150 + s / 2));
        }
        // A pile.
        var pile = new (int level, float x, float y)[]
        {
            (11, 180, 700), (9, 420, 752), (7, 300, 530), (10, 430, 580), (5, 60, 810), (3, 30, 740), (6, 225, 470),
            (4, 515, 470), (2, 100, 575), (1, 140, 520), (8, 95, 430),
        };
        foreach (var (level, x, y) in pile)
        {
            var t = CoinArt.Get(level, 0);
            // Uses the sprite size, not the disc diameter, because the picture includes the shadow
            // margin. Level 11 is 496 / 128 * 96 = 372 pixels wide, while its disc is about 326.
            var s = CoinArt.SpriteWorldSize(level) * ppu;
            DrawTexture(canvas, t, new SKRect(x - s / 2, y - s / 2, x + s / 2, y + s / 2));
        }
        // Held coin and its dots.
        var held = CoinArt.Get(4, 0);
        var hs = CoinArt.SpriteWorldSize(4) * ppu;
        DrawTexture(canvas, held, new SKRect(330 - hs / 2, 215 - hs / 2, 330 + hs / 2, 215 + hs / 2));
        var dot = BoardArt.Load(BoardArt.DropLineDotPath);
        var dc = CoinArt.DropLineColor(4, 0).ToBytes();
        // Modulate multiplies the dot by the colour, so its white pixels take exactly that colour
        // and transparent ones stay transparent. DrawTexture has no tint, so the dots are drawn
        // directly.
        using (var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(dc.R, dc.G, dc.B), SKBlendMode.Modulate) })
        using (var bmp = ToBitmap(dot))
        using (var img = SKImage.FromBitmap(bmp))
        {
            // Starts 20 pixels below the held coin's disc: 215 + 50.88 + 20 = 285.88. Steps of 48
            // then give four dots, the last at 429.88.
            for (var y = 215 + CoinArt.WorldDiameter(4) / 2 * ppu + 20; y < 470; y += 48)
                canvas.DrawImage(img, new SKRect(330 - 5.8f, y - 5.8f, 330 + 5.8f, y + 5.8f), new SKSamplingOptions(SKFilterMode.Linear), tint);
        }
        // A combo banner over the play area.
        var banner = BoardArt.Load(BoardArt.ComboToastPath(4));
        DrawTexture(canvas, banner, new SKRect(270 - banner.Width / 2f, 330 - banner.Height / 2f, 270 + banner.Width / 2f, 330 + banner.Height / 2f));
        return Save(bitmap, file);
    }

    /// <summary>Effects and banners, tinted as the board tints them, on a dark and a light strip.</summary>
    private static string WriteEffectSheet(string file)
    {
        const int width = 1100, height = 1060;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        DrawTexture(canvas, BoardArt.Load(BoardArt.BackgroundPath), new SKRect(0, 0, width, height));
        using (var dark = new SKPaint { Color = new SKColor(40, 30, 50) })
            canvas.DrawRect(new SKRect(0, 0, width, 300), dark);
        float x = 20;
        foreach (var path in new[] { BoardArt.TrailPath, BoardArt.TrailProceduralPath, BoardArt.SmokePath, BoardArt.SparklePath, BoardArt.ParticleDotPath, BoardArt.RipplePath, BoardArt.DropLineDotPath })
        {
            var t = BoardArt.Load(path);
            // Shrinks the longer side to 260 at most and never enlarges, so from y = 20 a picture
            // ends by 280, within the 300-pixel dark strip.
            var scale = Math.Min(1f, 260f / Math.Max(t.Width, t.Height));
            var w = t.Width * scale; var h = t.Height * scale;
            DrawTexture(canvas, t, new SKRect(x, 20, x + w, 20 + h));
            x += w + 20;
        }
        float bx = 20, by = 320;
        // Counts 2 to 6 reach all five banners, since 6 falls to the default, Perfect.
        for (var combo = 2; combo <= 6; combo++)
        {
            var t = BoardArt.Load(BoardArt.ComboToastPath(combo));
            // Wraps before drawing when the banner would cross the right edge. The step down uses
            // the height of the banner that opens the new row.
            if (bx + t.Width > width) { bx = 20; by += t.Height + 10; }
            DrawTexture(canvas, t, new SKRect(bx, by, bx + t.Width, by + t.Height));
            bx += t.Width + 10;
        }
        return Save(bitmap, file);
    }
}
