/*
 * Checks TimerManager by registering callbacks, stepping a headless host a set number of frames
 * and comparing the pass numbers at which the callbacks ran. The constructor registers a counter
 * with the highest order, so `pass` is raised before the other update callbacks read it and the
 * first frame is pass 1. A Probe stores that number for its own callback and also adds its id to
 * the shared `trace`. Tests that look at ids or the status text begin a fresh run first, which
 * leaves the counter behind.
 */
using Engine;
using Service.Tools;

namespace Game.Tests.Kernel;

/// <summary>Frame timers on a headless host. Every frame is one pass of each list; the host's frame
/// time is deliberately not 1/60 s, since the timers step by a fixed 1/60 s.</summary>
public class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the run is entered before the host is created.
    /// Dispose unwinds them in the opposite order.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    /// <summary>
    /// If the timers used this value, a 0.5 s delay would fire after 5 frames; the tests expect 30.
    /// </summary>
    private const float FrameTime = 0.1f;
    private readonly HeadlessHost host = new();
    private readonly List<string> trace = new();
    private int pass;

    public TimerManagerTests()
    {
        // Unscaled, so passes are still counted at time scale zero; the expected pass 30 for the
        // real-time delay depends on that.
        TimerManager.AddUpdate(() => pass++, order: int.MaxValue, unscaled: true, name: "pass counter");
    }

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    private void Frames(int count) => host.Step(count, FrameTime);

    /// <summary>A callback object whose method makes equal callbacks each time.</summary>
    private sealed class Probe
    {
        private readonly TimerManagerTests owner;
        private readonly string id;
        public readonly List<int> Passes = new();
        /// <summary>
        /// Runs after the pass has been recorded, so a callback that throws or removes itself here
        /// still counts as called.
        /// </summary>
        public Action? During;
        public Probe(TimerManagerTests owner, string id) { this.owner = owner; this.id = id; }
        public void Call() { Passes.Add(owner.pass); owner.trace.Add(id); During?.Invoke(); }
    }

    [Fact]
    public void A_manager_left_over_from_an_ended_run_does_not_drive_the_next_runs_timers()
    {
        // Lets the first run's manager drive a frame before the next run begins.
        Frames(1);
        Service.Tools.GameRun.Begin();
        var ticks = 0;
        TimerManager.AddUpdate(() => ticks++);

        Frames(3);

        // One tick per frame. A second manager still driving the same list would push this above
        // 3.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Ids_start_at_zero_and_are_never_reused()
    {
        // A run of its own, without the fixture's pass counter.
        Service.Tools.GameRun.Begin();
        var a = TimerManager.AddUpdate(() => { });
        var b = TimerManager.AddDelay(() => { }, 1f);
        // Id 0 is given up before the next registration, yet `c` gets 2, not 0.
        TimerManager.RemoveAction(a);
        var c = TimerManager.AddLateUpdate(() => { });
        Assert.Equal(new long[] { 0, 1, 2 }, new[] { a, b, c });
    }

    [Fact]
    public void Higher_orders_run_first_and_equal_orders_in_registration_order()
    {
        TimerManager.AddLateUpdate(() => trace.Add("late"), order: 100);
        TimerManager.AddUpdate(() => trace.Add("0a"));
        TimerManager.AddUpdate(() => trace.Add("-3"), order: -3);
        TimerManager.AddUpdate(() => trace.Add("5"), order: 5);
        TimerManager.AddUpdate(() => trace.Add("0b"));
        // Order only ranks callbacks within one list. Even at 1000 this runs after the update
        // callbacks, and the late one, registered first, still comes last.
        TimerManager.AddDelay(() => trace.Add("delay"), 0f, -1, order: 1000);
        Frames(1);
        Assert.Equal(new[] { "5", "0a", "0b", "-3", "delay", "late" }, trace);
    }

    /// <summary>
    /// Sixty single-precision additions of 1/60 end just short of 1, so a 1 s delay needs 61 steps.
    /// The repeats fall at 122 and 183, not 121 and 181, because the sum restarts from zero after
    /// each call and the excess is not carried over.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 30, 60, 90 })]
    [InlineData(1f, new[] { 61, 122, 183 })]
    [InlineData(2f, new[] { 121, 242, 363 })]
    public void Delays_accumulate_fixed_single_precision_steps(float delay, int[] expectedPasses)
    {
        var probe = new Probe(this, "a");
        TimerManager.AddDelay(probe.Call, delay, -1);
        Frames(expectedPasses[^1]);
        Assert.Equal(expectedPasses, probe.Passes);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_registrations_only()
    {
        var gameFrame = new Probe(this, "g"); var realFrame = new Probe(this, "r");
        var gameDelay = new Probe(this, "gd"); var realDelay = new Probe(this, "rd");
        TimerManager.AddUpdate(gameFrame.Call);
        TimerManager.AddUpdate(realFrame.Call, unscaled: true);
        TimerManager.AddDelay(gameDelay.Call, 0.5f);
        TimerManager.AddDelay(realDelay.Call, 0.5f, unscaled: true);

        Time.TimeScale = 0f;
        Frames(40);
        Assert.Empty(gameFrame.Passes);
        Assert.Equal(40, realFrame.Passes.Count);
        Assert.Empty(gameDelay.Passes);
        // The repeat count defaults to one, so the ten frames after pass 30 bring no second call.
        Assert.Equal(new[] { 30 }, realDelay.Passes);
        Assert.Equal(0f, TimerManager.DeltaTime);
        Assert.Equal(1f / 60f, TimerManager.UnscaledDeltaTime);

        Time.TimeScale = 1f;
        Frames(30);
        Assert.Equal(new[] { 70 }, gameDelay.Passes); // the paused frames did not count towards the delay
        Assert.Equal(30, gameFrame.Passes.Count);
    }

    [Fact]
    public void Time_scale_multiplies_the_game_step()
    {
        var probe = new Probe(this, "a");
        // Each game step becomes 2/60 s, so 0.5 s is reached after 15 steps instead of 30.
        Time.TimeScale = 2f;
        TimerManager.AddDelay(probe.Call, 0.5f);
        Frames(20);
        Assert.Equal(new[] { 15 }, probe.Passes);
        Assert.Equal(2f / 60f, TimerManager.DeltaTime);
    }

    /// <summary>
    /// The two rows with a repeat count of zero show that a call that is due is made before the
    /// count ends the registration: with no delay it runs once, with a 1 s delay it is dropped
    /// before it is ever due.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1, new[] { 1 })]         // the defaults: once, in the next pass
    [InlineData(2f, 3, 400, new[] { 121, 242, 363 })]
    [InlineData(1f, 0, 100, new int[0])]        // removed in its first pass without a call
    [InlineData(0f, 0, 5, new[] { 1 })]         // called once, then removed
    [InlineData(0f, 3, 10, new[] { 1, 2, 3 })]
    public void Delayed_registrations_end_after_their_repeat_count(float delay, int repeat, int frames, int[] expectedPasses)
    {
        var probe = new Probe(this, "a");
        var id = TimerManager.AddDelay(probe.Call, delay, repeat);
        Frames(frames);
        Assert.Equal(expectedPasses, probe.Passes);
        // Long enough to expose a registration that lingers: in the 2 s row a fourth call would
        // come at pass 484, and this runs on to 600.
        Frames(200);
        Assert.Equal(expectedPasses, probe.Passes);
        TimerManager.RemoveAction(id); // already gone: nothing happens
    }

    [Fact]
    public void A_callback_that_removes_itself_by_callback_is_not_called_again()
    {
        var self = new Probe(this, "self"); var after = new Probe(this, "after");
        // A new delegate object on purpose. Delegates compare by target and method, so it still
        // matches the registered one.
        self.During = () => TimerManager.RemoveAction(new Action(self.Call));
        TimerManager.AddUpdate(self.Call);
        TimerManager.AddUpdate(after.Call);
        Frames(3);
        Assert.Equal(new[] { 1 }, self.Passes);
        Assert.Equal(new[] { 1, 2, 3 }, after.Passes); // the removal waited for the end of the pass
    }

    [Fact]
    public void Removing_a_callback_removes_all_its_registrations_in_every_list()
    {
        var probe = new Probe(this, "a");
        var first = TimerManager.AddUpdate(probe.Call);
        var second = TimerManager.AddUpdate(probe.Call);
        TimerManager.AddDelay(probe.Call, 0f, -1);
        TimerManager.AddLateUpdate(probe.Call);
        // Registering the same callback twice is allowed and gives two separate registrations.
        Assert.NotEqual(first, second);
        Frames(1);
        // Two updates, one delay and one late update make four calls in a single frame.
        Assert.Equal(4, probe.Passes.Count);
        TimerManager.RemoveAction(new Action(probe.Call));
        Frames(3);
        Assert.Equal(4, probe.Passes.Count);
    }

    [Fact]
    public void Additions_during_a_pass_wait_for_the_next_pass_of_that_list_only()
    {
        var outer = new Probe(this, "outer"); var sameList = new Probe(this, "same"); var delayed = new Probe(this, "delayed");
        var never = new Probe(this, "never");
        outer.During = () =>
        {
            // Acts in the first pass only; otherwise each later pass would register more
            // callbacks.
            if (pass != 1) return;
            TimerManager.AddUpdate(sameList.Call);
            TimerManager.AddDelay(delayed.Call);
            // Added and removed within the same pass, so it must never run, although the addition
            // was already waiting.
            var id = TimerManager.AddUpdate(never.Call);
            TimerManager.RemoveAction(id);
        };
        TimerManager.AddUpdate(outer.Call);
        Frames(2);
        Assert.Equal(new[] { 2 }, sameList.Passes);
        Assert.Equal(new[] { 1 }, delayed.Passes); // the delayed list's pass of the same frame took it
        Assert.Empty(never.Passes);
    }

    [Fact]
    public void A_throwing_callback_ends_the_frame_and_the_next_pass_applies_what_waited()
    {
        var log = new MemoryLogSink();
        Engine.Log.Sink = log;
        var thrower = new Probe(this, "thrower"); var behind = new Probe(this, "behind");
        var added = new Probe(this, "added"); var delayed = new Probe(this, "delayed");
        thrower.During = () =>
        {
            if (pass != 1) return;
            TimerManager.AddUpdate(added.Call);
            throw new InvalidOperationException("boom");
        };
        // Order 1 puts the thrower ahead of `behind`, so the exception cuts off the rest of this
        // list as well as the delayed list.
        TimerManager.AddUpdate(thrower.Call, order: 1);
        TimerManager.AddUpdate(behind.Call);
        TimerManager.AddDelay(delayed.Call, 0f, -1);
        // The exception does not reach the test through the host's step; it shows up in the log
        // sink instead.
        Frames(1);
        Assert.Empty(behind.Passes);
        Assert.Empty(delayed.Passes);
        Frames(1);
        Assert.Equal(new[] { 2 }, behind.Passes);
        Assert.Equal(new[] { 2 }, delayed.Passes);
        Assert.Empty(added.Passes); // registered during the failed pass, added at the end of the next one
        Frames(1);
        Assert.Equal(new[] { 3 }, added.Passes);
        Assert.Single(log.Lines, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void The_status_names_every_list_and_registration()
    {
        // A run of its own, without the fixture's pass counter.
        Service.Tools.GameRun.Begin();
        TimerManager.AddUpdate(() => { }, order: 2, name: "Update Loading Bar", unscaled: true);
        TimerManager.AddDelay(() => { }, 1f, name: "tick");
        // The lists appear in the order in which they run, and an empty one still prints its
        // heading.
        Assert.Equal(
            "Update:Timer_Update:\n  Name:[Update Loading Bar] unscaled:[True] order:[2]\n" +
            "Delay:Timer_Delay:\n  Name:[tick] unscaled:[False] order:[0]\n" +
            "LateUpdate:Timer_Update:\n",
            TimerManager.ComposeStatus());
    }

    /// <summary>
    /// 1715904000000 is 19860 whole days of 86,400,000 ms. The rows take a late, an early and an
    /// exact midnight time of the same date.
    /// </summary>
    [Theory]
    [InlineData("2024-05-17T23:30:00Z", 1715904000000)]
    [InlineData("2024-05-17T00:10:00Z", 1715904000000)]
    [InlineData("2024-05-17T00:00:00Z", 1715904000000)]
    public void Today_is_midnight_of_the_utc_date(string now, long expected)
        => Assert.Equal(expected, TimerManager.TodayTimeStampOf(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Time_stamps_round_to_the_nearest_millisecond()
    {
        // A tick is 100 ns, so 10,000 ticks make one millisecond. Cutting off the fraction would
        // give 12345.
        var at = DateTimeOffset.UnixEpoch.AddTicks(12_345_6789); // 12345.6789 ms
        Assert.Equal(12346, TimerManager.TimeStampOf(at));
        // The clock is read twice, so the two values may differ a little; one second either way is
        // accepted.
        Assert.InRange(TimerManager.GetTimeStamp() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 1000);
    }
}
