using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Bench.Soak;

/// <summary>
/// The plain peer of a soak: a bare Raylib-cs program that draws a scene like the game's board in a
/// window of the same size and in the same way (into a 540x960 off-screen target, then scaled into the
/// window), at the same frame rate: a full-window board picture, 40 coin sprites moving and turning, a
/// few lines of text, and half of the time a full-window translucent overlay with a panel on it, as a
/// popup over the board. It writes its frame times as the game's window does (the same CSV columns), so
/// the soak sums both up alike. Started by the soak's "peer" mode in its own process.
/// </summary>
public static class PlainWindowPeer
{
    public const int Width = 540, Height = 960, Coins = 40;

    /// <summary>Runs the peer for <paramref name="seconds"/>, writing frame times to <paramref name="framesPath"/>.</summary>
    public static int Run(double seconds, string framesPath)
    {
        var opened = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "plain peer");
        Raylib.SetTargetFPS(60);
        var target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        var boardImage = Raylib.GenImageGradientLinear(Width, Height, 0, new Color(70, 110, 170, 255), new Color(230, 190, 120, 255));
        var board = Raylib.LoadTextureFromImage(boardImage);
        Raylib.UnloadImage(boardImage);
        var coinTextures = new Texture2D[6];
        for (var i = 0; i < coinTextures.Length; i++)
        {
            var image = Raylib.GenImageColor(128, 128, new Color(0, 0, 0, 0));
            Raylib.ImageDrawCircle(ref image, 64, 64, 62, new Color(120 + i * 20, 200 - i * 15, 60 + i * 25, 255));
            Raylib.ImageDrawCircle(ref image, 64, 64, 44, new Color(250, 230, 120, 255));
            coinTextures[i] = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(coinTextures[i], TextureFilter.Bilinear);
            Raylib.UnloadImage(image);
        }
        var random = new Random(7);
        var coins = new (Vector2 At, Vector2 Speed, float Size, float Angle, int Texture)[Coins];
        for (var i = 0; i < coins.Length; i++)
            coins[i] = (new Vector2(random.Next(40, Width - 40), random.Next(250, Height - 60)), new Vector2(random.Next(-60, 60), random.Next(-60, 60)),
                random.Next(50, 110), random.Next(360), i % coinTextures.Length);

        var presented = new List<(long Shown, long Work, long Allocated)>(1 << 14);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var labels = new[] { "LEVEL 12", "$ 1,234.56", "Merge coins to level up", "Withdraw", "Tasks" };
        Console.WriteLine("autoplay: " + GameMain.BoardAutoplay.BoardUpMark + "0");
        while (!Raylib.WindowShouldClose() && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var dt = Math.Min(Raylib.GetFrameTime(), 0.05f);
            var t = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
            for (var i = 0; i < coins.Length; i++)
            {
                ref var c = ref coins[i];
                c.At += c.Speed * dt;
                c.Angle += 40 * dt;
                if (c.At.X < 40 || c.At.X > Width - 40) c.Speed.X = -c.Speed.X;
                if (c.At.Y < 250 || c.At.Y > Height - 60) c.Speed.Y = -c.Speed.Y;
            }

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(board, 0, 0, Color.White);
            foreach (var c in coins)
            {
                var texture = coinTextures[c.Texture];
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(c.At.X, c.At.Y, c.Size, c.Size),
                    new Vector2(c.Size / 2, c.Size / 2), c.Angle, Color.White);
            }
            for (var i = 0; i < labels.Length; i++) Raylib.DrawText(labels[i], 24, 24 + i * 36, 28, Color.White);
            // Half of each 10 s a popup is up over the board.
            if (t % 10 >= 5)
            {
                Raylib.DrawRectangle(0, 0, Width, Height, new Color(0, 0, 0, 150));
                Raylib.DrawRectangleRounded(new Rectangle(50, 260, Width - 100, 440), 0.1f, 8, new Color(250, 240, 220, 255));
                Raylib.DrawText("REWARD", 190, 300, 40, Color.DarkBrown);
                Raylib.DrawText(((int)(t * 100 % 100000)).ToString(CultureInfo.InvariantCulture), 200, 420, 48, Color.DarkGreen);
            }
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var scale = MathF.Min(w / Width, h / Height);
            var view = new Rectangle((w - Width * scale) / 2, (h - Height * scale) / 2, Width * scale, Height * scale);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), view, Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            var workEnd = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var now = GC.GetAllocatedBytesForCurrentThread();
            presented.Add((Stopwatch.GetTimestamp(), workEnd - frameStart, now - allocatedBefore));
            allocatedBefore = now;
        }

        foreach (var texture in coinTextures) Raylib.UnloadTexture(texture);
        Raylib.UnloadTexture(board);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();

        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var text = new StringBuilder("frame,shown_ms,interval_ms,work_ms,alloc_bytes\n");
        for (var i = 0; i < presented.Count; i++)
        {
            var (shown, work, allocated) = presented[i];
            var interval = Ms(shown - (i == 0 ? opened : presented[i - 1].Shown));
            text.Append(CultureInfo.InvariantCulture, $"{i},{Ms(shown - opened):F3},{interval:F3},{Ms(work):F3},{allocated}\n");
        }
        File.WriteAllText(framesPath, text.ToString());
        Console.WriteLine("autoplay: quitting after the peer's " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        return 0;
    }
}
