/*
 * Draws the bank widget's textures with Skia on first request and hands the same instances out
 * afterwards. Each public method passes a name and a drawing callback to Cached, which runs the
 * callback only when no live texture is stored under that name. Still piggies and claim frames
 * share DrawPiggy and differ only in coin count, tilt and drop phase, while the two countdown
 * backgrounds share DrawPill and differ in colour. The name dictionary is the only state, and a
 * lock guards it.
 */
using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain;

/// <summary>
/// The bank's pictures, drawn once in code: the piggy bank empty, half and full, the frames of the
/// piggy that wobbles with a coin dropping in when the bank can be claimed, and the two backgrounds of
/// the countdown (calm teal while the bank fills, warm orange while it can be claimed).
/// </summary>
public static class BankArt
{
    /// <summary>
    /// The shapes in DrawPiggy use fixed coordinates made for 260 by 220, so changing these sizes
    /// does not move or scale them.
    /// </summary>
    public const int PiggyWidth = 260;
    public const int PiggyHeight = 220;
    /// <summary>
    /// Sets both the list length and the step of the phase; at BankIcon.FramesPerSecond (12) one
    /// loop of 8 lasts about 0.67 seconds.
    /// </summary>
    public const int AnimationFrameCount = 8;

    /// <summary>
    /// The name alone decides a hit, so two different drawings must not share one.
    /// </summary>
    private static readonly Dictionary<string, Texture> cache = new();

    /// <summary>
    /// Animated also lands in the default arm and gets the full piggy. The drop phase of -1 turns
    /// the falling coin off.
    /// </summary>
    public static Texture Piggy(BankPicture fill) => fill switch
    {
        BankPicture.Empty => Cached("BankPiggyEmpty", () => DrawPiggy("BankPiggyEmpty", 0, 0f, -1f)),
        BankPicture.Half => Cached("BankPiggyHalf", () => DrawPiggy("BankPiggyHalf", 3, 0f, -1f)),
        _ => Cached("BankPiggyFull", () => DrawPiggy("BankPiggyFull", 7, 0f, -1f)),
    };

    /// <summary>The claimable animation: a wobble with a coin falling into the slot and a glint.</summary>
    public static List<Texture> ClaimFrames()
    {
        // The list is new on each call, but its textures are the cached ones, shared by every
        // caller.
        var frames = new List<Texture>(AnimationFrameCount);
        for (var i = 0; i < AnimationFrameCount; i++)
        {
            // The phase runs from 0 to 0.875 and never reaches 1, which would repeat frame 0 when
            // the loop wraps. The tilt follows one sine turn: 0 degrees at frame 0, 6 at frame 2,
            // about 0 at frame 4 and -6 at frame 6.
            var t = i / (float)AnimationFrameCount;
            var name = "BankPiggyFrame" + i;
            frames.Add(Cached(name, () => DrawPiggy(name, 7, MathF.Sin(t * MathF.Tau) * 6f, t)));
        }
        return frames;
    }

    public static Texture CountdownDeposit() => Cached("BankCountdownDeposit", () => DrawPill("BankCountdownDeposit", 0x3BB3A8, 0x1F7E78));

    public static Texture CountdownWithdrawal() => Cached("BankCountdownWithdrawal", () => DrawPill("BankCountdownWithdrawal", 0xFF9A3C, 0xD8551F));

    /// <summary>A small play mark for buttons that start a rewarded ad.</summary>
    public static Texture AdMark() => Cached("BankAdMark", () => Render(72, 72, "BankAdMark", canvas =>
    {
        using (var disc = Fill(Hex(0xFFFFFF)))
            canvas.DrawCircle(36, 36, 32, disc);
        using (var face = Fill(Hex(0xF05A3C)))
            canvas.DrawCircle(36, 36, 26, face);
        // The corners average to (36, 36), the centre of the disc, so the triangle looks centred.
        using var play = new SKPath();
        play.MoveTo(29, 22);
        play.LineTo(50, 36);
        play.LineTo(29, 50);
        play.Close();
        using var white = Fill(SKColors.White);
        canvas.DrawPath(play, white);
    }));

    private static Texture Cached(string name, Func<Texture> draw)
    {
        // Held while drawing too, so two threads asking for the same name cannot both draw it; the
        // second waits and gets the first one's texture.
        lock (cache)
        {
            // A texture destroyed since it was stored counts as a miss and is drawn again,
            // replacing the dead entry.
            if (cache.TryGetValue(name, out var hit) && hit.IsAlive()) return hit;
            var made = draw();
            cache[name] = made;
            return made;
        }
    }

    /// <param name="coins">Coins piled behind the piggy (0 = none).</param>
    /// <param name="tilt">Wobble in degrees.</param>
    /// <param name="dropPhase">Where the falling coin is, 0 to 1; below 0 no coin falls.</param>
    private static Texture DrawPiggy(string name, int coins, float tilt, float dropPhase) => Render(PiggyWidth, PiggyHeight, name, canvas =>
    {
        var empty = coins == 0;
        var body = empty ? Hex(0xF2C2CC) : Hex(0xFF9BB3);
        // Legs, ear, tail, rim and slot take their shades from this, so the paler empty body
        // recolours them as well.
        var dark = Shade(body, -0.28f);
        const float cx = 130, cy = 130;

        // Drawn before the rotation, so the shadow stays still on the ground while the piggy
        // rocks.
        using (var shadow = Fill(WithAlpha(Hex(0x5A2A10), 0.25f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawOval(new SKRect(50, 192, 210, 212), shadow);
        }

        canvas.Save();
        // The pivot is near the bottom of the legs (196), so the piggy rocks on its feet instead
        // of spinning about its middle.
        canvas.RotateDegrees(tilt, cx, 190);

        // Coins heaped up behind the back, more for a fuller bank.
        for (var i = 0; i < coins; i++)
        {
            // Coins step 17 to the right and odd ones sit 10 higher; more than 4 raises the heap
            // by 8. Three coins lie at y 74, 64, 74, seven alternate between 66 and 56. The body
            // is painted later and hides their lower parts.
            var x = 78 + i * 17f;
            var y = 74 - (i % 2) * 10f - (coins > 4 ? 8 : 0);
            DrawCoin(canvas, x, y, 17);
        }

        // Legs.
        using (var legPaint = Fill(dark))
            foreach (var x in new[] { 72f, 104f, 156f, 188f })
                canvas.DrawRoundRect(new SKRect(x - 13, 160, x + 13, 196), 9, 9, legPaint);

        // Body.
        using (var bodyPaint = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - 26, cy - 30), 130,
                   new[] { Shade(body, 0.22f), body, dark }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawOval(new SKRect(30, 72, 226, 182), bodyPaint);
        using (var rim = Stroke(Shade(dark, -0.2f), 4f))
            canvas.DrawOval(new SKRect(30, 72, 226, 182), rim);

        // Ear.
        using (var ear = new SKPath())
        {
            ear.MoveTo(150, 84);
            ear.LineTo(176, 52);
            ear.LineTo(186, 92);
            ear.Close();
            using var earPaint = Fill(dark);
            canvas.DrawPath(ear, earPaint);
        }

        // Snout with nostrils, eye, tail, coin slot.
        using (var snout = Fill(Shade(body, -0.12f)))
            canvas.DrawOval(new SKRect(206, 110, 246, 152), snout);
        using (var nostril = Fill(Shade(dark, -0.3f)))
        {
            canvas.DrawOval(new SKRect(216, 124, 223, 136), nostril);
            canvas.DrawOval(new SKRect(229, 124, 236, 136), nostril);
        }
        using (var eye = Fill(Hex(0x3B1E12)))
            canvas.DrawCircle(188, 110, 7, eye);
        using (var glint = Fill(SKColors.White))
            canvas.DrawCircle(190, 107, 2.5f, glint);
        using (var tail = Stroke(dark, 6f))
        {
            tail.StrokeCap = SKStrokeCap.Round;
            using var curl = new SKPath();
            curl.MoveTo(32, 118);
            curl.CubicTo(6, 104, 12, 84, 26, 94);
            canvas.DrawPath(curl, tail);
        }
        // Centred on x 128, the line the falling coin follows.
        using (var slot = Fill(Shade(dark, -0.35f)))
            canvas.DrawRoundRect(new SKRect(104, 80, 152, 89), 4, 4, slot);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.35f)))
            canvas.DrawOval(new SKRect(64, 88, 132, 112), gloss);

        // Ends the tilt, so the falling coin and the sparkles keep upright positions.
        canvas.Restore();

        if (dropPhase >= 0f)
        {
            // A coin falls into the slot, then a sparkle flashes.
            var y = 8 + dropPhase * 74f;
            // With 8 frames the coin shows in frames 0 to 5, from y 8 down to 54.25, and is gone
            // at frame 6 (phase 0.75).
            if (dropPhase < 0.75f) DrawCoin(canvas, 128, y, 19);
            // Peaks at phase 0.8 and is positive only within 0.25 of it: frames 5, 6 and 7 give
            // about 0.3, 0.8 and 0.7, used as opacity.
            var flash = 1f - Math.Abs(dropPhase - 0.8f) * 4f;
            if (flash > 0)
                using (var sparkle = Fill(WithAlpha(Hex(0xFFF4B0), flash)))
                using (var star = Sparkle(128, 72, 30))
                    canvas.DrawPath(star, sparkle);
        }
        else if (coins >= 7)
        {
            // Reached only without a falling coin, so the still full piggy has this sparkle and
            // the claim frames do not.
            using var sparkle = Fill(WithAlpha(Hex(0xFFF4B0), 0.9f));
            using var star = Sparkle(206, 40, 20);
            canvas.DrawPath(star, sparkle);
        }
    });

    private static void DrawCoin(SKCanvas canvas, float x, float y, float r)
    {
        // The darker disc sits 3 lower and shows as the coin's thickness.
        using (var edge = Fill(Hex(0xC98A12)))
            canvas.DrawCircle(x, y + 3, r, edge);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(x, y - r), new SKPoint(x, y + r),
                   new[] { Hex(0xFFE67A), Hex(0xF5B82E) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(x, y, r, face);
        using var ring = Stroke(Hex(0xD9961A), 2.5f);
        canvas.DrawCircle(x, y, r * 0.68f, ring);
    }

    private static Texture DrawPill(string name, uint top, uint bottom) => Render(260, 72, name, canvas =>
    {
        // The inset of 4 leaves room for the outer half of the rim's stroke, and the radius of 31
        // is half the height of 62, giving fully round ends.
        var box = new SKRect(4, 4, 256, 66);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom),
                   new[] { Hex(top), Hex(bottom) }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(box, 31, 31, face);
        using (var rim = Stroke(WithAlpha(SKColors.White, 0.85f), 4f))
            canvas.DrawRoundRect(box, 31, 31, rim);
        using var gloss = Fill(WithAlpha(SKColors.White, 0.25f));
        canvas.DrawRoundRect(new SKRect(16, 10, 244, 28), 9, 9, gloss);
    });
}
