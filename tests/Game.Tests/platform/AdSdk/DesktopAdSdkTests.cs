/*
 * Tests DesktopAdSdk directly, without the ad module above it, together with its knobs and its
 * scenario file. The test thread makes the calls, the SDK answers on its own named thread, and
 * latencies and countdowns run on a fake clock. Callbacks write to a locked trace as text plus
 * thread name; a test waits until the SDK is idle and then compares the trace, often with the
 * thread part cut off. A test that needs another presenter or scenario disposes the SDK and puts a
 * new one in the same field.
 */
using AD.Runtime;
using Engine;
using GameMain.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Ads;

public class DesktopAdSdkTests : IDisposable
{
    /// <summary>
    /// A limit in real time, not on the fake clock: an SDK that never goes idle fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly List<string> trace = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Each test gets a folder of its own, so a scenario file written by one is not read by
    /// another.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tillwright-ads-").FullName;
    private DesktopAdSdk sdk;

    public DesktopAdSdkTests()
    {
        Engine.Log.Sink = log;
        // Debug lines are kept as well, so the search for the key in the log covers them too.
        Engine.Log.MinimumLevel = LogLevel.Debug;
        AppInfo.PersistentDataPath = dataDir;
        sdk = new DesktopAdSdk(clock: clock, random: new Random(7));
    }

    public void Dispose()
    {
        sdk.Dispose();
        run.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs on whichever thread makes the callback while the test thread may be reading, hence the
    /// lock. An entry reads "loaded r1@" followed by the thread's name.
    /// </summary>
    private void Note(string what) { lock (trace) trace.Add($"{what}@{Thread.CurrentThread.Name}"); }

    /// <summary>
    /// Returns a copy, so an assertion does not walk a list that the SDK's thread is still adding
    /// to.
    /// </summary>
    private string[] Trace { get { lock (trace) return trace.ToArray(); } }

    private void Settle() => Assert.True(sdk.WaitIdle(Wait));

    private LoadAdCallback LoadNotes(string pid) => new(() => Note("loaded " + pid), e => Note($"fail {pid}: {e}"));

    /// <summary>
    /// Settles first so that calls already made have set their timers before the clock moves; a
    /// load still queued would start its latency after the jump and miss it. Settles again so that
    /// the callbacks have run before the test looks.
    /// </summary>
    private void Advance(double seconds)
    {
        Settle();
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Settle();
    }

    /// <summary>
    /// 0.8 s is the default load latency. With a longer latency this returns before the answer has
    /// come, which the knob test relies on.
    /// </summary>
    private void LoadAndWait(Action load)
    {
        load();
        Advance(0.8);
    }

    [Fact]
    public void A_load_answers_after_its_latency_on_the_sdks_own_thread_with_a_price_in_the_default_range()
    {
        sdk.LoadReward("r1", "home", LoadNotes("r1"));
        // The state changes within the call itself, before the SDK's thread is waited for.
        Assert.Equal("loading", sdk.IsAdLoading("r1"));
        // 0.7 s and then 0.1 s bracket the 0.8 s latency: silence just before it, the answer
        // exactly at it.
        Advance(0.7);
        Assert.Empty(Trace);

        Advance(0.1);

        Assert.Equal(new[] { "loaded r1@" + DesktopAdSdk.ThreadName }, Trace);
        Assert.True(sdk.IsAdReady("r1"));
        Assert.InRange(sdk.GetADPrice("r1"), 0.005, 0.03);
        Assert.Equal(("loaded", "idle"), (sdk.IsAdLoading("r1"), sdk.IsAdLoading("other")));
    }

    [Fact]
    public void Loads_of_a_placement_that_is_loading_share_the_answer_and_a_loaded_one_answers_at_once()
    {
        sdk.LoadInterstitial("i1", "home", LoadNotes("a"));
        // The placement decides, not the portal: this load joins the one already running, and one
        // wait answers both.
        sdk.LoadInterstitial("i1", "other", LoadNotes("b"));
        Advance(0.8);
        sdk.LoadInterstitial("i1", "third", LoadNotes("c"));
        // The clock does not move after the first two answers, so "c" and "d" are answered without
        // latency. The ad kind has to match: a rewarded load of a placement holding an
        // interstitial fails.
        sdk.LoadReward("i1", "home", LoadNotes("d"));
        Settle();

        Assert.Equal(new[] { "loaded a", "loaded b", "loaded c", "fail d: this placement already holds a loaded interstitial ad" },
            Trace.Select(t => t[..t.IndexOf('@')]));
    }

    [Fact]
    public void A_rewarded_show_reports_shown_then_rewarded_after_the_countdown_then_closed_on_the_sdks_thread()
    {
        sdk.RewardCountdownSeconds = 5;
        LoadAndWait(() => sdk.LoadReward("r1", "home", LoadNotes("r1")));
        sdk.ShowReward("r1", "double", new RewardAdCallback(() => Note("showed"), () => Note("closed"), () => Note("rewarded"), () => Note("clicked"), e => Note("failed " + e)));
        Settle();
        Assert.Equal("showing", sdk.IsAdLoading("r1"));
        Assert.False(sdk.IsAdReady("r1"));
        Advance(4.9);
        // The two entries are the load and "showed"; at 4.9 s of the 5 s countdown there is no
        // reward yet.
        Assert.Equal(2, Trace.Length);

        Advance(0.1);

        var t = DesktopAdSdk.ThreadName;
        Assert.Equal(new[] { "loaded r1@" + t, "showed@" + t, "rewarded@" + t, "closed@" + t }, Trace);
        // Closing uses the ad up, so the placement has to be loaded again before another show.
        Assert.Equal("idle", sdk.IsAdLoading("r1"));
    }

    /// <summary>
    /// The second value tells the test what to load first: "none" loads nothing, "inter" loads an
    /// interstitial.
    /// </summary>
    public static TheoryData<string, string, string> ShowRefusals() => new()
    {
        { "nothing loaded", "none", "failed no ad is loaded for this placement" },
        { "loaded as interstitial, shown as rewarded", "inter", "failed the ad of this placement was loaded as interstitial and cannot be shown as rewarded" },
    };

    [Theory]
    [MemberData(nameof(ShowRefusals))]
    public void A_show_it_cannot_serve_fails_with_a_clear_message_and_keeps_what_was_loaded(string name, string loaded, string message)
    {
        if (loaded == "inter") LoadAndWait(() => sdk.LoadInterstitial("p", "reward_slot", LoadNotes("p")));
        sdk.ShowReward("p", "reward_slot", new RewardAdCallback(() => Note("showed"), () => Note("closed"), null, null, e => Note("failed " + e)));
        Settle();

        Assert.Equal(message, Trace.Last()[..Trace.Last().IndexOf('@')]);
        // A refused show does not consume the ad: it is still ready in the "inter" row, and there
        // is still none in the other.
        Assert.True(sdk.IsAdReady("p") == (loaded == "inter"), name);
    }

    [Fact]
    public void An_interstitial_loaded_under_one_portal_is_shown_under_another()
    {
        // With no countdown the ad closes by itself without the clock moving, so settling is
        // enough.
        sdk.RewardCountdownSeconds = 0;
        LoadAndWait(() => sdk.LoadInterstitial("i", "reward_slot", LoadNotes("i")));
        sdk.ShowInterstitial("i", "mix_portal", new InterstitialAdCallback(() => Note("showed"), () => Note("closed"), null, e => Note("failed " + e)));
        Settle();
        Settle();

        Assert.Equal(new[] { "loaded i", "showed", "closed" }, Trace.Select(t => t[..t.IndexOf('@')]));
    }

    /// <summary>
    /// Runs a given list of session calls inside Present, so a test can report shown, rewarded,
    /// closed and failed in whatever order it likes.
    /// </summary>
    private sealed class ScriptedPresenter : IAdShowPresenter
    {
        private readonly Action<AdShowSession> script;
        public ScriptedPresenter(Action<AdShowSession> script) => this.script = script;
        public void Present(AdShowSession session) => script(session);
    }

    /// <summary>
    /// Each row holds a name, the calls to make and the events that may come through. In the first,
    /// the early reward is dropped, Showed and the first Closed pass, and the second Closed and the
    /// late reward add nothing: "showed", "closed".
    /// </summary>
    public static TheoryData<string, Action<AdShowSession>, string[]> PresenterOrders() => new()
    {
        { "reward before shown is dropped, closed twice counts once", s => { s.Rewarded(); s.Showed(); s.Closed(); s.Closed(); s.Rewarded(); }, new[] { "showed", "closed" } },
        { "closed before shown is a failure to show", s => { s.Closed(); s.Showed(); }, new[] { "failed the ad was closed before it was shown" } },
        { "failed, then anything, is one failure", s => { s.FailedToShow("no window"); s.Showed(); s.Closed(); }, new[] { "failed no window" } },
        { "a failure after it was shown is dropped", s => { s.Showed(); s.FailedToShow("late"); s.Rewarded(); s.Closed(); }, new[] { "showed", "rewarded", "closed" } },
    };

    [Theory]
    [MemberData(nameof(PresenterOrders))]
    public void Each_show_reports_shown_before_rewarded_or_closed_and_exactly_one_end(string name, Action<AdShowSession> script, string[] expected)
    {
        sdk.Dispose();
        sdk = new DesktopAdSdk(presenter: new ScriptedPresenter(script), clock: clock);
        // Loaded with null callbacks, so the trace holds only the events of the show.
        LoadAndWait(() => sdk.LoadReward("r", "home", new LoadAdCallback(null, null)));
        sdk.ShowReward("r", "home", new RewardAdCallback(() => Note("showed"), () => Note("closed"), () => Note("rewarded"), null, e => Note("failed " + e)));
        Settle();
        Settle();

        Assert.True(expected.SequenceEqual(Trace.Select(t => t[..t.IndexOf('@')])), $"{name}: {string.Join(", ", Trace)}");
        // Holds for the failing rows too: once a show has reached the presenter the ad is gone,
        // unlike a show that is refused beforehand.
        Assert.Equal("idle", sdk.IsAdLoading("r"));
    }

    [Fact]
    public void A_banner_stays_shown_until_hidden()
    {
        LoadAndWait(() => sdk.LoadBanner("b", "home", new LoadAdCallback(null, null)));
        sdk.ShowBanner("b", "home", -1, new BannerAdCallback(() => Note("showed"), () => Note("closed"), null, null, e => Note("failed " + e)));
        // A banner has no countdown: a minute passes and it is still up, until HiddenBanner, which
        // names no placement, takes it down.
        Advance(60);
        Assert.Equal(new[] { "showed" }, Trace.Select(t => t[..t.IndexOf('@')]));

        sdk.HiddenBanner();
        Settle();

        Assert.Equal(new[] { "showed", "closed" }, Trace.Select(t => t[..t.IndexOf('@')]));
        Assert.Equal("idle", sdk.IsAdLoading("b"));
    }

    [Fact]
    public void Init_finishes_after_its_delay_and_keeps_the_key_out_of_the_log()
    {
        const string key = "secret-sdk-key-123";
        sdk.InitDelaySeconds = 0.5;
        sdk.Init(true, key, new InitAdCallback(() => Note("finished")));
        // This call is answered by an error line in the log and not by a callback, so the trace
        // below holds only the first one.
        sdk.Init(false, "", new InitAdCallback(() => Note("finished without a key")));
        Advance(0.4);
        Assert.Empty(Trace);
        Advance(0.1);

        Assert.Equal(new[] { "finished@" + DesktopAdSdk.ThreadName }, Trace);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(key));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no SDK key"));
    }

    [Fact]
    public void The_knobs_are_registered_under_ads_and_change_the_sdk_live()
    {
        sdk.RegisterKnobs();
        var knobs = StandInKnobs.All.Where(k => k.Section == "Ads").ToDictionary(k => k.Name);
        Assert.Equal(new[] { "Fill", "Price", "Load latency (s)", "Init delay (s)", "Reward countdown (s)" }, knobs.Keys);

        knobs["Fill"].Set("0");
        knobs["Load latency (s)"].Set("2");
        // A value that is not a number is ignored; the last assertion reads back the 0.5 that was
        // there before.
        knobs["Init delay (s)"].Set("nonsense");
        // LoadAndWait moves 0.8 s, short of the 2 s just set, so nothing has come yet; the further
        // 1.2 s completes it.
        LoadAndWait(() => sdk.LoadSplash("s", "home", LoadNotes("s")));
        Assert.Empty(Trace);
        Advance(1.2);
        Assert.Equal("fail s: no fill", Trace.Single()[..Trace.Single().IndexOf('@')]);

        // Ends the override of 0 and lets the scenario decide the fill again. The failed placement
        // can be loaded anew, now at the fixed price of 0.02.
        knobs["Fill"].Set("scenario");
        knobs["Price"].Set("0.02");
        knobs["Load latency (s)"].Set("0.8");
        LoadAndWait(() => sdk.LoadSplash("s", "home", LoadNotes("s")));
        Assert.Equal((0.02, "0.5", "scenario"), (sdk.GetADPrice("s"), knobs["Init delay (s)"].Get(), knobs["Fill"].Get()));
    }

    [Fact]
    public void The_scenario_file_is_written_with_the_defaults_on_first_start_and_read_back()
    {
        var path = StandInFolder.File(DesktopAdScenario.FileName);
        Assert.False(File.Exists(path));
        var first = DesktopAdScenario.LoadOrCreate(path);
        // The file is written in the background, so it may not be on disk until the writer is
        // flushed.
        Engine.BackgroundFileWriter.Shared.Flush();
        Assert.True(File.Exists(path));
        var text = File.ReadAllText(path);

        var again = DesktopAdScenario.LoadOrCreate(path);

        // "any" is not named in the file, so it gets the default placement.
        Assert.Equal(DesktopAdScenario.DefaultPlacement, first.For("any"));
        Assert.Equal(DesktopAdScenario.DefaultPlacement, again.For("any"));
        // Loading an existing file must leave its text as it was.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_placement_of_the_scenario_has_its_own_fill_and_price()
    {
        var scenario = DesktopAdScenario.Parse("""{ "default": { "fill": 1 }, "placements": { "dry": { "fill": 0 }, "dear": { "price_min": 0.5, "price_max": 0.5 } } }""");
        sdk.Dispose();
        // Needs no seeded random: a fill of 0 or 1 and equal price limits leave nothing to chance.
        sdk = new DesktopAdSdk(scenario, clock: clock);
        LoadAndWait(() =>
        {
            sdk.LoadReward("dry", "home", LoadNotes("dry"));
            sdk.LoadReward("dear", "home", LoadNotes("dear"));
        });

        // Both answers fall due at the same moment, so they are sorted and their order does not
        // matter.
        Assert.Equal(new[] { "fail dry: no fill", "loaded dear" }, Trace.Select(t => t[..t.IndexOf('@')]).Order());
        Assert.Equal(0.5, sdk.GetADPrice("dear"));
    }

    /// <summary>
    /// Only the first row is broken JSON; the others parse but have a wrong shape, range or type.
    /// In the last, the fault lies in "p", the placement the test asks for.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not json", "{ fill: " },
        { "not an object", "[1, 2]" },
        { "fill above 1", """{ "default": { "fill": 2 } }""" },
        { "prices the wrong way round", """{ "default": { "price_min": 0.03, "price_max": 0.01 } }""" },
        { "placements not an object", """{ "placements": [] }""" },
        { "price as text", """{ "placements": { "p": { "price_min": "cheap" } } }""" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scenario_file_is_reported_the_defaults_are_used_and_the_file_is_left_alone(string name, string content)
    {
        var path = StandInFolder.File(DesktopAdScenario.FileName);
        File.WriteAllText(path, content);

        var scenario = DesktopAdScenario.LoadOrCreate(path);

        Assert.Equal(DesktopAdScenario.DefaultPlacement, scenario.For("p"));
        Assert.Equal(content, File.ReadAllText(path));
        // The warning has to name the file, so that the reader of the log knows which one was
        // rejected.
        Assert.True(log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(DesktopAdScenario.FileName)), name);
    }
}
