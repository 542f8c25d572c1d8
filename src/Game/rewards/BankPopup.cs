using System.Collections;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Utils;
using Service.Event;
using Service.IAA;
using Service.Localization;
using Service.UI;

namespace GameMain;

/// <summary>
/// The bank's popup: the piggy by fill, the bank's cash value and coins, the claim hours, the period's
/// countdown in hours, minutes and seconds, and the claim button with its ad mark. A claim runs a
/// rewarded ad, then asks the server for the bank under the busy overlay; on success the coins are
/// shown with the reward toast and the popup closes a second later. Failures leave it open with a toast.
/// Opening it preloads interstitials and closing it (button or back key) asks for the close-popup
/// interstitial "inter_coinbag", both through the popups' ad requests.
/// </summary>
[PopupPath(PATH)]
public sealed class BankPopup : BasePopup
{
    public new const string TAG = "BankPopup";
    public const string PATH = PopupPaths.BankPopup;
    public const string CloseInterstitialPortal = "inter_coinbag";
    public const string ClaimSound = "Audio/SFX/coin_earn";
    public const float CloseDelayAfterClaim = 1f;
    public const string DefaultStartTime = "00:00";
    public const string DefaultEndTime = "09:00";
    public const string TimeColorOpen = "<color=#FFEC07>";
    public const string TimeColorClose = "</color>";

    public Image? piggyBankImage;
    public Text? balanceText;
    public Text? coinsText;
    public Text? descText;
    public Button? claimButton;
    public Node? claimButtonDisabled;
    public Text? claimButtonText;
    public Node? claimAdIcon;
    public Text? countdownHoursText, countdownMinutesText, countdownSecondsText;
    public Texture? emptyPiggyBank, halfPiggyBank, fullPiggyBank;
    public Button? closeButton;

    private bool _isProcessingAd;
    private bool _isUpdating;
    private int _localCountdown;
    private int _lastHours = -1, _lastMinutes = -1, _lastSeconds = -1;

    /// <summary>
    /// Shows the rewarded ad of the claim: the failure action for no ad, the close action with whether
    /// the reward was earned. Replaceable so that tests need no ad service.
    /// </summary>
    internal Action<Action, Action<bool>> ShowRewardAd { get; set; } =
        (onFail, onClose) => IAAManager.Instance.ShowBoxCoinRewardAd(onFail, null, onClose);

    /// <summary>True while the claim's ad runs.</summary>
    public bool IsProcessingAd => _isProcessingAd;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        claimButton?.OnClick.AddListener(OnClickClaim);
        closeButton?.OnClick.AddListener(OnClickClose);
    }

    protected override void OnDestroy()
    {
        if (claimButton.IsAlive()) claimButton!.OnClick.RemoveListener(OnClickClaim);
        if (closeButton.IsAlive()) closeButton!.OnClick.RemoveListener(OnClickClose);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        UpdateUI();
        _isUpdating = true;
        StartRoutine(TickEverySecond());
        var data = GameDataManager.GameData;
        EventTracker.BankPopupShow(BankState.Status(data), data?.BankCountdown ?? 0);
        PopupAdRequests.Preload();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.RemoveListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        _isUpdating = false;
        foreach (var text in new[] { countdownHoursText, countdownMinutesText, countdownSecondsText })
            if (text.IsAlive()) Tweens.Kill(text!.Node, false);
        _lastHours = _lastMinutes = _lastSeconds = -1;
    }

    public override void OnBackPressed() => OnClickClose();

    /// <summary>New bank state from the server (the next period, a claim made elsewhere) shows at once.</summary>
    private void OnUserInfoUpdated(UserInfoUpdateEvent update)
    {
        if (update != null && update.BankDataChanged) UpdateUI();
    }

    /// <summary>Shows the bank as the player record has it; nothing without the board or the record.</summary>
    public void UpdateUI()
    {
        var data = GameDataManager.GameData;
        if (MergeSystem.Instance == null || data == null) return;

        _localCountdown = data.BankCountdown;

        if (piggyBankImage.IsAlive())
        {
            var texture = BankState.PopupPicture(data) switch
            {
                BankPicture.Empty => emptyPiggyBank,
                BankPicture.Half => halfPiggyBank,
                _ => fullPiggyBank,
            };
            if (texture != null) piggyBankImage!.Texture = texture;
        }

        if (balanceText.IsAlive())
            balanceText!.Value = LocalizationUtils.GetTranslation("BankPopup/CashText", CurrencyHelper.GetCurrencySymbol(), CurrencyHelper.FormatCashNumber(data.BankCash));
        if (coinsText.IsAlive())
            coinsText!.Value = LocalizationUtils.GetTranslation("BankPopup/Coins", CurrencyHelper.FormatCoins(data.BankBalance));
        if (descText.IsAlive())
            descText!.Value = LocalizationUtils.GetTranslation("BankPopup/Desc", Highlight(data.BankStartTime, DefaultStartTime), Highlight(data.BankEndTime, DefaultEndTime));

        var claimable = BankState.IsClaimable(data);
        claimButton?.Node.SetActive(claimable);
        claimButtonDisabled?.SetActive(!claimable);
        if (claimButtonText.IsAlive()) claimButtonText!.Value = LocalizationUtils.GetTranslation("BankPopup/ClaimBtnText");
        claimAdIcon?.SetActive(true);

        TickCountdown();
    }

    private static string Highlight(string? time, string fallback) =>
        TimeColorOpen + (string.IsNullOrEmpty(time) ? fallback : time) + TimeColorClose;

    private IEnumerator TickEverySecond()
    {
        var wait = new WaitSeconds(1f);
        while (_isUpdating)
        {
            TickCountdown();
            yield return wait;
        }
    }

    private void TickCountdown()
    {
        var ran = _localCountdown > 0;
        if (ran) _localCountdown--;
        if (ran && _localCountdown == 0) BankState.PeriodEnded();
        var (h, m, s) = BankState.Split(_localCountdown);
        Show(countdownHoursText, h, ref _lastHours);
        Show(countdownMinutesText, m, ref _lastMinutes);
        Show(countdownSecondsText, s, ref _lastSeconds);
    }

    private static void Show(Text? text, int value, ref int last)
    {
        if (value == last || !text.IsAlive()) return;
        last = value;
        // Digits that change every second are drawn glyph by glyph from the first second on.
        text!.DrawsGlyphs = true;
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var written, "D2");
        text!.SetValue(digits[..written]);
    }

    /// <summary>The claim button: a rewarded ad, then the claim.</summary>
    public void OnClickClaim()
    {
        if (_isProcessingAd) return;
        EventTracker.BankPopupClaimBtnClick();
        _isProcessingAd = true;
        try
        {
            ShowRewardAd(OnAdFailed, OnAdClosed);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
            OnAdFailed();
        }
    }

    private void OnAdFailed()
    {
        _isProcessingAd = false;
        ToastManager.Show(LocalizationUtils.GetTranslation("Toast/AdFail"));
    }

    private void OnAdClosed(bool rewarded)
    {
        if (!rewarded)
        {
            OnAdFailed();
            return;
        }
        _isProcessingAd = false;
        var overlay = UIManager.instance?.ShowPopup<LoadingOverlay>();
        var bank = BankManager.instance;
        if (bank == null)
        {
            CloseOverlay(overlay);
            return;
        }
        _ = bank.ClaimFromBank((success, coins) => OnClaimed(overlay, success, coins));
    }

    private void OnClaimed(LoadingOverlay? overlay, bool success, float coins)
    {
        CloseOverlay(overlay);
        if (!success)
        {
            ToastManager.Show(LocalizationUtils.GetTranslation("Toast/RewardFail"));
            return;
        }
        RewardEvents.DispatchRewardDistributed(coins, 0f);
        // The bank is claimed as coins only.
        RewardToastManager.ShowReward(AmountTexts.Reward(coins, 0));
        AudioManager.PlayEffect(ClaimSound, 1f);
        if (!this.IsAlive() || !IsActiveAndEnabled) return;
        UpdateUI();
        Invoke(OnClickClose, CloseDelayAfterClaim);
    }

    private static void CloseOverlay(LoadingOverlay? overlay)
    {
        if (overlay.IsAlive()) overlay!.Close();
    }

    /// <summary>The close button and the back key: closes, then asks for the close-popup interstitial.</summary>
    public void OnClickClose()
    {
        Close();
        PopupAdRequests.ClosePopupInterstitial(CloseInterstitialPortal);
    }
}
