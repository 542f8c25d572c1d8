/*
 * Tests the component that plays the board by itself: how it reads its settings from environment
 * variables, how it deals with full-window ads, and how it closes pages. The ad tests call
 * StartAds, add a BoardAutoplay to a node, show an ad, then step frames of 0.1 s until a callback
 * writes to trace. Each step first waits for the ad SDK to fall idle, so frame counts can stand
 * for seconds. Environment variables and the autoplay instance belong to the whole process, so
 * Dispose puts them back.
 */
using AD.Runtime;
using Engine;
using Game.Tests.Ads.IAA;
using GameMain;
using GameMain.Platform;
using Service.IAA;

namespace Game.Tests.Board;

/// <summary>
/// The autoplay that measuring runs play with: what the environment asks of it, and the full-window ads
/// it meets, headless over the desktop ad SDK (its waits run on the host's real clock, which the
/// headless host advances with each frame).
/// </summary>
public class BoardAutoplayTests : IDisposable
{
    /// <summary>
    /// Upper limit for the SDK's background work to finish; reaching it fails the test and doesn't
    /// slow a normal run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Read while the test object is built, before the test changes anything, so Dispose can
    /// restore what the process started with.
    /// </summary>
    private readonly string? oldCount = Environment.GetEnvironmentVariable(BoardAutoplay.CountVariable);
    private readonly string? oldSeconds = Environment.GetEnvironmentVariable(BoardAutoplay.SecondsVariable);
    private IAATestKit? kit;
    private DesktopAdSdk? sdk;
    private readonly List<string> trace = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(BoardAutoplay.CountVariable, oldCount);
        Environment.SetEnvironmentVariable(BoardAutoplay.SecondsVariable, oldSeconds);
        // The autoplay goes first, while the SDK and host it works with still exist. Instance is
        // static, so one left behind would be seen by the next test.
        if (BoardAutoplay.Instance is { } autoplay) EngineObject.DestroyImmediate(autoplay.Node);
        sdk?.Dispose();
        kit?.Dispose();
    }

    /// <summary>
    /// A number is the count of drops, with spaces allowed around it; "play" in any case means no
    /// limit, and "idle" means no drops at all. Seconds that are missing, unreadable or negative
    /// become 0, so "idle" with "soon" gives (0, true, 0.0).
    /// </summary>
    [Theory]
    [InlineData("12", null, 12, false, 0.0)]
    [InlineData(" 3 ", "90", 3, false, 90.0)]
    [InlineData("play", "300", int.MaxValue, false, 300.0)]
    [InlineData("PLAY", "1.5", int.MaxValue, false, 1.5)]
    [InlineData("idle", "60", 0, true, 60.0)]
    [InlineData("idle", "soon", 0, true, 0.0)]
    [InlineData("play", "-5", int.MaxValue, false, 0.0)]
    public void The_environment_sets_the_drops_the_idle_mode_and_the_time_to_quit(string count, string? seconds, int drops, bool idle, double quitAfter)
    {
        Environment.SetEnvironmentVariable(BoardAutoplay.CountVariable, count);
        Environment.SetEnvironmentVariable(BoardAutoplay.SecondsVariable, seconds);
        Assert.Equal((drops, idle, quitAfter), BoardAutoplay.ReadSettings());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-4")]
    [InlineData("lots")]
    public void Without_a_count_or_mode_there_is_no_autoplay(string? count)
    {
        Environment.SetEnvironmentVariable(BoardAutoplay.CountVariable, count);
        // The time is valid on purpose: it must not start an autoplay without a usable count or
        // mode.
        Environment.SetEnvironmentVariable(BoardAutoplay.SecondsVariable, "60");
        Assert.Null(BoardAutoplay.ReadSettings());
        Assert.Null(BoardAutoplay.StartFromEnvironment());
    }

    /// <summary>
    /// The order matters: the kit supplies the host and the clock the SDK is built on, and both the
    /// ad interface and the remote value are in place before the config and the ad module start.
    /// The fixed random seed makes runs repeatable, and the countdown of 8 s is what the frame
    /// limits below are worked out from.
    /// </summary>
    private void StartAds()
    {
        kit = new IAATestKit();
        sdk = new DesktopAdSdk(presenter: new WindowAdPresenter(kit.Host), clock: kit.Ads.Clock, random: new Random(5)) { RewardCountdownSeconds = 8 };
        ADCoreManager.ADInterface = sdk;
        kit.InstalledHoursAgo(2);
        kit.Remote.Values[AdsCloudConfig.KeyAdInterMix] = "{\"mix_splash\":0,\"mix_reward\":0}";
        AdsCloudConfig.Init();
        kit.InitModuleWithPolicy();
        Settle(0.5);
    }

    /// <summary>The ad module's delayed calls (the loads) answer.</summary>
    private void Settle(double seconds)
    {
        // Waits on both sides of the clock change: first so that no earlier work is still running,
        // then for the work the due calls have started. The frame at the end lets the host act on
        // the results.
        Assert.True(sdk!.WaitIdle(Wait));
        kit!.Ads.Advance(seconds);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Host.Step(0.1f);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Waiting before each step makes background answers land in a predictable frame;
            // without it the counts would depend on the machine's speed.
            Assert.True(sdk!.WaitIdle(Wait));
            kit!.Host.Step(0.1f);
        }
        Assert.True(sdk!.WaitIdle(Wait));
    }

    /// <summary>Frames of 0.1 s until <paramref name="done"/> holds; the frames it took.</summary>
    private int FramesUntil(Func<bool> done, int max)
    {
        for (var i = 0; i < max; i++)
        {
            // The condition is tested before a frame is run, so one that already holds gives 0.
            if (done()) return i;
            Frames(1);
        }
        Assert.Fail($"not done in {max} frames; trace: {string.Join(", ", trace)}");
        // Assert.Fail throws, so this is never reached, but the compiler still wants a value on
        // this path.
        return max;
    }

    /// <summary>
    /// The overlay can come up some frames after the show call, so up to 30 frames, or 3 s, are
    /// allowed. It must then be the only one and exactly of type T.
    /// </summary>
    private T ShownOverlay<T>() where T : class
    {
        Settle(0.8);
        FramesUntil(() => kit!.Host.Overlays.Items.Count > 0, 30);
        return Assert.IsType<T>(Assert.Single(kit!.Host.Overlays.Items));
    }

    [Fact]
    public void A_rewarded_ad_is_watched_to_its_end_and_closed_with_the_reward_never_giving_it_up()
    {
        StartAds();
        new Node("BoardAutoplay").AddComponent<BoardAutoplay>();
        kit!.Manager.ShowRewardAd("rv_box_coin", "rv_box_coin", () => trace.Add("failed"), null, rewarded => trace.Add("closed " + rewarded));
        var ad = ShownOverlay<RewardedAdOverlay>();
        var asked = false;
        // The condition runs once per frame, so it doubles as a probe: a question about giving up
        // the reward that shows in any checked frame stays noted in asked.
        var frames = FramesUntil(() => { asked |= ad.IsAsking; return trace.Count > 0; }, 200);
        Assert.Equal(new[] { "closed True" }, trace);
        Assert.False(asked);
        Assert.InRange(frames, 80, 140); // closed soon after its 8 s countdown, not before
        // The host is suspended while an ad is up, so this shows that the game runs again
        // afterwards.
        Assert.False(kit.Host.IsSuspended);
    }

    [Fact]
    public void An_interstitial_is_closed_once_it_may_be_skipped()
    {
        StartAds();
        new Node("BoardAutoplay").AddComponent<BoardAutoplay>();
        kit!.Play(3);
        // The interstitial is loaded in advance and given time to arrive, so the show call below
        // finds one ready.
        kit.Manager.PreLoadInterAd();
        Settle(0.8);
        kit.Manager.ShowInterAd("inter_game", () => trace.Add("failed"), null, () => trace.Add("closed"), 0);
        ShownOverlay<InterstitialAdOverlay>();
        var frames = FramesUntil(() => trace.Count > 0, 120);
        Assert.Equal(new[] { "closed" }, trace);
        // 50 to 80 frames are 5 to 8 s: not before skipping is allowed, and not long after it.
        Assert.InRange(frames, 50, 80);
        Assert.False(kit.Host.IsSuspended);
    }

    [Fact]
    public void It_notes_once_the_frame_an_ad_came_up_in_and_the_frame_it_went_in()
    {
        var output = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the whole process, so the finally block gives it back even
        // when an assert fails.
        Console.SetOut(output);
        try
        {
            StartAds();
            new Node("BoardAutoplay").AddComponent<BoardAutoplay>();
            kit!.Play(3);
            kit.Manager.PreLoadInterAd();
            Settle(0.8);
            kit.Manager.ShowInterAd("inter_game", () => trace.Add("failed"), null, () => trace.Add("closed"), 0);
            ShownOverlay<InterstitialAdOverlay>();
            FramesUntil(() => trace.Count > 0, 120);
            // These extra frames give the closing note time to be written and would also reveal a
            // note that repeats in each frame.
            Frames(3);
        }
        finally { Console.SetOut(console); }
        // A note is the mark, a frame number, ": " and a text, so "412: opened
        // InterstitialAdOverlay" splits into the number and the event. Notes about anything but ad
        // overlays are dropped before the comparison.
        var notes = output.ToString().Split('\n').Where(l => l.StartsWith(BoardAutoplay.FrameNoteMark, StringComparison.Ordinal))
            .Select(l => l[BoardAutoplay.FrameNoteMark.Length..].Trim().Split(": ", 2)).Where(n => n[1].Contains("AdOverlay", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "opened InterstitialAdOverlay", "closed InterstitialAdOverlay" }, notes.Select(n => n[1]));
        var (opened, closed) = (long.Parse(notes[0][0]), long.Parse(notes[1][0]));
        // The ad was up for the 5 s before it may be skipped, at 0.1 s a frame.
        Assert.InRange(closed - opened, 50, 80);
        // Frames count from 0, so the last one run has the number FramesRun - 1.
        Assert.InRange(closed, 0, kit!.Host.FramesRun - 1);
    }

    [Fact]
    public void Idle_it_leaves_an_ad_alone()
    {
        StartAds();
        new Node("BoardAutoplay").AddComponent<BoardAutoplay>().Idle = true;
        kit!.Manager.ShowRewardAd("rv_box_coin", "rv_box_coin", () => trace.Add("failed"), null, rewarded => trace.Add("closed " + rewarded));
        ShownOverlay<RewardedAdOverlay>();
        // 150 frames are 15 s, well past the 8 s countdown, so the ad could have been closed long
        // before; the empty trace shows that nobody did.
        Frames(150);
        Assert.Empty(trace);
        Assert.True(kit.Host.IsSuspended);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_no_network_page_above_a_popup_that_came_after_it_is_tried_first_and_stays_only_when_it_may_not_close_offline(bool closesOffline)
    {
        using var f = new BoardFixture(playerLevel: 3);
        Service.Tools.NetworkUtils.ForcedOffline = true;
        var popups = Service.UI.UIManager.instance!;
        // Destroyed in the finally block, which runs before the fixture is disposed, so the
        // autoplay never outlives the board it acts on.
        var autoplay = new Node("BoardAutoplay").AddComponent<BoardAutoplay>();
        try
        {
            NoNetworkManager.Show(static () => { }, closesOffline);
            // A popup that arrives after the page waits beneath it, without taking taps.
            var beneath = popups.ShowPopup<Settings>()!;
            f.StepSeconds(8);

            Assert.Equal(!closesOffline, popups.GetPopupOpened<NoNetwork>() != null);
            if (closesOffline)
            {
                // The page went first; then the popup beneath was looked at and closed with the back key.
                Assert.False(beneath.IsAlive() && popups.popupStack.Contains(beneath));
                // Two pages: the no-network page and the Settings popup beneath it.
                Assert.Equal(2, autoplay.PagesClosed);
            }
            else
            {
                // While the upper page can't be closed, the one beneath must be left alone too, so
                // the count stays at 0.
                Assert.Contains(beneath, popups.popupStack);
                Assert.Equal(0, autoplay.PagesClosed);
            }
        }
        finally { EngineObject.DestroyImmediate(autoplay.Node); }
    }
}
