using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.UI;
using GameMain.Utils;
using Service.Event;
using Service.Localization;
using Service.UI;

namespace GameMain;

/// <summary>
/// The bank's widget on the home screen: the piggy picture by fill (or its wobbling animation when the
/// bank can be claimed), the bank's coins while it fills, a claim button while it can be claimed (an
/// unavailable one once claimed), and the countdown of the current period on a background in the
/// period's colour. Every part of it opens the bank popup. It takes its first values once the board
/// and the account service exist, then follows the account's updates and the end of coin flights.
/// </summary>
public sealed class BankIcon : Behaviour
{
    public const string TAG = "BankIcon";
    public const string CoinsLabelKey = "BankEntry/Coins";
    public const float FramesPerSecond = 12f;
    public const int ClaimGuideStep = 4;

    public Image? piggyBankImage;
    public Text? balanceText;
    public Text? countdownText;
    public Image? countdownBackground;
    public Button? claimButton;
    public Button? claimButtonDisabled;
    public Node? balanceArea;
    public Node? effectGroup;
    public Button? clickButton;
    public Texture? emptyPiggyBank, halfPiggyBank, fullPiggyBank;
    public List<Texture>? bankFullAnimationFrames;
    public Texture? countdownBgDeposit, countdownBgWithdrawal;

    private bool _isUpdating;
    private int _localCountdown;
    private Routine? _animationCoroutine;
    private Routine? _tickRoutine;
    private CountUpAnimation? _balanceCountUpAnimation;
    private int _previousBalance = -1;
    private bool _isInitialized;
    private bool _canClaim;

    private Action<UserInfoUpdateEvent>? onUserInfo;
    private Action<RewardGrantedEvent>? onRewardGranted;
    private Action? onFlightEnd;

    /// <summary>Whether the bank could be claimed at the last refresh.</summary>
    public bool CanClaim => _canClaim;

    /// <summary>The countdown shown, seconds.</summary>
    public int LocalCountdown => _localCountdown;

    /// <summary>True while the claimable animation runs.</summary>
    public bool IsAnimating => _animationCoroutine != null;

    protected override void Awake()
    {
        if (balanceText.IsAlive()) _balanceCountUpAnimation = balanceText!.Node.GetOrAddComponent<CountUpAnimation>();
        clickButton?.OnClick.AddListener(OpenPopup);
        claimButton?.OnClick.AddListener(OpenPopup);
        claimButtonDisabled?.OnClick.AddListener(OpenPopup);
    }

    protected override void OnDestroy()
    {
        if (clickButton.IsAlive()) clickButton!.OnClick.RemoveListener(OpenPopup);
        if (claimButton.IsAlive()) claimButton!.OnClick.RemoveListener(OpenPopup);
        if (claimButtonDisabled.IsAlive()) claimButtonDisabled!.OnClick.RemoveListener(OpenPopup);
    }

    protected override void OnEnable()
    {
        onUserInfo = OnUserInfoUpdated;
        onRewardGranted = static _ => { };
        onFlightEnd = UpdateUI;
        EventManager.AddListener(EventConstant.EVENT_USER_INFO_UPDATED, onUserInfo);
        EventManager.AddListener(EventConstant.EVENT_REWARD_GRANTED, onRewardGranted);
        EventManager.AddListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, onFlightEnd);
        StartRoutine(DelayedStart());
        _isUpdating = true;
        _tickRoutine = StartRoutine(TickEverySecond());
        EventTracker.BankEntryShow(BankState.Status(GameDataManager.GameData));
    }

    protected override void OnDisable()
    {
        _balanceCountUpAnimation?.StopAnimation();
        if (onUserInfo != null) EventManager.RemoveListener(EventConstant.EVENT_USER_INFO_UPDATED, onUserInfo);
        if (onRewardGranted != null) EventManager.RemoveListener(EventConstant.EVENT_REWARD_GRANTED, onRewardGranted);
        if (onFlightEnd != null) EventManager.RemoveListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, onFlightEnd);
        // Routines end with the behaviour.
        _isUpdating = false;
        _tickRoutine = null;
        _animationCoroutine = null;
    }

    private void OnUserInfoUpdated(UserInfoUpdateEvent update)
    {
        if (update != null && update.BankDataChanged) UpdateUI();
    }

    private IEnumerator DelayedStart()
    {
        yield return null;
        while (MergeSystem.Instance == null || !UserDataManager.HasInstance) yield return null;
        UpdateUI();
        if (_canClaim) RewardEvents.AskGuideStep(ClaimGuideStep);
    }

    /// <summary>Shows the bank as the player record has it; nothing without the board or the record.</summary>
    public void UpdateUI()
    {
        var data = GameDataManager.GameData;
        if (MergeSystem.Instance == null || data == null) return;

        _canClaim = BankState.IsClaimable(data);
        var withdrawal = BankState.IsWithdrawalPeriod(data);

        StopFrameAnimation();
        var picture = BankState.IconPicture(data);
        if (picture == BankPicture.Animated) StartFrameAnimation();
        else ShowPicture(picture);

        if (countdownBackground.IsAlive())
        {
            var background = withdrawal ? countdownBgWithdrawal : countdownBgDeposit;
            if (background != null) countdownBackground!.Texture = background;
        }

        _localCountdown = data.BankCountdown;

        if (withdrawal)
        {
            balanceArea?.SetActive(false);
            claimButton?.Node.SetActive(_canClaim);
            claimButtonDisabled?.Node.SetActive(!_canClaim);
        }
        else
        {
            balanceArea?.SetActive(true);
            claimButton?.Node.SetActive(false);
            claimButtonDisabled?.Node.SetActive(false);
            UpdateBalanceText(data.BankBalance);
        }

        TickCountdown();
    }

    private void ShowPicture(BankPicture picture)
    {
        if (!piggyBankImage.IsAlive()) return;
        var texture = picture switch
        {
            BankPicture.Empty => emptyPiggyBank,
            BankPicture.Half => halfPiggyBank,
            _ => fullPiggyBank,
        };
        if (texture != null) piggyBankImage!.Texture = texture;
    }

    private void StartFrameAnimation()
    {
        if (bankFullAnimationFrames == null || bankFullAnimationFrames.Count == 0 || !IsActiveAndEnabled)
        {
            ShowPicture(BankPicture.Full);
            return;
        }
        _animationCoroutine = StartRoutine(PlayFrames(bankFullAnimationFrames));
    }

    private void StopFrameAnimation()
    {
        var running = _animationCoroutine;
        _animationCoroutine = null;
        if (running != null) StopRoutine(running);
    }

    private IEnumerator PlayFrames(List<Texture> frames)
    {
        var wait = new WaitSeconds(1f / FramesPerSecond);
        var index = 0;
        while (true)
        {
            if (piggyBankImage.IsAlive()) piggyBankImage!.Texture = frames[index];
            index = (index + 1) % frames.Count;
            yield return wait;
        }
    }

    private void UpdateBalanceText(int balance)
    {
        if (!balanceText.IsAlive() || balance == _previousBalance) return;
        var label = LocalizationUtils.GetTranslation(CoinsLabelKey);
        if (!_isInitialized || _balanceCountUpAnimation == null || _previousBalance < 0)
        {
            balanceText!.Value = BalanceText(label, balance);
            _isInitialized = true;
        }
        else
        {
            _balanceCountUpAnimation.PlayCountUp(_previousBalance, balance,
                (double value, Span<char> into, out int written) => TryBalanceText(label, value, into, out written));
        }
        _previousBalance = balance;
    }

    /// <summary>The balance with its label: the number in place of "{0}", else the number, a space and the label.</summary>
    public static string BalanceText(string label, double balance)
    {
        var number = CurrencyHelper.FormatCoins(balance);
        if (label.Contains("{0}", StringComparison.Ordinal)) return label.Replace("{0}", number, StringComparison.Ordinal);
        return label.Length == 0 ? number : number + " " + label;
    }

    /// <summary><see cref="BalanceText"/> written into <paramref name="into"/> (a count-up's frames); false when it does not fit.</summary>
    public static bool TryBalanceText(string label, double balance, Span<char> into, out int written)
    {
        written = 0;
        // Room for any number of coins in digit groups.
        Span<char> number = stackalloc char[512];
        if (!CurrencyHelper.TryFormatCoins(balance, number, out var n)) return false;
        if (label.Length > 0) return AmountTexts.TryWithCoinWord(label, number[..n], into, out written);
        if (!number[..n].TryCopyTo(into)) return false;
        written = n;
        return true;
    }

    private IEnumerator TickEverySecond()
    {
        var wait = new WaitSeconds(1f);
        while (_isUpdating)
        {
            TickCountdown();
            yield return wait;
        }
    }

    /// <summary>
    /// One second off the countdown and the text shown; when it runs out the bank's state is fetched again,
    /// and it stays at 0 until the user info brings the next period.
    /// </summary>
    private void TickCountdown()
    {
        var ran = _localCountdown > 0;
        if (ran) _localCountdown--;
        if (countdownText.IsAlive())
        {
            // Drawn glyph by glyph from the first second on, as the text changes every second.
            countdownText!.DrawsGlyphs = true;
            Span<char> text = stackalloc char[BankState.CountdownLength];
            BankState.TryFormatCountdown(_localCountdown, text, out var written);
            countdownText!.SetValue(text[..written]);
        }
        if (ran && _localCountdown == 0) BankState.PeriodEnded();
    }

    /// <summary>Any of the widget's buttons: the bank popup.</summary>
    public void OpenPopup()
    {
        EventTracker.BankEntryClick(BankState.Status(GameDataManager.GameData));
        var popups = UIManager.instance;
        if (popups == null) return;
        popups.SetUIInteracting(0.1f);
        popups.ShowPopup<BankPopup>();
    }
}
