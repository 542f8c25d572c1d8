/*
 * Shows the fixed withdrawal rules in a popup and reports where it was opened from. The opener
 * names itself through SetSource, OnEnable rewrites both texts, and OnPopupShow sends the stored
 * source with the show event. The close button and the back key both end in Close, but the button
 * also tracks a click.
 */
using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>The withdrawal rules: a fixed English title and text set each time the popup shows.</summary>
[PopupPath(PATH)]
public sealed class WithdrawRules : BasePopup
{
    public new const string TAG = "WithdrawRules";
    public const string PATH = PopupPaths.WithdrawRules;

    public const string RulesTitle = "Withdraw Rules";

    public const string RulesBody =
        "1. The minimum withdrawal is Rp20.000; each next withdrawal opens the next amount shown on the page.\n\n" +
        "2. You can withdraw as soon as your cash balance reaches the amount of the open tier.\n\n" +
        "3. Withdrawals are processed within 3-5 business days.\n\n" +
        "4. Available payment methods:\n   • DANA\n   • OVO\n   • GoPay\n   • ShopeePay\n\n" +
        "5. Make sure your payment account is verified and the account holder name matches it.\n\n" +
        "6. Fees may apply depending on the payment method.\n\n" +
        "7. If you have any questions, please contact our support.";

    public Text? titleText, rulesText;
    public Button? closeButton;
    /// <summary>
    /// Holds Withdraw.SOURCE_ACCOUNT until SetSource replaces it; it is read when OnPopupShow runs,
    /// so a source set later misses that event.
    /// </summary>
    public string rulesSource = Withdraw.SOURCE_ACCOUNT;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        // Awake runs once, so a button assigned after it gets no listener.
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(OnClickClose);
    }

    protected override void OnDestroy()
    {
        // Takes off the same method that Awake added; the alive check covers a button destroyed
        // before the popup.
        if (closeButton.IsAlive()) closeButton!.OnClick.RemoveListener(OnClickClose);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateRulesContent();
    }

    public void SetSource(string value) => rulesSource = value ?? "";

    public void UpdateRulesContent()
    {
        if (titleText.IsAlive()) titleText!.Value = RulesTitle;
        if (rulesText.IsAlive()) rulesText!.Value = RulesBody;
    }

    public void OnClickClose()
    {
        EventTracker.WithdrawRulesPopupBtnClick();
        Close();
    }

    /// <summary>The back key closes without an event.</summary>
    public override void OnBackPressed() => Close();

    /// <summary>The rules' show event carries where the rules were opened from.</summary>
    protected override void OnPopupShow(GameEventName eventName) => EventTracker.WithdrawRulesPopupShow(rulesSource);
}
