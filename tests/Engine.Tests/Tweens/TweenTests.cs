/*
 * Pins down the timing of tweens, sequences and delayed calls, along with the easing functions and
 * animation curves beneath them. The timed tests start tweens on local variables or nodes, push
 * time forward in fixed steps through the headless host, and then compare values and recorded
 * events. Steps of 0.25 s with linear easing keep most expected values simple fractions that can
 * be worked out by hand. The tween engine, the time scale, the random source and the log sink are
 * global state, so the class opens an engine run before anything else and disposes it after the
 * test.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    /// <summary>
    /// Field initialisers run in textual order, so the host is created inside the run begun above;
    /// keep the two in this order.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The fixed seed makes whatever draws from this source repeat from one test run to the next.
    /// </summary>
    public TweenTests() { Log.Sink = log; Engine.Tweens.Tweens.Random = new Random(3); }
    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Ease_values_at_known_points(Ease ease, float t, float expected)
    {
        // Back and elastic curves leave the 0 to 1 range on purpose: InBack at 0.5 is 2.70158 *
        // 0.125 - 1.70158 * 0.25 = -0.0877. The two checks below hold every curve to exact ends
        // all the same.
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Default_curve_is_smoothstep_and_keys_are_interpolated()
    {
        // Smoothstep is 3t² - 2t³, so at 0.25 it gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, AnimationCurve.Default.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, AnimationCurve.Default.Evaluate(0.5f), 5);
        // The ramp runs from (0, 0) to (2, 4), a slope of 2, so 1.5 gives 3. Past the last key the
        // value holds at 4 instead of extrapolating.
        var ramp = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(3f, ramp.Evaluate(1.5f), 4);
        Assert.Equal(4f, ramp.Evaluate(9f), 4);
    }

    [Fact]
    public void Sequence_timing_with_join_interval_and_callback()
    {
        float a = 0, b = 0, c = 0;
        var events = new List<string>();
        // Join starts together with the item appended last, here the interval, and the sequence
        // grows to the later of the two ends. So a runs 0 to 1 s, the interval 1 to 1.5, b 1 to 2,
        // the callback fires at 2 and c runs 2 to 2.5.
        var seq = Engine.Tweens.Tweens.Sequence()
            .Append(Engine.Tweens.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Join(Engine.Tweens.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => events.Add($"callback b={b}"))
            .Append(Engine.Tweens.Tweens.To(() => c, v => c = v, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("c done")))
            .OnComplete(() => events.Add("sequence done"));
        Assert.Equal(2.5f, seq.Duration, 5);

        host.Step(2, 0.25f);
        Assert.Equal((0.5f, 0f, 0f), (a, b, c));
        host.Step(4, 0.25f);
        Assert.Equal((1f, 0.5f, 0f), (a, b, c));
        host.Step(2, 0.25f);
        // At exactly 2 s both the end of b and the callback fall due; the text "b=1" proves that b
        // got its final value first.
        Assert.Equal(new[] { "callback b=1" }, events);
        host.Step(1, 0.25f);
        Assert.Equal(1f, c, 4);
        Assert.True(seq.IsActive);
        host.Step(1, 0.25f);
        Assert.Equal(2f, c, 4);
        // The inner tween reports completion before the sequence that holds it.
        Assert.Equal(new[] { "callback b=1", "c done", "sequence done" }, events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_delay_insert_and_restart_loops()
    {
        float x = 0;
        var starts = 0;
        // One loop lasts 1 s, as the inserted tween ends at 0.5 + 0.5. The delay comes once,
        // before the first loop, so the whole takes 0.5 + 2 * 1 = 2.5 s.
        var seq = Engine.Tweens.Tweens.Sequence()
            .InsertCallback(0f, () => starts++)
            .Insert(0.5f, Engine.Tweens.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .SetLoops(2);
        host.Step(2, 0.25f); // delay over, at 0
        Assert.Equal(1, starts);
        Assert.Equal(0f, x);
        host.Step(3, 0.25f); // 0.75 into loop 1
        Assert.Equal(0.5f, x, 4);
        host.Step(2, 0.25f); // 0.25 into loop 2: rewound
        Assert.Equal(2, starts);
        // The tween only begins 0.5 s into a loop, so x is 0 here because the restart put the
        // start value back, not because the tween ran.
        Assert.Equal(0f, x, 4);
        host.Step(4, 0.25f);
        Assert.Equal(1f, x, 4);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(false, 5f, false)]
    [InlineData(true, 10f, true)]
    public void Kill_with_and_without_completing(bool complete, float expected, bool completed)
    {
        float v = 0;
        var done = false;
        var t = Engine.Tweens.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Step(2, 0.25f);
        Assert.Equal(5f, v, 4);
        // Killing halfway leaves the value at 5 with no OnComplete; with complete set, it jumps to
        // the end value 10 and raises OnComplete.
        t.Kill(complete);
        host.Step(4, 0.25f);
        Assert.Equal(expected, v, 4);
        Assert.Equal(completed, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_and_destroyed_target()
    {
        var node = new Node("A");
        var other = new Node("B");
        var move = node.MoveTo(new Vector2(10, 0), 1f);
        var scale = node.ScaleTo(2f, 1f);
        var otherMove = other.MoveTo(new Vector2(10, 0), 1f);
        Assert.True(Engine.Tweens.Tweens.IsTweening(node));
        // The count covers the tweens of this node alone, and they are inactive at once, without
        // waiting for a step.
        Assert.Equal(2, Engine.Tweens.Tweens.Kill(node));
        Assert.False(move.IsActive || scale.IsActive);
        Assert.True(otherMove.IsActive);

        host.Step(2, 0.25f);
        // Nothing kills this tween by hand: the next update has to notice the destroyed target,
        // drop the tween and log no error.
        EngineObject.DestroyImmediate(other);
        host.Step(1, 0.25f);
        Assert.False(otherMove.IsActive);
        Assert.Equal(0, Engine.Tweens.Tweens.ActiveCount);
        Assert.DoesNotContain(log.Lines, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Real_time_tweens_and_delayed_calls_run_at_time_scale_zero()
    {
        float game = 0, real = 0;
        var calls = new List<string>();
        Engine.Tweens.Tweens.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts the tween on unscaled time, so it gets to 0.5 after two steps while
        // the game tween stays at 0.
        Engine.Tweens.Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Engine.Tweens.Tweens.DelayedCall(0.5f, () => calls.Add("real"), ignoreTimeScale: true);
        Engine.Tweens.Tweens.DelayedCall(0.5f, () => calls.Add("game"));
        Time.TimeScale = 0f;
        host.Step(2, 0.25f);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
        Assert.Equal(new[] { "real" }, calls);
        Time.TimeScale = 1f;
        host.Step(2, 0.25f);
        // The scaled call was held, not lost: it needed 0.5 s of game time, which only these last
        // two steps supply.
        Assert.Equal(new[] { "real", "game" }, calls);
    }

    [Fact]
    public void Delayed_call_of_zero_runs_at_the_next_tween_update()
    {
        var ran = 0;
        Engine.Tweens.Tweens.DelayedCall(0f, () => ran++);
        // A zero delay still never runs inside the DelayedCall itself, so callers can finish their
        // own work first.
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Loops_yoyo_incremental_spin_and_shortest_rotation()
    {
        float v = 0;
        Engine.Tweens.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var spin = new Node("Spin");
        spin.RotateTo(360f, 1f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        var turn = new Node("Turn") { LocalRotation = 350f };
        // Without a rotate mode the turn takes the short way, 350 to 370 and not back down to 10.
        // It is at 360 halfway, and the end value is left unwrapped at 370.
        turn.RotateTo(10f, 1f).SetEase(Ease.Linear);
        host.Step(2, 0.25f);
        Assert.Equal(360f, turn.LocalRotation, 3);
        host.Step(4, 0.25f);
        // At 1.5 s the yoyo is halfway back, at 0.5. The incremental spin starts its second loop
        // where the first ended, so it reads 360 + 180 = 540.
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(540f, spin.LocalRotation, 2);
        host.Step(6, 0.25f);
        Assert.Equal(0f, v, 4);
        Assert.Equal(1080f, spin.LocalRotation, 2);
        Assert.Equal(370f, turn.LocalRotation, 3);
    }

    [Fact]
    public void Shake_and_punch_return_to_the_start()
    {
        var node = new Node("N") { LocalPosition = new Vector2(1, 2), LocalScale = Vector2.One };
        node.ShakePosition(0.5f, new Vector2(0.5f, 0.5f), vibrato: 20);
        node.PunchScale(0.3f, 0.5f, vibrato: 6);
        host.Step(1, 0.125f);
        Assert.NotEqual(new Vector2(1, 2), node.LocalPosition);
        // The loose bound of 0.75 leaves room for both axes peaking together, which gives a
        // distance of about 0.71.
        Assert.True(Vector2.Distance(node.LocalPosition, new Vector2(1, 2)) <= 0.5f * 1.5f);
        Assert.NotEqual(Vector2.One, node.LocalScale);
        // These steps bring the total to 0.625 s, past the 0.5 s duration, and the start values
        // must come back exactly, with no tolerance.
        host.Step(4, 0.125f);
        Assert.Equal(new Vector2(1, 2), node.LocalPosition);
        Assert.Equal(Vector2.One, node.LocalScale);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        float v = 0;
        var t = Engine.Tweens.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        host.Step(1, 0.25f);
        t.Pause();
        host.Step(2, 0.25f);
        Assert.Equal(0.25f, v, 4);
        t.Play();
        // Paused time is not caught up: the 0.5 s spent paused is left out, so one more step gives
        // 0.5 and not 1.
        host.Step(1, 0.25f);
        Assert.Equal(0.5f, v, 4);
    }
}
