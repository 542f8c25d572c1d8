/*
 * Tests how toasts move, stack and return to their pool, how SafeArea fits content to the screen
 * insets, and how BreathScaleEffect pulses. Time is simulated: Seconds turns a duration into 10 ms
 * frames of the headless host. ToastManager.Show is static and finds the current manager itself,
 * so a test makes one through ToastFixture first, except where it checks that Show without a
 * manager does nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Service.UI;

namespace Game.Tests.Popups;

public class ToastSafeAreaTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Rounds to whole frames, because a float division can land just under the count and a plain
    /// cast would lose a frame; 1.7 s gives 170 frames.
    /// </summary>
    private void Seconds(float s) => host.Step((int)MathF.Round(s / 0.01f), 0.01f);

    /// <summary>
    /// The rows follow one toast: at Y -400 and scale 0 right after Show, at -100 and full scale
    /// from 0.3 s to 1.3 s, and back at the start values by 1.65 s.
    /// </summary>
    [Theory]
    [InlineData(0f, -400f, 0f)]
    [InlineData(0.3f, -100f, 1f)]
    [InlineData(1.3f, -100f, 1f)]
    [InlineData(1.65f, -400f, 0f)]
    public void A_toast_rises_stays_and_sinks(float at, float y, float scale)
    {
        var m = ToastFixture.MakeManager(singleMode: true);
        ToastManager.Show("hello");
        var toast = m.ActiveToasts[0];
        Assert.Equal("hello", ToastFixture.TextOf(toast));
        // Aims half a frame before the listed time. The row for 0 steps no frame at all and reads
        // the state that Show leaves behind.
        if (at > 0) Seconds(at - 0.005f);
        Assert.Equal(y, toast.AnchoredPosition.Y, 0);
        Assert.Equal(scale, toast.Node.LocalScale.X, 1);
    }

    [Fact]
    public void A_toast_returns_to_the_pool_when_it_ends()
    {
        var m = ToastFixture.MakeManager(singleMode: true);
        ToastManager.Show("hello");
        Seconds(1.7f);
        Assert.Empty(m.ActiveToasts);
        // Ten is the full pool at rest, so the toast that was shown is counted in it again.
        Assert.Equal(10, m.Pool.Count);
    }

    [Fact]
    public void Single_mode_replaces_the_shown_toast_at_once()
    {
        var m = ToastFixture.MakeManager(singleMode: true);
        ToastManager.Show("first");
        var first = m.ActiveToasts[0];
        Seconds(0.5f);
        ToastManager.Show("second");
        // No frame has run since the second Show, so the first toast must be switched off inside
        // that call.
        Assert.False(first.Node.ActiveSelf);
        Assert.Single(m.ActiveToasts);
        Seconds(0.3f);
        Assert.Equal(-100f, m.ActiveToasts[0].AnchoredPosition.Y, 0);
        Seconds(1.5f);
        Assert.Empty(m.ActiveToasts);
        // Together the two counts catch a toast that is put back twice, once when replaced and
        // once when its own run would have ended: Count would then exceed the distinct count.
        Assert.Equal(10, m.Pool.Distinct().Count());
        Assert.Equal(10, m.Pool.Count);
    }

    [Fact]
    public void Without_single_mode_toasts_stack_and_close_up()
    {
        var m = ToastFixture.MakeManager(singleMode: false);
        ToastManager.Show("a", 1f);
        ToastManager.Show("b", 2f);
        ToastManager.Show("c", 2f);
        Seconds(0.35f);
        // Toasts stand 200 apart with the oldest at -100, in the order they were shown.
        Assert.Equal(new[] { -100f, 100f, 300f }, m.ActiveToasts.Select(t => MathF.Round(t.AnchoredPosition.Y)));
        // At 1.95 s in all, "a" with its 1 s has ended while "b" and "c" with 2 s remain. Each has
        // moved down one place, from 100 to -100 and from 300 to 100.
        Seconds(1.6f);
        Assert.Equal(2, m.ActiveToasts.Count);
        Assert.Equal(new[] { -100f, 100f }, m.ActiveToasts.Select(t => MathF.Round(t.AnchoredPosition.Y)));
    }

    [Fact]
    public void An_empty_pool_makes_new_toasts_that_stay_pooled()
    {
        var m = ToastFixture.MakeManager(singleMode: false);
        // Eleven is one more than the pool holds, so the last Show has to make a new toast.
        for (var i = 0; i < 11; i++) ToastManager.Show("t" + i);
        Assert.Equal(11, m.ActiveToasts.Count);
        Seconds(2f);
        Assert.Equal(11, m.Pool.Count);
    }

    [Fact]
    public void Show_without_a_manager_does_nothing() => AssertShowDoesNothing();

    [Fact]
    public void Show_after_the_manager_was_destroyed_does_nothing()
    {
        var m = ToastFixture.MakeManager(singleMode: true);
        EngineObject.DestroyImmediate(m.Node);
        AssertShowDoesNothing();
    }

    /// <summary>
    /// Calls Show with and without a duration, then steps a frame so that deferred work would show
    /// up too. The call must not create a manager, leave a text behind even on an inactive node, or
    /// log an error.
    /// </summary>
    private void AssertShowDoesNothing()
    {
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        ToastManager.Show("nobody");
        ToastManager.Show("nobody", 2f);
        host.Step();
        Assert.Null(ToastManager.Instance);
        Assert.Empty(EngineObject.FindAllOfType<ToastManager>(includeInactive: true));
        Assert.DoesNotContain(EngineObject.FindAllOfType<Text>(includeInactive: true), t => t.Value == "nobody");
        Assert.DoesNotContain(sink.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Makes a stretched content rect, a top bar and a SafeArea that drives both. The holder stays
    /// inactive until both rects are assigned; the colour check then shows that activating it
    /// applied the settings without a frame.
    /// </summary>
    private static (RectTransform Fitted, RectTransform Bar, SafeArea Area) MakeSafeArea()
    {
        var canvas = UIFactory.CreateCanvas("Root");
        var fitted = UIFactory.CreateNode("Safe", canvas.Node).Stretch();
        var bar = UIFactory.CreateNode("TopBar", canvas.Node);
        var image = bar.Node.AddComponent<Image>();
        var holder = new Node("SafeAreaHolder");
        holder.SetActive(false);
        holder.SetParent(fitted.Node, false);
        holder.AddComponent<RectTransform>();
        var area = holder.AddComponent<SafeArea>();
        area.rectCanvasTransform = fitted;
        area.topBarBackground = bar;
        holder.SetActive(true);
        Assert.Equal(area.topBarColor, image.Color);
        return (fitted, bar, area);
    }

    [Fact]
    public void The_safe_area_fits_below_a_top_inset_and_the_bar_fills_above()
    {
        Screen.Size = new Vector2(1080, 2400);
        // The 80 is the top inset: content may use 2400 - 80 = 2320 of the height, so its upper
        // anchor is 2320 / 2400, and the bar takes the rest from there to 1.
        Screen.SimulatedInsets = new ScreenInsets(0, 80, 0, 0);
        var (fitted, bar, _) = MakeSafeArea();
        Assert.Equal(Vector2.Zero, fitted.AnchorMin);
        Assert.Equal(new Vector2(1, 2320f / 2400f), fitted.AnchorMax);
        Assert.Equal(new Vector2(0, 2320f / 2400f), bar.AnchorMin);
        Assert.Equal(Vector2.One, bar.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 1), bar.Pivot);
        Assert.Equal(Vector2.Zero, bar.OffsetMin);
        Assert.Equal(Vector2.Zero, bar.OffsetMax);
    }

    [Fact]
    public void A_new_screen_size_fits_again_with_the_same_insets()
    {
        Screen.Size = new Vector2(1080, 2400);
        Screen.SimulatedInsets = new ScreenInsets(0, 80, 0, 0);
        var (fitted, _, _) = MakeSafeArea();
        Screen.Size = new Vector2(2400, 1080);
        // The new size is picked up on a frame, not when it is assigned. The same inset of 80 now
        // leaves 1000 of 1080.
        host.Step();
        Assert.Equal(1000f / 1080f, fitted.AnchorMax.Y, 5);
    }

    [Fact]
    public void Breathing_pulses_and_resets_when_disabled()
    {
        var node = new Node("Pulse");
        node.AddComponent<RectTransform>();
        node.AddComponent<BreathScaleEffect>();
        // The pulse starts at its low end as soon as the component is added, without a frame.
        Assert.Equal(0.9f, node.LocalScale.X, 3);
        // Low to high takes 0.6 s, so a full cycle is 1.2 s and the scale passes 1.0 another 0.3 s
        // later.
        Seconds(0.6f);
        Assert.Equal(1.1f, node.LocalScale.X, 2);
        Seconds(0.3f);
        Assert.Equal(1.0f, node.LocalScale.X, 2);
        node.SetActive(false);
        Assert.Equal(Vector2.One, node.LocalScale);
        node.SetActive(true);
        Assert.Equal(0.9f, node.LocalScale.X, 3);
        // Enabling starts the cycle afresh: 1.8 s is one full cycle and a half, which ends at the
        // high point again.
        Seconds(1.8f);
        Assert.Equal(1.1f, node.LocalScale.X, 2);
    }
}
