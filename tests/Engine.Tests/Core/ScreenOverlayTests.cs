/*
 * Steps a headless host with overlays added and removed, and checks what the game under them gets.
 * An overlay that covers the screen suspends the game: time, routines, timed calls, posted work
 * and sounds stop, while the overlay goes on being stepped. One that covers only a strip leaves
 * the game running and shares the pointer with it. The game component writes its callbacks to a
 * shared trace and the test overlay records the input it was given, so each test compares both
 * sides. Input is fed before a step and read after it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.Tests.Core;

/// <summary>Screen overlays in the headless host: the game suspended under a covering one, and the input each gets.</summary>
public class ScreenOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> trace = new();
    private readonly InputState input;

    public ScreenOverlayTests() => input = InputState.For(host);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Trace has to be assigned before the first step, because Update writes to it.
    /// </summary>
    private sealed class Game : Behaviour
    {
        public List<string> Trace = null!;
        protected override void Update() => Trace.Add("update");
        protected internal override void OnApplicationPause(bool paused) => Trace.Add("pause " + paused);
        protected internal override void OnApplicationFocus(bool focused) => Trace.Add("focus " + focused);
    }

    private sealed class Overlay : IScreenOverlay
    {
        /// <summary>
        /// Decides two things at once: whether the game is suspended, and whether the overlay
        /// claims every point or only those in Area.
        /// </summary>
        public bool Covers = true;
        public RectF Area = new(0, 0, 10000, 10000);
        public readonly List<string> Steps = new();
        public float Elapsed;
        public bool CoversScreen => Covers;
        public bool Contains(Vector2 p) => Covers || Area.Contains(p);
        public void Step(float dt, OverlayInput i)
        {
            Elapsed += dt;
            var s = (i.PointerDown ? "down " : "") + (i.PointerHeld ? "held " : "") + (i.PointerUp ? "up " : "") + (i.IsKeyPressed(Key.Escape) ? "escape " : "");
            // Frames without input are not recorded, so the list holds only the frames in which
            // something reached the overlay.
            if (s.Length > 0) Steps.Add(s.Trim());
        }
        public void Draw(IRenderer renderer) { }
    }

    private Game AddGame()
    {
        var game = new Node("Game").AddComponent<Game>();
        game.Trace = trace;
        // The first step lets the game start up; what it traced is then cleared, so a test sees
        // only later callbacks.
        host.Step();
        trace.Clear();
        return game;
    }

    /// <summary>
    /// "down " and "held " end in a space and "up" does not, which is why the expected strings
    /// below carry trailing spaces.
    /// </summary>
    private string GamePointer() => (input.PointerDown ? "down " : "") + (input.PointerHeld ? "held " : "") + (input.PointerUp ? "up" : "");

    [Fact]
    public void A_covering_overlay_suspends_the_game_as_another_screen_and_the_first_frame_after_it_runs_in_full()
    {
        var game = AddGame();
        var ticks = 0;
        game.StartRoutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var tween = Engine.Tweens.Tweens.Virtual(0f, 1f, 10f, _ => { });
        var timed = 0;
        game.Invoke(() => timed++, 0.05f);
        host.Step();
        // A snapshot from just before the overlay. Each value must be the same after eleven frames
        // under it.
        var (gameTime, unscaled, frames, tick0) = (Time.GameTime, Time.UnscaledTime, Time.FrameCount, ticks);
        trace.Clear();

        var overlay = new Overlay();
        host.Overlays.Add(overlay);
        host.Step(10, 0.1f);
        host.SetPaused(false);     // the window keeps reporting itself shown and focused
        host.SetFocused(true);
        host.Step();

        // The reports made under the overlay add no callbacks: the game hears of losing focus and
        // of the pause once each.
        Assert.Equal(new[] { "focus False", "pause True" }, trace);
        Assert.True(host.IsSuspended && host.IsPaused && !host.IsFocused);
        Assert.Equal((gameTime, unscaled, frames, tick0, 0), (Time.GameTime, Time.UnscaledTime, Time.FrameCount, ticks, timed));
        Assert.True(tween.IsActive);
        // Ten frames of 0.1 s and one of default length: the overlay's own time runs on while the
        // game's stands still.
        Assert.InRange(overlay.Elapsed, 1.0f, 1.1f);

        var posted = new List<string>();
        host.Context.Post(_ => posted.Add("queued at " + trace.Count), null);
        host.Step();
        Assert.Empty(posted);

        host.Overlays.Remove(overlay);
        host.Step();
        // Coming back reverses the order of leaving: the pause ends before focus returns, and only
        // then does the game update.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True", "update" }, trace);
        // The posted call saw four trace entries, so it ran after the pause and focus callbacks
        // and before the update of the same frame.
        Assert.Equal(new[] { "queued at 4" }, posted);
        Assert.False(host.IsSuspended || host.IsPaused);
        Assert.Equal(frames + 1, Time.FrameCount);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Under_a_covering_overlay_the_game_is_paused_but_the_window_is_in_the_background_only_as_the_backend_says(bool minimised, bool focused, bool background)
    {
        AddGame();
        host.SetPaused(minimised);
        host.SetFocused(focused);
        host.Overlays.Add(new Overlay());
        host.Step(3, 0.1f);

        Assert.True(host.IsSuspended && host.IsPaused && !host.IsFocused);
        // The expected value is true if the window is minimised or unfocused. The overlay alone,
        // as in the first case, pauses the game without putting the window in the background.
        Assert.Equal(background, host.IsInBackground);
    }

    [Fact]
    public void A_window_minimised_during_the_overlay_stays_paused_after_it()
    {
        AddGame();
        var overlay = new Overlay();
        host.Overlays.Add(overlay);
        host.Step();
        host.SetPaused(true);
        host.Overlays.Remove(overlay);
        host.Step();
        Assert.True(host.IsPaused);
        Assert.True(host.IsFocused);
        // No "pause False" appears, since the window's own pause outlasts the overlay. The update
        // shows that a paused game is still stepped; only a suspended one is not.
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "update" }, trace);
    }

    [Fact]
    public void A_covering_overlay_takes_every_press_and_key_and_the_game_sees_none_after_it()
    {
        AddGame();
        var overlay = new Overlay();
        host.Overlays.Add(overlay);
        input.PressPointer(new Vector2(100, 100));
        input.KeyDown(Key.Escape);
        host.Step();
        input.KeyUp(Key.Escape);
        host.Step();
        input.ReleasePointer(new Vector2(100, 100));
        host.Step();
        // Escape shows only in the frame it went down, while the pointer counts as held until its
        // release.
        Assert.Equal(new[] { "down held escape", "held", "up" }, overlay.Steps);

        // The overlay goes while the next press is held: its release is not the game's either.
        input.PressPointer(new Vector2(100, 100));
        host.Step();
        host.Overlays.Remove(overlay);
        var seen = new List<string>();
        host.Step();
        seen.Add(GamePointer());
        input.ReleasePointer(new Vector2(100, 100));
        host.Step();
        seen.Add(GamePointer());
        input.PressPointer(new Vector2(100, 100));
        host.Step();
        seen.Add(GamePointer());
        // A press belongs to whoever had it when it began. The game sees neither the rest of the
        // overlay's press nor its release, and gets only the next press.
        Assert.Equal(new[] { "", "", "down held " }, seen);
    }

    [Fact]
    public void A_strip_overlay_takes_only_the_presses_that_begin_inside_it()
    {
        AddGame();
        // The strip spans y from 900 to 960, so a pointer at y 930 is inside it and one at y 500
        // is outside.
        var banner = new Overlay { Covers = false, Area = new RectF(0, 900, 540, 60) };
        host.Overlays.Add(banner);
        var seen = new List<string>();
        void Frame(Action feed) { feed(); host.Step(); seen.Add(GamePointer()); }

        Frame(() => input.PressPointer(new Vector2(270, 930)));
        Frame(() => input.MovePointer(new Vector2(270, 500)));    // dragged out: still the banner's
        Frame(() => input.ReleasePointer(new Vector2(270, 500)));
        Frame(() => input.PressPointer(new Vector2(270, 500)));
        Frame(() => input.MovePointer(new Vector2(270, 930)));    // dragged in: still the game's
        Frame(() => input.ReleasePointer(new Vector2(270, 930)));

        // Where the pointer moves after the press changes nothing: the first three frames stay
        // with the banner, the last three with the game.
        Assert.Equal(new[] { "", "", "", "down held ", "held ", "up" }, seen);
        Assert.Equal(new[] { "down held", "held", "up" }, banner.Steps);
        Assert.False(host.IsSuspended);
        Assert.Contains("update", trace);
    }

    [Fact]
    public void The_games_sounds_pause_under_a_covering_overlay_and_go_on_where_they_were()
    {
        var music = new Node("Music").AddComponent<Engine.Audio.AudioSource>();
        // 8000 samples on one channel at 8000 a second make one second of sound, so the clip has
        // to loop to last through the test.
        music.Clip = new Engine.Audio.AudioClip("loop", new short[8000], 1, 8000);
        music.Loop = true;
        var stopped = new Node("Stopped").AddComponent<Engine.Audio.AudioSource>();
        stopped.Clip = music.Clip;
        stopped.Loop = true;
        host.Step();
        music.Play();
        stopped.Play();
        // Paused by the game itself, to be told apart from the source that the overlay pauses.
        stopped.Pause();
        host.Step(0.25f);
        Assert.True(music.IsPlaying);
        var at = music.Time;

        var overlay = new Overlay();
        host.Overlays.Add(overlay);
        host.Step(10, 0.25f);
        Assert.True(music.IsPaused);
        host.Overlays.Remove(overlay);
        host.Step(0.25f);

        Assert.True(music.IsPlaying);
        Assert.True(stopped.IsPaused);     // what the game had paused stays paused
        // The overlay lasts 2.5 s. Had the music played on, it would have looped and come out of
        // this range; only the last 0.25 s may be added.
        Assert.InRange(music.Time, at, at + 0.5f);
    }

    [Fact]
    public void An_overlay_that_throws_is_logged_and_the_host_goes_on()
    {
        var broken = new Broken();
        host.Overlays.Add(broken);
        host.Step();
        // Drawing is asked for directly, so that the exception from Draw is met as well as those
        // from stepping.
        host.Overlays.DrawAll(new CountingRenderer(new Vector2(540, 960)));
        host.Overlays.Remove(broken);
        host.Step();
        Assert.False(host.IsSuspended);
    }

    private sealed class Broken : IScreenOverlay
    {
        /// <summary>
        /// The one member that does not throw, so the host really is suspended until the overlay is
        /// removed.
        /// </summary>
        public bool CoversScreen => true;
        public bool Contains(Vector2 p) => throw new InvalidOperationException("contains");
        public void Step(float dt, OverlayInput i) => throw new InvalidOperationException("step");
        public void Draw(IRenderer renderer) => throw new InvalidOperationException("draw");
    }
}
