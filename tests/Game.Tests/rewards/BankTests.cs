/*
 * Covers the piggy bank from its rules to its screens: BankState decides pictures and status from
 * GameData, BankIcon shows them on the board, BankPopup runs the ad and the claim, and BankManager
 * sends the request and books the coins. SetBank prepares the data first, because the icon and
 * popup read it when they appear. Time moves only when Step advances the fixture's host, and ads
 * and server replies are replaced by delegates, so each outcome can be played out without waiting.
 */
using Engine;
using GameMain;
using Network;
using Service.Event;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Rewards;

public sealed class BankTests
{
    /// <summary>
    /// The default countdown of 3725 s is 1 h 2 min 5 s, one second more than the 01:02:04 expected
    /// after the first tick.
    /// </summary>
    private static void SetBank(GameData d, string period, int balance, int limit, bool claimed, double cash = 0, int countdown = 3725)
    {
        d.BankPeriod = period;
        d.BankBalance = balance;
        d.BankDailyLimit = limit;
        d.HasClaimedBankToday = claimed;
        d.BankCash = cash;
        d.BankCountdown = countdown;
    }

    /// <summary>
    /// Rows worth knowing: a limit of 0 means no limit, so 5000 is still Half and not Full. An
    /// empty period counts as "deposit". Cash alone does not fill the bank or make it claimable, as
    /// the rows with balance 0 show. The icon and the popup differ in the withdrawal period: the
    /// icon is Animated before the claim and Empty after it, while the popup goes on showing Half
    /// for a balance of 800 out of 1000.
    /// </summary>
    [Theory]
    [InlineData("deposit", 500, 1000, false, 0, BankPicture.Half, BankPicture.Half, false, "deposit")]
    [InlineData("deposit", 1000, 1000, false, 0, BankPicture.Full, BankPicture.Full, false, "deposit")]
    [InlineData("deposit", 5000, 0, false, 0, BankPicture.Half, BankPicture.Half, false, "deposit")]
    [InlineData("deposit", 0, 1000, false, 90, BankPicture.Empty, BankPicture.Empty, false, "deposit")]
    [InlineData("", 700, 1000, false, 0, BankPicture.Half, BankPicture.Half, false, "deposit")]
    [InlineData("withdrawal", 800, 1000, false, 0, BankPicture.Animated, BankPicture.Half, true, "unclaimed")]
    [InlineData("withdrawal", 800, 1000, true, 0, BankPicture.Empty, BankPicture.Half, false, "claimed")]
    [InlineData("withdrawal", 0, 1000, false, 50, BankPicture.Empty, BankPicture.Empty, false, "unclaimed")]
    public void The_period_balance_limit_and_claim_decide_the_pictures_and_whether_the_bank_can_be_claimed(
        string period, int balance, int limit, bool claimed, double cash, BankPicture icon, BankPicture popup, bool claimable, string status)
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, period, balance, limit, claimed, cash);
        Assert.Equal(icon, BankState.IconPicture(f.Data));
        Assert.Equal(popup, BankState.PopupPicture(f.Data));
        Assert.Equal(claimable, BankState.IsClaimable(f.Data));
        Assert.Equal(status, BankState.Status(f.Data));
    }

    /// <summary>
    /// Negative time is shown as zero, and hours do not roll over into days: 360000 / 3600 gives
    /// 100 hours.
    /// </summary>
    [Theory]
    [InlineData(3724, "01:02:04")]
    [InlineData(59, "00:00:59")]
    [InlineData(86399, "23:59:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    public void The_countdown_reads_hours_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, BankState.FormatCountdown(seconds));

    /// <summary>
    /// Thousands are separated by dots. A label without a placeholder goes after the number, an
    /// empty label leaves the bare number, and every {0} in a label is filled.
    /// </summary>
    [Theory]
    [InlineData("{0} koin", 1234567.0, "1.234.567 koin")]
    [InlineData("koin", 999.0, "999 koin")]
    [InlineData("", 1000.0, "1.000")]
    [InlineData("{0}/{0}", 0.0, "0/0")]
    public void The_balance_written_for_a_count_up_reads_as_its_string(string label, double balance, string text)
    {
        // The count-up writes into a caller's buffer and returns the length in n. Only the first n
        // characters are valid, and they must equal what the string version gives.
        var buffer = new char[64];
        Assert.True(BankIcon.TryBalanceText(label, balance, buffer, out var n));
        Assert.Equal((text, text), (BankIcon.BalanceText(label, balance), new string(buffer, 0, n)));
    }

    /// <summary>
    /// Adds the icon and runs 0.05 s, six frames at 1/120 s, so it has started and drawn before it
    /// is checked. The bank data must be set before this call.
    /// </summary>
    private static BankIcon PlaceIcon(BoxBankFixture f)
    {
        var icon = BankTemplates.AddIcon(f.Canvas.Node, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero);
        Step(f, 0.05f);
        return icon;
    }

    private static void Step(BoxBankFixture f, float seconds, float dt = 1f / 120f)
    {
        // The small margin stops float rounding from adding a frame at the end: 0.3 s at 1/20 s
        // gives six steps, not seven.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) f.Board.Host.Step(dt);
    }

    [Fact]
    public void While_the_bank_fills_the_icon_shows_its_fill_the_coins_and_the_deposit_countdown()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "deposit", 500, 1000, false);
        var icon = PlaceIcon(f);

        Assert.Same(icon.halfPiggyBank, icon.piggyBankImage!.Texture);
        Assert.Same(icon.countdownBgDeposit, icon.countdownBackground!.Texture);
        Assert.True(icon.balanceArea!.ActiveSelf);
        Assert.False(icon.claimButton!.Node.ActiveSelf);
        Assert.False(icon.claimButtonDisabled!.Node.ActiveSelf);
        Assert.Equal("500 coins", icon.balanceText!.Value);
        Assert.Empty(f.GuideSteps);

        // A reward lands: the balance counts up to the new amount when the coin flight ends.
        f.Data.BankBalance = 1000;
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        Step(f, 0.3f);
        Assert.NotEqual("1000 coins", icon.balanceText.Value);
        Step(f, 1.2f);
        Assert.Equal("1.000 coins", icon.balanceText.Value);
        Assert.Same(icon.fullPiggyBank, icon.piggyBankImage.Texture);
    }

    [Fact]
    public void A_claimable_bank_animates_at_12_frames_a_second_offers_the_claim_and_asks_for_tutorial_step_4()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "withdrawal", 800, 1000, false);
        var icon = PlaceIcon(f);

        Assert.True(icon.IsAnimating);
        Assert.True(icon.claimButton!.Node.ActiveSelf);
        Assert.False(icon.balanceArea!.ActiveSelf);
        Assert.Same(icon.countdownBgWithdrawal, icon.countdownBackground!.Texture);
        Assert.Equal(new[] { BankIcon.ClaimGuideStep }, f.GuideSteps);

        // Counts texture changes over 120 frames of 1/120 s, which is one second. At 12 pictures a
        // second that makes about 12, with one either way for where in its cycle the animation
        // stood at the start.
        var changes = 0;
        var shown = icon.piggyBankImage!.Texture;
        for (var i = 0; i < 120; i++)
        {
            f.Board.Host.Step(1f / 120f);
            if (!ReferenceEquals(shown, icon.piggyBankImage.Texture)) changes++;
            shown = icon.piggyBankImage.Texture;
        }
        Assert.InRange(changes, 11, 13);
        Assert.Contains(shown, icon.bankFullAnimationFrames!);
    }

    [Fact]
    public void Once_claimed_the_icon_is_empty_with_the_unavailable_button_which_opens_a_popup_that_cannot_claim()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "withdrawal", 800, 1000, true);
        var icon = PlaceIcon(f);

        Assert.False(icon.IsAnimating);
        Assert.Same(icon.emptyPiggyBank, icon.piggyBankImage!.Texture);
        Assert.False(icon.claimButton!.Node.ActiveSelf);
        Assert.True(icon.claimButtonDisabled!.Node.ActiveSelf);

        // The unavailable button still responds: it opens the popup and logs the click, and the
        // popup then shows its own disabled button.
        icon.claimButtonDisabled.OnClick.Invoke();
        Step(f, 0.05f);
        var popup = f.Popups.GetPopupOpened<BankPopup>();
        Assert.NotNull(popup);
        Assert.False(popup!.claimButton!.Node.ActiveSelf);
        Assert.True(popup.claimButtonDisabled!.ActiveSelf);
        Assert.Contains("BankEntryClick", f.Board.EventNames);
    }

    [Fact]
    public void The_countdown_shows_01_02_04_after_its_first_tick_and_stops_at_zero()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "deposit", 0, 1000, false, countdown: 3725);
        var icon = PlaceIcon(f);
        // PlaceIcon ran only 0.05 s, so the first tick comes at once and not after a full second.
        Assert.Equal("01:02:04", icon.countdownText!.Value);

        f.Data.BankCountdown = 2;
        // The icon counts down a copy of its own, so a new value in the data takes effect only
        // after UpdateUI. Four seconds from 2 goes well past the end and must stay at zero.
        icon.UpdateUI();
        Step(f, 4f, 1f / 20f);
        Assert.Equal("00:00:00", icon.countdownText.Value);
        Assert.Equal(0, icon.LocalCountdown);
    }

    /// <summary>
    /// The outcomes split by stage. With the two ad cases no request may go out. ServerRefuses is a
    /// reply with another result code, while ServerThrows is a request that fails with an
    /// exception.
    /// </summary>
    public enum ClaimOutcome { Paid, AdFails, AdNotFinished, ServerRefuses, ServerThrows }

    [Theory]
    [InlineData(ClaimOutcome.Paid)]
    [InlineData(ClaimOutcome.AdFails)]
    [InlineData(ClaimOutcome.AdNotFinished)]
    [InlineData(ClaimOutcome.ServerRefuses)]
    [InlineData(ClaimOutcome.ServerThrows)]
    public void A_claim_from_the_popup_pays_shows_and_closes_or_leaves_the_popup_open_with_a_toast(ClaimOutcome outcome)
    {
        using var f = new BoxBankFixture();
        f.Data.Coins = 100;
        SetBank(f.Data, "withdrawal", 1200, 10000, false, cash: 60);
        var bank = new Node("BankManager").AddComponent<BankManager>();
        var requests = 0;
        bank.ClaimRequest = () =>
        {
            requests++;
            // The last arm serves ServerThrows. The ad outcomes would land there too, but the
            // request count of 0 checked below shows they never get this far.
            return outcome switch
            {
                ClaimOutcome.Paid => Task.FromResult(new Result<BankClaimData> { result_code = Result.SuccessCode, data = new BankClaimData { coin = 1200, cash = 60 } }),
                ClaimOutcome.ServerRefuses => Task.FromResult(new Result<BankClaimData> { result_code = 1101, msg = "not now" }),
                _ => Task.FromException<Result<BankClaimData>>(new HttpRequestException("down")),
            };
        };
        var sounds = new List<string>();
        // EffectPlayed is static, so the handler is removed in the finally block even when an
        // assertion fails. Naming sounds.Add again there works because delegates with the same
        // target and method are equal.
        AudioManager.EffectPlayed += sounds.Add;
        try
        {
            var popup = f.Popups.ShowPopup<BankPopup>()!;
            popup.ShowRewardAd = (fail, close) =>
            {
                // AdFails uses the failure callback. Otherwise the ad closes, and the flag says
                // whether it was watched to the end: false for AdNotFinished and true for the
                // rest.
                if (outcome == ClaimOutcome.AdFails) fail();
                else close(outcome != ClaimOutcome.AdNotFinished);
            };
            Step(f, 0.3f, 1f / 20f);
            Assert.Contains("preload", f.AdRequests);
            popup.OnClickClaim();
            Step(f, 0.3f, 1f / 20f);

            Assert.Null(f.Popups.GetPopupOpened<LoadingOverlay>());
            Assert.False(popup.IsProcessingAd);
            var adDone = outcome is not (ClaimOutcome.AdFails or ClaimOutcome.AdNotFinished);
            Assert.Equal(adDone ? 1 : 0, requests);
            if (outcome == ClaimOutcome.Paid)
            {
                // The 1200 coins from the reply are added to the 100 already held, and the bank's
                // balance and cash are both emptied.
                Assert.Equal(1300, f.Data.Coins);
                Assert.Equal(0, f.Data.BankBalance);
                Assert.Equal(0, f.Data.BankCash);
                Assert.True(f.Data.HasClaimedBankToday);
                Assert.Equal(new[] { (1200f, 0f) }, f.Distributed);
                Assert.Equal("+1.200 coins", f.RewardToast.rewardToast!.coinText!.Value);
                Assert.Contains(BankPopup.ClaimSound, sounds);
                Assert.Same(popup.emptyPiggyBank, popup.piggyBankImage!.Texture);
                Assert.Empty(f.ToastTexts);
                // After a paid claim the popup closes by itself within this time and asks for the
                // closing ad. The same wait in the other branch shows that a failed claim leaves
                // it open.
                Step(f, 1.2f, 1f / 20f);
                Assert.Null(f.Popups.GetPopupOpened<BankPopup>());
                Assert.Contains("close " + BankPopup.CloseInterstitialPortal, f.AdRequests);
            }
            else
            {
                Assert.Equal(100, f.Data.Coins);
                Assert.Equal(1200, f.Data.BankBalance);
                // A failed claim must not leave this static flag set, and the toast names the
                // stage that failed: the ad or the reward.
                Assert.False(UserDataManager.SuppressBalanceRefresh);
                Assert.Equal(new[] { adDone ? "Reward failed" : "Ad failed" }, f.ToastTexts);
                Step(f, 1.2f, 1f / 20f);
                Assert.NotNull(f.Popups.GetPopupOpened<BankPopup>());
            }
        }
        finally
        {
            AudioManager.EffectPlayed -= sounds.Add;
        }
    }

    [Fact]
    public void The_claim_service_sends_nothing_for_a_bank_that_cannot_be_claimed_and_reports_deposits_with_their_source()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "deposit", 1200, 10000, false);
        var bank = new Node("BankManager").AddComponent<BankManager>();
        var requests = 0;
        bank.ClaimRequest = () => { requests++; return Task.FromResult(new Result<BankClaimData>()); };
        var reports = new List<(bool, float)>();
        _ = bank.ClaimFromBank((ok, coins) => reports.Add((ok, coins)));
        // The refusal is reported before ClaimFromBank returns, since no frame is stepped and the
        // task is not awaited.
        Assert.Equal(new[] { (false, 0f) }, reports);
        Assert.Equal(0, requests);

        // The manager listens for granted rewards from the moment it is added. The grant of 240 is
        // logged as a deposit with its source, and the grant of 0 must log nothing, which
        // Assert.Single confirms.
        EventManager.DispatchEvent(EventConstant.EVENT_REWARD_GRANTED, new RewardGrantedEvent { Source = "levelup", BankCoinReward = 240 });
        EventManager.DispatchEvent(EventConstant.EVENT_REWARD_GRANTED, new RewardGrantedEvent { Source = "task", BankCoinReward = 0 });
        var deposit = Assert.Single(f.Board.Events, e => e.Name == "BankDepositAmount");
        Assert.Equal("240", deposit.Parameters["amount"]);
        Assert.Equal("levelup", deposit.Parameters["source"]);
    }

    [Fact]
    public void A_claim_the_server_paid_counts_even_when_the_player_record_cannot_be_written()
    {
        using var f = new BoxBankFixture();
        SetBank(f.Data, "withdrawal", 1200, 10000, false);
        var bank = new Node("BankManager").AddComponent<BankManager>();
        bank.ClaimRequest = () => Task.FromResult(new Result<BankClaimData> { result_code = Result.SuccessCode, data = new BankClaimData { coin = 1200 } });
        // Makes writes to files with "GameData" in their name fail, so saving the player record
        // goes wrong after the server has already paid.
        f.Board.Files.FailWritesContaining = "GameData";
        var reports = new List<(bool, float)>();
        var claim = bank.ClaimFromBank((ok, coins) => reports.Add((ok, coins)));
        // The request is an already finished task and no frame is stepped, so the claim must
        // complete at once, and the failed write must not surface as an exception.
        Assert.True(claim.IsCompletedSuccessfully);
        Assert.Equal(new[] { (true, 1200f) }, reports);
        Assert.Equal(1200, f.Data.Coins);
        Assert.True(f.Data.HasClaimedBankToday);
    }
}
