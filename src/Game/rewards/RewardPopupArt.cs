/*
 * Draws the reward popups' pictures with Skia and keeps each finished texture for reuse. Reading a
 * property goes through Get, which returns the cached texture while it is alive and otherwise runs
 * the matching draw method. Both chests are put together from the same helpers for body, bands,
 * lock, ground shadow and sparkles, so a change to one helper shows in both. Each picture is
 * painted from back to front in pixel coordinates with y growing downwards, so the order of the
 * calls decides what covers what.
 */
using Engine;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;

namespace GameMain;

/// <summary>
/// The pictures of the reward popups, drawn in code in the board's warm palette and shared by every
/// popup: the closed and the opened treasure chest, the light rays behind them, the coin and cash
/// marks of the amounts, the ad mark of the buttons and the tutorial hand.
/// </summary>
public static class RewardPopupArt
{
    /// <summary>
    /// Finished textures by picture name; Get reads and writes it under a lock on the dictionary
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, Texture> textures = new();

    /// <summary>
    /// Nothing is drawn until a property is first read. The string is the cache key, so two
    /// pictures with the same key would return whichever was drawn first; it need not match the
    /// name given to Render.
    /// </summary>
    public static Texture ClosedChest => Get("ClosedChest", DrawClosedChest);
    public static Texture OpenedChest => Get("OpenedChest", DrawOpenedChest);
    public static Texture Rays => Get("Rays", DrawRays);
    public static Texture CoinMark => Get("CoinMark", DrawCoinMark);
    public static Texture CashMark => Get("CashMark", DrawCashMark);
    public static Texture AdMark => Get("AdMark", DrawAdMark);
    public static Texture Hand => Get("Hand", DrawHand);

    private static Texture Get(string name, Func<Texture> draw)
    {
        // The lock is held while drawing too, so a second thread asking for the same picture waits
        // and gets the finished one instead of drawing its own. The price is that requests for
        // other pictures wait as well.
        lock (textures)
        {
            // A texture that is no longer alive counts as missing: it is drawn again and replaces
            // the old entry.
            if (textures.TryGetValue(name, out var hit) && hit.IsAlive()) return hit;
            // If drawing throws, nothing is stored, so the next read tries again.
            var made = draw();
            textures[name] = made;
            return made;
        }
    }

    /// <summary>
    /// The chests' shared palette, light to dark with a rim tone for outlines; the gold tones also
    /// colour the coins, so a change reaches the coin mark too.
    /// </summary>
    private static readonly SKColor WoodLight = Hex(0xC97A43);
    private static readonly SKColor WoodDark = Hex(0x7E3F1D);
    private static readonly SKColor WoodRim = Hex(0x4E230E);
    private static readonly SKColor GoldLight = Hex(0xFFF0A0);
    private static readonly SKColor Gold = Hex(0xFFC93C);
    private static readonly SKColor GoldDark = Hex(0xD98A14);
    private static readonly SKColor GoldRim = Hex(0x8E4E0C);

    /// <summary>
    /// The heights are canvas coordinates, not relative to the shape. With no positions given the
    /// colours are spread evenly: three colours from 70 to 262 put the middle one at 166. Beyond
    /// the ends the outer colours continue.
    /// </summary>
    private static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp);

    /// <summary>The chest body (front and planks) between the two heights, with its gold corner bands.</summary>
    private static void DrawBody(SKCanvas canvas, float left, float right, float top, float bottom)
    {
        var body = new SKRect(left, top, right, bottom);
        using (var fill = Fill(Vertical(top, bottom, WoodLight, WoodDark)))
            canvas.DrawRoundRect(body, 26, 26, fill);
        using (var plank = Stroke(WithAlpha(WoodRim, 0.45f), 4f))
        {
            // Draws the lines between three planks. For a body from 250 to 470 the step is about
            // 73.3, giving lines near 323 and 397; the next would fall on the bottom edge at 470,
            // and the margin of 10 keeps it out even when float rounding lands slightly short.
            for (var y = top + (bottom - top) / 3f; y < bottom - 10; y += (bottom - top) / 3f)
                canvas.DrawLine(left + 14, y, right - 14, y, plank);
        }
        using (var rim = Stroke(WoodRim, 8f))
            canvas.DrawRoundRect(body, 26, 26, rim);
        // Drawn after the rim so that the bands run over it. Each is 48 px wide and centred 58 px
        // in from its side, which the lid in DrawClosedChest repeats so that the bands line up.
        foreach (var x in new[] { left + 58f, right - 58f })
            DrawBand(canvas, new SKRect(x - 24, top, x + 24, bottom), vertical: true);
    }

    /// <summary>A gold band with a light edge and a dark rim, dotted with rivets.</summary>
    private static void DrawBand(SKCanvas canvas, SKRect band, bool vertical)
    {
        // The shading runs across the narrow side of the band, left to right for an upright one
        // and top to bottom for a lying one, which makes it look rounded.
        using (var fill = Fill(vertical
                   ? SKShader.CreateLinearGradient(new SKPoint(band.Left, 0), new SKPoint(band.Right, 0), new[] { GoldLight, Gold, GoldDark }, SKShaderTileMode.Clamp)
                   : Vertical(band.Top, band.Bottom, GoldLight, Gold, GoldDark)))
            canvas.DrawRoundRect(band, 8, 8, fill);
        using (var rim = Stroke(GoldRim, 5f))
            canvas.DrawRoundRect(band, 8, 8, rim);
        using var rivet = Fill(Hex(0xFFF6C8));
        if (vertical)
        {
            // Rivets every 44 px, starting 22 px in; the 12 px margin keeps the last one off the
            // end. A band from 250 to 470 gets five, at 272, 316, 360, 404 and 448.
            for (var y = band.Top + 22; y < band.Bottom - 12; y += 44)
                canvas.DrawCircle(band.MidX, y, 5, rivet);
        }
        else
        {
            // The same with wider spacing: a band from 52 to 548 gets eight, from 82 to 502.
            for (var x = band.Left + 30; x < band.Right - 12; x += 60)
                canvas.DrawCircle(x, band.MidY, 5, rivet);
        }
    }

    /// <summary>The gold lock plate with its keyhole.</summary>
    private static void DrawLock(SKCanvas canvas, float cx, float cy)
    {
        // The given point is the plate's centre; the plate is 92 x 104.
        var plate = new SKRect(cx - 46, cy - 52, cx + 46, cy + 52);
        using (var shadow = Fill(WithAlpha(WoodRim, 0.5f)))
            canvas.DrawRoundRect(new SKRect(plate.Left, plate.Top + 6, plate.Right, plate.Bottom + 6), 20, 20, shadow);
        using (var fill = Fill(Vertical(plate.Top, plate.Bottom, GoldLight, Gold, GoldDark)))
            canvas.DrawRoundRect(plate, 20, 20, fill);
        using (var rim = Stroke(GoldRim, 6f))
            canvas.DrawRoundRect(plate, 20, 20, rim);
        using var hole = Fill(Hex(0x4A2408));
        canvas.DrawCircle(cx, cy - 8, 13, hole);
        using var slot = new SKPath();
        // The slot begins at cy - 2, inside the circle that ends at cy + 5, so the two shapes
        // merge into one keyhole; it narrows from 16 to 10 px.
        slot.MoveTo(cx - 8, cy - 2);
        slot.LineTo(cx + 8, cy - 2);
        slot.LineTo(cx + 5, cy + 28);
        slot.LineTo(cx - 5, cy + 28);
        slot.Close();
        canvas.DrawPath(slot, hole);
    }

    /// <summary>
    /// Takes the centre and the two radii. The blur spreads past the oval, so leave some room to
    /// the picture's edge, and call it before the chest is drawn or it will darken the wood.
    /// </summary>
    private static void DrawGroundShadow(SKCanvas canvas, float cx, float cy, float rx, float ry)
    {
        using var shadow = Fill(WithAlpha(Hex(0x3A1A08), 0.35f));
        shadow.MaskFilter = Blur(10f);
        canvas.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), shadow);
    }

    /// <summary>
    /// Each entry is a centre and a size in canvas pixels. Called last in both chests so that the
    /// sparkles lie on top.
    /// </summary>
    private static void DrawSparkles(SKCanvas canvas, params (float X, float Y, float R)[] sparkles)
    {
        using var paint = Fill(SKColors.White);
        foreach (var (x, y, r) in sparkles)
        {
            using var path = Sparkle(x, y, r);
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>A closed wooden chest with a domed lid, gold bands and a lock, 600 x 520.</summary>
    private static Texture DrawClosedChest() => Render(600, 520, "ClosedChest", canvas =>
    {
        const float left = 60, right = 540;
        DrawGroundShadow(canvas, 300, 478, 250, 26);
        // The body starts at 250 and the lid ends at 262, so they overlap by 12 px and no gap can
        // open between them; the lying band drawn later hides the seam.
        DrawBody(canvas, left, right, 250, 470);

        using var lid = new SKPath();
        lid.MoveTo(left, 262);
        lid.LineTo(left, 170);
        // The curve does not reach its control points at y 50: at its middle it is at 0.25 * 170 +
        // 0.75 * 50 = 80, which is the top of the dome.
        lid.CubicTo(left, 50, right, 50, right, 170);
        lid.LineTo(right, 262);
        lid.Close();
        using (var fill = Fill(Vertical(70, 262, Shade(WoodLight, 0.12f), WoodLight, WoodDark)))
            canvas.DrawPath(lid, fill);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.18f)))
            canvas.DrawOval(new SKRect(left + 60, 92, right - 60, 150), gloss);
        using (var rim = Stroke(WoodRim, 8f))
        {
            rim.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(lid, rim);
        }
        canvas.Save();
        // The bands are plain rectangles starting at y 40, above the dome, so they are clipped to
        // the lid's outline. The restore lifts the clip again; without it the lying band, the lock
        // and the sparkles would be cut off as well.
        canvas.ClipPath(lid, antialias: true);
        foreach (var x in new[] { left + 58f, right - 58f })
            DrawBand(canvas, new SKRect(x - 24, 40, x + 24, 262), vertical: true);
        canvas.Restore();
        // Strokes the outline again because the bands have just covered the inner half of the
        // first rim.
        using (var lidRim = Stroke(WoodRim, 8f))
            canvas.DrawPath(lid, lidRim);

        // Covers the seam between lid and body (236 to 276) and sticks out 8 px on either side.
        DrawBand(canvas, new SKRect(left - 8, 236, right + 8, 276), vertical: false);
        DrawLock(canvas, 300, 300);
        DrawSparkles(canvas, (110, 88, 22), (498, 120, 16), (530, 300, 12));
    });

    /// <summary>An opened chest: the lid thrown back, gold coins heaped and glowing inside, 600 x 560.</summary>
    private static Texture DrawOpenedChest() => Render(600, 560, "OpenedChest", canvas =>
    {
        const float left = 60, right = 540;
        DrawGroundShadow(canvas, 300, 518, 250, 26);

        // The lid, seen from inside, leaning back.
        using (var lid = new SKPath())
        {
            // Wider at the hinge (70 to 530) than at the top (100 to 500), which makes the lid
            // seem to lean back. The top curve peaks at 0.25 * 90 + 0.75 * 40 = 52.5.
            lid.MoveTo(left + 10, 300);
            lid.LineTo(left + 40, 90);
            lid.CubicTo(left + 90, 40, right - 90, 40, right - 40, 90);
            lid.LineTo(right - 10, 300);
            lid.Close();
            using (var fill = Fill(Vertical(50, 300, Hex(0x8E4422), Hex(0x5A2410))))
                canvas.DrawPath(lid, fill);
            using (var rim = Stroke(WoodRim, 8f))
            {
                rim.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(lid, rim);
            }
            using var edge = Stroke(Gold, 12f);
            edge.StrokeJoin = SKStrokeJoin.Round;
            // Repeats only the lid's top curve, as an open path, so the gold edge does not run
            // down the sides. If the lid's curve changes, this one must change with it.
            using var top = new SKPath();
            top.MoveTo(left + 40, 90);
            top.CubicTo(left + 90, 40, right - 90, 40, right - 40, 90);
            canvas.DrawPath(top, edge);
        }

        // The glow of the gold.
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(300, 260), 240,
                   new[] { WithAlpha(Hex(0xFFF4B0), 0.95f), WithAlpha(Hex(0xFFD860), 0.45f), WithAlpha(Hex(0xFFD860), 0f) },
                   new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(300, 260, 240, glow);

        // A heap of coins rising over the rim.
        var coins = new (float X, float Y, float R)[]
        {
            (160, 292, 44), (440, 292, 44), (230, 268, 48), (370, 268, 48), (300, 246, 52),
            (265, 212, 40), (340, 214, 40), (300, 180, 36), (195, 236, 34), (410, 238, 34),
        };
        // Coins later in the list lie over earlier ones, so the order of the entries shapes the
        // heap.
        foreach (var (x, y, r) in coins) DrawCoin(canvas, x, y, r);

        // Drawn after the coins, so the front hides whatever hangs below y 290 and the heap seems
        // to sit inside the chest. The gold band and the lock then go over the front.
        DrawBody(canvas, left, right, 290, 510);
        DrawBand(canvas, new SKRect(left - 8, 282, right + 8, 322), vertical: false);
        DrawLock(canvas, 300, 350);
        DrawSparkles(canvas, (120, 130, 26), (480, 150, 22), (300, 110, 18), (540, 330, 14), (70, 360, 12));
    });

    /// <summary>A gold coin seen slightly from above, with a star.</summary>
    private static void DrawCoin(SKCanvas canvas, float cx, float cy, float r)
    {
        // Flattens the circle to 78 percent of its height for the tilted view: a radius of 50
        // gives 39.
        var ry = r * 0.78f;
        // The same oval 7 px lower in the rim colour; the face covers all but its lower edge,
        // which is left as the coin's thickness.
        using (var side = Fill(GoldRim))
            canvas.DrawOval(new SKRect(cx - r, cy - ry + 7, cx + r, cy + ry + 7), side);
        using (var face = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - ry * 0.4f), r * 1.3f,
                   new[] { GoldLight, Gold, GoldDark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawOval(new SKRect(cx - r, cy - ry, cx + r, cy + ry), face);
        using (var rim = Stroke(GoldRim, 4f))
            canvas.DrawOval(new SKRect(cx - r, cy - ry, cx + r, cy + ry), rim);
        using (var inner = Stroke(WithAlpha(GoldRim, 0.5f), 3f))
            canvas.DrawOval(new SKRect(cx - r * 0.72f, cy - ry * 0.72f, cx + r * 0.72f, cy + ry * 0.72f), inner);
        canvas.Save();
        // Squeezes the star by the same 0.78 as the coin, about the coin's own centre so that it
        // stays in place. Keep the factor equal to the one used for ry. The restore keeps the
        // squeeze from building up over the next coins.
        canvas.Scale(1f, 0.78f, cx, cy);
        using (var star = Star(cx, cy, r * 0.42f, r * 0.2f))
        using (var starPaint = Fill(WithAlpha(Hex(0xFFF8D8), 0.95f)))
            canvas.DrawPath(star, starPaint);
        canvas.Restore();
    }

    /// <summary>Soft light rays around a centre, to spin slowly behind a chest, 800 x 800.</summary>
    private static Texture DrawRays() => Render(800, 800, "ChestRays", canvas =>
    {
        const float c = 400;
        // One shader, centred on the picture, paints every ray. It fades to nothing at 400 px, the
        // picture's edge, so neither the straight ends of the rays nor the border show.
        using (var rays = Fill(SKShader.CreateRadialGradient(new SKPoint(c, c), 400,
                   new[] { WithAlpha(Hex(0xFFF6D0), 0.9f), WithAlpha(Hex(0xFFE9A0), 0.35f), WithAlpha(Hex(0xFFE9A0), 0f) },
                   new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
        {
            for (var i = 0; i < 14; i++)
            {
                // Fourteen rays about 25.7 degrees apart; 0.11 rad to either side makes each about
                // 12.6 degrees wide, so light and gap are nearly equal.
                var a = i * MathF.PI * 2f / 14f;
                using var ray = new SKPath();
                ray.MoveTo(c, c);
                ray.LineTo(c + 400 * MathF.Cos(a - 0.11f), c + 400 * MathF.Sin(a - 0.11f));
                ray.LineTo(c + 400 * MathF.Cos(a + 0.11f), c + 400 * MathF.Sin(a + 0.11f));
                ray.Close();
                canvas.DrawPath(ray, rays);
            }
        }
        // A soft disc over the middle, where the rays' points meet; it fades out at its own radius
        // of 230, so it leaves no visible edge.
        using var core = Fill(SKShader.CreateRadialGradient(new SKPoint(c, c), 230,
            new[] { WithAlpha(Hex(0xFFF8E0), 0.85f), WithAlpha(Hex(0xFFF8E0), 0f) }, SKShaderTileMode.Clamp));
        canvas.DrawCircle(c, c, 230, core);
    });

    /// <summary>The coin mark of the coin amount, 120 x 120.</summary>
    private static Texture DrawCoinMark() => Render(120, 120, "RewardCoinMark", canvas =>
    {
        // Slightly larger than the face and 6 px lower, so it shows mainly below the face as the
        // coin's thickness.
        using (var side = Fill(GoldRim))
            canvas.DrawCircle(60, 64, 52, side);
        using (var face = Fill(SKShader.CreateRadialGradient(new SKPoint(44, 40), 70,
                   new[] { GoldLight, Gold, GoldDark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(60, 58, 50, face);
        using (var rim = Stroke(GoldRim, 5f))
            canvas.DrawCircle(60, 58, 50, rim);
        using (var inner = Stroke(WithAlpha(GoldRim, 0.55f), 4f))
            canvas.DrawCircle(60, 58, 37, inner);
        using var star = Star(60, 60, 24, 11);
        using var starPaint = Fill(Hex(0xFFF8D8));
        canvas.DrawPath(star, starPaint);
    });

    /// <summary>The cash mark of the cash amount: a green banknote with "Rp", 150 x 120.</summary>
    private static Texture DrawCashMark() => Render(150, 120, "RewardCashMark", canvas =>
    {
        canvas.Save();
        // Tilts everything up to the restore by 8 degrees counter-clockwise about the picture's
        // centre, so the rectangles below can be laid out straight.
        canvas.RotateDegrees(-8, 75, 60);
        // Moved by 6 px right and 8 px up when drawn, this second note ends up at 28 to 144 across
        // and 14 to 84 down and peeks out at the upper right behind the front one.
        var back = new SKRect(22, 22, 138, 92);
        using (var backPaint = Fill(Hex(0x3E9A48)))
            canvas.DrawRoundRect(new SKRect(back.Left + 6, back.Top - 8, back.Right + 6, back.Bottom - 8), 12, 12, backPaint);
        var note = new SKRect(12, 30, 132, 100);
        using (var fill = Fill(Vertical(note.Top, note.Bottom, Hex(0x8FE08A), Hex(0x4DB452))))
            canvas.DrawRoundRect(note, 12, 12, fill);
        using (var rim = Stroke(Hex(0x23702E), 5f))
            canvas.DrawRoundRect(note, 12, 12, rim);
        using (var inner = Stroke(WithAlpha(Hex(0xE9FFE6), 0.8f), 3f))
            canvas.DrawRoundRect(new SKRect(note.Left + 9, note.Top + 9, note.Right - 9, note.Bottom - 9), 7, 7, inner);
        using (var text = TextPath("Rp", note.MidX, note.MidY, 74, 40))
        {
            // Outline first, fill second: the fill covers the inner half of the 6 px stroke,
            // leaving 3 px around letters of full weight.
            using var outline = Stroke(Hex(0x23702E), 6f);
            outline.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(text, outline);
            using var white = Fill(SKColors.White);
            canvas.DrawPath(text, white);
        }
        canvas.Restore();
    });

    /// <summary>The ad mark: a white-rimmed red badge with a play triangle, 110 x 110.</summary>
    private static Texture DrawAdMark() => Render(110, 110, "RewardAdMark", canvas =>
    {
        const float c = 55;
        using (var shadow = Fill(WithAlpha(Hex(0x5A1A08), 0.35f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawRoundRect(new SKRect(8, 12, 102, 106), 26, 26, shadow);
        }
        // The white rim is a larger filled plate, not a stroke; the red face drawn over it is
        // inset by 7 px on all sides.
        using (var rim = Fill(SKColors.White))
            canvas.DrawRoundRect(new SKRect(6, 6, 104, 100), 28, 28, rim);
        using (var face = Fill(Vertical(14, 92, Hex(0xFF7A6A), Hex(0xE23B3B))))
            canvas.DrawRoundRect(new SKRect(13, 13, 97, 93), 22, 22, face);
        using var play = new SKPath();
        // The corners are (41, 33), (77, 53) and (41, 73), so the triangle's middle height of 53
        // matches that of the badge face.
        play.MoveTo(c - 14, c - 22);
        play.LineTo(c + 22, c - 2);
        play.LineTo(c - 14, c + 18);
        play.Close();
        using var white = Fill(SKColors.White);
        white.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(play, white);
        // An 8 px stroke in the same white with round joins grows the triangle by 4 px and rounds
        // its corners.
        using var round = Stroke(SKColors.White, 8f);
        round.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(play, round);
    });

    /// <summary>A white glove pointing up with its index finger, brown outline, 200 x 230.</summary>
    private static Texture DrawHand() => Render(200, 230, "GuideHand", canvas =>
    {
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRoundRect(new SKRect(48, 104, 168, 214), 42, 42));
        using var finger = new SKPath();
        // The radius is half of the 42 px width, so the ends are half circles; the finger reaches
        // down to 140, well into the palm that starts at 104, which lets the union join them.
        finger.AddRoundRect(new SKRoundRect(new SKRect(66, 14, 108, 140), 21, 21));
        using var thumb = new SKPath();
        thumb.AddRoundRect(new SKRoundRect(new SKRect(20, 120, 84, 160), 20, 20));
        using var knuckles = new SKPath();
        knuckles.AddRoundRect(new SKRoundRect(new SKRect(104, 84, 138, 150), 17, 17));
        knuckles.AddRoundRect(new SKRoundRect(new SKRect(132, 96, 164, 156), 16, 16));
        // Merges the overlapping parts into a single outline. Stroked one by one, each part would
        // show its own rim across the hand.
        using var hand = palm.Op(finger, SKPathOp.Union).Op(thumb, SKPathOp.Union).Op(knuckles, SKPathOp.Union);
        using (var shadow = Fill(WithAlpha(Hex(0x3A1A08), 0.3f)))
        {
            shadow.MaskFilter = Blur(5f);
            canvas.Save();
            // Moves the shadow right and down; the restore puts the fill and rim back in place.
            canvas.Translate(6, 8);
            canvas.DrawPath(hand, shadow);
            canvas.Restore();
        }
        using (var fill = Fill(Vertical(14, 214, SKColors.White, Hex(0xF1E4D4))))
            canvas.DrawPath(hand, fill);
        using (var rim = Stroke(Hex(0x6B3A1F), 7f))
        {
            rim.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(hand, rim);
        }
        // Two short lines inside the palm, drawn last, suggest the gaps between the folded fingers
        // that the union removed.
        using var crease = Stroke(WithAlpha(Hex(0x6B3A1F), 0.5f), 4f);
        crease.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(110, 152, 110, 170, crease);
        canvas.DrawLine(136, 156, 136, 172, crease);
    });
}
