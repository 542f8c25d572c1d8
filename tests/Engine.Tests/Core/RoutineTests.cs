/*
 * Checks when routines, timed calls and awaited tasks resume, and what ends them. A headless host
 * is stepped by hand, and small enumerators append to a shared trace list, so the order and the
 * frame of each resumption can be compared with an exact list. Step takes a whole number as a
 * count of frames and a float as the length of one frame. Starting a routine runs it to its first
 * yield at once, so a routine that ticks each frame has ticked N + 1 times after N steps.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Adds nothing of its own; it exists because routines and timed calls need a component to belong
/// to.
/// </summary>
public sealed class Runner : Behaviour { }

/// <summary>Schedules a call while it wakes, as a component that delays part of its set-up does.</summary>
public sealed class WakeInvoker : Behaviour
{
    /// <summary>
    /// Static, so it outlives a run: the test that reads it must set it to zero first.
    /// </summary>
    public static int Fired;
    protected override void Awake() => Invoke(() => Fired++, 0.2f);
}

public class RoutineTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly HeadlessHost host = new();
    private readonly Runner runner;
    private readonly List<string> trace = new();

    public RoutineTests()
    {
        Log.Sink = new MemoryLogSink();
        runner = new Node("runner").AddComponent<Runner>();
        // One frame passes before any test, so the runner is already awake and the frame count is
        // not at its start.
        host.Step();
    }

    public void Dispose() => run.Dispose();

    private IEnumerator Yielding(object? wait)
    {
        trace.Add($"before@{Time.FrameCount}");
        yield return wait;
        trace.Add($"after@{Time.FrameCount}");
    }

    /// <summary>
    /// Returns how many frames after the start the routine resumed. The first entry is checked
    /// before any step, which proves the part before the yield ran inside StartRoutine. With a
    /// start at frame 1 and "after@4" in the trace, the result is 3.
    /// </summary>
    private int FrameOfResume(object? wait, float dt = 0.1f, int frames = 20)
    {
        trace.Clear();
        var start = Time.FrameCount;
        runner.StartRoutine(Yielding(wait));
        Assert.Equal($"before@{start}", trace[0]);
        for (var i = 0; i < frames && trace.Count < 2; i++) host.Step(dt);
        Assert.Equal(2, trace.Count);
        return int.Parse(trace[1].Split('@')[1]) - (int)start;
    }

    public static IEnumerable<object?[]> Waits()
    {
        yield return new object?[] { "null", null, 1 };
        // A wait of no time still costs a frame: a yield never resumes within the frame it was
        // made in.
        yield return new object?[] { "0 s", new WaitSeconds(0), 1 };
        // The time passed is 0.1, 0.2, then 0.3 s, and the third frame is the first to reach 0.25.
        yield return new object?[] { "0.25 s at 0.1 s frames", new WaitSeconds(0.25f), 3 };
        // Reaching the time exactly is enough, so the second frame resumes it and not the third.
        yield return new object?[] { "0.2 s exact", new WaitSeconds(0.2f), 2 };
        yield return new object?[] { "real 0.3 s", new WaitRealSeconds(0.3f), 3 };
        yield return new object?[] { "end of frame", WaitEndOfFrame.Instance, 1 };
        yield return new object?[] { "fixed step", WaitFixedStep.Instance, 1 };
        yield return new object?[] { "completed task", Task.CompletedTask, 1 };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string name, object? wait, int framesLater)
    {
        Assert.True(FrameOfResume(wait) == framesLater, name);
    }

    [Fact]
    public void Until_while_nested_and_routine_waits()
    {
        var flag = false;
        // The condition is set before a step. At three frames past the start the flag turns true,
        // and the step that follows is the fourth, where the routine resumes.
        Assert.Equal(4, FrameOfResumeAfter(new WaitUntil(() => flag), () => { if (Time.FrameCount >= 3 + startFrame) flag = true; }));
        IEnumerator Inner() { trace.Add("inner"); yield return null; trace.Add("inner-done"); }
        trace.Clear();
        runner.StartRoutine(Outer(Inner()));
        Assert.Equal(new[] { "outer", "inner" }, trace);
        host.Step();
        // The outer routine goes on in the same frame its nested enumerator ends, without a frame
        // in between.
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, trace);

        trace.Clear();
        // Here the outer routine waits on the handle of one already running, so "inner" comes
        // first in the trace.
        var child = runner.StartRoutine(Inner());
        runner.StartRoutine(Outer(child));
        host.Step(2);
        Assert.Equal(new[] { "inner", "outer", "inner-done", "outer-done" }, trace);
    }

    /// <summary>
    /// A field, because the lambda is built before the start frame is known and must read it when
    /// it is called.
    /// </summary>
    private long startFrame;
    private int FrameOfResumeAfter(object wait, Action eachFrame)
    {
        trace.Clear();
        startFrame = Time.FrameCount;
        runner.StartRoutine(Yielding(wait));
        for (var i = 0; i < 20 && trace.Count < 2; i++) { eachFrame(); host.Step(); }
        return int.Parse(trace[1].Split('@')[1]) - (int)startFrame;
    }

    private IEnumerator Outer(object inner)
    {
        trace.Add("outer");
        yield return inner;
        trace.Add("outer-done");
    }

    /// <summary>
    /// The loop has no end, so "finally" can appear only when the routine is stopped from outside
    /// and its enumerator is disposed.
    /// </summary>
    private IEnumerator Forever()
    {
        try
        {
            while (true) { trace.Add("tick"); yield return null; }
        }
        finally { trace.Add("finally"); }
    }

    [Fact]
    public void Disabling_stops_routines_and_runs_finally_blocks()
    {
        var r = runner.StartRoutine(Forever());
        host.Step(2);
        runner.Enabled = false;
        Assert.True(r.IsDone);
        // IsDone says the routine is over for whatever reason; Completed stays false because it
        // was cut short.
        Assert.False(r.Completed);
        Assert.Equal(new[] { "tick", "tick", "tick", "finally" }, trace);
        runner.Enabled = true;
        host.Step(2);
        // Enabling the component again does not revive the routine: the three ticks and the
        // "finally" are still all there is.
        Assert.Equal(4, trace.Count);
    }

    [Fact]
    public void Stop_and_destroy_end_routines()
    {
        var a = runner.StartRoutine(Forever());
        runner.StopRoutine(a);
        Assert.True(a.IsDone);
        var b = runner.StartRoutine(Forever());
        runner.Node.Destroy();
        host.Step();
        Assert.True(b.IsDone);
        Assert.Equal(2, trace.Count(t => t == "finally"));
    }

    private IEnumerator Throws()
    {
        trace.Add("start");
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_throwing_routine_stops_without_stopping_the_frame()
    {
        var bad = runner.StartRoutine(Throws());
        var good = runner.StartRoutine(Forever());
        host.Step(3);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One tick at the start and one for each of three frames, although the other routine threw
        // in the first of them.
        Assert.Equal(4, trace.Count(t => t == "tick"));
    }

    [Fact]
    public void Real_time_waits_ignore_time_scale_and_game_waits_freeze()
    {
        Time.TimeScale = 0;
        var game = runner.StartRoutine(Yielding(new WaitSeconds(0.1f)));
        var real = runner.StartRoutine(Yielding(new WaitRealSeconds(0.1f)));
        // Ten frames of 0.05 s are 0.5 s of real time, but with a scale of 0 they add nothing to
        // game time.
        host.Step(10, 0.05f);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1;
        host.Step(3, 0.05f);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Timed_invocation_fires_repeats_and_cancels()
    {
        var once = 0; var repeat = 0;
        void Once() => once++;
        void Repeat() => repeat++;
        runner.Invoke(Once, 0.5f);
        runner.InvokeRepeating(Repeat, 0.2f, 0.2f);
        // After 0.4 s the repeating call has fired at 0.2 and 0.4, and the single one is due in
        // the next frame, at 0.5.
        host.Step(4, 0.1f);
        Assert.Equal(0, once);
        Assert.Equal(2, repeat);
        host.Step(1, 0.1f);
        Assert.Equal(1, once);
        // Passing the method again makes a new delegate, so the pending call has to be found by
        // equality of target and method.
        runner.CancelInvoke(Repeat);
        Assert.False(runner.IsInvoking(Repeat));
        host.Step(5, 0.1f);
        Assert.Equal(1, once);
        Assert.Equal(2, repeat);

        runner.InvokeRepeating(Repeat, 0.1f, 0.1f);
        // Making the node inactive drops its pending calls, and making it active again does not
        // bring them back.
        runner.Node.SetActive(false);
        runner.Node.SetActive(true);
        host.Step(5, 0.1f);
        Assert.Equal(2, repeat);
    }

    [Fact]
    public void A_call_scheduled_while_waking_fires_after_its_delay()
    {
        WakeInvoker.Fired = 0;
        new Node("Waking").AddComponent<WakeInvoker>();
        host.Step(1, 0.1f);
        Assert.Equal(0, WakeInvoker.Fired);
        host.Step(2, 0.1f);
        Assert.Equal(1, WakeInvoker.Fired);

        // One made inactive never wakes, so it schedules nothing.
        var asleep = new Node("Asleep");
        asleep.SetActive(false);
        asleep.AddComponent<WakeInvoker>();
        host.Step(5, 0.1f);
        Assert.Equal(1, WakeInvoker.Fired);
    }

    [Fact]
    public void Awaited_delay_resumes_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Work()
        {
            await Task.Delay(20);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Work();
        // The delay runs on the real clock, so each frame really sleeps 5 ms; 500 frames bound the
        // wait. The continuation is run by the host as it steps, which is why it lands on this
        // thread.
        Assert.True(host.StepUntil(() => task.IsCompleted, maxFrames: 500, realSleepMs: 5));
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Persistent_routines_survive_scene_loads()
    {
        SceneManager.Register("Next", _ => { });
        var r = PersistentRoutines.Start(Forever());
        SceneManager.LoadScene("Next");
        host.Step(2);
        Assert.False(r.IsDone);
        // One tick at the start and two from the steps: the scene load neither ended the routine
        // nor skipped a frame of it.
        Assert.Equal(3, trace.Count(t => t == "tick"));
    }
}
