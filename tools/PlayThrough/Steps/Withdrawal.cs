using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Utils;
using Service.IAA;
using Service.Localization;
using Service.UI;
using Service.Save;

namespace PlayThrough.Steps;

/// <summary>
/// The cash-out from the home screen's withdraw button. First with too little cash: the amount chosen
/// and the withdraw button pressed, the page answers with its minimum-balance toast and nothing reaches
/// the server. Then the player plays for the cash the first tier needs, comes back, types an e-wallet
/// number and the account holder's name on the keyboard, asks to be remembered, watches the ad the
/// withdrawal asks for and submits: the server records the withdrawal and lowers the cash, the success
/// panel leads to the history, which lists it. Ends on the home screen.
/// </summary>
public sealed class Withdrawal : Step
{
    public const string Account = "081234567890";
    public const string PayeeName = "Budi Santoso";

    /// <summary>The most cash the first tier asks for in this play: more would take minutes of play.</summary>
    public const double CashWithinReach = 300;

    public override string Name => "withdraw";

    public override IEnumerator Run(Driver d)
    {
        yield return Settle(d);
        yield return d.Until(() => UserDataManager.Instance.GetCurrentWithdrawTier() != null, "the withdraw tiers from the server", 20);
        var server = d.Server ?? throw new StepFailed("no stand-in game server in this run");
        var (serverCash, withdrawals) = Home.OnServer(d, p => (p.Cash, p.Withdrawals.Count));
        d.Check(withdrawals == 0, $"the player has {withdrawals} withdrawals before the first one");
        var tier = UserDataManager.Instance.GetCurrentWithdrawTier()!;
        Driver.Note($"cash {EarningPlay.Cash:0} (server {serverCash:0}); the open withdraw tier asks for {tier.min_balance:0}");
        var rules = Array.Empty<double>();
        server.UpdateRules(r => rules = r.WithdrawTiers.ToArray());
        d.Check(rules.Length > 0 && Math.Abs(rules[0] - tier.min_balance) < 0.01, $"the page's first tier {tier.min_balance:0} is not the server's ({string.Join(", ", rules)})");
        if (tier.min_balance <= EarningPlay.Cash)
        {
            // Earlier play earned more than the first tier: a tier above the cash shows the refusal.
            var raised = Math.Ceiling(EarningPlay.Cash / 1000) * 1000 + 10_000;
            Driver.Note($"stand-in rule: the first withdraw tier raised to {raised:0} for the refused attempt");
            SetFirstTier(server, raised);
        }

        // ----- too little cash -----
        var page = default(Withdraw);
        yield return OpenPage(d, p => page = p);
        yield return d.Until(() => UserDataManager.Instance.GetCurrentWithdrawTier() is { } t && t.min_balance > EarningPlay.Cash,
            "the page's tiers to ask for more than the cash", 15);
        CheckBalances(d, page!);
        yield return OnTop(d, page!);
        yield return ChooseOpenTier(d, page!);
        var cashBefore = EarningPlay.Cash;
        const string expected = "Saldo kamu belum mencapai batas minimum penarikan ini.";
        d.Check(AdsCloudConfig.NeedShowWithdrawAd(), $"the withdrawal asks for no ad ({AdsCloudConfig.GetWithDrawAdProgressStr()})");
        yield return d.Tap(page!.withdrawButton!, "the withdraw button");
        yield return d.Until(() => ToastGrown(expected), $"the toast \"{expected}\"", 5);
        d.Shot("too-little-cash");
        yield return Driver.Seconds(0.3);
        d.Check(Rewards.FullWindowAd(d) == null, "an ad came up for a withdrawal the balance does not allow");
        d.Check(!page.IsSubmitting && Driver.Popup<LoadingOverlay>() == null, "a withdrawal was submitted with too little cash");
        var afterRefusal = Home.OnServer(d, p => (p.Cash, p.Withdrawals.Count, p.WithdrawCount));
        d.Check(afterRefusal.Count == 0 && afterRefusal.WithdrawCount == 0, "the server recorded a withdrawal with too little cash");
        d.Check(Math.Abs(afterRefusal.Cash - serverCash) < 0.01 && Math.Abs(EarningPlay.Cash - cashBefore) < 0.01,
            $"the cash changed on a refused withdrawal: server {serverCash:0} to {afterRefusal.Cash:0}, game {cashBefore:0} to {EarningPlay.Cash:0}");
        Driver.Note($"refused with too little cash: \"{expected}\"");
        yield return ClosePage(d, page);

        // ----- playing for the cash -----
        // The game's own first tier again (it may have been raised for the refusal), unless it would take
        // minutes of play: then one just a reward away.
        var target = rules[0];
        if (target - EarningPlay.Cash > CashWithinReach)
        {
            target = Math.Floor((EarningPlay.Cash + CashWithinReach) / 100) * 100;
            Driver.Note($"stand-in rule: the first withdraw tier lowered from {rules[0]:0} to {target:0}, a reward away "
                + $"(the tier's {rules[0] - EarningPlay.Cash:0} more cash would take minutes of play)");
        }
        SetFirstTier(server, target);
        yield return EarningPlay.PlayUntilCash(d, target);
        yield return Settle(d);
        Driver.Note($"played up to {EarningPlay.Cash:0} cash at level {GameDataManager.GameData?.CurrentLevel}");
        d.Shot("earned");

        // ----- the withdrawal -----
        yield return OpenPage(d, p => page = p);
        yield return d.Until(() => UserDataManager.Instance.GetCurrentWithdrawTier() is { } t && Math.Abs(t.min_balance - target) < 0.01,
            $"the page's open tier to ask for {target:0}", 15);
        CheckBalances(d, page!);
        var form = page!.paymentInputPanel!;
        yield return OnTop(d, page);
        yield return ChooseOpenTier(d, page);
        yield return d.Tap(form.tabItems[0].Button, "the first e-wallet tab");
        var method = form.PaymentMethod;
        yield return OnTop(d, page);
        yield return TypeInto(d, form.accountInput!, Account, "the e-wallet number");
        yield return OnTop(d, page);
        yield return TypeInto(d, form.payeeNameInput!, PayeeName, "the account holder's name");
        // Leaving the name field checks it, as the number was checked when the name field took the keys.
        yield return d.Tap(page.coinsText!, "the balance card");
        yield return d.Until(() => !form.payeeNameInput!.IsFocused, "the name field to let go of the keys", 5);
        d.Check(form.isAccountValid && form.isPayeeNameValid, $"the form marks the typed number or name as wrong (number {form.isAccountValid}, name {form.isPayeeNameValid})");
        if (!form.IsRememberMe) yield return d.Tap(form.rememberMeToggle!, "the remember-me box");
        d.Check(form.IsRememberMe, "the remember-me box did not tick");
        d.Shot("form");

        var cashOnServer = Home.OnServer(d, p => p.Cash);
        d.Check(cashOnServer >= target, $"the server holds {cashOnServer:0} cash, under the {target:0} of the tier");
        var gate = AdsCloudConfig.GetWithDrawAdProgressStr();
        d.Check(AdsCloudConfig.NeedShowWithdrawAd() && page.withdrawAdProgressTxt is { } progress && progress.Node.ActiveInHierarchy && progress.Value == gate,
            $"the withdraw button does not show the ad the withdrawal needs ({gate})");
        yield return OnTop(d, page);
        yield return d.Tap(page.withdrawButton!, "the withdraw button");
        yield return Rewards.WatchRewardedAd(d, "of the withdrawal");
        yield return d.Until(() => page.IsAlive() && page.successPanelCanvasGroup is { } g && g.Node.ActiveInHierarchy && g.Alpha >= 0.99f,
            "the withdrawal's success panel", 20);
        d.Shot("success");
        var record = Home.OnServer(d, p => p.Withdrawals.Count == 1
            ? (p.Withdrawals[0].Account, p.Withdrawals[0].PayType, p.Withdrawals[0].Amount, p.Withdrawals[0].OrderId, p.Cash)
            : default);
        d.Check(record.Account == Account && string.Equals(record.PayType, method, StringComparison.OrdinalIgnoreCase),
            $"the server's withdrawal is {record.Account} by {record.PayType}, not {Account} by {method}");
        d.Check(Math.Abs(record.Amount - target) < 0.01, $"the server withdrew {record.Amount:0}, not the tier's {target:0}");
        d.Check(Math.Abs(record.Cash - (cashOnServer - target)) < 0.01, $"the server's cash is {record.Cash:0} after withdrawing {target:0} of {cashOnServer:0}");
        yield return d.Until(() => Math.Abs(EarningPlay.Cash - record.Cash) < 1, $"the game's cash to come down to the server's {record.Cash:0}", 15);
        Driver.Note($"withdrew {record.Amount:0} to {record.PayType} {record.Account} (order {record.OrderId}); cash now {EarningPlay.Cash:0}");
        var saved = (KVStoreManager.GetString(PaymentInputPanel.KEY_ACCOUNT_PREFIX + method.ToLowerInvariant(), "", ""),
            KVStoreManager.GetString(PaymentInputPanel.KEY_PAYEE_PREFIX + method.ToLowerInvariant(), "", ""));
        d.Check(saved == (Account, PayeeName), $"the game remembered {saved} instead of the account typed");
        d.State.WithdrawAccount = Account;
        d.State.WithdrawName = PayeeName;

        // ----- the history -----
        yield return d.Tap(page.successConfirmButton!, "the success panel's history button");
        yield return d.Until(() => !page.IsAlive() && Driver.Popup<WithdrawHistory>() != null, "the withdraw history instead of the page", 10);
        var history = Driver.Popup<WithdrawHistory>()!;
        yield return d.Until(() => !history.isLoading && history.itemObjects.Count > 0 && Driver.Popup<LoadingOverlay>() == null,
            "the history's rows", 15);
        yield return EarningPlay.WaitUsable(d, history, "the withdraw history");
        var row = history.itemObjects[0].GetComponent<WithdrawHistoryItem>()!;
        var amountShown = "Rp" + Rewards.Grouped((long)target);
        d.Check(history.itemObjects.Count == 1, $"the history lists {history.itemObjects.Count} withdrawals, not the one made");
        d.Check(row.amountText!.Value == amountShown, $"the history's row shows {row.amountText.Value}, not {amountShown}");
        d.Check(row.statusText!.Value == "Diproses", $"the history's row says \"{row.statusText.Value}\", not in progress");
        d.Check(history.displayedDataList[0].orderId == record.OrderId, $"the history's row is order {history.displayedDataList[0].orderId}, not {record.OrderId}");
        d.Shot("history");
        Driver.Note($"the history lists {row.amountText.Value}, \"{row.statusText.Value}\", {row.dateTimeText?.Value}");
        yield return d.Tap(history.backButton!, "the history's close button");
        yield return d.Until(() => !history.IsAlive(), "the history to close", 10);
        yield return Settle(d);
        // The next withdrawal takes the second tier; the first one is the game's own again.
        SetFirstTier(server, rules[0]);
    }

    private static void SetFirstTier(StandInServer.StandInGameServer server, double cash)
        => server.UpdateRules(r => r.WithdrawTiers = new[] { cash }.Concat(r.WithdrawTiers.Skip(1)).ToArray());

    /// <summary>
    /// Deals with what comes up by itself (an ad, a tutorial step, the level-up reward of a merge that was
    /// still rolling) until the home screen has stayed clear for two seconds.
    /// </summary>
    private static IEnumerator Settle(Driver d)
    {
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        var total = System.Diagnostics.Stopwatch.StartNew();
        while (quiet.Elapsed.TotalSeconds < 2)
        {
            if (total.Elapsed.TotalSeconds > 60) throw new StepFailed("the home screen did not stay clear for two seconds within a minute; on screen: " + d.Describe());
            if (EarningPlay.Busy(d))
            {
                yield return EarningPlay.PlayUntilCash(d, 0, 60);
                quiet.Restart();
            }
            yield return null;
        }
    }

    /// <summary>Taps the home screen's withdraw button ("Tarik") and waits for the page to take taps.</summary>
    private static IEnumerator OpenPage(Driver d, Action<Withdraw> opened)
    {
        var bar = EngineObject.FindAllOfType<AccountStatusBar>().FirstOrDefault(b => b.IsAlive() && b.Node.ActiveInHierarchy)
            ?? throw new StepFailed("no account bar on the home screen");
        var button = bar.redeemButton ?? throw new StepFailed("the account bar has no withdraw button");
        d.Check(Driver.LabelOf(button) == "Tarik", $"the withdraw button reads \"{Driver.LabelOf(button)}\"");
        yield return d.Tap(button, "the home screen's withdraw button");
        yield return d.Until(() => Driver.Popup<Withdraw>() != null, "the withdraw page", 10);
        var page = Driver.Popup<Withdraw>()!;
        yield return EarningPlay.WaitUsable(d, page, "the withdraw page");
        opened(page);
    }

    private static IEnumerator ClosePage(Driver d, Withdraw page)
    {
        yield return d.Tap(page.backButton!, "the withdraw page's close button");
        yield return d.Until(() => !page.IsAlive(), "the withdraw page to close", 10);
        yield return Settle(d);
    }

    /// <summary>
    /// The reward of a merge that was still rolling when the page opened comes up over it: taken as on the
    /// home screen, and an ad that came up by itself is closed, until the page is on top again.
    /// </summary>
    private static IEnumerator OnTop(Driver d, Popup page)
    {
        for (var round = 0; round < 5; round++)
        {
            if (Interruptions.Up(d)) yield return Interruptions.Dismiss(d);
            else if (Driver.Popup<LevelUpReward>() is { } levelUp) yield return EarningPlay.TakeLevelUp(d, levelUp);
            else if (Driver.Popup<DoubleReward>() is { } boxReward) yield return Rewards.TakeDoubleReward(d, boxReward);
            else break;
            yield return EarningPlay.WaitUsable(d, page, "the withdraw page");
        }
        d.Check(page.IsAlive() && ReferenceEquals(UIManager.instance?.GetTopPopup(includeTutorial: false), page), "the withdraw page is not the top popup");
    }

    /// <summary>A toast with exactly this text is up and has grown to its full size.</summary>
    private static bool ToastGrown(string message)
    {
        var toasts = ToastManager.Instance ?? throw new StepFailed("the game has no toasts");
        var text = EngineObject.FindAllOfType<Text>().FirstOrDefault(t => t.IsAlive() && t.Node.ActiveInHierarchy && t.Value == message);
        if (text == null) return false;
        var node = text.Node;
        while (node.Parent != null && !ReferenceEquals(node.Parent, toasts.Node)) node = node.Parent;
        return node.Parent != null && node.LocalScale.X >= 0.99f;
    }

    /// <summary>The page shows the player's coins and cash.</summary>
    private static void CheckBalances(Driver d, Withdraw page)
    {
        var cash = "Rp" + Rewards.Grouped((long)MathF.Truncate(EarningPlay.Cash));
        d.Check(page.cashText!.Value == cash, $"the page shows the cash as {page.cashText.Value}, not {cash}");
    }

    /// <summary>Taps the chip of the open tier (the amount this withdrawal takes).</summary>
    private static IEnumerator ChooseOpenTier(Driver d, Withdraw page)
    {
        var chips = page.paymentInputPanel!.tierContainer!.Node.GetComponentsInChildren<WithdrawTierItem>();
        var chip = chips.FirstOrDefault(c => c.selectedObj is { ActiveSelf: true })
            ?? throw new StepFailed($"none of the {chips.Count} amount chips is open");
        Driver.Note($"choosing the amount {chip.tierText?.Value} ({chips.Count} chips)");
        yield return d.Tap(chip, "the open amount chip");
    }

    /// <summary>Taps a field and types into it on the keyboard; the field must then hold exactly the text.</summary>
    private static IEnumerator TypeInto(Driver d, InputField field, string text, string what)
    {
        yield return d.Tap(field, what);
        yield return d.Until(() => field.IsFocused, $"{what} to take the keys", 5);
        yield return TextKeys.Type(text);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (field.Text != text)
        {
            if (watch.Elapsed.TotalSeconds > 5) throw new StepFailed($"{what} reads \"{field.Text}\" after typing \"{text}\"");
            yield return null;
        }
    }
}
