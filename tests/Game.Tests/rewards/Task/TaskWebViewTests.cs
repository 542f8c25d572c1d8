/*
 * Exercises partner-page tasks from the pause watcher up to the full task action, using a fixture
 * whose host the tests step frame by frame. TaskActionHandler either hands an address to the
 * browser and lets TaskAppPauseWatcher time the absence, or shows it through TaskWebView and times
 * the stay until the page closes. Watcher, web view and handler are reached through static
 * members, so each test sets its doubles before it opens or executes anything. Callbacks arrive
 * only while the host is stepped, except for failures, which answer at once.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;
using Network;
using Service.Network.Api;

namespace Game.Tests.Rewards.Tasks;

public sealed class TaskWebViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row starts with
    /// its own fixture and Dispose ends it.
    /// </summary>
    private readonly TaskFixture f = new();

    public void Dispose()
    {
        f.Dispose();
    }

    /// <summary>A page that keeps its close action so the test can close it from a thread of its own.</summary>
    private sealed class HeldPage : ITaskPartnerPage
    {
        public readonly List<string> Urls = new();
        /// <summary>
        /// Stays null until Open has run, so a test may use it only after the page was opened.
        /// </summary>
        public Action? Close;

        public void Open(string url, Action onClose)
        {
            Urls.Add(url);
            Close = onClose;
        }
    }

    private static void OnWorkerThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Joining makes the notice fully delivered before the test goes on; the main thread is
        // blocked meanwhile, so the test has no race of its own.
        thread.Join();
    }

    // ----- the pause watcher -----

    [Theory]
    [InlineData(10, 12f, true)]
    [InlineData(10, 9f, false)]
    [InlineData(0, 0.1f, true)]
    public void The_watcher_reports_once_one_frame_after_the_return_whether_the_time_away_was_enough(int required, float away, bool expected)
    {
        var results = new List<bool>();
        TaskAppPauseWatcher.Watch(required, results.Add);
        f.Host.Step();
        f.Host.SetPaused(true);
        f.Host.Clock.Advance(away);
        f.Host.SetPaused(false);
        // The return alone reports nothing; the answer comes with the next frame. With 10 s
        // required, 12 s away gives true and 9 s gives false.
        Assert.Empty(results);
        f.Host.Step();
        Assert.Equal(new[] { expected }, results);
        f.Host.Step(3);
        Assert.Equal(new[] { expected }, results);
        Assert.Null(TaskAppPauseWatcher.Current);
        // Inactive objects are searched too, so a watcher that was only switched off instead of
        // destroyed would still be found.
        Assert.Empty(EngineObject.FindAllOfType<TaskAppPauseWatcher>(includeInactive: true));
    }

    [Fact]
    public void A_lost_window_focus_counts_as_away_and_its_return_as_coming_back()
    {
        var results = new List<bool>();
        TaskAppPauseWatcher.Watch(5, results.Add);
        f.Host.SetFocused(false);
        f.Host.Clock.Advance(3);
        f.Host.SetPaused(true); // minimised later: the time away still counts from the focus loss
        f.Host.Clock.Advance(3);
        f.Host.SetPaused(false);
        f.Host.Step();
        Assert.Empty(results); // still without focus: not back yet
        f.Host.SetFocused(true);
        f.Host.Step();
        // 3 s without focus plus 3 s paused make 6 s, enough for the required 5. Counting from the
        // pause alone would give 3 s and a false result.
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void A_second_watch_replaces_the_first_and_a_return_without_a_pause_is_ignored()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        TaskAppPauseWatcher.Watch(1, first.Add);
        TaskAppPauseWatcher.Watch(1, second.Add);
        f.Host.Step();
        f.Host.SetFocused(true); // no change: nothing happens
        f.Host.Step();
        // Focus was never lost, so setting it again is no return, and the watcher must survive to
        // catch the real one below.
        Assert.True(TaskAppPauseWatcher.Current!.IsAlive());
        f.Host.SetPaused(true);
        f.Host.Clock.Advance(2);
        f.Host.SetPaused(false);
        f.Host.Step(2);
        // The replaced watch is dropped silently: its callback gets no result at all, not even
        // false.
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
        Assert.Empty(EngineObject.FindAllOfType<TaskAppPauseWatcher>(includeInactive: true));
    }

    // ----- the web view -----

    [Fact]
    public void The_close_notice_from_a_worker_thread_runs_the_close_action_on_the_main_thread_005_s_later_also_at_time_scale_0()
    {
        var page = new HeldPage();
        TaskWebView.DesktopPage = page;
        // Scaled time stands still from here on, so a close delay measured in scaled time would
        // never run out.
        Time.TimeScale = 0f;
        // The test's own thread also steps the host, which makes it the main thread the close
        // action must return to.
        int mainThread = Environment.CurrentManagedThreadId;
        var closes = new List<(int Thread, float At)>();
        bool opened = false;
        TaskWebView.Open("https://partner.example/a", () => opened = true, () => closes.Add((Environment.CurrentManagedThreadId, Time.RealtimeSinceStartup)));
        Assert.True(opened);
        Assert.Equal(new[] { "https://partner.example/a" }, page.Urls);

        f.Host.Step(0.01f);
        OnWorkerThread(page.Close!);
        float closedAt = Time.RealtimeSinceStartup;
        Assert.Empty(closes);
        // Twenty frames of 0.01 s give 0.2 s, well beyond the 0.05 s delay, so a second close
        // would show up as well.
        for (int i = 0; i < 20; i++) f.Host.Step(0.01f);

        var close = Assert.Single(closes);
        Assert.Equal(mainThread, close.Thread);
        // The lower bound allows for float rounding; the upper one leaves three frames of 0.01 s,
        // since the action can only run on a frame.
        Assert.InRange(close.At - closedAt, 0.05f - 1e-4f, 0.08f);
    }

    [Fact]
    public void On_a_phone_the_page_goes_to_the_native_helper_and_its_close_notice_comes_back_the_same_way()
    {
        var bridge = new RecordingJavaBridge();
        // With a bridge in place, Open takes the native route, and the proxy passed as third
        // argument is the way back for the close notice.
        JavaBridge.Current = bridge;
        int closes = 0;
        TaskWebView.Open("https://partner.example/b", null, () => closes++);

        var call = Assert.Single(bridge.Calls, c => c.Kind == "static");
        Assert.Equal(("com.corvantide.kuvra.hybrid.CustomWebviewUtils", "OpenDeDuvuUrl"), (call.ClassName, call.Method));
        Assert.Same(bridge.HostActivity, call.Args[0]);
        Assert.Equal("https://partner.example/b", call.Args[1]);
        var proxy = Assert.IsType<TaskWebViewCallback>(call.Args[2]);
        Assert.Equal("com.corvantide.kuvra.hybrid.WebviewCallback", proxy.JavaInterface);

        // Plays the native side, which calls the proxy by method name from a foreign thread. Ten
        // frames of 0.01 s then cover the 0.05 s delay.
        OnWorkerThread(() => proxy.Invoke("OnClose"));
        f.Host.Step(10, 0.01f);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_desktop_default_opens_nothing_and_reports_the_page_closed()
    {
        int closes = 0;
        TaskWebView.Open("https://partner.example/c", null, () => closes++);
        // The wait is bounded at 200 frames, 2 s of host time, and sleeps 2 ms of real time per
        // frame.
        Assert.True(f.Host.StepUntil(() => closes == 1, maxFrames: 200, deltaSeconds: 0.01f, realSleepMs: 2));
        Assert.Empty(f.Browsed);
    }

    // ----- the partner-page task -----

    public static TheoryData<string, string, string?, bool> TriggerCases() => new()
    {
        { "marked address", "https://p.example/x?open=outer", null, true },
        { "marker cover", "https://p.example/x", "https://outer", true },
        { "cover with a path is no marker", "https://p.example/x", "https://outer/", false },
        { "cover over plain http is no marker", "https://p.example/x", "http://outer", false },
        { "plain page", "https://p.example/x?open=inner", "https://cdn.example/cover.png", false },
    };

    /// <summary>
    /// Either trigger is enough by itself: a marked address works with a null cover, while a cover
    /// has to match the marker exactly, so even a trailing slash turns it down.
    /// </summary>
    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void The_system_browser_is_used_for_a_marked_address_or_the_marker_cover(string why, string url, string? cover, bool outer)
        => Assert.True(outer == TaskActionHandler.UsesOuterBrowser(url, cover), why);

    /// <summary>
    /// Each row that isn't null or blank carries the open=outer mark, so only the address check
    /// decides. Surrounding spaces are tolerated; a missing host, user info or an invisible
    /// character in the host is not. Plain http is refused for p.example but accepted for
    /// 127.0.0.1.
    /// </summary>
    public static TheoryData<string?, bool> SchemeCases() => new()
    {
        { null, false },
        { "   ", false },
        { "javascript:alert(1)//open=outer", false },
        { "file:///etc/passwd?open=outer", false },
        { "intent://scan/#Intent;scheme=zxing;end?open=outer", false },
        { "market://details?id=x&open=outer", false },
        { "/relative/page?open=outer", false },
        { "https:///no-host?open=outer", false },
        { "  https://p.example/land?open=outer  ", true },
        { "http://p.example/land?open=outer", false },
        { "https://user@p.example/land?open=outer", false },
        { "https://p\u200Bexample.example/land?open=outer", false },
        { "http://127.0.0.1:5123/land?open=outer", true },
    };

    [Theory]
    [MemberData(nameof(SchemeCases))]
    public void Only_an_absolute_http_or_https_partner_page_opens_and_anything_else_ends_false_without_a_toast(string? url, bool opens)
    {
        bool? outcome = null;
        TaskActionHandler.Execute(TaskFixture.Partner(url), ok => outcome = ok);
        Assert.Equal(opens ? 1 : 0, f.Browsed.Count);
        if (opens)
        {
            // An accepted address leaves the action running, because nobody has returned to the
            // game yet.
            Assert.True(TaskActionHandler.IsExecuting);
            Assert.NotNull(TaskAppPauseWatcher.Current);
            return;
        }
        // Assert.False also fails on null, so this proves the callback already ran inside Execute,
        // without a frame.
        Assert.False(outcome);
        Assert.Empty(f.Toasts);
        Assert.False(TaskActionHandler.IsExecuting);
        Assert.Null(TaskAppPauseWatcher.Current);
    }

    [Fact]
    public void A_marked_page_opens_in_the_browser_with_the_encoded_advertising_id_and_with_no_required_time_completes_on_the_first_return()
    {
        AnalyticsPlugin.AnalyticsManger.Analytics = new OddGaid();
        // Cleared after the double is in place, so an id read earlier can't end up in the address.
        AnalyticsPlugin.AnalyticsManger.ClearCache();
        Marked_page_opens_with_the_id();
    }

    private sealed class OddGaid : AnalyticsDouble
    {
        public override string GetGAId() => "ad id/1&x=2";
    }

    private void Marked_page_opens_with_the_id()
    {
        bool? outcome = null;
        TaskActionHandler.Execute(TaskFixture.Partner("https://p.example/land?open=outer&ad={gaid}&again={gaid}", time: 0), ok => outcome = ok);
        // Space, slash, ampersand and equals sign become %20, %2F, %26 and %3D. Left raw, the
        // ampersand would split the id and add a parameter x=2. Both placeholders have to be
        // filled.
        var gaid = "ad%20id%2F1%26x%3D2";
        Assert.Equal(new[] { $"https://p.example/land?open=outer&ad={gaid}&again={gaid}" }, f.Browsed);
        Assert.Null(outcome);

        // The clock isn't moved between loss and return: zero seconds away satisfies a required
        // time of zero.
        f.Host.SetFocused(false);
        f.Host.SetFocused(true);
        f.Host.Step();
        Assert.True(outcome);
        Assert.Contains("report partner_1", f.Server.Calls);
    }

    [Fact]
    public void A_browser_that_cannot_be_started_ends_the_action_at_once()
    {
        GameMain.Platform.UrlOpener.Launcher = _ => false;
        bool? outcome = null;
        TaskActionHandler.Execute(TaskFixture.Partner("https://p.example/land?open=outer", time: 5), ok => outcome = ok);
        Assert.False(outcome);
        Assert.False(TaskActionHandler.IsExecuting);
        // The watcher must be gone too, or a later return to the game could report on an action
        // that has already ended.
        Assert.Null(TaskAppPauseWatcher.Current);
    }

    [Theory]
    [InlineData(30, 31f, true)]
    [InlineData(30, 12f, false)]
    [InlineData(0, 0f, true)]
    public void The_in_app_page_counts_the_time_until_it_is_closed(int required, float stay, bool enough)
    {
        var page = new HeldPage();
        TaskWebView.DesktopPage = page;
        bool? outcome = null;
        // The address has no mark, so it goes to the in-app page instead of the browser.
        TaskActionHandler.Execute(TaskFixture.Partner("https://p.example/in", time: required), ok => outcome = ok);
        Assert.Single(page.Urls);
        f.Host.Clock.Advance(stay);
        OnWorkerThread(page.Close!);
        f.Host.Step(10, 0.01f);

        Assert.Equal(enough, outcome);
        // A stay of 12 s out of 30 shows the toast and sends no report; 31 s reports without a
        // toast. Both ways the handler is free again for the next task.
        Assert.Equal(enough ? Array.Empty<string>() : new[] { "Stay on the page a little longer to finish the task." }, f.Toasts);
        Assert.Equal(enough, f.Server.Calls.Contains("report partner_1"));
        Assert.False(TaskActionHandler.IsExecuting);
    }
}
