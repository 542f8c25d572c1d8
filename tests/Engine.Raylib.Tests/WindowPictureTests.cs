using System.Numerics;
using Engine.Raylib.Tests.Support;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>
/// What the window presents and saves, whether a frame goes through the off-screen target or straight
/// into a window of the logical size: screenshots and read-backs show the last frame, and a screen
/// overlay over the suspended game shows the game's last frame beneath it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPictureTests
{
    /// <summary>A covering overlay (an ad: the game is suspended under it) or a strip at the bottom (a banner: the game goes on).</summary>
    private sealed class Overlay(bool covers) : IScreenOverlay
    {
        public bool CoversScreen => covers;
        public bool Contains(Vector2 p) => covers || p.Y >= 180;
        public void Step(float dt, OverlayInput i) { }
        public void Draw(IRenderer renderer)
        {
            if (covers) Fill(renderer, 110, 110, 50, 50, new Color(1, 0, 0));
            else Fill(renderer, 0, 180, 200, 20, new Color(1, 1, 0));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screenshots_and_an_overlay_over_the_suspended_game_show_the_games_last_frame_under_the_overlays(bool intoWindow)
    {
        using var window = new Window(intoWindow: intoWindow);
        window.Host.BackgroundColor = Color.Black;
        // The game's picture: blue at the top left; the last frame before the overlay has green beside it.
        var frames = 0;
        void Game()
        {
            Fill(window.Host.Renderer, 10, 10, 80, 80, new Color(0, 0, 1));
            if (frames > 1) Fill(window.Host.Renderer, 110, 10, 80, 80, new Color(0, 1, 0));
        }
        window.Host.Draw += Game;
        window.Host.Overlays.Add(new Overlay(covers: false));
        var folder = Directory.CreateTempSubdirectory("window-pictures-").FullName;
        try
        {
            for (; frames < 3; frames++) window.Host.RunFrame(frames == 0);
            Assert.Equal(intoWindow, window.Host.LastFrameIntoWindow);
            var plain = Read(window, Path.Combine(folder, "plain.png"));
            Assert.Equal((0, 0, 255), plain(50, 50));
            Assert.Equal((0, 255, 0), plain(150, 50));
            Assert.Equal((0, 0, 0), plain(150, 150));
            Assert.Equal((255, 255, 0), plain(100, 190));

            window.Host.Overlays.Add(new Overlay(covers: true));
            window.Host.RunFrame();
            window.Host.RunFrame();
            var covered = Read(window, Path.Combine(folder, "covered.png"));
            Assert.Equal((0, 0, 255), covered(50, 50));
            Assert.Equal((0, 255, 0), covered(150, 50));
            Assert.Equal((255, 0, 0), covered(135, 135));
            Assert.Equal((0, 0, 0), covered(50, 150));
            Assert.Equal((255, 255, 0), covered(100, 190));
        }
        finally
        {
            window.Host.Draw -= Game;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A covering overlay that paints the whole screen red, saying so or not.</summary>
    private sealed class Sheet(bool hides) : IScreenOverlay
    {
        public Action? Stepped;
        public bool CoversScreen => true;
        public bool HidesGame => hides;
        public bool Contains(Vector2 p) => true;
        public void Step(float dt, OverlayInput i) => Stepped?.Invoke();
        public void Draw(IRenderer renderer) => Fill(renderer, 0, 0, 200, 200, new Color(1, 0, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_an_overlay_that_hides_the_game_the_window_draws_no_game_picture_until_a_screenshot_or_the_overlays_leaving_needs_one(bool hides)
    {
        using var window = new Window();
        var drawn = 0;
        void Game() { drawn++; Fill(window.Host.Renderer, 10, 10, 80, 80, new Color(0, 0, 1)); }
        window.Host.Draw += Game;
        var folder = Directory.CreateTempSubdirectory("window-pictures-").FullName;
        try
        {
            for (var frame = 0; frame < 2; frame++) window.Host.RunFrame(frame == 0);
            var before = drawn;
            window.Host.Overlays.Add(new Sheet(hides));
            for (var frame = 0; frame < 3; frame++) window.Host.RunFrame();
            Assert.Equal(hides ? before : before + 1, drawn);   // otherwise once, into the target it copies from
            var covered = Read(window, Path.Combine(folder, "covered.png"));
            Assert.Equal((255, 0, 0), covered(50, 50));
            Assert.Equal(before + 1, drawn);

            // The overlay leaves in its own step: that suspended frame shows the game, drawn straight into the window.
            var sheet = (Sheet)window.Host.Overlays.Items[0];
            sheet.Stepped = () => window.Host.Overlays.Remove(sheet);
            window.Host.RunFrame();
            Assert.True(window.Host.LastFrameIntoWindow);
            Assert.Equal(before + 2, drawn);
            var shown = Read(window, Path.Combine(folder, "shown.png"));
            Assert.Equal((0, 0, 255), shown(50, 50));
        }
        finally
        {
            window.Host.Draw -= Game;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Saves a screenshot and answers its pixels' colours.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frames_that_warm_the_draw_states_show_the_same_picture_as_the_frames_after(bool intoWindow)
    {
        using var window = new Window(intoWindow: intoWindow);
        window.Host.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        // A translucent quad under a clip, over the corner the warm-up draws into: a mark left there, a
        // blend, scissor or texture state left behind would show in it.
        void Game(IRenderer renderer)
        {
            renderer.PushClip(new RectF(0, 0, 30, 30));
            Fill(renderer, 0, 0, 40, 40, new Color(0, 0, 1, 0.5f));
            renderer.PopClip();
            Fill(renderer, 20, 20, 40, 40, new Color(1, 0, 0, 0.5f));
        }
        var first = window.Render(Game);
        for (var frames = 0; !window.Host.DrawStatesWarmed && frames < 1000; frames++) window.Render(Game);
        Assert.True(window.Host.DrawStatesWarmed);
        var after = window.Render(Game);
        Assert.Equal(after.Rgba, first.Rgba);
        Assert.Equal((25, 25, 153, 255), after.At(5, 5));
    }

    private static Func<int, int, (int, int, int)> Read(Window window, string path)
    {
        window.Host.SaveScreenshot(path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var pixels = new (int, int, int)[image.Width, image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = (c.R, c.G, c.B);
                }
            return (x, y) => pixels[x, y];
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static void Fill(IRenderer renderer, float x, float y, float w, float h, Color colour)
        => renderer.DrawQuad(null, default, new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) }, colour);
}
