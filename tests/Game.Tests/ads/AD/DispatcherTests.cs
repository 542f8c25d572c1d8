/*
 * Pins down which thread MainThreadDispatcher runs an action on, when, and in what order. Posts
 * made through OnThread are queued for the next kit.Host.Step(), while posts on the test's own
 * thread run at once. Delayed calls wait on the kit's fake clock, so time moves only when a test
 * advances it. Actions write to trace, whose order the tests compare. Some tests end the run or
 * destroy the manager early to see what becomes of waiting work.
 */
using AD.Runtime;
using Engine;

namespace Game.Tests.Ads;

public class DispatcherTests : IDisposable
{
    private readonly AdTestKit kit = new();
    private readonly List<string> trace = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Joins before returning, so the post or clock move is complete when the test goes on and
    /// nothing races with its checks.
    /// </summary>
    private static void OnThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Posts_from_three_threads_run_on_the_main_thread_in_the_next_drain_in_per_thread_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 3).Select(n => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The text is built now because the for loop's i is shared by its closures; read
                // at drain time it would already be 50.
                var item = $"{n}:{i}";
                MainThreadDispatcher.RunOnMainThread(() =>
                {
                    // A failure here is caught and logged by the dispatcher and does not fail the
                    // test directly. It skips the Add, so the count of 150 (3 threads, 50 posts)
                    // catches it.
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    trace.Add(item);
                });
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(trace);

        kit.Host.Step();

        Assert.Equal(150, trace.Count);
        // Only the order within one thread is promised; how the three threads interleave is left
        // open.
        for (var n = 0; n < 3; n++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{n}:{i}"), trace.Where(s => s.StartsWith($"{n}:")));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_the_drain_runs()
    {
        OnThread(() =>
        {
            MainThreadDispatcher.RunOnMainThread(() => trace.Add("a"));
            MainThreadDispatcher.RunOnMainThread(() => throw new InvalidOperationException("boom"));
            MainThreadDispatcher.RunOnMainThread(() => trace.Add("c"));
        });

        kit.Host.Step();

        Assert.Equal(new[] { "a", "c" }, trace);
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.StartsWith("boom\n"));
    }

    [Fact]
    public void A_post_on_the_main_thread_runs_at_once_inside_a_running_action()
    {
        OnThread(() => MainThreadDispatcher.RunOnMainThread(() =>
        {
            trace.Add("outer");
            MainThreadDispatcher.RunOnMainThread(() => trace.Add("inner"));
            trace.Add("outer end");
        }));
        // Posted last but recorded first: the outer action came from another thread and still
        // waits for the Step.
        MainThreadDispatcher.RunOnMainThread(() => trace.Add("direct"));
        kit.Host.Step();

        Assert.Equal(new[] { "direct", "outer", "inner", "outer end" }, trace);
    }

    [Fact]
    public void A_post_from_another_thread_before_init_is_queued_and_does_not_initialise_there()
    {
        // Undoes the kit's own init. It comes before the post, since Cleanup would drop an action
        // already queued.
        MainThreadDispatcher.Cleanup();
        OnThread(() => MainThreadDispatcher.RunOnMainThread(() => trace.Add("early")));
        Assert.False(MainThreadDispatcher.IsInitialized);

        // Init on this thread makes it the main thread and must keep what was queued before.
        kit.InitModule();
        Assert.True(MainThreadDispatcher.IsMainThread());
        kit.Host.Step();

        Assert.Equal(new[] { "early" }, trace);
    }

    [Fact]
    public void Cleanup_drops_queued_actions_and_a_destroyed_manager_ends_the_drain()
    {
        OnThread(() => MainThreadDispatcher.RunOnMainThread(() => trace.Add("dropped")));
        // Destroying the manager's node also cleans up the dispatcher, with the queued action
        // still in it.
        EngineObject.DestroyImmediate(kit.Manager.Node);
        Assert.False(MainThreadDispatcher.IsInitialized);
        kit.Host.Step();

        Assert.Empty(trace);
        Assert.Contains(kit.Lines(LogLevel.Warning), l => l.Contains("drain has ended"));
    }

    [Fact]
    public void A_missing_task_or_action_is_an_error_line_and_no_handle()
    {
        MainThreadDispatcher.RunOnMainThread(null);
        Assert.Null(MainThreadDispatcher.DelayedCall(1, null));
        Assert.Equal(2, kit.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void When_the_run_ends_its_waiting_delayed_calls_and_its_drain_end_with_it()
    {
        MainThreadDispatcher.DelayedCall(1f, () => trace.Add("fired"));
        var clock = kit.Clock;

        Service.Tools.GameRun.Begin();
        // Goes past the one-second delay, so the call would fire now if the old run's end had not
        // stopped it.
        clock.Advance(TimeSpan.FromSeconds(2));
        kit.Host.Step(3);

        Assert.Empty(trace);
        // Ending a run is an orderly stop and must not give the warning that a destroyed manager
        // does.
        Assert.DoesNotContain(kit.Lines(LogLevel.Warning), l => l.Contains("drain has ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reusable_delayed_call_runs_once_after_each_start_and_its_wait_ends_with_the_run()
    {
        var call = new MainThreadDispatcher.ReusableDelayedCall(() => trace.Add("ran@" + MainThreadDispatcher.NowMilliseconds()));
        var start = MainThreadDispatcher.NowMilliseconds();

        call.Start(2f);
        kit.Advance(1.9);
        Assert.Empty(trace);
        OnThread(() => kit.Advance(0.1));   // fired off the main thread: run in the next drain
        Assert.Empty(trace);
        // The clock stands still during steps, so the action reads the same 2000 ms at which its
        // timer fired.
        kit.Host.Step(2);
        call.Start(0f);                      // no delay on the main thread: at once
        call.Start(1f);
        kit.Advance(1);
        // Extra time shows that one Start gives one run and does not repeat.
        kit.Advance(5);

        Assert.Equal(new[] { $"ran@{start + 2000}", $"ran@{start + 2000}", $"ran@{start + 3000}" }, trace);

        call.Start(1f);
        Service.Tools.GameRun.Begin();
        kit.Clock.Advance(TimeSpan.FromSeconds(2));
        kit.Host.Step(3);
        Assert.Equal(3, trace.Count);
    }

    [Fact]
    public void A_delayed_call_runs_on_the_main_thread_after_its_real_time_delay()
    {
        MainThreadDispatcher.DelayedCall(1.5f, () => trace.Add("fired@" + MainThreadDispatcher.NowMilliseconds()));
        // Reading the clock after scheduling is exact, because the fake clock has not moved in
        // between.
        var start = MainThreadDispatcher.NowMilliseconds();
        kit.Advance(1.4);
        Assert.Empty(trace);

        OnThread(() => kit.Advance(0.1));   // the timer completes off the main thread: queued for the drain
        Assert.Empty(trace);
        kit.Host.Step();

        Assert.Equal(new[] { "fired@" + (start + 1500) }, trace);
    }

    /// <summary>
    /// NaN has its own row because it compares false with any number, so a bare "delay &lt;= 0"
    /// test would not catch it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_zero_delay_on_the_main_thread_runs_before_the_call_returns(float delay)
    {
        MainThreadDispatcher.DelayedCall(delay, () => trace.Add("now"));
        trace.Add("returned");
        Assert.Equal(new[] { "now", "returned" }, trace);
    }

    [Fact]
    public void An_endless_delay_waits_without_failing()
    {
        // Infinity cannot become a TimeSpan, since TimeSpan.FromSeconds throws on it, yet the
        // caller must still get a handle it can cancel.
        var handle = MainThreadDispatcher.DelayedCall(float.PositiveInfinity, () => trace.Add("fired"));
        kit.Advance(3600);

        Assert.NotNull(handle);
        Assert.Empty(trace);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    public static TheoryData<string> CancelCases() => new() { "before firing", "twice", "after firing" };

    [Theory]
    [MemberData(nameof(CancelCases))]
    public void Cancelling_a_delayed_call_stops_it_and_cancelling_again_does_nothing(string when)
    {
        var handle = MainThreadDispatcher.DelayedCall(2, () => trace.Add("fired"));
        // Advancing on the main thread runs the action right here, so the cancel that follows
        // comes too late and must be harmless.
        if (when == "after firing") kit.Advance(2);
        MainThreadDispatcher.CancelDelayedCall(handle);
        if (when == "twice") MainThreadDispatcher.CancelDelayedCall(handle);
        kit.Advance(5);
        kit.Host.Step();

        Assert.Equal(when == "after firing" ? new[] { "fired" } : Array.Empty<string>(), trace);
        Assert.Empty(kit.Lines(LogLevel.Error));
        // A null handle, as DelayedCall returns for a missing action, only has to be accepted
        // without throwing.
        MainThreadDispatcher.CancelDelayedCall(null);
    }

    [Fact]
    public void The_token_is_checked_again_on_the_main_thread_before_the_action_runs()
    {
        using var caller = new CancellationTokenSource();
        MainThreadDispatcher.DelayedCall(1, () => trace.Add("fired"), caller.Token);
        OnThread(() => kit.Advance(1));   // fired off the main thread, queued
        caller.Cancel();                  // cancelled before the drain
        kit.Host.Step();

        Assert.Empty(trace);
        // The timer had already fired, so it is the second check, made in the drain, that drops
        // the action and logs it.
        Assert.Contains(kit.Lines(LogLevel.Info), l => l.Contains("cancelled"));
    }

    [Fact]
    public void An_empty_queue_costs_no_allocation_per_frame()
    {
        // Runs once before measuring so that first-call costs stay out of the count.
        MainThreadDispatcher.ExecutePendingMainThreadTasks();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) MainThreadDispatcher.ExecutePendingMainThreadTasks();

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
