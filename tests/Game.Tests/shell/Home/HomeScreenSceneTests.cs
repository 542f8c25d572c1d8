/*
 * Exercises the home screen inside the real game scene: where its parts sit at several screen
 * sizes, what the coin flight and the tutorial point at, and how balances, withdraw progress and
 * the level badge change over time. Each test calls Start with its own level, screen size or
 * record, changes GameData, and then dispatches the event that makes the screen read it. Writing
 * to GameData alone moves no balance text. A finished coin flight starts a count-up and may ask
 * for a tutorial step, while a user info update sets the texts at once. Withdraw tiers come from a
 * request that tests replace on UserDataManager.
 */
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Board;
using Game.Tests.Support;
using GameMain;
using Service.Event;
using Service.Localization;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>The home screen in the real game scene: its composition, the coin flight and tutorial targets, the balances.</summary>
public sealed class HomeScreenSceneTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    /// <summary>
    /// Stays null until a test calls Start, because each test chooses its own scene settings;
    /// Dispose allows for a test that never got that far.
    /// </summary>
    private BoardFixture? f;

    public HomeScreenSceneTests()
    {
    }

    public void Dispose()
    {
        f?.Dispose();
        run.Dispose();
    }

    private BoardFixture Start(int level = 3, bool tutorial = false, System.Numerics.Vector2? screen = null, Action<GameData>? record = null)
    {
        f = new BoardFixture(playerLevel: level, tutorial: tutorial, screen: screen, record: record);
        return f;
    }

    /// <summary>The game's term table in Indonesian, as the game runs.</summary>
    private void Indonesian()
    {
        LocalizationUtils.LoadAdditionalTranslation("Localization/Localization");
        LocalizationPackage.CurrentLanguageCode = "id";
    }

    /// <summary>
    /// The node must exist and carry a RectTransform; if the name is not found, the test stops here
    /// with a null reference.
    /// </summary>
    private static RectF ScreenRect(string path) => Node.FindByName(path)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Rectangles must overlap by more than half a pixel on both axes to count, which absorbs
    /// rounding where edges meet. With a spanning 0 to 100 and b starting at 99.6, 99.6 is not
    /// below 99.5, so they are taken as apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    [Fact]
    public void The_account_bar_coin_icon_shows_the_coin_of_the_player_skin_each_time_it_shows_and_keeps_its_picture_outside_the_list()
    {
        Start();
        var control = EngineObject.FindFirstOfType<SkinImgCtrl>()!;
        Assert.Equal("CoinIcon", control.Node.Name);
        var image = control.Node.GetComponent<Image>()!;
        // Switches the node off and on because the picture is chosen when the control is shown,
        // not when skinFlag changes.
        Texture? Shown(int skin)
        {
            GameManager.Instance.skinFlag = skin;
            control.Node.SetActive(false);
            control.Node.SetActive(true);
            return image.Texture;
        }

        var before = GameManager.Instance.skinFlag;
        Assert.Same(GameMain.Art.CoinArt.Get(HomeScreen.CoinIconLevel, before, GameMain.Art.CoinArt.Layer.Disc), image.Texture);
        Assert.Same(GameMain.Art.CoinArt.Get(HomeScreen.CoinIconLevel, 1, GameMain.Art.CoinArt.Layer.Disc), Shown(1));
        // Skin 5 is outside the list, so the picture left by the call before it must remain. This
        // line therefore depends on skin 1 having been shown just before.
        Assert.Same(GameMain.Art.CoinArt.Get(HomeScreen.CoinIconLevel, 1, GameMain.Art.CoinArt.Layer.Disc), Shown(5));
        Assert.Same(GameMain.Art.CoinArt.Get(HomeScreen.CoinIconLevel, 0, GameMain.Art.CoinArt.Layer.Disc), Shown(0));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(540, 700)]
    public void The_account_bar_the_action_row_and_the_preview_row_do_not_overlap_and_the_board_starts_under_the_row(int width, int height)
    {
        var fixture = Start(screen: new System.Numerics.Vector2(width, height));
        // A few frames let the layout settle before rectangles are read.
        fixture.Step(3);

        var bar = ScreenRect(HomeScreen.AccountBarName);
        var row = ScreenRect(HomeScreen.RowName);
        var area = ScreenRect(HomeScreen.ActionAreaName);
        var preview = ScreenRect("CoinPreviewQueue");
        Assert.False(Overlap(bar, row), $"bar {bar} row {row}");
        Assert.False(Overlap(bar, preview), $"bar {bar} preview {preview}");
        Assert.False(Overlap(row, preview), $"row {row} preview {preview}");
        Assert.InRange(bar.X, 0f, width);
        Assert.InRange(bar.X + bar.Width, 0f, width);

        // The drag's top limit is the action area's bottom edge; the play area starts below it.
        var limit = fixture.Player.TopLimitTransform!.Position.Y;
        Assert.Equal(AutoBoundary.EdgeWorldY(Node.FindByName(HomeScreen.ActionAreaName)!.GetComponent<RectTransform>()!, fixture.Camera, top: false), limit, 2);
        // World heights grow upward while screen rectangles grow downward, so "below" means a
        // smaller number here and a larger one in the screen comparison that follows.
        Assert.True(fixture.Layout.gameAreaTop < limit);
        Assert.True(area.Y + area.Height <= fixture.ScreenOf(new System.Numerics.Vector2(0f, fixture.Layout.gameAreaTop)).Y + 0.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    public void The_accounts_plus_toast_rests_and_rises_clear_of_the_tip_line_and_the_withdraw_track(int width, int height)
    {
        var fixture = Start(screen: new System.Numerics.Vector2(width, height));
        fixture.Step(3);
        var effect = RewardToastManager.instance!.rewardToast!.coinFlyEffect!;
        var toast = effect.accountToast!;
        var rect = toast.Node.GetComponent<RectTransform>()!;
        var tip = ScreenRect("ReachTip");
        var track = ScreenRect("WithdrawProgress");
        // Checks the two ends of the toast's movement: at rest and raised by its full offset.
        foreach (var rise in new[] { 0f, toast.moveOffset.Y })
        {
            var resting = rect.ScreenRect;
            // The offset is in the toast's own units, so it is scaled by its height on screen over
            // its local height. A toast 100 units tall that covers 50 pixels and rises by 80 units
            // moves 40 pixels, subtracted because screen heights grow downward.
            var at = new RectF(resting.X, resting.Y - rise * resting.Height / rect.Rect.Height, resting.Width, resting.Height);
            Assert.False(Overlap(at, tip), $"toast {at} tip {tip}");
            Assert.False(Overlap(at, track), $"toast {at} track {track}");
        }
    }

    [Fact]
    public void The_coin_flight_lands_on_the_coin_icon_and_the_bank_cell_and_the_tutorial_points_at_the_redeem_button()
    {
        // The tutorial has to be switched on, since the last check reads the guide controller's
        // target for step 2.
        Start(level: 2, tutorial: true);

        var effect = RewardToastManager.instance!.rewardToast!.coinFlyEffect!;
        Assert.Equal("CoinIcon", effect.accountTarget!.Name);
        Assert.Equal(HomeScreen.BankSlot, effect.bankTarget!.Name);
        Assert.NotNull(effect.accountToast);
        Assert.NotNull(effect.bankToast);
        Assert.Equal("RedeemButton", GuideController.Instance!.GetTargetForStep(2)!.Name);
    }

    // Grouped in full, or shortened when the full number is too wide for the pill.
    private static readonly System.Text.RegularExpressions.Regex GroupedCoins = new(@"^(\d{1,3}(\.\d{3})*|\d{1,3}(,\d)?[KMB]) koin$");
    /// <summary>
    /// Accepts one to three digits followed by groups of three, so "Rp1.167" matches and "Rp1167"
    /// does not. Unlike the coin pattern it allows no shortened form.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex GroupedCash = new(@"^Rp\d{1,3}(\.\d{3})*$");

    [Fact]
    public void Every_text_of_a_balance_count_up_reads_like_the_settled_balance()
    {
        var fixture = Start(level: 2);
        Indonesian();
        _ = UserDataManager.Instance;
        var data = GameDataManager.GameData!;
        data.Coins = 559_701f;
        data.Cash = 1_167f;
        fixture.Step(3);
        var bar = EngineObject.FindFirstOfType<AccountStatusBar>()!;
        // Puts both texts at a known value without a frame being stepped, so the count-up has a
        // definite starting point.
        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent { BalanceChanged = true });
        Assert.Equal(("559.701 koin", "Rp1.167"), (bar.coinsText!.Value, bar.cashText!.Value));

        data.Coins = 2_015_399f;
        data.Cash = 2_313f;
        // The new balances must be in the record before this event, which starts the count-up
        // toward them.
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        var coins = new List<string> { bar.coinsText.Value };
        var cash = new List<string> { bar.cashText.Value };
        // Runs well past the end of the count-up, so the last entries collected are settled
        // values.
        for (var frame = 0; frame < 120; frame++)
        {
            fixture.Step();
            coins.Add(bar.coinsText.Value);
            cash.Add(bar.cashText.Value);
        }

        Assert.All(coins, text => Assert.Matches(GroupedCoins, text));
        Assert.All(cash, text => Assert.Matches(GroupedCash, text));
        // Guards against a pass where the text jumps straight to the end: every single text could
        // be well formed without any counting.
        Assert.True(coins.Distinct().Count() > 5, "the coins did not count up: " + string.Join(" | ", coins.Distinct()));
        Assert.Contains(coins, c => c.Contains('.', StringComparison.Ordinal));
        // The count ends on exactly what the settled balance shows.
        var end = (coins[^1], cash[^1]);
        // Asks for the settled text of the same balances, to compare with the last frame of the
        // count-up.
        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent { BalanceChanged = true });
        Assert.Equal(end, (bar.coinsText.Value, bar.cashText.Value));
        Assert.Equal(("2.015.399 koin", "Rp2.313"), end);
    }

    /// <summary>
    /// Only numbers too wide for the pill are shortened: 999.999 stays whole and a billion becomes
    /// "1B". The cash of 123,456,789 is expected as 123.456.792 because a float cannot hold it
    /// exactly; neighbouring floats of that size are 8 apart, and this is the nearest.
    /// </summary>
    [Theory]
    [InlineData(999_999f, 20_000f, "999.999 koin", "Rp20.000")]
    [InlineData(1_000_000_000f, 1_000_000_000f, "1B koin", "Rp1B")]
    [InlineData(2_147_483_647f, 123_456_789f, "2,1B koin", "Rp123.456.792")]
    public void The_balances_stay_on_one_line_of_their_pills_and_numbers_too_wide_are_shortened(float coins, float cash, string coinText, string cashText)
    {
        var fixture = Start(level: 2);
        Indonesian();
        var data = GameDataManager.GameData!;
        data.Coins = coins;
        data.Cash = cash;
        fixture.Step(3);
        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent { BalanceChanged = true });
        var bar = EngineObject.FindFirstOfType<AccountStatusBar>()!;

        Assert.Equal((coinText, cashText), (bar.coinsText!.Value, bar.cashText!.Value));
        foreach (var text in new[] { bar.coinsText, bar.cashText! })
        {
            Assert.True(AccountStatusBar.FitsOneLine(text), $"\"{text.Value}\" is wider than its pill");
            Assert.Single(text.CurrentLayout.Lines);
        }
    }

    /// <summary>
    /// Four ways to end up without a tier to measure against: no request made, a failed answer, an
    /// answer with no data, and a single tier whose status is 0. The later part of the test uses
    /// status 1 for an open tier.
    /// </summary>
    [Theory]
    [InlineData("never fetched")]
    [InlineData("failed answer")]
    [InlineData("answer without data")]
    [InlineData("no open tier")]
    public async Task Without_a_known_withdraw_tier_the_bar_says_the_amounts_are_not_known_and_never_points_at_cash_out(string how)
    {
        var fixture = Start(level: 2, tutorial: true);
        var users = UserDataManager.Instance;
        // Makes any wait between retries finish at once, so the failed answer does not slow the
        // test down.
        users.RetryDelay = _ => Task.CompletedTask;
        users.WithdrawTiersRequest = () => Task.FromResult(how switch
        {
            "failed answer" => AccountFakes.Failed<WithdrawTiersData>(),
            "answer without data" => AccountFakes.Ok<WithdrawTiersData>(null),
            _ => AccountFakes.Ok(new WithdrawTiersData { tiers = new() { new WithdrawTierData { seq = 1, min_balance = 20_000, status = 0 } } }),
        });
        if (how != "never fetched") await users.RefreshWithdrawTiers(1);
        var steps = new List<int>();
        GuideController.Instance!.StepRequested += steps.Add;
        // Below the 20,000 of the closed tier but above the 2,000 of the tier opened later, so the
        // same balance serves both halves of the test.
        GameDataManager.GameData!.Cash = 5000f;
        fixture.Step(3);

        var bar = EngineObject.FindFirstOfType<AccountStatusBar>()!;
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        // Long enough for the count-up to finish, so a tutorial request made at any point of it
        // would have been collected.
        fixture.StepSeconds(1.2f);

        Assert.False(bar.WithdrawTiersKnown);
        Assert.Equal(LocalizationUtils.GetTranslation(AccountStatusBar.AmountsUnknownKey), bar.reachTipText!.Value);
        Assert.NotEqual(LocalizationUtils.GetTranslation(AccountStatusBar.ReachKey), bar.reachTipText.Value);
        Assert.Equal(0f, bar.progressBar!.currentValue);
        Assert.Empty(steps);

        // Once the tiers are known the bar measures against the open one.
        users.WithdrawTiersRequest = () => Task.FromResult(AccountFakes.Ok(new WithdrawTiersData
        {
            tiers = new() { new WithdrawTierData { seq = 1, min_balance = 2_000, status = 1 } },
        }));
        await users.RefreshWithdrawTiers(1);
        // Knowing the tiers is not enough for this test; the event makes the bar measure again.
        // Now 5,000 is over 2,000, so the tip changes and the tutorial step is asked for once.
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        fixture.Step();
        Assert.True(bar.WithdrawTiersKnown);
        Assert.Equal(LocalizationUtils.GetTranslation(AccountStatusBar.ReachKey), bar.reachTipText.Value);
        Assert.Equal(new[] { AccountStatusBar.GuideStep }, steps);
    }

    [Fact]
    public async Task Balances_show_at_once_first_count_up_after_a_coin_flight_and_are_set_at_once_after_a_user_info_refresh()
    {
        // The balances are put into the record as the scene is set up, so they are already there
        // for the bar's first display.
        var fixture = Start(level: 2, tutorial: true, record: static d => (d.Coins, d.Cash) = (1200f, 5000f));
        var users = UserDataManager.Instance;
        users.WithdrawTiersRequest = () => Task.FromResult(AccountFakes.Ok(new WithdrawTiersData
        {
            tiers = new() { new WithdrawTierData { seq = 1, min_balance = 20_000, status = 1 } },
        }));
        // The tiers are fetched before the frames below, so the bar's threshold and tip can be
        // checked against 20,000.
        Assert.True(await users.RefreshWithdrawTiers(1));
        var steps = new List<int>();
        GuideController.Instance!.StepRequested += steps.Add;
        var data = GameDataManager.GameData!;
        fixture.Step(3);

        var bar = EngineObject.FindFirstOfType<AccountStatusBar>()!;
        string Coins() => bar.coinsText!.Value;
        string Cash() => bar.cashText!.Value;
        // The expected texts come from the same formatter and label as the bar's, so this test is
        // about when values change and not how they are written.
        string CoinsLine(int n) => AccountStatusBar.CoinsLine(LocalizationUtils.GetTranslation(AccountStatusBar.CoinsKey), n);
        string CashLine(int n) => AccountStatusBar.CashLine(LocalizationUtils.GetTranslation(AccountStatusBar.CashKey), n);
        Assert.Equal((CoinsLine(1200), CashLine(5000)), (Coins(), Cash()));
        Assert.Equal(20_000, bar.WithdrawThreshold);
        Assert.Contains("Rp20.000", bar.reachTipText!.Value);
        // Cash of 5,000 is short of the 20,000 tier, so no step is asked for yet.
        Assert.Empty(steps);

        // A reward: nothing moves until the flight ends, then both count up from the shown values.
        data.Coins = 3200f;
        data.Cash = 25_000f;
        fixture.Step();
        Assert.Equal((CoinsLine(1200), CashLine(5000)), (Coins(), Cash()));
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        fixture.StepSeconds(0.5f);
        // Half a second in, the text must have left the old value without having reached the new
        // one.
        Assert.NotEqual(CoinsLine(1200), Coins());
        Assert.NotEqual(CoinsLine(3200), Coins());
        // Cash of 25,000 passes the tier, and the request has already been made while the numbers
        // are still counting.
        Assert.Equal(new[] { AccountStatusBar.GuideStep }, steps);
        // Brings the total to 1.1 seconds after the flight, by which time the count-up must be
        // finished.
        fixture.StepSeconds(0.6f);
        Assert.Equal((CoinsLine(3200), CashLine(25_000)), (Coins(), Cash()));
        Assert.Equal(LocalizationUtils.GetTranslation(AccountStatusBar.ReachKey), bar.reachTipText.Value);

        // The server's values after a refresh are set at once, and ask for no tutorial step.
        data.Coins = 9000f;
        data.Cash = 30_000f;
        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent { BalanceChanged = true });
        // Compared without stepping a frame, which a count-up could not satisfy.
        Assert.Equal((CoinsLine(9000), CashLine(30_000)), (Coins(), Cash()));
        Assert.Single(steps);

        // A later flight counts from the last requested values.
        data.Coins = 9500f;
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        fixture.Step();
        // Keeps only the digits, so a text such as "9.120" followed by a word becomes 9120. The
        // lower bound of 9000 shows that counting starts from the refreshed value and not from the
        // 3200 of the earlier flight.
        var during = int.Parse(new string(Coins().Where(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(during, 9000, 9500);

        // A refresh during a count-up wins: the count-up's end does not put the flight's value back.
        data.Coins = 12_000f;
        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent { BalanceChanged = true });
        // Waits past the time the interrupted count-up would have ended; if it were still running,
        // the text would finish at 9500.
        fixture.StepSeconds(1.2f);
        Assert.Equal(CoinsLine(12_000), Coins());
    }

    [Fact]
    public void The_level_badge_eases_its_mask_to_the_new_share_over_half_a_second_and_shows_the_percentage()
    {
        var fixture = Start(level: 3);
        var data = GameDataManager.GameData!;
        var condition = LevelUpgradeManager.Instance!.GetCurrentCondition(data);
        var badge = EngineObject.FindFirstOfType<LevelProgressCircle>()!;
        fixture.StepSeconds(0.2f);
        // The mask covers the part not yet earned, so its fill is 1 at 0% and shrinks as the share
        // grows.
        Assert.Equal(1f, badge.maskImage!.FillAmount, 3);
        Assert.Equal("0%", badge.progressText!.Value);

        // Integer division, so the test relies on a requirement of at least 2; with 1, half and
        // share would both be 0 and the division by share below would have no meaning.
        var half = Math.Max(condition.requiredValue, 1) / 2;
        // Condition type 1 is measured in experience and the others in merged targets, so the
        // value has to go into the field that the current condition reads.
        if (condition.conditionType == 1) data.CurrentExp = half; else data.CurrentMergeTargetCount = half;
        var share = LevelProgressCircle.Progress(half, condition.requiredValue);
        EventManager.DispatchEvent(LevelUpgradeManager.EVENT_EXP_CHANGED);
        fixture.StepSeconds(0.25f);
        // Out-cubic: past seven eighths of the way at half the time.
        var covered = (1f - badge.maskImage.FillAmount) / share;
        // At half the time an out-cubic ease has covered 1 - 0.5³ = 0.875. The range leaves room
        // for a frame more or less, yet excludes a linear ease, which would be at 0.5.
        Assert.InRange(covered, 0.8f, 0.99f);
        fixture.StepSeconds(0.3f);

        Assert.Equal(1f - share, badge.maskImage.FillAmount, 3);
        Assert.Equal($"{share * 100f:F0}%", badge.progressText.Value);
        Assert.Contains("3", badge.levelText!.Value);
    }

    [Fact]
    public void The_redeem_button_opens_the_withdraw_page_and_the_settings_button_the_settings()
    {
        var fixture = Start(level: 3);
        var events = new List<string>();
        // Records each event's name, followed by its position when it has one, for the check at
        // the end.
        GameMain.Analytics.EventTracker.Hub = (name, map) => events.Add(map != null && map.TryGetValue("position", out var at) ? $"{name} {at}" : name);
        var bar = EngineObject.FindFirstOfType<AccountStatusBar>()!;
        // Calls the button's click handler directly, so the result does not depend on what lies
        // over it on screen.
        bar.redeemButton!.OnPointerClick(new PointerEventData());
        fixture.Step();
        var withdraw = UIManager.instance!.GetPopupOpened<Withdraw>();
        Assert.NotNull(withdraw);
        withdraw!.Close();
        // Gives the withdraw page time to close before the settings are opened.
        fixture.Step(20);
        bar.settingsButton!.OnPointerClick(new PointerEventData());
        fixture.Step(2);

        Assert.NotNull(UIManager.instance!.GetPopupOpened<Settings>());
        // The leading space is the one the recorder puts between name and position, so the
        // position must match in full.
        Assert.Contains(events, e => e.EndsWith(" account_panel", StringComparison.Ordinal));
    }
}
