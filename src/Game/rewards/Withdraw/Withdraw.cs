/*
 * Runs the cash-out page from opening to the server's answer. OnEnable subscribes to balance, tier
 * and language events, fills the form and starts refreshes that nobody awaits, and OnDisable
 * undoes the subscriptions. A press enters OnClickWithdrawAll, which either submits at once or
 * shows a rewarded ad whose callback goes through OnAdClose; both ways end in SubmitWithdrawAsync.
 * That method holds the _isSubmitting flag and the time stamp that OnClickWithdrawAll tests.
 * Answers can arrive after the page is gone, so shared counters are updated before the page's
 * liveness is checked and its controls are touched only afterwards.
 */
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Utils;
using Service.Event;
using Service.IAA;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The cash-out page: the coin and cash balances, the payment form with the server's withdraw tiers,
/// the withdraw button with the rewarded ads watched towards the next withdrawal, and the ways to the
/// withdraw history, the rules and cross-promotion. A press of the withdraw button runs a fixed chain
/// of checks, then the ad gate of the withdraw policy, then one submission to the game server; the
/// answer becomes the success panel or a toast chosen by its result code. One submission at a time,
/// and none within 1 s of the last. Main thread only.
/// </summary>
[PopupPath(PATH)]
public sealed class Withdraw : BasePopup
{
    public new const string TAG = "Withdraw";
    public const string PATH = PopupPaths.Withdraw;
    public const string SOURCE_ACCOUNT = "account";
    /// <summary>
    /// Seconds of unscaled time, counted from the start of the last submission and not from the
    /// last press: a press that a check refused does not start the interval.
    /// </summary>
    public const float WithdrawClickInterval = 1.0f;

    /// <summary>The interstitial after the page closes.</summary>
    public const string CloseInterstitialPortal = "inter_withdraw";

    /// <summary>
    /// Passed to the history page through SetSource, so that its page-in report tells which control
    /// opened it.
    /// </summary>
    public const string SourceWithdrawPage = "withdraw_page";
    public const string SourceSuccessPopup = "success_popup";

    /// <summary>The result code of a successful submission.</summary>
    public const int SuccessCode = 200;

    /// <summary>Whether the board controller exists; replaceable for tests.</summary>
    internal static Func<bool> BoardPresent { get => S.BoardPresent; set => S.BoardPresent = value; }

    /// <summary>
    /// Holds the replaceable board check in the state of the current run instead of a static field;
    /// BoardPresent reads and writes it through S.
    /// </summary>
    private sealed class State
    {
        public Func<bool> BoardPresent = () => MergeSystem.Instance.IsAlive();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// These controls are set from outside and may be missing or already destroyed, so each use
    /// tests IsAlive first and skips just that part of the page.
    /// </summary>
    public Text? coinsText, cashText;
    public PaymentInputPanel? paymentInputPanel;
    public Button? withdrawButton;
    public Text? withdrawAdProgressTxt;
    public Node? withdrawAdIcon;
    public CanvasGroup? successPanelCanvasGroup;
    public RectTransform? successContentRect;
    public Button? gameTrafficBtn;

    // Controls bound by the template; the page wires them when it is created.
    public Button? backButton, rulesButton, historyButton, successCloseButton, successConfirmButton;

    /// <summary>
    /// -1 means that nothing was submitted since this page object was created; the interval test in
    /// OnClickWithdrawAll is skipped for a negative value, so the first press is not held back.
    /// </summary>
    private float _lastWithdrawClickTime = -1f;
    /// <summary>
    /// Set in SubmitWithdrawAsync before its first await and cleared in its finally, so it covers
    /// the whole wait for the server.
    /// </summary>
    private bool _isSubmitting;
    /// <summary>
    /// Keeps each button with the very delegate that was added to it, so that OnDestroy removes the
    /// same listeners.
    /// </summary>
    private readonly List<(Button Button, Action Action)> wiring = new();
    /// <summary>
    /// Parts of the form at alpha 0 between the opening frame and the next; empty the rest of the
    /// time once ShowFormNextFrame has run.
    /// </summary>
    private readonly List<CanvasGroup> _heldBack = new();

    /// <summary>True while a submission runs.</summary>
    public bool IsSubmitting => _isSubmitting;

    /// <summary>The toast key of a refused submission.</summary>
    public static string GetWithdrawErrorKey(int code) => code switch
    {
        2009 or 30104 => "Withdraw/WithdrawMoneyAccountTips",
        30100 => "Withdraw/WithdrawMoneyLimitTips",
        30101 => "Withdraw/WithdrawMoneyOverNumTips",
        30102 => "Withdraw/WithdrawMoneyOverBgtTips",
        30103 => "Withdraw/WithdrawMoneyDeviceTips",
        30105 => "Withdraw/WithdrawMoneyRistTips",
        _ => "Withdraw/WithdrawMoneyErrorTips",
    };

    /// <summary>
    /// Wiring lasts for the life of the object, unlike the event subscriptions, which follow
    /// OnEnable and OnDisable; in OnEnable it would add the listeners again at each opening.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        Wire(backButton, OnClickBack);
        Wire(rulesButton, OnClickRules);
        Wire(historyButton, OnClickWithdrawHistory);
        Wire(withdrawButton, OnClickWithdrawAll);
        Wire(successCloseButton, OnClickSuccessClose);
        Wire(successConfirmButton, OnClickSuccessConfirm);
        Wire(gameTrafficBtn, OnClickGameTraffic);
    }

    protected override void OnDestroy()
    {
        foreach (var (button, action) in wiring)
            if (button.IsAlive()) button.OnClick.RemoveListener(action);
        wiring.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateBalanceDisplay);
        EventManager.AddListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        EventManager.AddListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, OnTiersUpdated);

        // Initialize comes before LoadSavedInfo, so the saved account is put into a form that is
        // already set up.
        if (paymentInputPanel.IsAlive())
        {
            paymentInputPanel!.Initialize();
            paymentInputPanel.LoadSavedInfo();
        }
        // A page closed while its success panel was up would otherwise open again with that panel
        // over the form.
        SetSuccessPanelActive(false);
        if (paymentInputPanel.IsAlive()) paymentInputPanel!.RefreshTierDisplay();
        if (withdrawAdIcon.IsAlive()) withdrawAdIcon!.SetActive(AdsCloudConfig.CanShowWithdrawAd());
        UpdateAdProgress();
        UpdateBalanceDisplay();
        EventTracker.WithdrawPageShow();
        // Neither refresh is awaited: the page opens with the data at hand, and the listeners
        // added above redraw balances and tiers when an update event arrives.
        RefreshUserDataAsync();
        _ = UserDataManager.Instance.RefreshWithdrawTiers(3);
        Guard(() => WithdrawServices.PreloadInterstitials());

        // Stays false when CanShowPromotion throws, so the promotion button is hidden and its show
        // event is not reported.
        var promotion = false;
        Guard(() => promotion = WithdrawServices.CanShowPromotion());
        if (promotion) EventTracker.TrafficEntryShow();
        if (gameTrafficBtn.IsAlive()) gameTrafficBtn!.Node.SetActive(promotion);
        DrawFormFromNextFrame();
    }

    // The frame the page opens in builds its tabs and tier chips; the form's parts (the tabs, the
    // chips, the fields with their rule lines) are drawn from the next frame on, the fade's second,
    // so that building and the first drawing of their texts fall in different frames.
    private void DrawFormFromNextFrame()
    {
        if (!paymentInputPanel.IsAlive()) return;
        var form = paymentInputPanel!;
        _heldBack.Clear();
        // A part that is missing or switched off is left out, so it gets no CanvasGroup and its
        // alpha stays as it was.
        foreach (var part in new[] { form.methodContainer?.Node, form.tierSection, form.rulesScrollRect?.Node })
        {
            if (!part.IsAlive() || !part!.ActiveSelf) continue;
            var group = part.GetOrAddComponent<CanvasGroup>();
            group.Alpha = 0f;
            _heldBack.Add(group);
        }
        if (_heldBack.Count > 0) StartRoutine(ShowFormNextFrame());
    }

    private System.Collections.IEnumerator ShowFormNextFrame()
    {
        // Resumes in the next frame, when the parts are built and can be drawn.
        yield return null;
        foreach (var group in _heldBack)
            if (group.IsAlive()) group.Alpha = 1f;
        _heldBack.Clear();
    }

    /// <summary>The form's parts held back in the opening frame (see <see cref="DrawFormFromNextFrame"/>).</summary>
    internal IReadOnlyList<CanvasGroup> HeldBack => _heldBack;

    /// <summary>
    /// Mirrors OnEnable: a listener added there must be removed here, or the next opening would add
    /// it a second time. The last refresh is static and does not need the page, so it may finish
    /// after closing.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateBalanceDisplay);
        EventManager.RemoveListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        EventManager.RemoveListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, OnTiersUpdated);
        if (paymentInputPanel.IsAlive()) paymentInputPanel!.Cleanup();
        RefreshUserDataAsync();
    }

    public override void OnBackPressed() => OnClickBack();

    // ----- display -----

    private void OnUserInfoUpdated(UserInfoUpdateEvent update)
    {
        // Updates that leave the balance unchanged are ignored, which saves formatting the same
        // texts again.
        if (update != null && update.BalanceChanged) UpdateBalanceDisplay();
    }

    private void OnTiersUpdated()
    {
        if (paymentInputPanel.IsAlive()) paymentInputPanel!.RefreshTierDisplay();
    }

    public void UpdateBalanceDisplay()
    {
        var data = GameDataManager.GameData;
        // Without a board or game data the texts keep their last value instead of showing zero.
        if (!BoardPresent() || data == null) return;
        if (coinsText.IsAlive())
        {
            coinsText!.Value = AmountTexts.Coins(data.Coins);
        }
        // Truncate drops the fraction before formatting, so the page does not round up to more
        // than the player has: 12.99 is shown as 12.
        if (cashText.IsAlive())
            cashText!.Value = LocalizationUtils.GetTranslation("GameMain/Cash", CurrencyHelper.GetCurrencySymbol(),
                CurrencyHelper.FormatCashNumber(Math.Truncate(data.Cash)));
    }

    public void UpdateAdProgress()
    {
        if (!withdrawAdProgressTxt.IsAlive()) return;
        var show = AdsCloudConfig.CanShowWithdrawAd();
        withdrawAdProgressTxt!.Node.SetActive(show);
        if (show) withdrawAdProgressTxt.Value = AdsCloudConfig.GetWithDrawAdProgressStr();
    }

    // ----- the withdraw press -----

    public void OnClickWithdrawAll()
    {
        // The checks run in a fixed order and the first that fails ends the press, so one press
        // reports one reason. The two tests up here return silently, with neither toast nor event.
        if (_isSubmitting) return;
        // With a submission started at 10.0 s, a press at 10.6 s is dropped, while one at 11.0 s
        // goes on because the difference is no longer below 1.
        if (_lastWithdrawClickTime >= 0f && Time.UnscaledTime - _lastWithdrawClickTime < WithdrawClickInterval) return;

        var method = paymentInputPanel.IsAlive() ? paymentInputPanel!.PaymentMethod : "";
        if (!BoardPresent())
        {
            EventTracker.WithdrawBtnClick("disabled", "mergesystem_null", method);
            return;
        }
        var data = GameDataManager.GameData;
        if (data == null)
        {
            EventTracker.WithdrawBtnClick("disabled", "gamedata_null", method);
            return;
        }
        var users = UserDataManager.Instance;
        // Only exactly 0 stops the press here; any other value goes on to the next check.
        if (users.RemainingWithdrawCount == 0)
        {
            ToastManager.Show(LocalizationUtils.GetTranslation("Withdraw/WithdrawMoneyOverNumTips"));
            EventTracker.WithdrawBtnClick("disabled", "daily_limit_reached", method);
            return;
        }
        // No tier, or a minimum of 0 or less, skips this check. A balance equal to the minimum
        // passes: for a minimum of 50, 49.99 is refused and 50 goes on.
        var tier = users.GetCurrentWithdrawTier();
        if (tier != null && tier.min_balance > 0 && tier.min_balance > data.Cash)
        {
            var minimum = CurrencyHelper.FormatCash(tier.min_balance);
            ToastManager.Show(LocalizationUtils.GetTranslation("Withdraw/WithdrawMoneyLimitTips", minimum));
            EventTracker.WithdrawBtnClick("disabled", "insufficient_balance", method);
            return;
        }
        // Comes after the limit and balance checks, so a player who cannot withdraw anyway is told
        // that first. This page shows no toast here, it just reports the refusal.
        if (!paymentInputPanel.IsAlive() || !paymentInputPanel!.ValidateAll())
        {
            EventTracker.WithdrawBtnClick("disabled", "validation_failed", method);
            return;
        }

        // Read once after validation; the same object goes through the ad callback to the
        // submission, so the form is not read again once the ad has closed.
        var submitData = paymentInputPanel.GetSubmitData();
        EventTracker.WithdrawBtnClick("success", "", submitData.PaymentMethod);
        if (!AdsCloudConfig.NeedShowWithdrawAd())
        {
            // The ads the policy asks for are counted already: the ticket says so, also after a refused submission.
            _ = SubmitWithdrawAsync(submitData, AdsCloudConfig.CanShowWithdrawAd());
            return;
        }
        // Captured by the local function, so each press has its own flag and a later ad can be
        // counted again.
        var closed = false;
        void Closed()
        {
            // One count per ad, whichever of its callbacks arrives first.
            if (closed) return;
            closed = true;
            OnAdClose(submitData);
        }
        // The first and the third callback both lead to Closed: an ad that could not be shown does
        // not block the withdrawal.
        WithdrawServices.ShowRewardAd(Closed, null, _ => Closed());
    }

    /// <summary>An ad that closed, was skipped or failed to load counts as watched.</summary>
    public void OnAdClose(PaymentSubmitData submitData)
    {
        // Counted before the liveness check, so the ad is not lost when the page was closed
        // meanwhile; in that case nothing is submitted.
        AdsCloudConfig.IncreaseWithDrawAdCount();
        if (!this.IsAlive()) return;
        UpdateAdProgress();
        // While the policy still asks for ads, the press ends with the new progress on show, and
        // the player has to press again for the next ad.
        if (!AdsCloudConfig.NeedShowWithdrawAd()) _ = SubmitWithdrawAsync(submitData, true);
    }

    public async Task SubmitWithdrawAsync(PaymentSubmitData submitData, bool adTicket)
    {
        // Tested again because the ad callback gets here without passing the test in
        // OnClickWithdrawAll.
        if (_isSubmitting) return;
        _lastWithdrawClickTime = Time.UnscaledTime;
        _isSubmitting = true;
        var overlay = UIManager.instance?.ShowPopup<LoadingOverlay>();
        try
        {
            var result = await WithdrawServices.Submit(submitData.Account, submitData.PayeeName, submitData.PaymentMethod, adTicket);
            CloseOverlay(overlay);
            if (result != null && result.result_code == SuccessCode)
            {
                // Done before the liveness check: an accepted withdrawal uses up the watched ads
                // even if the page is gone by then.
                AdsCloudConfig.ResetWithDrawAdCount();
                if (!this.IsAlive()) return;
                UpdateAdProgress();
                OnWithdrawSuccess();
            }
            else
            {
                // No answer at all becomes -1, which has no case of its own in GetWithdrawErrorKey
                // and so gives the general error text.
                OnWithdrawFailed(result?.result_code ?? -1);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Withdrawal not submitted: " + e.Message, TAG);
            CloseOverlay(overlay);
            ToastManager.Show(LocalizationUtils.GetTranslation("Withdraw/WithdrawMoneyErrorTips"));
        }
        finally
        {
            // Runs on every way out of the try, also the early return for a destroyed page, so the
            // button is usable again after a refusal or an exception.
            _isSubmitting = false;
        }
    }

    public void OnWithdrawFailed(int code)
    {
        EventTracker.WithdrawRequestFail(code);
        ToastManager.Show(LocalizationUtils.GetTranslation(GetWithdrawErrorKey(code)));
    }

    public void OnWithdrawSuccess()
    {
        if (paymentInputPanel.IsAlive())
        {
            // With "remember me" off, both the stored copy and the visible fields are cleared, so
            // the account is not filled in at the next opening.
            if (paymentInputPanel!.IsRememberMe) paymentInputPanel.SaveInfo();
            else
            {
                paymentInputPanel.ClearSavedInfo();
                paymentInputPanel.ClearInputFields();
            }
        }
        var users = UserDataManager.Instance;
        // Lowers the local count at once, so the daily limit check does not have to wait for the
        // refresh started below.
        users.DecrementWithdrawCount();
        RefreshUserDataAfterWithdrawalAsync();
        _ = users.RefreshWithdrawTiers(3);
        ShowSuccessPanel();
    }

    // ----- success panel -----

    public void ShowSuccessPanel()
    {
        if (successPanelCanvasGroup.IsAlive())
        {
            var group = successPanelCanvasGroup!;
            group.Node.SetActive(true);
            // Stops a fade-out still running from HideSuccessPanel, which would pull alpha back to
            // 0 against the new fade.
            Tweens.Kill(group);
            group.Alpha = 0f;
            group.FadeTo(1f, 0.2f).SetUpdate(true);
        }
        if (successContentRect.IsAlive())
        {
            var content = successContentRect!.Node;
            // Matters beyond the scale: the closing tween on this node switches the panel off when
            // it completes, and would hide the panel just shown.
            Tweens.Kill(content);
            content.LocalScale = new System.Numerics.Vector2(0.8f);
            content.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        EventTracker.WithdrawSuccessPopupShow();
    }

    public void HideSuccessPanel()
    {
        if (!successPanelCanvasGroup.IsAlive()) return;
        var group = successPanelCanvasGroup!;
        Tweens.Kill(group);
        group.FadeTo(0f, 0.15f).SetUpdate(true);
        // Switching off normally hangs on the content's scale tween; without content nothing would
        // do it, so the panel goes off at once.
        if (!successContentRect.IsAlive())
        {
            group.Node.SetActive(false);
            return;
        }
        var content = successContentRect!.Node;
        Tweens.Kill(content);
        // Lasts 0.15 s like the fade, so the panel is switched off when it has become transparent.
        // Change both durations together.
        content.ScaleTo(0.8f, 0.15f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => { if (group.IsAlive()) group.Node.SetActive(false); });
    }

    private void SetSuccessPanelActive(bool active)
    {
        if (successPanelCanvasGroup.IsAlive()) successPanelCanvasGroup!.Node.SetActive(active);
    }

    // ----- other controls -----

    public void OnClickSuccessClose()
    {
        EventTracker.WithdrawSuccessPopupClick("close");
        HideSuccessPanel();
    }

    public void OnClickSuccessConfirm()
    {
        EventTracker.WithdrawSuccessPopupClick("check");
        HideSuccessPanel();
        // This page closes before the history opens, whereas OnClickWithdrawHistory leaves it open
        // underneath.
        Close();
        OpenHistory(SourceSuccessPopup);
    }

    public void OnClickWithdrawHistory()
    {
        EventTracker.WithdrawHistoryBtnClick();
        OpenHistory(SourceWithdrawPage);
    }

    public void OnClickRules()
    {
        EventTracker.RulesBtnClick();
        try
        {
            UIManager.instance?.ShowPopup<WithdrawRules>()?.SetSource(SOURCE_ACCOUNT);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
        }
    }

    public void OnClickBack()
    {
        EventTracker.PopupCloseBtnClick(TAG);
        Close();
        // The page is closed first, so a failing interstitial is only logged and cannot keep the
        // player here.
        Guard(() => WithdrawServices.ShowClosePopupInterAd(CloseInterstitialPortal));
    }

    public void OnClickGameTraffic()
    {
        Close();
        EventTracker.TrafficEntryClick();
        Guard(() => WithdrawServices.OpenPromotion("withdraw"));
    }

    private static void OpenHistory(string source)
    {
        try
        {
            UIManager.instance?.ShowPopup<WithdrawHistory>()?.SetSource(source);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
        }
    }

    // ----- helpers -----

    private static async void RefreshUserDataAsync()
    {
        // An async void method gives its caller no task to observe, so an exception has to be
        // caught inside it.
        try { await UserDataManager.Instance.RefreshUserInfo(3); }
        catch (Exception) { /* the page shows what it has; the next refresh brings the rest */ }
    }

    /// <summary>The balances after a withdrawal: never the answer of a refresh asked before it.</summary>
    private static async void RefreshUserDataAfterWithdrawalAsync()
    {
        try { await UserDataManager.Instance.RefreshUserInfoAfterChange(3); }
        catch (Exception) { /* the page shows what it has; the next refresh brings the rest */ }
    }

    private static void CloseOverlay(LoadingOverlay? overlay)
    {
        if (overlay.IsAlive()) overlay!.Close();
    }

    private static void Guard(Action action)
    {
        // Catches what the action throws while it runs; a task that the action starts without
        // awaiting fails outside this catch.
        try { action(); }
        catch (Exception e) { Log.Exception(e, TAG); }
    }

    private void Wire(Button? button, Action action)
    {
        // A button the template did not bind is skipped and not recorded, so the page works
        // without it.
        if (!button.IsAlive()) return;
        button!.OnClick.AddListener(action);
        wiring.Add((button, action));
    }
}

