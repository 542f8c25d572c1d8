using AD.Runtime;
using GameMain.Platform;

namespace Game.Tests.Ads;

/// <summary>The ad module over the desktop SDK: its callbacks come from the SDK's thread and reach the game on the main thread.</summary>
public class DesktopAdSdkEndToEndTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly AdTestKit kit = new(init: false);
    private readonly DesktopAdSdk sdk;

    private sealed class Handler : BaseAdHandler { }

    public DesktopAdSdkEndToEndTests()
    {
        sdk = new DesktopAdSdk(clock: kit.Clock, random: new Random(3)) { RewardCountdownSeconds = 5 };
        ADCoreManager.ADInterface = sdk;
    }

    public void Dispose()
    {
        sdk.Dispose();
        kit.Dispose();
    }

    private void Advance(double seconds)
    {
        Assert.True(sdk.WaitIdle(Wait));
        kit.Advance(seconds);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Host.Step();
    }

    [Fact]
    public void Init_load_and_a_rewarded_show_reach_the_main_thread_in_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var trace = new List<string>();
        void Note(string s) { Assert.Equal(main, Environment.CurrentManagedThreadId); trace.Add(s); }

        kit.InitModule(() => Note("init finished"));
        Advance(0.5);
        new Handler().LoadAd(AdType.Reward, "r1", "home", () => Note("loaded"), e => Note("load failed " + e));
        Advance(0.8);
        ADCoreManager.ShowReward("r1", "double", new AdShowCallback
        {
            OnAdShowAction = _ => Note("shown"),
            OnAdRewardAction = _ => Note("rewarded"),
            OnAdClosedAction = (_, reward) => Note("closed " + reward),
            OnAdLoadFailAction = (_, e) => Note("failed " + e),
        });
        Advance(0);
        Advance(5);

        Assert.Equal(new[] { "init finished", "loaded", "shown", "rewarded", "closed True" }, trace);
        Assert.Equal(new[] { "ad_client_init", "ad_client_init_finished", "ad_client_load" }, kit.Delegate.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_mixed_rewarded_request_loads_both_placements_and_shows_the_dearer_under_its_own_portal()
    {
        var trace = new List<string>();
        kit.InitModule();
        Advance(0.5);
        var request = new RewardAdStrategy().SetAdData("reward-pid", "double").SetMixAdData(AdMixType.PriorityPrice, "inter-pid", "double_inter")
            .SetMaxLoadTime(5).OnAdStartShow(p => trace.Add("start " + p)).OnAdClose(r => trace.Add("close " + r)).OnAdLoadFail(() => trace.Add("fail"));

        kit.Manager.CheckShowReward(request);
        Assert.Equal(new[] { "ShowLoading" }, kit.Delegate.Calls);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Advance(0.8);
        Assert.True(sdk.WaitIdle(Wait));
        var dearer = sdk.GetADPrice("reward-pid") >= sdk.GetADPrice("inter-pid") ? "reward-pid" : "inter-pid";
        kit.Host.Step();     // both answers drained: the dearer one is asked to show
        Assert.True(kit.Manager.IsAdShowing());
        Advance(0);          // shown
        Advance(5);          // the countdown ends: rewarded (or the interstitial closes)

        Assert.Equal(new[] { "start " + dearer, "close True" }, trace);
        Assert.False(kit.Manager.IsAdShowing());
        var show = Assert.Single(kit.Delegate.Named("ad_start_show"));
        Assert.Equal((dearer, dearer == "inter-pid" ? "double_inter" : "double", "Reward", "800"),
            (show.Params!["pid"], show.Params["portal"], show.Params["type"], show.Params["wait_time"]));
        Assert.Equal(new[] { "reward-pid", "inter-pid" }, kit.Delegate.Named("ad_client_load").Select(e => e.Params!["pid"]));
    }
    // Counts the load events and keeps nothing, so that what the ad module itself makes on the main
    // thread is all that is measured.
    private sealed class CountingDelegate : IAdDelegate
    {
        public int Loads;
        public Dictionary<string, string>? LastLoad;
        public bool CanLoadAd(AdType adType, string pid, string portal) => true;
        public bool CanShowAd(AdType adType, string pid, string portal) => true;
        public void LogEvent(string eventName, Dictionary<string, string>? eventParams)
        {
            if (eventName != ADAnalyticsUtils.EventLoad) return;
            Loads++;
            LastLoad = eventParams;
        }
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowNoNetPage(Action onClose) { }
        public void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose) { }
    }

    // A clock whose timers are changed and fired without allocating (the fake clock of the other tests
    // makes an object at each change), so that only the ad module's own objects are counted.
    private sealed class QuietClock : TimeProvider
    {
        private readonly List<Timer> timers = new();
        private TimeSpan now;

        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) + now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new Timer(this, callback, state);
            lock (timers) timers.Add(timer);
            timer.Change(dueTime, period);
            return timer;
        }

        /// <summary>Moves the clock and fires the timers due by then, on this thread.</summary>
        public void Advance(double seconds)
        {
            now += TimeSpan.FromSeconds(seconds);
            for (var i = 0; i < timers.Count; i++)
            {
                Timer t;
                lock (timers) t = timers[i];
                if (t.Due is { } due && due <= now)
                {
                    t.Due = null;
                    t.Callback(t.State);
                }
            }
        }

        private sealed class Timer(QuietClock clock, TimerCallback callback, object? state) : ITimer
        {
            public TimerCallback Callback { get; } = callback;
            public object? State { get; } = state;
            public TimeSpan? Due;

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.now + dueTime;
                return true;
            }

            public void Dispose() => Due = null;
            public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
        }
    }

    [Fact]
    public void A_placement_without_fill_retries_at_its_interval_without_allocating_on_the_main_thread()
    {
        var clock = new QuietClock();
        using var quiet = new DesktopAdSdk(clock: clock, random: new Random(3)) { FillOverride = 0 };
        ADCoreManager.ADInterface = quiet;
        MainThreadDispatcher.TimeProvider = clock;
        var events = new CountingDelegate();
        kit.Manager.Init(new InitAdStrategy().SetMaxKey("test-key").SetAdDelegate(events));
        clock.Advance(0.5);
        Assert.True(quiet.WaitIdle(Wait));
        kit.Host.Step();
        var heard = new List<string>();
        const int retries = 6;
        new Handler().LoadAdWithRetry(AdType.Inter, "i1", "home", retries, 10, null, new LoadAdCallback(() => heard.Add("loaded"), e => heard.Add(e)));

        // Each attempt: the SDK answers "no fill" after its latency, the answer is drained on the main
        // thread, and the retry is made 10 s later. The first two attempts make what is made once, the
        // last one hands its failure to the caller.
        var allocated = new List<long>();
        var times = new List<TimeSpan>();
        var start = clock.GetUtcNow();
        for (var attempt = 0; attempt <= retries; attempt++)
        {
            Assert.Equal(attempt + 1, events.Loads);
            times.Add(clock.GetUtcNow() - start);
            allocated.Add(AttemptBytes(clock, quiet));
        }

        Assert.Equal(new[] { "no fill" }, heard);
        Assert.Equal(retries + 1, events.Loads);
        Assert.Equal(Enumerable.Range(0, retries + 1).Select(n => TimeSpan.FromSeconds(n * 10.8)), times);
        Assert.Equal("i1", events.LastLoad!["pid"]);
        Assert.True(allocated.Skip(2).Take(retries - 2).All(b => b == 0), "bytes per attempt: " + string.Join(", ", allocated));
    }

    // Hands the funnel events to the desktop analytics, as the game's delegate does.
    // One load attempt on the main thread: the SDK's answer comes (its worker's time is not counted), the
    // frame hands it to the caller, and the retry's wait runs out. The main thread's bytes for it.
    private long AttemptBytes(QuietClock clock, DesktopAdSdk quiet)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        clock.Advance(0.8);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(quiet.WaitIdle(Wait));
        before = GC.GetAllocatedBytesForCurrentThread();
        kit.Host.Step();
        clock.Advance(10);
        return bytes + GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class AnalyticsDelegate(DesktopAnalytics analytics) : IAdDelegate
    {
        public bool CanLoadAd(AdType adType, string pid, string portal) => true;
        public bool CanShowAd(AdType adType, string pid, string portal) => true;
        public void LogEvent(string eventName, Dictionary<string, string>? eventParams) => analytics.TrackEvent(eventName, eventParams);
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowNoNetPage(Action onClose) { }
        public void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose) { }
    }

    [Theory]
    [InlineData("no fill")]
    [InlineData("this placement is showing an ad")]
    public void A_retried_load_and_its_recorded_event_allocate_nothing_on_the_main_thread_once_warmed(string answer)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tillwright-quiet-retry-tests", Guid.NewGuid().ToString("N"));
        Engine.AppInfo.PersistentDataPath = folder;
        try
        {
            var clock = new QuietClock();
            var refused = answer != "no fill";
            using var quiet = new DesktopAdSdk(clock: clock, random: new Random(3)) { FillOverride = refused ? 1 : 0 };
            ADCoreManager.ADInterface = quiet;
            MainThreadDispatcher.TimeProvider = clock;
            var analytics = new DesktopAnalytics();
            kit.Manager.Init(new InitAdStrategy().SetMaxKey("test-key").SetAdDelegate(new AnalyticsDelegate(analytics)));
            clock.Advance(0.5);
            Assert.True(quiet.WaitIdle(Wait));
            kit.Host.Step();
            if (refused)
            {
                // The placement's banner is on screen: a load of it is refused at once, attempt after attempt.
                quiet.LoadBanner("b1", "home", new LoadAdCallback(null, null));
                clock.Advance(0.8);
                Assert.True(quiet.WaitIdle(Wait));
                quiet.ShowBanner("b1", "home", -1, new BannerAdCallback(null, null, null, null, null));
                Assert.True(quiet.WaitIdle(Wait));
                Assert.Equal("showing", quiet.IsAdLoading("b1"));
            }
            var heard = new List<string>();
            const int retries = 6;
            new Handler().LoadAdWithRetry(refused ? AdType.Banner : AdType.Inter, "b1", "home", retries, 10, null,
                new LoadAdCallback(() => heard.Add("loaded"), e => heard.Add(e)));

            var allocated = new List<long>();
            for (var attempt = 0; attempt <= retries; attempt++)
            {
                allocated.Add(AttemptBytes(clock, quiet));
                // The file is written behind, as in the game between frames.
                Engine.BackgroundFileWriter.Shared.Flush();
            }

            Assert.Equal(new[] { answer }, heard);
            Assert.True(allocated.Skip(2).Take(retries - 2).All(b => b == 0), "bytes per attempt: " + string.Join(", ", allocated));
            // Every attempt's event is kept and written, in its order, with its parameters.
            var loads = analytics.Sink.Records.Where(r => r.Name == ADAnalyticsUtils.EventLoad).ToArray();
            Assert.Equal(retries + 1, loads.Length);
            Assert.All(loads, r => Assert.Equal(new[] { "pid=b1" }, r.Parameters.Select(p => p.Key + "=" + p.Value)));
            Assert.Equal(analytics.Sink.Records.Select(r => r.Name),
                File.ReadAllLines(Path.Combine(StandInFolder.Path, DesktopAnalytics.EventsFileName)).Select(l => (string?)Newtonsoft.Json.Linq.JObject.Parse(l)["name"]));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
