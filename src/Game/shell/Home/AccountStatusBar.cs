using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.UI;
using GameMain.Utils;
using Service.Event;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The top of the home screen: the coin and cash balances, the withdraw progress bar toward the
/// current minimum withdraw amount with its reach tip (while no withdraw tier is known, a tip that the
/// amounts are not known yet and the bar's base part only), the icon of the payment method last used, the
/// redeem button (withdraw page) and the settings button. After a coin flight the balances count up
/// from the values last asked for; after a user-info refresh they are set at once. Shows nothing until
/// the board controller and the user-data manager exist.
/// </summary>
public sealed class AccountStatusBar : Behaviour
{
    public const string TAG = "AccountStatusBar";
    public const string HIGHLIGHT_COLOR = "#58C713";
    public const string CoinsKey = "GameMain/Coins";
    public const string CashKey = "GameMain/Cash";
    public const string ReachKey = "GameMain/ReachStatusText";
    public const string UnReachKey = "GameMain/UnReachStatusText";
    public const string AmountsUnknownKey = "GameMain/WithdrawAmountsUnknown";
    public const int GuideStep = 2;

    /// <summary>The icon of the payment method last used, or none; the cash-out side provides it.</summary>
    public static Func<Texture?>? LastUsedPaymentIcon { get => S.LastUsedPaymentIcon; set => S.LastUsedPaymentIcon = value; }

    private sealed class State
    {
        public Func<Texture?>? LastUsedPaymentIcon;
    }

    private static State S => GameRun.Current.Get<State>();

    public Text? coinsText;
    public Text? cashText;
    public ProgressBar? progressBar;
    public Text? reachTipText;
    public Button? redeemButton;
    public Image? paymentMethodIcon;
    public Button? settingsButton;

    private double _withdrawThreshold = 20;
    private bool _tiersKnown;
    private CountUpAnimation? _coinsCountUpAnimation;
    private CountUpAnimation? _cashCountUpAnimation;
    private int _previousCoins = -1;
    private int _previousCash = -1;
    private bool _isInitialized;
    private bool _listening;

    /// <summary>The minimum withdraw amount in force.</summary>
    public double WithdrawThreshold => _withdrawThreshold;

    /// <summary>
    /// True while the server's current withdraw tier is known. Without it (offline, a failed or empty
    /// tiers answer) there is no minimum to reach: the bar says so and never points at cash-out.
    /// </summary>
    public bool WithdrawTiersKnown => _tiersKnown;

    protected override void Awake()
    {
        if (coinsText.IsAlive()) _coinsCountUpAnimation = coinsText!.Node.GetOrAddComponent<CountUpAnimation>();
        if (cashText.IsAlive()) _cashCountUpAnimation = cashText!.Node.GetOrAddComponent<CountUpAnimation>();
        redeemButton?.OnClick.AddListener(OnRedeemButtonClicked);
        settingsButton?.OnClick.AddListener(OpenSettingsPopup);
    }

    protected override void Start()
    {
        EventManager.AddListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        EventManager.AddListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, UpdateUI);
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateUIImmediate);
        EventManager.AddListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, RefreshWithdrawThreshold);
        _listening = true;
        StartRoutine(DelayedStart());
    }

    private IEnumerator DelayedStart()
    {
        while (!(MergeSystem.Instance.IsAlive() && UserDataManager.HasInstance)) yield return null;
        yield return null;
        RefreshWithdrawThreshold();
        UpdateUI();
        UpdatePaymentMethodIcon();
    }

    protected override void OnDestroy()
    {
        _coinsCountUpAnimation?.StopAnimation();
        _cashCountUpAnimation?.StopAnimation();
        redeemButton?.OnClick.RemoveListener(OnRedeemButtonClicked);
        settingsButton?.OnClick.RemoveListener(OpenSettingsPopup);
        if (!_listening) return;
        _listening = false;
        EventManager.RemoveListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUserInfoUpdated);
        EventManager.RemoveListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, UpdateUI);
        EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateUIImmediate);
        EventManager.RemoveListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, RefreshWithdrawThreshold);
    }

    public void OnRedeemButtonClicked()
    {
        EventTracker.WithdrawEntryBtnClick("account_panel");
        var ui = UIManager.instance;
        if (!ui.IsAlive()) return;
        try
        {
            ui!.SetUIInteracting(0.1f);
            ui.ShowPopupByPath(PopupPaths.Withdraw);
        }
        catch (Exception e)
        {
            Log.Warning("The withdraw page did not open: " + e.Message, TAG);
        }
    }

    public void OpenSettingsPopup()
    {
        EventTracker.SettingsBtnClick();
        var ui = UIManager.instance;
        if (!ui.IsAlive()) return;
        try
        {
            ui!.SetUIInteracting(0.1f);
            ui.ShowPopup<Settings>();
        }
        catch (Exception e)
        {
            Log.Warning("The settings did not open: " + e.Message, TAG);
        }
    }

    private void OnUserInfoUpdated(UserInfoUpdateEvent evt)
    {
        if (evt == null || (!evt.BalanceChanged && !evt.ConfigChanged)) return;
        RefreshWithdrawThreshold();
        UpdatePaymentMethodIcon();
        if (evt.BalanceChanged) UpdateUIImmediate();
    }

    public void RefreshWithdrawThreshold()
    {
        if (!UserDataManager.HasInstance) return;
        var users = UserDataManager.Instance;
        _tiersKnown = users.GetCurrentWithdrawTier() != null;
        _withdrawThreshold = users.GetMinWithdrawAmount();
        UpdateProgressBar();
        UpdateReachTipText();
    }

    public void UpdatePaymentMethodIcon()
    {
        if (!paymentMethodIcon.IsAlive()) return;
        var icon = LastUsedPaymentIcon?.Invoke();
        if (icon != null) paymentMethodIcon!.Texture = icon;
        paymentMethodIcon!.Node.SetActive(icon != null);
    }

    private static GameData? Data => MergeSystem.Instance.IsAlive() ? GameDataManager.GameData : null;

    public void UpdateUIImmediate()
    {
        if (Data is not { } data) return;
        SetCoinsText((int)data.Coins);
        SetCashText((int)data.Cash);
        UpdateProgressBar();
        UpdateReachTipText();
    }

    public void UpdateUI()
    {
        if (Data is not { } data) return;
        UpdateCoinsDisplay((int)data.Coins);
        UpdateCashDisplay((int)data.Cash);
        UpdateProgressBar();
        UpdateReachTipText();
        if (_tiersKnown && _withdrawThreshold <= data.Cash && GuideController.Instance.IsAlive()) GuideController.Instance!.ShowGuideStep(GuideStep);
    }

    /// <summary>The coin text: the label with the grouped number for "{0}", else the number before the label.</summary>
    public static string CoinsLine(string label, double coins) => AmountTexts.WithCoinWord(label, CurrencyHelper.FormatCoins(coins));

    /// <summary>The coin text with the number shortened ("1,2M koin") for when the whole one does not fit.</summary>
    public static string CoinsLineShort(string label, double coins) => AmountTexts.WithCoinWord(label, CurrencyHelper.FormatCoinsShort(coins));

    /// <summary>The cash text: the label with the currency symbol for "{0}" and the number for "{1}".</summary>
    public static string CashLine(string label, double cash) => CashLineOf(label, CurrencyHelper.FormatCashNumber(cash));

    /// <summary>The cash text with the number shortened ("Rp1,2M").</summary>
    public static string CashLineShort(string label, double cash) =>
        CashLineOf(label, CurrencyHelper.FormatCashShort(cash)[CurrencyHelper.CurrencySymbol.Length..]);

    private static string CashLineOf(string label, string number)
    {
        if (!label.Contains("{1}", StringComparison.Ordinal)) return CurrencyHelper.CurrencySymbol + number;
        return label.Replace("{0}", CurrencyHelper.GetCurrencySymbol(), StringComparison.Ordinal)
                    .Replace("{1}", number, StringComparison.Ordinal);
    }

    // The lines of a count-up's frames, written into characters as the strings above read. Room for
    // any number of coins or rupiah in digit groups.
    private const int NumberRoom = 512;

    /// <summary><see cref="CoinsLine"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryCoinsLine(string label, double coins, Span<char> into, out int written)
    {
        written = 0;
        Span<char> number = stackalloc char[NumberRoom];
        return CurrencyHelper.TryFormatCoins(coins, number, out var n) && AmountTexts.TryWithCoinWord(label, number[..n], into, out written);
    }

    /// <summary><see cref="CoinsLineShort"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryCoinsLineShort(string label, double coins, Span<char> into, out int written)
    {
        written = 0;
        Span<char> number = stackalloc char[NumberRoom];
        return CurrencyHelper.TryFormatCoinsShort(coins, number, out var n) && AmountTexts.TryWithCoinWord(label, number[..n], into, out written);
    }

    /// <summary><see cref="CashLine"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryCashLine(string label, double cash, Span<char> into, out int written)
    {
        written = 0;
        Span<char> number = stackalloc char[NumberRoom];
        return CurrencyHelper.TryFormatCashNumber(cash, number, out var n) && TryCashLineOf(label, number[..n], into, out written);
    }

    /// <summary><see cref="CashLineShort"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryCashLineShort(string label, double cash, Span<char> into, out int written)
    {
        written = 0;
        Span<char> number = stackalloc char[NumberRoom];
        return CurrencyHelper.TryFormatCashShort(cash, number, out var n)
            && TryCashLineOf(label, number[CurrencyHelper.CurrencySymbol.Length..n], into, out written);
    }

    private static bool TryCashLineOf(string label, ReadOnlySpan<char> number, Span<char> into, out int written)
    {
        written = 0;
        if (label.Contains("{1}", StringComparison.Ordinal))
            // "{0}" takes the symbol and "{1}" the number.
            return AmountTexts.TryFill(label, CurrencyHelper.GetCurrencySymbol(), number, into, out written);
        var symbol = CurrencyHelper.CurrencySymbol;
        if (!symbol.TryCopyTo(into) || !number.TryCopyTo(into[symbol.Length..])) return false;
        written = symbol.Length + number.Length;
        return true;
    }

    // The full line when it fits the text's box on one line, else the shortened one, as Fit puts it.
    private static bool TryFitCoins(Text text, string label, double coins, Span<char> into, out int written)
    {
        if (!TryCoinsLine(label, coins, into, out written)) return false;
        text.SetValue(into[..written]);
        return FitsOneLine(text) || TryCoinsLineShort(label, coins, into, out written);
    }

    private static bool TryFitCash(Text text, string label, double cash, Span<char> into, out int written)
    {
        if (!TryCashLine(label, cash, into, out written)) return false;
        text.SetValue(into[..written]);
        return FitsOneLine(text) || TryCashLineShort(label, cash, into, out written);
    }

    /// <summary>
    /// Puts <paramref name="full"/> on the text and answers it when it fits its box on one line (at the
    /// smallest size the text may shrink to); otherwise puts and answers <paramref name="shortened"/>.
    /// </summary>
    public static string Fit(Text text, string full, string shortened)
    {
        text.Value = full;
        if (FitsOneLine(text)) return full;
        text.Value = shortened;
        return shortened;
    }

    /// <summary>True when the text's one line is no wider than its box.</summary>
    public static bool FitsOneLine(Text text) => text.PreferredWidth <= text.RectTransform.Width + 0.5f;

    private static string CoinsLabel() => AmountTexts.CoinsLabel();

    private static string CashLabel()
    {
        var label = LocalizationUtils.GetTranslation(CashKey);
        return label.Length > 0 ? label : "{0}{1}";
    }

    private static string FitCoins(Text text, string label, double coins) => Fit(text, CoinsLine(label, coins), CoinsLineShort(label, coins));

    private static string FitCash(Text text, string label, double cash) => Fit(text, CashLine(label, cash), CashLineShort(label, cash));

    private void SetCoinsText(int coins)
    {
        if (!coinsText.IsAlive()) return;
        _coinsCountUpAnimation?.StopAnimation();
        FitCoins(coinsText!, CoinsLabel(), coins);
        _previousCoins = coins;
    }

    private void SetCashText(int cash)
    {
        if (!cashText.IsAlive()) return;
        _cashCountUpAnimation?.StopAnimation();
        FitCash(cashText!, CashLabel(), cash);
        _previousCash = cash;
    }

    private void UpdateCoinsDisplay(int coins)
    {
        if (!coinsText.IsAlive()) return;
        if (!_isInitialized || coins == _previousCoins)
        {
            SetCoinsText(coins);
            _isInitialized = true;
            return;
        }
        var label = CoinsLabel();
        var text = coinsText!;
        if (_coinsCountUpAnimation.IsAlive())
            _coinsCountUpAnimation!.PlayCountUp(_previousCoins, coins,
                (double value, Span<char> into, out int written) => TryFitCoins(text, label, value, into, out written));
        else
            FitCoins(text, label, coins);
        _previousCoins = coins;
    }

    private void UpdateCashDisplay(int cash)
    {
        if (!cashText.IsAlive() || cash == _previousCash) return;
        if (_previousCash == -1)
        {
            SetCashText(cash);
            return;
        }
        var label = CashLabel();
        var text = cashText!;
        if (_cashCountUpAnimation.IsAlive())
            // The bar shows whole rupiah: the counted values are rounded to them.
            _cashCountUpAnimation!.PlayCountUp(_previousCash, cash,
                (double value, Span<char> into, out int written) => TryFitCash(text, label, Math.Round(value), into, out written));
        else
            FitCash(text, label, cash);
        _previousCash = cash;
    }

    private void UpdateProgressBar()
    {
        if (!progressBar.IsAlive() || Data is not { } data) return;
        if (!_tiersKnown)
        {
            progressBar!.UpdateProgress(0f, 1f, false);
            return;
        }
        var max = (float)_withdrawThreshold;
        var current = data.Cash >= _withdrawThreshold ? max : data.Cash;
        progressBar!.UpdateProgress(current, max, false);
    }

    private void UpdateReachTipText()
    {
        if (!reachTipText.IsAlive() || Data is not { } data) return;
        reachTipText!.Value = _tiersKnown ? ReachTip(_withdrawThreshold, data.Cash) : LocalizationUtils.GetTranslation(AmountsUnknownKey);
    }

    /// <summary>The reach tip: reached, or the threshold to reach in the highlight colour.</summary>
    public static string ReachTip(double threshold, double cash)
    {
        if (threshold <= cash) return LocalizationUtils.GetTranslation(ReachKey);
        var amount = "<color=" + HIGHLIGHT_COLOR + ">" + CurrencyHelper.GetCurrencySymbol()
            + CurrencyHelper.FormatCashNumber(threshold) + "</color>";
        return LocalizationUtils.GetTranslation(UnReachKey).Replace("{0}", amount, StringComparison.Ordinal);
    }
}
