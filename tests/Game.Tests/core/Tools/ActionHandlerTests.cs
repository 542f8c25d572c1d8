/*
 * Checks when and in what order ActionHandler runs the work handed to it, with a HeadlessHost
 * driving the frames. The tests queue routines, callbacks or lists through its static methods,
 * advance time with host.Step, and compare the entries left in the shared trace list with the
 * expected order. Queueing alone runs nothing; a step drains the queues. xUnit builds a new
 * instance of the class for each test, so trace starts empty, and Dispose tears down the host
 * first and then the run.
 */
using System.Collections;
using Engine;
using Service.Tools;

namespace Game.Tests.Kernel;

public class ActionHandlerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly List<string> trace = new();

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// An iterator body does not start until it is first advanced, so a "start" entry proves that
    /// the routine was run and not merely created. With frames at 0 both entries come from a single
    /// advance.
    /// </summary>
    private IEnumerator Steps(string id, int frames)
    {
        trace.Add(id + ".start");
        for (var i = 0; i < frames; i++) yield return null;
        trace.Add(id + ".end");
    }

    private IEnumerator WaitOneSecond(string id)
    {
        trace.Add($"{id}.start@{Time.GameTime:F2}");
        yield return new WaitSeconds(1f);
        trace.Add($"{id}.end@{Time.GameTime:F2}");
    }

    [Fact]
    public void Queued_work_waits_for_the_next_drain_even_on_the_main_thread()
    {
        ActionHandler.RunCoroutine(Steps("r", 0));
        ActionHandler.RunOnMainThread(() => trace.Add("action"));
        Assert.Empty(trace);
        host.Step();
        Assert.Equal(new[] { "r.start", "r.end", "action" }, trace);
    }

    [Fact]
    public void One_drain_takes_routines_then_callbacks_then_lists()
    {
        // Work is queued in the exact reverse of the expected order, so the result can only come
        // from a fixed order among the queues and not from the order of the calls.
        ActionHandler.RunCoroutineQueue(() => Steps("list", 0));
        ActionHandler.RunOnMainThread(() => trace.Add("action"));
        ActionHandler.RunCoroutine(Steps("routine", 0));
        host.Step();
        Assert.Equal(new[] { "routine.start", "routine.end", "action", "list.start", "list.end" }, trace);
    }

    [Fact]
    public void Work_queued_during_a_drain_runs_in_the_same_drain()
    {
        ActionHandler.RunOnMainThread(() =>
        {
            trace.Add("first");
            ActionHandler.RunOnMainThread(() => trace.Add("queued by first"));
        });
        host.Step();
        Assert.Equal(new[] { "first", "queued by first" }, trace);
    }

    [Fact]
    public void A_list_runs_its_routines_one_after_another_and_makes_each_only_at_its_turn()
    {
        ActionHandler.RunCoroutineQueue(
            () => { trace.Add("make a"); return WaitOneSecond("a"); },
            null,
            () => null,
            () => { trace.Add("make b"); return WaitOneSecond("b"); });
        // 150 frames of 1/60 s give 2.5 s, enough for two waits of one second. The first frame is
        // at 0.0167 s, printed as 0.02, so a ends at 1.0167; b is made in that same frame and ends
        // at 2.0167. The null factory and the factory that returns null are passed over without
        // costing a frame.
        host.Step(150, 1f / 60f);
        Assert.Equal(new[] { "make a", "a.start@0.02", "a.end@1.02", "make b", "b.start@1.02", "b.end@2.02" }, trace);
    }

    [Fact]
    public void An_empty_list_ends_at_once()
    {
        ActionHandler.RunCoroutineQueue();
        ActionHandler.RunOnMainThread(() => trace.Add("after"));
        host.Step();
        Assert.Equal(new[] { "after" }, trace);
    }

    [Fact]
    public void Callbacks_from_two_worker_threads_run_in_queue_order_on_the_main_thread()
    {
        _ = ActionHandler.Instance; // the handler is made on the main thread before workers use it
        var mainThread = Environment.CurrentManagedThreadId;
        var appended = new List<string>();
        // Needs no lock, unlike appended: callbacks alone write to it, and they run on the main
        // thread.
        var ran = new List<string>();
        var threads = new List<int>();
        var start = new ManualResetEventSlim();

        Thread Worker(string id) => new(() =>
        {
            // Both workers block here until start is set, so their loops begin close together and
            // their queueing can interleave.
            start.Wait();
            for (var i = 0; i < 500; i++)
            {
                var item = $"{id}{i}";
                // Appending to the record and queueing happen together, so the record is the queue order.
                lock (appended)
                {
                    appended.Add(item);
                    ActionHandler.RunOnMainThread(() => { ran.Add(item); threads.Add(Environment.CurrentManagedThreadId); });
                }
            }
        });

        var a = Worker("a"); var b = Worker("b");
        a.Start(); b.Start();
        start.Set();
        while (a.IsAlive || b.IsAlive) host.Step();
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));
        // An item queued after the loop's last drain may still be waiting when both threads have
        // ended, so one more step empties the queue before the counts are checked.
        host.Step();

        Assert.Equal(1000, ran.Count);
        Assert.Equal(appended, ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "a" + i), ran.Where(x => x[0] == 'a'));
    }

    [Fact]
    public void A_throwing_callback_leaves_the_ones_behind_it_for_the_next_frame()
    {
        var log = new MemoryLogSink();
        Engine.Log.Sink = log;
        ActionHandler.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        ActionHandler.RunOnMainThread(null!);
        ActionHandler.RunOnMainThread(() => trace.Add("behind"));
        // The exception ends this drain at the first callback but does not escape from the step.
        // The next step passes over the null entry and reaches the last callback.
        host.Step();
        Assert.Empty(trace);
        host.Step();
        Assert.Equal(new[] { "behind" }, trace);
    }

    [Fact]
    public void The_handler_is_one_persistent_node_named_after_its_type()
    {
        var handler = ActionHandler.Instance;
        Assert.Same(handler, ActionHandler.Instance);
        Assert.Equal("ActionHandler", handler.Node.Name);
        Assert.Same(host.Scenes.KeptScene, handler.Node.Scene);
        Assert.Same(host.Scenes.KeptScene, CoroutineUtils.Instance.Node.Scene);
        Assert.Equal("CoroutineUtils", CoroutineUtils.Instance.Node.Name);
    }

    [Fact]
    public void A_worker_thread_cannot_be_the_first_to_use_the_handler()
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            // The exception is caught inside the thread because one left unhandled there would end
            // the test process. Join then guarantees that error is set before it is read.
            try { ActionHandler.RunOnMainThread(() => { }); } catch (Exception e) { error = e; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(error);
    }
}
