/*
 * Drives IAAManager through a fake SDK whose requests are recorded as text in kit.Sdk.Calls, and
 * checks those texts, the reported events and the number of times the game is entered. Much of it
 * concerns start-up, where the SDK's init callback competes with a 12 s loading timer and the game
 * must be entered once whichever comes first. The rest covers interstitial throttling, placement
 * pools, preloads, prices, ad milestones, banners, log content and the LoadingAnim spinner. Game
 * time moves with kit.Play, while waits on the ad service's clock move with kit.Ads.Advance, so a
 * test may need both.
 */
using AD.Runtime;
using Engine;
using Service.Event;
using Service.IAA;
using Service.Save;

namespace Game.Tests.Ads.IAA;

public class IAAManagerTests : IDisposable
{
    private readonly IAATestKit kit = new();
    /// <summary>
    /// Counts the enter-game events instead of noting that one came, so a second dispatch fails the
    /// tests that expect 1.
    /// </summary>
    private int entered;
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a second lambda with
    /// the same body would not be equal to it.
    /// </summary>
    private readonly Action onEnter;

    public IAAManagerTests()
    {
        onEnter = () => entered++;
        EventManager.AddListener(EventConstant.EVENT_ENTER_GAME, onEnter);
    }

    public void Dispose()
    {
        // EventManager is static, so a listener left behind would stay registered after this
        // test's instance is finished.
        EventManager.RemoveListener(EventConstant.EVENT_ENTER_GAME, onEnter);
        kit.Dispose();
    }

    private const string SplashPid = "9e07d2b85fa31c4e";

    /// <summary>
    /// Starts the manager with the SDK's init held back, then completes it by hand at the given
    /// game time, or never when initAt is null. The install lies two hours back, past the one-hour
    /// new-user period, so that period does not refuse the cold splash.
    /// </summary>
    private void InitWithSdkAt(double? initAt)
    {
        kit.InstalledHoursAgo(2);
        kit.Sdk.FinishInit = false;
        kit.Manager.Init();
        if (initAt is not { } at) return;
        kit.Play(at, 0.1f);
        kit.Sdk.InitCallback!.onLoadFinished();
    }

    [Fact]
    public void An_sdk_ready_after_3_s_kills_the_timer_and_the_cold_splash_decides_when_the_game_is_entered()
    {
        InitWithSdkAt(3.0);

        Assert.Contains("LoadSplash " + SplashPid + " splash_startapp", kit.Sdk.Calls);
        Assert.DoesNotContain(kit.Sdk.Calls, c => c.Contains("splash_load"));
        // Init at 3 s leaves 9 s of the 12. Playing 9.5 s takes game time to 12.5 s, where a live
        // timer would have entered the game. The splash's own wait runs on the other clock, so
        // nothing happens until Advance.
        kit.Play(9.5);
        Assert.Equal(0, entered);               // the 12 s timer no longer runs
        kit.Ads.Advance(9);                      // the splash may wait the 9 s that were left
        Assert.Equal(1, entered);
        Assert.True(kit.Manager.InitFinished);
    }

    [Theory]
    [InlineData(10.6)]
    [InlineData(10.5)] // exactly 1.5 s left: too little for a cold splash
    public void An_sdk_ready_late_preloads_the_splash_and_the_timer_enters_the_game(double initAt)
    {
        InitWithSdkAt(initAt);

        Assert.DoesNotContain("LoadSplash " + SplashPid + " splash_startapp", kit.Sdk.Calls);
        Assert.Contains("LoadSplash " + SplashPid + " splash_load", kit.Sdk.Calls);
        Assert.Equal(0, entered);
        // Both cases stop at 11.75 s of game time, for example 10.5 + 1.25, just before the timer
        // is due. The next 0.5 s crosses 12 s.
        kit.Play(12 - initAt - 0.25, 0.05f);
        Assert.Equal(0, entered);
        kit.Play(0.5);
        Assert.Equal(1, entered);
    }

    [Fact]
    public void An_sdk_that_never_starts_still_enters_the_game_at_the_loading_time_and_preloads_nothing()
    {
        InitWithSdkAt(null);
        kit.Play(11.75);
        Assert.Equal(0, entered);
        kit.Play(0.5);
        Assert.Equal(1, entered);
        // Entering the game by timeout does not mark the SDK as ready, and without a ready SDK no
        // load is requested.
        Assert.False(kit.Manager.InitFinished);
        Assert.DoesNotContain(kit.Sdk.Calls, c => c.StartsWith("Load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cold_splash_refused_by_the_new_user_period_enters_the_game_at_once()
    {
        // InstalledHoursAgo is not called here, so this is a new install still inside its splash
        // period. The refusal enters the game at 3 s instead of leaving the player to wait for the
        // timer.
        kit.Sdk.FinishInit = false;
        kit.Manager.Init();
        kit.Play(3);
        kit.Sdk.InitCallback!.onLoadFinished();
        Assert.Equal(1, entered);
    }

    [Fact]
    public void An_early_enter_game_is_held_until_the_start_up_releases_it_and_then_comes_once()
    {
        kit.Manager.HoldEnterGame = true;
        InitWithSdkAt(null);
        // At 12.5 s the timer has already asked to enter, and NotifyEnterGame asks again. Both
        // requests are held as one pending dispatch, which the first release sends and clears, so
        // the second release finds nothing.
        kit.Play(12.5);
        kit.Manager.NotifyEnterGame();
        Assert.Equal(0, entered);
        Assert.True(kit.Manager.IsEnterGamePending);

        kit.Manager.ReleaseEnterGame();
        Assert.Equal(1, entered);
        kit.Manager.ReleaseEnterGame();
        Assert.Equal(1, entered);
    }

    [Fact]
    public void Releasing_without_a_held_dispatch_sends_nothing()
    {
        kit.Manager.HoldEnterGame = true;
        kit.Manager.ReleaseEnterGame();
        Assert.Equal(0, entered);
    }

    [Theory]
    // game time of the first request, gap to the second, how many were passed on
    [InlineData(2.0, 3.5, 1)]
    [InlineData(2.25, 2.9, 1)]
    [InlineData(2.25, 3.1, 2)]
    public void Interstitial_requests_within_3_s_of_the_last_are_dropped_without_callbacks(double firstAt, double gap, int passed)
    {
        kit.InitModuleWithPolicy();
        AdsCloudConfig.Init();  // a new install: every request passed on is refused by the policy at once
        var failures = 0;
        // A dropped request calls no failure callback, so failures counts the requests passed on.
        // A gap of 3.1 s is enough and 2.9 s is not. In the 2.0 s row the gap of 3.5 s is long
        // enough, so the one passed on is the second: a first request that early in the game is
        // itself dropped.
        kit.Play(firstAt);
        kit.Manager.ShowInterAd("inter_game", () => failures++, null, null, 0);
        kit.Play(gap, 0.05f);
        kit.Manager.ShowInterAd("inter_game", () => failures++, null, null, 0);
        Assert.Equal(passed, failures);
    }

    /// <summary>
    /// Equal prices keep the earlier placement. In the third row "a" costs 9.0 but is not ready, so
    /// "b" at 0.7 wins over "c" at 0.5. A ready placement with price 0 still counts, and with none
    /// ready the answer is an empty string.
    /// </summary>
    public static IEnumerable<object[]> Pools() => new[]
    {
        // pool, ready ids, prices, expected
        new object[] { new[] { "a", "b" }, new[] { "a", "b" }, new[] { 0.8, 1.2 }, "b" },
        new object[] { new[] { "a", "b" }, new[] { "a", "b" }, new[] { 1.2, 1.2 }, "a" },
        new object[] { new[] { "a", "b", "c" }, new[] { "b", "c" }, new[] { 9.0, 0.7, 0.5 }, "b" },
        new object[] { new[] { "a", "b" }, new[] { "b" }, new[] { 0.0, 0.0 }, "b" },
        new object[] { new[] { "a", "b" }, Array.Empty<string>(), new[] { 1.0, 2.0 }, "" },
        new object[] { Array.Empty<string>(), Array.Empty<string>(), Array.Empty<double>(), "" },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void A_pool_answers_its_first_ready_placement_unless_a_later_one_is_strictly_dearer(string[] pool, string[] ready, double[] prices, string expected)
    {
        kit.Ads.InitModule();
        // Prices are matched to the pool by index, so a row needs at least as many prices as pool
        // entries.
        for (var i = 0; i < pool.Length; i++) kit.Sdk.Prices[pool[i]] = prices[i];
        foreach (var id in ready) kit.Sdk.Ready.Add(id);
        // Both pools are set directly to the same array, which holds the interstitial and reward
        // lookups to the same rule.
        AdsCloudConfig._interIdCacheArr = pool;
        AdsCloudConfig._rewardIdCacheArr = pool;

        Assert.Equal(expected, kit.Manager.GetReadyInterPid());
        Assert.Equal(expected, kit.Manager.GetReadyRewardPid());
    }

    [Fact]
    public void Four_unready_pool_interstitials_are_preloaded_after_5_10_and_30_s_and_the_fourth_never()
    {
        kit.Ads.InitModule();
        AdsCloudConfig._interIdCacheArr = new[] { "p1", "p2", "p3", "p4" };
        kit.Manager.PreLoadCacheInterAd();
        // The prefix "LoadInterstitial p" matches only the four ids of this test's pool.
        int Loads() => kit.Sdk.CountCalls("LoadInterstitial p");

        // The checks fall at 4.75, 5.25, 10.25 and 30.25 s, just around the delays of 5, 10 and 30
        // s counted from the preload call. At 90.25 s the total is still three, as there is no
        // delay for a fourth entry.
        kit.Play(4.75);
        Assert.Equal(0, Loads());
        kit.Play(0.5);
        Assert.Contains("LoadInterstitial p1 inter_load", kit.Sdk.Calls);
        kit.Play(5);
        Assert.Contains("LoadInterstitial p2 inter_load", kit.Sdk.Calls);
        kit.Play(20);
        Assert.Contains("LoadInterstitial p3 inter_load", kit.Sdk.Calls);
        kit.Play(60);
        Assert.Equal(3, Loads());
    }

    [Theory]
    [InlineData(0, "rv_level_coin")]
    [InlineData(1, "rv_2up_coin")]
    [InlineData(2, "rv_3up_coin")]
    [InlineData(3, "rv_4up_coin")]
    [InlineData(7, "rv_4up_coin")]
    [InlineData(-1, "rv_4up_coin")]
    public void A_doubling_step_picks_its_reward_placement(int step, string portal)
    {
        kit.Ads.InitModule();
        AdsCloudConfig.Init();
        // Steps 0, 1 and 2 have a portal of their own; any other step tested, negative ones
        // included, gets the 4up portal. The placement id is the same for all of them.
        kit.Manager.ShowDoubleRewardAd(step, null, null, null);
        Assert.Contains("LoadReward a7f20c95e3db6418 " + portal, kit.Sdk.Calls);
    }

    [Fact]
    public void The_reward_price_is_reported_kept_and_turned_into_the_ecpm()
    {
        kit.Ads.InitModule();
        kit.Sdk.Prices["r1"] = 0.0123;
        kit.Manager.UpdateAdPrice("r1");
        // An empty placement id is ignored: the event list below still holds a single entry.
        kit.Manager.UpdateAdPrice("");

        Assert.Equal(new[] { "UpdateEcpm(adPid=r1,price=0.0123)" }, kit.Events);
        Assert.Equal("0.0123", KVStoreManager.GetString(IAAManager.KEY_REWARD_PRICE, "", ""));
        // The eCPM is the price of one show times 1000, so 0.0123 becomes 12.3. It is compared to
        // 9 decimals because the floating-point product need not be exact.
        Assert.Equal(12.3, kit.Manager.GetAdEcpm(), 9);
    }

    [Theory]
    // seconds since install at the fifth ad start, whether it counts
    [InlineData(86399, true)]
    [InlineData(86400, false)]
    public void First_day_ads_are_counted_and_the_fifth_is_reported(long since, bool counted)
    {
        Prefs.SetString(AdsCloudConfig.PrefInstallTime, (kit.Now - since).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AdsCloudConfig.Init();
        // With 4 already stored, the next start is the fifth. The first day ends at 86400 s, that
        // second excluded; from then on the counter itself stops at 4, not just the report.
        Prefs.SetInt(IAAManager.PREF_SHOW_AD_COUNT, 4);

        kit.Manager.CheckReportAdjustEvent();

        Assert.Equal(counted ? 5 : 4, Prefs.GetInt(IAAManager.PREF_SHOW_AD_COUNT));
        Assert.Equal(counted ? new[] { "ads_5times" } : Array.Empty<string>(), kit.Events);
    }

    [Fact]
    public void Milestones_are_reported_at_5_8_12_15_and_20_ads()
    {
        kit.InstalledHoursAgo(1);
        AdsCloudConfig.Init();
        // An install one hour ago keeps all 25 starts within the first day. Going on past 20 shows
        // that each milestone is reported once and that none follows the last.
        for (var i = 0; i < 25; i++) kit.Manager.CheckReportAdjustEvent();
        Assert.Equal(new[] { "ads_5times", "ads_8times", "ads_12times", "ads_15times", "ads_20times" }, kit.Events);
    }

    [Fact]
    public void A_banner_is_asked_for_until_one_has_started()
    {
        kit.Ads.InitModule();
        AdsCloudConfig.Init();
        kit.Manager.ShowBanner();
        kit.Sdk.AnswerLoad("38c9fa26e05d7b14", true);
        // The host is stepped after each SDK answer, before its effect is used: first the finished
        // load, then the started show. Only the started show makes IsBannerShowing true, and from
        // then on ShowBanner sends no further request.
        kit.Host.Step();
        kit.Sdk.LastShow.Callback.Showed();
        kit.Host.Step();
        Assert.True(kit.Manager.IsBannerShowing);

        var shows = kit.Sdk.CountCalls("ShowBanner");
        kit.Manager.ShowBanner();
        Assert.Equal(shows, kit.Sdk.CountCalls("ShowBanner"));
        kit.Manager.HiddenBanner();
        Assert.False(kit.Manager.IsBannerShowing);
        Assert.Contains("HiddenBanner", kit.Sdk.Calls);
    }

    [Fact]
    public void The_popups_close_interstitial_reaches_the_service_and_asks_the_games_consent()
    {
        kit.Sdk.LoadScript["e6f1039c7bd482a5"] = new Queue<bool>(new[] { true });
        InitWithSdkAt(0.5);
        kit.Play(5);
        GameMain.PopupAdRequests.ClosePopupInterstitial("inter_setting");   // no game delegate: no interstitial
        kit.Play(0.5);
        Assert.DoesNotContain(kit.Sdk.Calls, c => c.Contains("inter_setting"));

        // The delegate's consent is the only thing that differs from the first request, so it
        // decides whether the interstitial is shown.
        kit.Manager.Delegate = new GameScreens { ClosePopupInter = true };
        GameMain.PopupAdRequests.ClosePopupInterstitial("inter_setting");
        kit.Play(0.5);
        Assert.Contains("ShowInterstitial e6f1039c7bd482a5 inter_setting", kit.Sdk.Calls);
    }

    [Fact]
    public void Neither_the_sdk_key_nor_a_placement_id_reaches_the_log()
    {
        // Failed splash loads make the failure paths run and log as well, not only the successful
        // ones.
        kit.Sdk.LoadScript[SplashPid] = new Queue<bool>(new[] { false, false, false, false });
        InitWithSdkAt(3);
        kit.Ads.Advance(20);
        kit.Play(40);
        kit.Manager.ShowRewardAd("rv_box_coin", "rv_box_coin", null, null, null);
        kit.Manager.ShowInterAd("inter_game", null, null, null, 0);
        kit.Ads.Advance(20);
        kit.Play(1);

        var secrets = new[] { IAAConstant.MaxKey, IAAConstant.SplashPid, IAAConstant.RewardPid, IAAConstant.InterPid, IAAConstant.MixInterPid, IAAConstant.BannerPid };
        // Every string contains the empty string, so an empty id would make the last check fail
        // for the wrong reason. The check for a non-empty log is needed too, since that last check
        // would pass on no lines at all.
        Assert.All(secrets, secret => Assert.False(string.IsNullOrEmpty(secret)));
        Assert.NotEmpty(kit.Ads.LogLines.Lines);
        Assert.DoesNotContain(kit.Ads.LogLines.Lines, line => secrets.Any(secret => line.Message.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_spinner_turns_endlessly_and_stops_where_it_is()
    {
        var node = new Node("Spinner");
        // The node stays inactive until direction and speed are set, so the spinner starts with
        // both in place.
        node.SetActive(false);
        var spin = node.AddComponent<LoadingAnim>();
        spin.clockwise = true;
        spin.rotationSpeed = 180f;
        node.SetActive(true);
        kit.Play(3);
        Assert.True(spin.IsSpinning);
        // 3 s at 180 degrees per second is 540 degrees, negative for clockwise and not wrapped at
        // 360. The 5 degrees either way allow for frame steps.
        Assert.InRange(node.LocalRotation, -545f, -535f);
        // StopAndReset also turns the node back to 0, and the extra second shows that it stays
        // there.
        spin.StopAndReset();
        kit.Play(1);
        Assert.False(spin.IsSpinning);
        Assert.Equal(0f, node.LocalRotation);
    }

    /// <summary>
    /// A game delegate that handles no page or loading screen; only its consent to the popup-close
    /// interstitial can be switched, and it is refused by default.
    /// </summary>
    private sealed class GameScreens : IIAADelegate
    {
        public bool ClosePopupInter;
        public bool ShowLoading() => false;
        public bool HideLoading() => false;
        public bool ShowNoNetPage(Action onClose) => false;
        public bool CanShowClosePopupInterAd() => ClosePopupInter;
    }
}
