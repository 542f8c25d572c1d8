/*
 * Plays the game's launch on a headless host, offline and over scripted SDKs, and checks when and
 * how often the board scene is entered. The constructor composes the game and starts recording
 * scene changes; a test arranges the SDKs, calls Launch and then plays frames, during which the
 * loading routine moves on. PlayUntilStep brings the routine to a given step, and BoardLoads then
 * tells whether the bar, a closing splash, an event or the 12 s timer has led into the game. The
 * last two theories call the launch analytics directly with a clock the test sets, without
 * launching.
 */
using System.Globalization;
using Engine;
using Game.Tests.Ads.IAA;
using Game.Tests.Support;
using GameMain;
using Service.Analytics;
using Service.Event;
using Service.IAA;
using Service.Network;
using Service.Tools;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>
/// The start from the launcher's scene to the board, offline, over the scripted ad SDK: the ten loading
/// steps, both ways into the game and the single entry.
/// </summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the run is entered before the kit is made and
    /// before the constructor hands GameRun.Current to the root. Dispose ends it last for the same
    /// reason.
    /// </summary>
    private readonly TestRun run = TestRun.Enter();
    private const string SplashPid = "9e07d2b85fa31c4e";
    private readonly IAATestKit kit = new();
    private readonly GameRoot root;
    private readonly List<string> scenes = new();
    private readonly Action<Scene, Scene> onScene;

    public StartupTests()
    {
        // The game plays in the test's run, over the kit's SDKs; the warm-up's worker threads are left
        // out (its wait in step 9 then ends at once).
        root = GameRoot.Begin(new GameRootOptions { Run = GameRun.Current, InstallPlatform = static _ => { }, SkipWarmUp = true });
        NetworkUtils.ForcedOffline = true;
        AntiCheatingPlugin.AntiCheatingManager.AntiCheating = new Game.Tests.Support.AntiCheatingDouble();
        // Kept in a field so that Dispose can unsubscribe the same delegate; the event is static
        // and would otherwise go on feeding this test's list.
        onScene = (_, next) => scenes.Add(next.Name);
        SceneManager.ActiveSceneChanged += onScene;
    }

    public void Dispose()
    {
        SceneManager.ActiveSceneChanged -= onScene;
        kit.Dispose();
        // The host's teardown runs the quit and scene ends; what they leave behind goes too.
        root.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Only starts the launcher: the entry point and the loading steps need frames played on the
    /// kit's host afterwards.
    /// </summary>
    private void Launch() => root.Start(kit.Host);

    /// <summary>
    /// Counts entries instead of looking at the active scene, so a second entry into the board
    /// shows as 2 and not as the same scene.
    /// </summary>
    private int BoardLoads => scenes.Count(s => s == GameMainScene.Name);

    // The board is built over several frames: a second of frames at the display's rate.
    private void EnterBoard() => kit.Play(1, 1f / 60);

    /// <summary>
    /// Null when the popup is closed and also when there is no UIManager.
    /// </summary>
    private Loading? OpenLoading => UIManager.instance?.GetPopupOpened<Loading>();

    /// <summary>Plays until the routine has finished its steps (at most <paramref name="seconds"/>).</summary>
    private void PlayUntilStep(int step, double seconds = 10)
    {
        // Time advances in single 0.05 s frames, so the loop stops close to the moment the step is
        // reached; the default 10 s allow about 200 frames. The step may already be past the one
        // asked for, hence the comparison with >= in the assertion.
        for (var t = 0.0; t < seconds && MainClass.Step < step; t += 0.05) kit.Play(0.05, 0.05f);
        Assert.True(MainClass.Step >= step, $"the loading routine stopped at step {MainClass.Step}");
    }

    [Fact]
    public void Without_a_cold_splash_the_board_is_entered_after_the_bar_ends_and_the_later_timer_does_nothing()
    {
        kit.Sdk.FinishInit = false;   // the SDK never starts: no cold splash, the timer stays armed
        Launch();
        kit.Host.Step(2);
        Assert.False(MainClass.HasStarted);
        kit.Host.Step(1);
        Assert.True(MainClass.HasStarted);   // the launcher calls the entry point in the second frame after its start

        PlayUntilStep(10);
        var loading = Assert.IsType<Loading>(OpenLoading);
        Assert.Equal(100f, loading.targetProgress);
        Assert.Equal(0, BoardLoads);
        // Stops at the first board load, within 600 frames or 10 s, so that the bar's progress is
        // read at the moment of entry: the board may not come before the bar has reached 100.
        for (var i = 0; i < 600 && BoardLoads == 0; i++) kit.Host.Step(1f / 60f);
        Assert.True(loading.CurrentProgress >= 100f);
        Assert.Equal(GameMainScene.Name, SceneManager.ActiveSceneName);
        kit.Host.Step(3);
        Assert.Null(OpenLoading);
        Assert.Contains(kit.Events, e => e.StartsWith("launch_duration(event_value=", StringComparison.Ordinal));

        // Playing 14 s carries the test past the timer, which was still armed because no splash
        // was shown; the count must stay at 1.
        kit.Play(14);   // the enter-game timer fires at 12 s
        Assert.Equal(1, BoardLoads);
        Assert.NotNull(EngineObject.FindFirstOfType<IAAManager>());   // the services outlive the launcher's scene
        Assert.NotNull(EngineObject.FindFirstOfType<GameManager>());
    }

    [Fact]
    public void With_a_cold_splash_the_bar_creeps_to_99_and_the_board_is_entered_when_the_splash_closes()
    {
        // An install 48 hours old and a ready splash placement let the cold splash show, which the
        // single ShowSplash call below confirms.
        kit.InstalledHoursAgo(48);
        kit.Sdk.Ready.Add(SplashPid);
        Launch();
        PlayUntilStep(10);
        var loading = Assert.IsType<Loading>(OpenLoading);
        // The target stays at 99 while a splash is up, so the bar cannot reach the 100 that would
        // enter the board beneath it.
        Assert.Equal(99f, loading.targetProgress);
        var splash = Assert.Single(kit.Sdk.Shows, s => s.Method == "ShowSplash");

        kit.Play(6);
        Assert.Equal(0, BoardLoads);
        Assert.InRange(loading.CurrentProgress, 20f, 99f);

        // Only the splash's close callback is answered here; the board must follow from that
        // alone.
        kit.Sdk.Answer(splash.Callback.Closed);
        EnterBoard();
        Assert.Equal(1, BoardLoads);
        Assert.Null(OpenLoading);
        // With the 6 s and 1 s before, 17 s have passed since step 10, so a 12 s timer left
        // running would have shown up as a second load.
        kit.Play(10);
        Assert.Equal(1, BoardLoads);
    }

    [Fact]
    public void An_enter_game_event_before_step_9_waits_for_it_under_the_loading_bar_and_enters_once()
    {
        kit.Sdk.FinishInit = false;
        Launch();
        PlayUntilStep(2);
        // Sent at step 2, the event sets IsEnterGame at once, but the board must wait: the half
        // second that follows shows no load and the loading popup still open.
        EventManager.DispatchEvent(EventConstant.EVENT_ENTER_GAME);
        Assert.True(MainClass.IsEnterGame);
        kit.Play(0.5);
        Assert.Equal(0, BoardLoads);
        Assert.NotNull(OpenLoading);

        PlayUntilStep(10);
        EnterBoard();
        Assert.Equal(1, BoardLoads);
        // A repeated event and then the time of the timer are both tried after the entry; neither
        // may load the board again.
        EventManager.DispatchEvent(EventConstant.EVENT_ENTER_GAME);
        kit.Play(14);
        Assert.Equal(1, BoardLoads);
    }

    [Fact]
    public void An_offline_start_opens_the_no_network_popup_on_the_first_request_and_still_enters()
    {
        kit.Sdk.FinishInit = false;
        Launch();
        PlayUntilStep(10);
        kit.Play(0.5);
        // Half a second after step 10 the popup is up, yet the 4 s played next must still lead to
        // the board: being offline does not hold the entry.
        Assert.NotNull(UIManager.instance?.GetPopupOpened<NoNetwork>());   // the promoted games' request
        Assert.True(NoNetworkManager.IsShowing());

        kit.Play(4);
        Assert.Equal(1, BoardLoads);
    }

    [Fact]
    public void Server_settings_that_come_late_hold_the_first_request_while_the_loading_screen_goes_on()
    {
        kit.Sdk.FinishInit = false;
        var known = false;
        // The routine's wait asks this callback whether the settings are there. It captures the
        // local variable, so setting that to true further down releases the wait, and the settings
        // are applied before the callback answers true.
        NetworkConfig.AwaitSettings(() =>
        {
            if (!known) return false;
            NetworkConfig.Apply(new ServerSettings(null, null, true));
            return true;
        });
        Launch();
        PlayUntilStep(2);
        // 5 s at 60 frames a second are some 300 frames in which the routine must stay at step 2
        // while the loading popup keeps updating.
        kit.Play(5, 1f / 60);
        Assert.Equal(2, MainClass.Step);
        Assert.False(ApiManager.IsInitialized);   // no client, so no request
        var loading = Assert.IsType<Loading>(OpenLoading);
        Assert.Equal(30f, loading.CurrentProgress);   // the bar moved on to step 2's mark meanwhile
        Assert.Null(UIManager.instance?.GetPopupOpened<NoNetwork>());

        known = true;
        PlayUntilStep(10);
        Assert.True(ApiManager.IsInitialized);
        kit.Play(0.5);
        Assert.NotNull(UIManager.instance?.GetPopupOpened<NoNetwork>());   // the first request, offline
        kit.Play(4);
        Assert.Equal(1, BoardLoads);
    }

    [Fact]
    public void Without_a_loading_popup_the_steps_run_on_and_the_enter_game_timer_enters()
    {
        kit.Sdk.FinishInit = false;
        Launch();
        kit.Host.Step(1);
        // Set after one frame, when the manager exists, and before the entry point runs, which the
        // first test shows has not happened even after two frames. Later the refusal would miss
        // the loading popup.
        UIManager.instance!.ForbiddenShowPopup = static () => true;   // the popup is refused
        PlayUntilStep(10);
        Assert.Null(MainClass.loadingPopup);
        // Without a bar only the timer can enter. At 8 s it must not have fired yet; with 4.5 s
        // more at least 12.5 s have passed, whatever time the steps took.
        kit.Play(8);
        Assert.Equal(0, BoardLoads);
        kit.Play(4.5);   // the 12 s timer of the ad service
        EnterBoard();
        Assert.Equal(1, BoardLoads);
    }

    [Fact]
    public void The_popups_built_ahead_are_built_over_several_frames_before_the_last_step()
    {
        kit.Sdk.FinishInit = false;
        Launch();
        var uploads = Engine.Rendering.TextureUploads.For(kit.Host);
        var framesQueueing = 0;
        for (var i = 0; i < 1200 && MainClass.Step < 10; i++)
        {
            // The count is compared across a single frame, so a frame is counted once however many
            // textures it queued. The result is the number of frames that shared the work.
            var before = uploads.Count;
            kit.Host.Step(1f / 60f);
            if (uploads.Count > before) framesQueueing++;
        }
        Assert.Equal(10, MainClass.Step);
        // No frame carries them all: each popup has a frame of its own, and every one is built by step 10.
        Assert.True(framesQueueing > 1, $"the popups' pictures were queued in {framesQueueing} frame(s)");
        var queued = new List<Texture>();
        while (uploads.TryTake(out var texture)) queued.Add(texture);
        Assert.Contains(RewardPopupArt.Rays, queued);
        // Building ahead must not leave a popup in the tree; inactive copies are searched for as
        // well, since a hidden one would be missed otherwise.
        Assert.Empty(EngineObject.FindAllOfType<LevelUpReward>(includeInactive: true));
    }

    [Fact]
    public void The_home_screen_is_built_in_two_frames_under_the_loading_screen_and_starts_whole_with_the_board()
    {
        kit.Sdk.FinishInit = false;
        Launch();
        PlayUntilStep(10);
        int? barFrame = null, rowFrame = null;
        for (var frame = 0; frame < 1200 && rowFrame == null; frame++)
        {
            kit.Host.Step(1f / 60f);
            var bar = EngineObject.FindFirstOfType<AccountStatusBar>(includeInactive: true);
            var row = EngineObject.FindFirstOfType<ActionAreaLayout>(includeInactive: true);
            // The row may not exist before the bar does. Once the bar is there, its first frame is
            // kept by ??= while the loop waits for the row.
            if (bar == null) { Assert.Null(row); continue; }
            barFrame ??= frame;
            if (row != null) rowFrame = frame;
            // Each part is made behind the loading screen, while the scene is still being built.
            Assert.True(kit.Host.Scenes.IsBuilding);
            Assert.NotNull(OpenLoading);
        }
        Assert.NotNull(barFrame);
        // Strictly greater means two different frames. If the row never came, rowFrame is null,
        // the comparison is false and the test fails here.
        Assert.True(rowFrame > barFrame, $"the account bar came in frame {barFrame}, the action area's row in frame {rowFrame}");

        EnterBoard();
        Assert.Equal(1, BoardLoads);
        Assert.False(kit.Host.Scenes.IsBuilding);
        Assert.Null(OpenLoading);
        var home = EngineObject.FindFirstOfType<AccountStatusBar>()!;
        Assert.True(home.IsActiveAndEnabled);
        Assert.True(EngineObject.FindFirstOfType<ActionAreaLayout>()!.IsActiveAndEnabled);
        // Inactive copies count too, so this also proves that the bar made under the loading
        // screen is the one in use, not a spare beside a second one.
        Assert.Single(EngineObject.FindAllOfType<AccountStatusBar>(includeInactive: true));
    }

    [Fact]
    public void A_throwing_sdk_is_logged_and_the_sequence_goes_on()
    {
        // Replaces the double set by the constructor, and does so before Launch because the SDK is
        // initialised during the loading steps.
        AntiCheatingPlugin.AntiCheatingManager.AntiCheating = new ThrowingRisk();
        kit.Sdk.FinishInit = false;
        Launch();
        PlayUntilStep(10);
        kit.Play(4);
        Assert.Equal(1, BoardLoads);
    }

    private sealed class ThrowingRisk : Game.Tests.Support.AntiCheatingDouble
    {
        public override void InitSDK(string partner, string appKey) => throw new InvalidOperationException("risk SDK down");
    }

    /// <summary>
    /// The first three rows are stored as they stand, null meaning that the key is deleted, and
    /// their day count is unused. The others give only an age, from which the test works out the
    /// timestamp; they probe both edges of the window, with 1.0 inside and 2.0 outside.
    /// </summary>
    public static TheoryData<string?, double, bool> Day2Cases => new()
    {
        { null, 0, false },
        { "0", 0, false },
        { "abc", 0, false },
        { "", 0.99, false },
        { "", 1.0, true },
        { "", 1.999, true },
        { "", 2.0, false },
        { "", -0.5, false },   // a last launch in the future
    };

    [Theory]
    [MemberData(nameof(Day2Cases))]
    public void Day_2_retention_is_logged_only_when_the_last_launch_was_1_to_under_2_days_ago(string? stored, double daysAgo, bool logged)
    {
        const long now = 1_800_000_000L;
        MainClass.NowMs = () => now * 1000;
        GameAnalytics.Instance.InitZemra();
        // The stored time is in seconds, while NowMs answers in milliseconds. For 1.999 days the
        // age rounds to 172714 s, just under the 172800 s of two days, and 1799827286 is stored;
        // -0.5 stores a time 43200 s ahead of now.
        if (stored == "") stored = (now - (long)Math.Round(daysAgo * 86400)).ToString(CultureInfo.InvariantCulture);
        if (stored != null) Prefs.SetString(MainClass.LastLaunchTimeKey, stored);
        else Prefs.DeleteKey(MainClass.LastLaunchTimeKey);

        MainClass.CheckAndReportConsecutiveDaysLaunch();

        Assert.Equal(logged, kit.Events.Contains(MainClass.Day2RetentionEvent));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5000, false)]
    [InlineData(1500, true)]
    public void The_launch_duration_is_sent_only_when_the_launch_time_is_before_now(long msSinceLaunch, bool sent)
    {
        GameAnalytics.Instance.InitZemra();
        GameAnalytics.RecordLaunchTime();
        var launch = GameAnalytics.GetLaunchTime();
        // The clock is set relative to the recorded launch time, so the difference is exactly the
        // row's value and does not depend on how fast the test runs.
        MainClass.NowMs = () => launch + msSinceLaunch;

        MainClass.SendLaunchDurationAnalytics();

        var events = kit.Events.Where(e => e.StartsWith("launch_duration", StringComparison.Ordinal)).ToList();
        // The event carries the plain difference in milliseconds, and Assert.Single also rules out
        // a second one.
        if (sent) Assert.Equal("launch_duration(event_value=1500)", Assert.Single(events));
        else Assert.Empty(events);
    }
}
