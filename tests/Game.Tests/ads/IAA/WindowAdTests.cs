/*
 * Drives the desktop ad SDK's rewarded, interstitial and splash overlays in a headless host,
 * checking when each can be closed and what the game hears afterwards. The constructor puts the
 * SDK behind the ad module, then adds a game object that writes its pause and focus calls to a
 * shared trace. A test asks the service for an ad, fetches the overlay through ShownOverlay, plays
 * input frame by frame, then reads the trace and the host's suspended state. Loads wait on the
 * fake clock while overlays run on stepped frames, so helpers wait for the SDK to go idle around
 * both. The last test steps overlays directly to measure allocations.
 */
using System.Numerics;
using AD.Runtime;
using Engine;
using GameMain.Platform;
using Service.IAA;

namespace Game.Tests.Ads.IAA;

/// <summary>
/// The desktop ad SDK's full-window ads as the player meets them, headless: the game under them is
/// suspended, the ad takes the input, and the game hears the close in its first frame back.
/// </summary>
public class WindowAdTests : IDisposable
{
    /// <summary>
    /// Limit for each wait on the SDK; the helpers assert the result, so an SDK that stays busy
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly IAATestKit kit = new();
    private readonly DesktopAdSdk sdk;
    /// <summary>
    /// The game's pause and focus calls and the ad callbacks share this list, so their relative
    /// order can be checked.
    /// </summary>
    private readonly List<string> trace = new();
    private readonly InputState input;

    private sealed class Game : Behaviour
    {
        /// <summary>
        /// Null until the constructor assigns it right after AddComponent; a pause or focus call
        /// before that would throw.
        /// </summary>
        public List<string> Trace = null!;
        protected override void OnApplicationPause(bool paused) => Trace.Add("pause " + paused);
        protected override void OnApplicationFocus(bool focused) => Trace.Add("focus " + focused);
    }

    public WindowAdTests()
    {
        // The SDK takes the kit's fake clock, and the fixed seed keeps its random choices
        // repeatable. It has to be in place before InitModuleWithPolicy starts the module.
        sdk = new DesktopAdSdk(presenter: new WindowAdPresenter(kit.Host), clock: kit.Ads.Clock, random: new Random(5))
        {
            RewardCountdownSeconds = 15,
        };
        ADCoreManager.ADInterface = sdk;
        // Puts the install 7200 s before the fake now. Like the mix values below, it is stored
        // before AdsCloudConfig.Init runs.
        kit.InstalledHoursAgo(2);
        kit.Remote.Values[AdsCloudConfig.KeyAdInterMix] = "{\"mix_splash\":0,\"mix_reward\":0}";
        AdsCloudConfig.Init();
        kit.InitModuleWithPolicy();
        Settle(0.5);
        new Node("Game").AddComponent<Game>().Trace = trace;
        input = InputState.For(kit.Host);
        Frame();
    }

    /// <summary>
    /// The SDK goes first because it was built on the kit's host and clock.
    /// </summary>
    public void Dispose()
    {
        sdk.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// Waits before moving the clock so that queued work has set its delays, and again so that
    /// whatever fell due has finished before the host steps.
    /// </summary>
    private void Settle(double seconds)
    {
        Assert.True(sdk.WaitIdle(Wait));
        kit.Ads.Advance(seconds);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Host.Step();
    }

    /// <summary>
    /// The first wait lets earlier SDK work reach this frame; the second finishes what the frame
    /// itself sent to the SDK.
    /// </summary>
    private void Frame(float dt = 0.1f)
    {
        Assert.True(sdk.WaitIdle(Wait));
        kit.Host.Step(dt);
        Assert.True(sdk.WaitIdle(Wait));
    }

    /// <summary>
    /// The small margin absorbs rounding in the summed tenths, so 3 s is 30 frames and not 31.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-6; t += 0.1) Frame();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the overlay sees both; a tap therefore costs
    /// 0.2 s of ad time.
    /// </summary>
    private void Tap(Vector2 at)
    {
        input.PressPointer(at);
        Frame();
        input.ReleasePointer(at);
        Frame();
    }

    private void Back()
    {
        input.KeyDown(Key.Escape);
        Frame();
        input.KeyUp(Key.Escape);
        Frame();
    }

    private static readonly Vector2 CloseButton = new(516, 36);

    /// <summary>
    /// Expects exactly one overlay, of exactly type T, over a suspended host. The ad must already
    /// be requested.
    /// </summary>
    private T ShownOverlay<T>() where T : class
    {
        Settle(0.8);   // the load answers
        Frame();       // the show reaches the window
        Frame();
        var overlay = Assert.Single(kit.Host.Overlays.Items);
        Assert.True(kit.Host.IsSuspended);
        return Assert.IsType<T>(overlay);
    }

    [Fact]
    public void A_rewarded_ad_suspends_the_game_asks_before_giving_up_the_reward_and_pays_after_its_countdown()
    {
        var gameTime = 0f;
        // The close callback records the host's state at the moment it is called, which proves the
        // game is running again by then.
        kit.Manager.ShowRewardAd("rv_box_coin", "rv_box_coin", () => trace.Add("failed"), () => trace.Add("started"),
            rewarded => trace.Add($"closed {rewarded} paused={kit.Host.IsPaused} focused={kit.Host.IsFocused}"));
        var ad = ShownOverlay<RewardedAdOverlay>();
        // Taken once the ad is up; the equal value later shows that game time stood still.
        gameTime = Time.GameTime;

        Tap(CloseButton);      // before 3 s the close does nothing
        Back();
        Assert.False(ad.IsAsking);
        Seconds(3);
        Tap(CloseButton);
        Assert.True(ad.IsAsking);
        Back();                // Escape keeps watching
        Assert.False(ad.IsAsking);
        // With the taps and keys before it, this brings the ad to about 15.3 s, past the 15 s
        // countdown.
        Seconds(11.5);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.DoesNotContain(trace, t => t.StartsWith("closed", StringComparison.Ordinal));

        Tap(CloseButton);      // after the reward it closes at once
        Frame();               // the ad leaves once the SDK has handed the close on
        Frame();               // the game's first frame back
        Assert.Empty(kit.Host.Overlays.Items);
        // Everything the SDK said while the ad was up waits for the game's first frame back, after pause and focus return.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True", "started", "closed True paused=False focused=True" }, trace);
    }

    [Fact]
    public void Giving_up_a_rewarded_ad_closes_it_without_the_reward()
    {
        kit.Manager.ShowRewardAd("rv_box_coin", "rv_box_coin", null, null, rewarded => trace.Add("closed " + rewarded));
        ShownOverlay<RewardedAdOverlay>();
        Seconds(4);
        Tap(CloseButton);
        // Answers the question the first tap opened, at (370, 528).
        Tap(new Vector2(270 + 100, 480 + 48));   // "Close ad"
        Frame();
        Frame();
        Assert.Equal("closed False", trace[^1]);
        Assert.False(kit.Host.IsSuspended);
    }

    [Fact]
    public void An_interstitial_can_be_skipped_after_5_s_by_its_close_or_the_back_key()
    {
        kit.Play(3);
        // Loaded ahead of the show, with Settle letting the load answer first.
        kit.Manager.PreLoadInterAd();
        Settle(0.8);
        kit.Manager.ShowInterAd("inter_game", () => trace.Add("failed"), null, () => trace.Add("closed"), 0);
        ShownOverlay<InterstitialAdOverlay>();
        Seconds(4);
        Back();
        Tap(CloseButton);
        Assert.True(kit.Host.IsSuspended);
        // The attempts above ended at about 4.4 s and were ignored; this second carries the ad
        // past 5 s.
        Seconds(1);
        Back();
        Frame();
        Frame();
        Assert.Equal("closed", trace[^1]);
        Assert.False(kit.Host.IsSuspended);
    }

    [Fact]
    public void A_splash_closes_itself_after_5_s_and_cannot_be_skipped_in_its_first_second()
    {
        kit.Manager.ShowSplashAd("splash_backapp", "splash_backapp", 5, () => trace.Add("failed"), null, () => trace.Add("closed"), 0);
        ShownOverlay<SplashAdOverlay>();
        Back();
        Assert.True(kit.Host.IsSuspended);
        // With the 0.2 s of the back key this makes 4.8 s, just short of the splash's end; the
        // next half second crosses it.
        Seconds(4.6);
        Assert.DoesNotContain("closed", trace);
        Seconds(0.5);
        Frame();
        Assert.Equal("closed", trace[^1]);
        Assert.False(kit.Host.IsSuspended);
    }

    [Theory]
    [InlineData(AdType.Reward)]
    [InlineData(AdType.Inter)]
    [InlineData(AdType.Splash)]
    public void An_ads_frames_step_and_draw_its_texts_and_countdown_without_allocating_or_rendering_once_an_ad_before_drew_them(AdType format)
    {
        using var worker = new SdkWorker("test ads", TimeProvider.System);
        AdOverlay Overlay()
        {
            var session = new AdShowSession(worker, format, "rv_box_coin", 15, () => { }, () => { }, () => { }, () => { }, _ => { }, _ => { },
                "rv_test_pid", 0.01234, 0);
            return format switch
            {
                AdType.Reward => new RewardedAdOverlay(session),
                AdType.Inter => new InterstitialAdOverlay(session),
                _ => new SplashAdOverlay(session),
            };
        }
        var renderer = new Engine.Rendering.CountingRenderer(new Vector2(540, 960));
        // Each frame steps the ad by a tenth of a second (its reports to the SDK included) and draws it.
        long Play(AdOverlay ad)
        {
            // Counts the calling thread only, so allocations on the SDK worker's thread stay out
            // of the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 170 frames of 0.1 s make 17 s, which covers the whole 15 s countdown.
            for (var frame = 0; frame < 170; frame++)
            {
                ad.Step(0.1f, OverlayInput.None);
                ad.Draw(renderer);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Put up while a game frame is drawn, the ad shows from its first step on.
        var first = Overlay();
        first.Draw(renderer);
        Assert.Equal(0, renderer.Quads);
        // Fills the glyph and text caches; what this run allocates is deliberately not checked.
        Play(first);
        var (glyphs, texts) = (Engine.TextRendering.GlyphAtlas.RenderCount, Engine.TextRendering.TextRenderer.RenderCount);
        renderer.Reset();

        Assert.Equal(0, Play(Overlay()));
        Assert.Equal((glyphs, texts), (Engine.TextRendering.GlyphAtlas.RenderCount, Engine.TextRendering.TextRenderer.RenderCount));
        // Guards against passing by drawing nothing: the second run must average more than ten
        // quads a frame.
        Assert.True(renderer.Quads > 170 * 10);
    }
}
