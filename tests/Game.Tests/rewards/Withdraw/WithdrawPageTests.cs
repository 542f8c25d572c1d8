/*
 * Drives the withdraw page through a WithdrawFixture: a test sets balances, tiers, ads or scripted
 * submit answers, opens the page, fills the form and presses, then reads the recorded events,
 * toasts, ad requests and submissions. A press that passes the page's checks goes on to the ad
 * gate and then to one submission, whose answer leads to a toast or to the success panel. Ad
 * policy, user data and the service hooks are reached through static members, so tests set them
 * after creating the fixture. Answers and animations take effect as the host is stepped by frames
 * or seconds.
 */
using GameMain;
using Network;
using Service.IAA;
using Service.Network.Api;

namespace Game.Tests.Rewards;

public sealed class WithdrawPageTests
{
    /// <summary>
    /// Declared in the order in which the page runs its checks. The test below compares members
    /// with &gt;=, so moving one changes which setups get withdrawals left or enough cash.
    /// </summary>
    public enum Setup { NoBoard, NoRecord, NoneLeft, BelowMinimum, BadAccount, Valid }

    [Theory]
    [InlineData(Setup.NoBoard, "WithdrawBtnClick(status=disabled,reason=mergesystem_null,withdraw_method=DANA)", null)]
    [InlineData(Setup.NoRecord, "WithdrawBtnClick(status=disabled,reason=gamedata_null,withdraw_method=DANA)", null)]
    [InlineData(Setup.NoneLeft, "WithdrawBtnClick(status=disabled,reason=daily_limit_reached,withdraw_method=DANA)", "You have used all of today's withdrawals. Come back tomorrow.")]
    [InlineData(Setup.BelowMinimum, "WithdrawBtnClick(status=disabled,reason=insufficient_balance,withdraw_method=DANA)", "Your balance is below the minimum for this withdrawal.")]
    [InlineData(Setup.BadAccount, "WithdrawBtnClick(status=disabled,reason=validation_failed,withdraw_method=DANA)", null)]
    [InlineData(Setup.Valid, "WithdrawBtnClick(status=success,withdraw_method=DANA)", null)]
    public void The_press_stops_at_the_first_check_that_fails_and_reports_why(Setup setup, string expectedEvent, string? expectedToast)
    {
        // The ad is watched, so a valid press goes through the ad gate and sends within the same
        // press.
        using var f = new WithdrawFixture { Ad = AdOutcome.Watched };
        // Every later check fails too, so the reason shows which check came first.
        f.Tiers = setup >= Setup.BelowMinimum ? WithdrawFixture.TiersOf(2, (20_000, 1)) : WithdrawFixture.TiersOf(0, (20_000, 1));
        var page = f.OpenWithdraw();
        if (setup == Setup.NoBoard) f.Board = false;
        if (setup == Setup.NoRecord) GameMain.GameDataManager.GameData = null;
        // Cash is exactly the 20,000 minimum when the balance check must pass, and one below it
        // otherwise, which pins the comparison at its edge.
        if (setup != Setup.BelowMinimum && setup >= Setup.BadAccount) f.Record.Cash = 20_000;
        else f.Record.Cash = 19_999;
        if (setup == Setup.Valid) f.FillValid(page);
        else f.FillValid(page, "0912345678");
        // Opening the page and filling the form may log events too; after the clear, Single sees
        // what the press logged.
        f.Events.Clear();

        f.PressWithdraw(page);

        Assert.Equal(expectedEvent, f.Events.Single(e => e.StartsWith("WithdrawBtnClick", StringComparison.Ordinal)));
        Assert.Equal(expectedToast == null ? Array.Empty<string>() : new[] { expectedToast }, f.ToastTexts);
        Assert.Equal(setup == Setup.Valid ? 1 : 0, f.Submissions.Count);
    }

    [Fact]
    public void Before_the_first_tiers_answer_no_withdrawal_is_left_and_a_server_without_counts_lets_it_through()
    {
        using var f = new WithdrawFixture();
        // The tiers request stays open until the test answers it, which holds the page in the
        // state before the first answer.
        var pending = new TaskCompletionSource<Result<WithdrawTiersData>>();
        UserDataManager.Instance.WithdrawTiersRequest = () => pending.Task;
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);
        Assert.Contains("reason=daily_limit_reached", f.Events.Last(e => e.StartsWith("WithdrawBtnClick", StringComparison.Ordinal)));

        // The answer succeeds but carries no data, so there is no count to read. The remaining
        // count becomes -1, which the press treats as no limit, unlike the state before the
        // answer, where it stops with daily_limit_reached.
        pending.SetResult(new Result<WithdrawTiersData> { result_code = 200 });
        f.Steps(2);
        Assert.Equal(-1, UserDataManager.Instance.RemainingWithdrawCount);
        f.PressWithdraw(page);
        Assert.Single(f.Submissions);
    }

    [Theory]
    [InlineData(0, 1)]       // a tier without a minimum
    [InlineData(20_000, 0)]  // no tier open: no minimum
    public void A_tier_that_asks_no_minimum_never_blocks(double minimum, int status)
    {
        using var f = new WithdrawFixture();
        f.Tiers = WithdrawFixture.TiersOf(2, (minimum, status));
        // With no cash at all, any minimum above zero would stop the press. The row with 20,000
        // and status 0 therefore shows that a closed tier's minimum is not applied.
        f.Record.Cash = 0;
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);
        Assert.Single(f.Submissions);
    }

    [Fact]
    public void A_second_press_during_a_submission_or_within_a_second_of_its_start_sends_nothing()
    {
        using var f = new WithdrawFixture();
        // Zero required ads takes the ad gate out of the way, so the presses reach the submission
        // directly.
        AdsCloudConfig.withdraw_adnumber = 0;
        // The unfinished task keeps the first submission in flight while the second press arrives.
        var answer = new TaskCompletionSource<Result<object>>();
        f.SubmitAnswers.Clear();
        f.SubmitAnswers.Add(() => answer.Task);
        var page = f.OpenWithdraw();
        f.FillValid(page);
        page.OnClickWithdrawAll();
        page.OnClickWithdrawAll();
        Assert.True(page.IsSubmitting);
        // The refusal ends the submission, so the third press is no longer held back by
        // IsSubmitting. It is still within a second of the first submission's start, and that
        // alone must stop it.
        answer.SetResult(new Result<object> { result_code = 30102 });
        f.Steps(2);
        page.OnClickWithdrawAll();
        Assert.Single(f.Submissions);
        // 1.05 seconds of host time carry the page past the one-second window, so the fourth press
        // sends the second submission.
        f.Seconds(1.05f);
        page.OnClickWithdrawAll();
        Assert.Equal(2, f.Submissions.Count);
    }

    /// <summary>
    /// Each row gives the ads required, how an ad ends, the ads asked for by the first press,
    /// whether that press sends, and the ticket flag of the submission. A skipped ad and one that
    /// fails to load count like a watched one, and the ticket is set whenever at least one ad was
    /// required.
    /// </summary>
    [Theory]
    [InlineData(0, AdOutcome.Watched, 0, true, false)]
    [InlineData(1, AdOutcome.Watched, 1, true, true)]
    [InlineData(1, AdOutcome.Skipped, 1, true, true)]
    [InlineData(1, AdOutcome.LoadFailed, 1, true, true)]
    [InlineData(2, AdOutcome.Watched, 1, false, true)]
    public void The_ad_gate_asks_for_the_policys_number_of_ads_before_one_submission(int required, AdOutcome outcome, int adsOnFirstPress, bool sentOnFirstPress, bool ticket)
    {
        using var f = new WithdrawFixture { Ad = outcome };
        AdsCloudConfig.withdraw_adnumber = required;
        var page = f.OpenWithdraw();
        Assert.Equal(required > 0, page.withdrawAdIcon!.ActiveSelf);
        Assert.Equal(required > 0, page.withdrawAdProgressTxt!.Node.ActiveSelf);
        // With no ads required the label is hidden, so its text is not read and both sides are
        // 0/0.
        Assert.Equal($"0/{required}", required > 0 ? page.withdrawAdProgressTxt.Value : "0/0");
        f.FillValid(page);

        f.PressWithdraw(page);
        Assert.Equal(adsOnFirstPress, f.AdRequests.Count(r => r.StartsWith("reward", StringComparison.Ordinal)));
        Assert.Equal(sentOnFirstPress ? 1 : 0, f.Submissions.Count);
        // With two ads required, the first press shows one and stops at 1/2. The second press
        // shows the other, reaches the required number and sends.
        if (!sentOnFirstPress && required > 0)
        {
            Assert.Equal("1/2", page.withdrawAdProgressTxt.Value);
            f.PressWithdraw(page);
            Assert.Equal(2, f.AdRequests.Count(r => r.StartsWith("reward", StringComparison.Ordinal)));
        }
        Assert.Equal(ticket, f.Submissions.Single().AdTicket);
        // An accepted submission uses up the counted ads, so the next withdrawal starts again from
        // zero.
        Assert.Equal(0, AdsCloudConfig._widthDrawAdCount);
        if (required > 0) Assert.Equal($"0/{required}", page.withdrawAdProgressTxt.Value);
    }

    [Fact]
    public void After_a_refused_submission_the_counted_ads_still_give_the_next_press_its_ticket()
    {
        using var f = new WithdrawFixture();
        // Inserting at index 0 puts the refusal ahead of the fixture's own answers, so the first
        // press is refused and the second gets the normal answer.
        f.SubmitAnswers.Insert(0, () => Task.FromResult(new Result<object> { result_code = 30102 }));
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);
        // One ad is required here, and it stays counted after the refusal: 1/1 instead of the 0/1
        // seen after a success.
        Assert.Equal("1/1", page.withdrawAdProgressTxt!.Value);
        // Waits out the one-second limit between submissions; without it the second press would
        // send nothing.
        f.Seconds(1.05f);
        f.PressWithdraw(page);

        // One ad request over two presses shows that the second press relied on the ad already
        // counted.
        Assert.Single(f.AdRequests, r => r.StartsWith("reward", StringComparison.Ordinal));
        Assert.Equal(new[] { true, true }, f.Submissions.Select(s => s.AdTicket));
        Assert.Equal("0/1", page.withdrawAdProgressTxt.Value);
    }

    [Fact]
    public void An_ad_that_reports_both_a_load_failure_and_a_close_counts_once()
    {
        using var f = new WithdrawFixture();
        AdsCloudConfig.withdraw_adnumber = 2;
        // Both callbacks fire for the same ad. Two ads are required, so counting each callback
        // would give 2 and send a submission, while counting the ad once leaves 1 and sends
        // nothing.
        WithdrawServices.ShowRewardAd = (fail, _, close) => { fail?.Invoke(); close?.Invoke(false); };
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);
        Assert.Equal(1, AdsCloudConfig._widthDrawAdCount);
        Assert.Empty(f.Submissions);
    }

    /// <summary>
    /// Codes 2009 and 30104 share the account message. A code without a message of its own, such as
    /// -1, 600 or 30106, gets the general error message.
    /// </summary>
    [Theory]
    [InlineData(2009, "Withdraw/WithdrawMoneyAccountTips")]
    [InlineData(30104, "Withdraw/WithdrawMoneyAccountTips")]
    [InlineData(30100, "Withdraw/WithdrawMoneyLimitTips")]
    [InlineData(30101, "Withdraw/WithdrawMoneyOverNumTips")]
    [InlineData(30102, "Withdraw/WithdrawMoneyOverBgtTips")]
    [InlineData(30103, "Withdraw/WithdrawMoneyDeviceTips")]
    [InlineData(30105, "Withdraw/WithdrawMoneyRistTips")]
    [InlineData(-1, "Withdraw/WithdrawMoneyErrorTips")]
    [InlineData(600, "Withdraw/WithdrawMoneyErrorTips")]
    [InlineData(30106, "Withdraw/WithdrawMoneyErrorTips")]
    public void A_refused_submission_shows_the_toast_of_its_code_and_keeps_the_form(int code, string key)
    {
        using var f = new WithdrawFixture();
        AdsCloudConfig.withdraw_adnumber = 0;
        f.SubmitAnswers.Insert(0, () => Task.FromResult(new Result<object> { result_code = code }));
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);

        // Checks the code-to-key mapping by itself first, then that the toast is the translation
        // of that key, so a failure tells which of the two is wrong.
        Assert.Equal(key, Withdraw.GetWithdrawErrorKey(code));
        Assert.Equal(new[] { Service.Localization.LocalizationUtils.GetTranslation(key) }, f.ToastTexts);
        Assert.Contains($"WithdrawRequestFail(error_code={code})", f.Events);
        // The account typed by FillValid must survive the refusal, so the player can press again
        // without filling the form anew.
        Assert.Equal("081234567890", page.paymentInputPanel!.accountInput!.Text);
        Assert.False(page.successPanelCanvasGroup!.Node.ActiveSelf);
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
    }

    [Fact]
    public void A_submission_that_throws_shows_the_error_toast_and_lets_the_player_try_again()
    {
        using var f = new WithdrawFixture();
        AdsCloudConfig.withdraw_adnumber = 0;
        // The task fails instead of returning a result, so there is no result code. The page shows
        // the general toast but logs no WithdrawRequestFail, and it must still clear IsSubmitting
        // and the overlay or the form would stay blocked.
        f.SubmitAnswers.Insert(0, () => Task.FromException<Result<object>>(new InvalidOperationException("boom")));
        var page = f.OpenWithdraw();
        f.FillValid(page);
        f.PressWithdraw(page);
        Assert.Equal(new[] { "Withdrawal failed. Please try again later." }, f.ToastTexts);
        Assert.False(page.IsSubmitting);
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
        Assert.DoesNotContain(f.Events, e => e.StartsWith("WithdrawRequestFail", StringComparison.Ordinal));
    }

    [Fact]
    public void A_success_shows_the_panel_counts_the_withdrawal_and_its_check_opens_the_history()
    {
        using var f = new WithdrawFixture();
        AdsCloudConfig.withdraw_adnumber = 0;
        // The history page opened at the end fetches its records through this hook, and an empty
        // list is enough for it.
        WithdrawServices.FetchRecords = () => Task.FromResult(new Result<List<WithdrawRecordData>> { result_code = 200, data = new() });
        var page = f.OpenWithdraw();
        Assert.Equal(2, UserDataManager.Instance.RemainingWithdrawCount);
        f.FillValid(page);
        // Changed after the page opened, so these tiers are seen only by a later request. They
        // leave one withdrawal, close the 20,000 tier and open the 50,000 one.
        f.Tiers = WithdrawFixture.TiersOf(1, (20_000, 0), (50_000, 1));
        // Holding the answer back lets the test see the loading overlay during the submission and
        // its removal one step after the answer.
        var answer = new TaskCompletionSource<Result<object>>();
        f.SubmitAnswers.Insert(0, () => answer.Task);
        page.OnClickWithdrawAll();
        f.Host.Step();
        Assert.NotNull(f.Manager.GetPopupOpened<LoadingOverlay>());
        answer.SetResult(new Result<object> { result_code = 200 });
        f.Host.Step();
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());

        var panel = page.successPanelCanvasGroup!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Contains("WithdrawSuccessPopupShow", f.Events);
        Assert.Equal(1, UserDataManager.Instance.RemainingWithdrawCount);
        // Gives the panel's opening animation time to end at full opacity and full scale.
        f.Seconds(0.3f);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(1f, page.successContentRect!.Node.LocalScale.X, 3);
        // The current tier moves from 20,000 to 50,000, which shows that the tiers are asked for
        // again after a success.
        Assert.Equal(50_000, UserDataManager.Instance.GetCurrentWithdrawTier()!.withdraw_cash);

        page.successConfirmButton!.OnClick.Invoke();
        // Leaves time for the withdraw page to close before it is looked up.
        f.Seconds(0.5f);
        Assert.Null(f.Manager.GetPopupOpened<Withdraw>());
        var history = f.Manager.GetPopupOpened<WithdrawHistory>();
        Assert.NotNull(history);
        Assert.Equal("success_popup", history!.source);
        Assert.Contains("WithdrawRecordPageIn(source=success_popup)", f.Events);
        Assert.Contains("WithdrawSuccessPopupClick(button_type=check)", f.Events);
    }

    [Fact]
    public void The_back_key_closes_the_page_and_asks_for_the_withdraw_interstitial()
    {
        using var f = new WithdrawFixture();
        f.OpenWithdraw();
        // The ad is preloaded when the page opens, so it can be ready by the time the page closes.
        Assert.Contains("preload", f.AdRequests);
        f.Popups.PressBack();
        f.Seconds(0.5f);
        Assert.Null(f.Manager.GetPopupOpened<Withdraw>());
        Assert.Contains("PopupCloseBtnClick(popup=Withdraw)", f.Events);
        Assert.Equal("close inter_withdraw", f.AdRequests.Last());
    }

    [Fact]
    public void The_balances_show_whole_numbers_in_the_rupiah_style()
    {
        using var f = new WithdrawFixture();
        // Fractions are cut off, not rounded: 1,234,567.9 shows as 1.234.567 and 65,000.99 as
        // Rp65.000, so the page never shows more than the player has. Dots separate the thousands.
        f.Record.Coins = 1_234_567.9f;
        f.Record.Cash = 65_000.99f;
        var page = f.OpenWithdraw();
        Assert.Equal(("1.234.567 coins", "Rp65.000"), (page.coinsText!.Value, page.cashText!.Value));
    }

    [Fact]
    public void The_promotion_entry_shows_only_when_cross_promotion_allows_it_and_opens_the_withdraw_scene()
    {
        using var f = new WithdrawFixture();
        var scenes = new List<string>();
        WithdrawServices.OpenPromotion = scenes.Add;
        Assert.False(f.OpenWithdraw().gameTrafficBtn!.Node.ActiveSelf);
        // The page is closed and given time to go away, so the next opening evaluates the changed
        // CanShowPromotion.
        f.Manager.GetPopupOpened<Withdraw>()!.Close();
        f.Seconds(0.5f);

        WithdrawServices.CanShowPromotion = () => true;
        var page = f.OpenWithdraw();
        Assert.True(page.gameTrafficBtn!.Node.ActiveSelf);
        Assert.Contains("TrafficEntryShow", f.Events);
        page.gameTrafficBtn.OnClick.Invoke();
        Assert.Equal(new[] { "withdraw" }, scenes);
    }

    // ----- the first frames -----

    private static IReadOnlyList<Engine.UI.CanvasGroup> FormParts(Withdraw page)
    {
        var form = page.paymentInputPanel!;
        return new[] { form.methodContainer!.Node, form.tierSection!, form.rulesScrollRect!.Node }
            .Select(n => n.GetComponent<Engine.UI.CanvasGroup>()).OfType<Engine.UI.CanvasGroup>().ToList();
    }

    [Fact]
    public void The_form_built_in_the_opening_frame_is_drawn_from_the_next_one_at_every_opening()
    {
        using var f = new WithdrawFixture();
        // The second round shows that a reopened page is hidden again for its opening frame and
        // does not keep the alpha of 1 from the first round.
        for (var opening = 0; opening < 2; opening++)
        {
            var page = f.Manager.ShowPopup<Withdraw>(forceShow: true)!;
            Assert.Equal(new[] { 0f, 0f, 0f }, FormParts(page).Select(g => g.Alpha));
            f.Steps(1);
            Assert.Equal(new[] { 1f, 1f, 1f }, FormParts(page).Select(g => g.Alpha));
            page.Close();
            f.Seconds(1f);
        }
    }

    [Fact]
    public void The_page_filled_ahead_behind_the_loading_screen_asks_sends_and_keeps_nothing_and_leaves_no_trace_in_the_page()
    {
        using var f = new WithdrawFixture();
        var requests = 0;
        var users = UserDataManager.Instance;
        var userInfo = users.UserInfoRequest;
        var tiers = users.WithdrawTiersRequest;
        // The wrappers count a call and then pass it on to the fixture's request, so the real
        // opening at the end still gets its answers.
        users.UserInfoRequest = ecpm => { requests++; return userInfo(ecpm); };
        users.WithdrawTiersRequest = () => { requests++; return tiers(); };
        f.Events.Clear();
        f.AdRequests.Clear();
        // Every popup built ahead is built here with the page (the chest, the task window, the bank, the
        // doubled reward, the block popup, the tutorial), so none of them may ask, send or keep anything.
        GameMainScene.Register();
        // A path without a template would leave its popup unbuilt, and the checks below could then
        // pass without testing it.
        foreach (var path in GameStartup.FirstPopups) Assert.True(Engine.Templates.Has(path), path);

        GameStartup.PrepareFirstPopups();
        f.Steps(2);

        Assert.Equal(0, requests);
        Assert.Empty(f.Events);
        Assert.Empty(f.AdRequests);
        Assert.Empty(f.Submissions);
        // Reading with an empty default shows that no account or payee name was saved for the four
        // wallets. Below, -1 plays the same part for the remember-me flag.
        foreach (var wallet in new[] { "dana", "ovo", "gopay", "shopeepay" })
        {
            Assert.Equal("", Service.Save.KVStoreManager.GetString(PaymentInputPanel.KEY_ACCOUNT_PREFIX + wallet, "", ""));
            Assert.Equal("", Service.Save.KVStoreManager.GetString(PaymentInputPanel.KEY_PAYEE_PREFIX + wallet, "", ""));
        }
        Assert.Equal("", Service.Save.KVStoreManager.GetString(PaymentMethodConfig.KEY_LAST_PAY_TYPE, "", ""));
        Assert.Equal(-1, Service.Save.KVStoreManager.GetInt(PaymentInputPanel.KEY_REMEMBER_ME, -1, ""));
        // Inactive objects are included, because a page that was merely hidden would otherwise go
        // unnoticed.
        Assert.Empty(Engine.EngineObject.FindAllOfType<Withdraw>(includeInactive: true));
        Assert.Empty(Engine.EngineObject.FindAllOfType<PaymentMethodTabItem>(includeInactive: true));
        Assert.Empty(Engine.EngineObject.FindAllOfType<WithdrawTierItem>(includeInactive: true));

        var page = f.OpenWithdraw();
        var form = page.paymentInputPanel!;
        // Four tabs and four children mean that the real opening built one tab for each wallet and
        // inherited none from the page filled ahead.
        Assert.Equal(4, form.tabItems.Count);
        Assert.Equal(4, form.methodContainer!.Node.ChildCount);
        var chips = form.tierContainer!.Node.GetComponentsInChildren<WithdrawTierItem>(includeInactive: true);
        Assert.Equal(new[] { "Rp20.000", "Rp50.000" }, chips.Select(c => c.tierText!.Value));
        Assert.Equal(new[] { true, false }, chips.Select(c => c.selectedObj!.ActiveSelf));
        Assert.Equal(("1.234.567 coins", "Rp65.000"), (page.coinsText!.Value, page.cashText!.Value));
        Assert.Contains("WithdrawPageShow", f.Events);
    }
}
