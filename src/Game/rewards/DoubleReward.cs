using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.UI;
using Service.Event;
using Service.UI;
using static GameMain.RewardPopupParts;

namespace GameMain;

/// <summary>
/// Presents a reward the server has already granted (the floating treasure box opens it through
/// <see cref="Initialize"/>): the coins and cash count up, and while the server allows another
/// doubling a double button (locked for a few seconds) sits next to a take-it button; a rewarded ad
/// asks the server for the raised amounts. Taking the reward, or the popup closing by itself, credits
/// it to the player record, broadcasts the grant and shows the reward toast. The back key does nothing
/// here. Its template is built in code at <see cref="PATH"/> (<see cref="RewardPopupTemplates"/>).
/// Main thread only.
/// </summary>
[PopupPath(PATH)]
public class DoubleReward : BasePopup
{
    public new const string TAG = "DoubleReward";
    public const string PATH = PopupPaths.DoubleReward;

    public const string DoubleKey = "BoostRewards/BtnDouble";
    public const string TakeItKey = "BoostRewards/BtnTakeit";
    public const string AnalyticsSource = "floating_box";

    // ----- the layout's references -----
    public Text? coinAmountText;
    public Text? cashAmountText;
    public Button? doubleButton;
    public Node? doubleButtonDisabled;
    public Text? doubleButtonText;
    public Node? doubleCountdown;
    public Text? doubleCountdownText;
    public Node? doubleAdIcon;
    public Button? takeItButton;
    public Text? takeItButtonText;
    public float autoCloseDelay = 3f;

    /// <summary>A setting of the layout the popup does not read: the counters' own duration applies.</summary>
    public float numberAnimationDuration = 1f;

    // ----- state -----
    private int _currentCoin;
    private double _currentCash;
    private int _currentBankCoin;
    private bool _showDouble;
    private bool _isProcessingAd;
    private bool _isProcessingRequest;
    private int _currentDoubleCount;
    private int _maxDoubleCount = 3;
    private Routine? _countdownCoroutine;
    private bool _isCountdownActive;
    private Routine? _autoCloseCoroutine;
    private Action<int, double>? _onRewardCollected;
    private CountUpAnimation? _coinCountUpAnimation;
    private CountUpAnimation? _cashCountUpAnimation;
    private int _previousCoinAmount;
    private double _previousCashAmount;
    private string _rewardSource = RewardSource.FloatingBox;

    private LoadingOverlay? _overlay;

    /// <summary>This popup raised the balance hold and has neither lowered it nor handed it to the reward toast.</summary>
    private bool _holdsBalance;

    /// <summary>The popup is closing: its buttons do nothing more, and the reward is credited at most once.</summary>
    private bool _closing, _granted;

    private Action? onDouble, onTakeIt;

    public int CurrentCoin => _currentCoin;
    public double CurrentCash => _currentCash;
    public bool ShowDouble => _showDouble;
    public int CurrentDoubleCount => _currentDoubleCount;
    public int MaxDoubleCount => _maxDoubleCount;
    public bool IsCountdownActive => _isCountdownActive;
    public string RewardSourceName => _rewardSource;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        _coinCountUpAnimation = CounterOn(coinAmountText);
        _cashCountUpAnimation = CounterOn(cashAmountText);
        onDouble = OnDoubleButtonClick;
        onTakeIt = OnTakeItButtonClick;
        if (doubleButton.IsAlive()) doubleButton!.OnClick.AddListener(onDouble);
        if (takeItButton.IsAlive()) takeItButton!.OnClick.AddListener(onTakeIt);
    }

    protected override void OnDestroy()
    {
        // An ad or a claim still running is dropped, and a reward never credited here leaves the balances
        // to the server again: the overlay goes and a hold this popup still owns is lowered.
        ReleaseBusyState();
        _countdownCoroutine = null;
        _autoCloseCoroutine = null;
        if (_coinCountUpAnimation.IsAlive()) _coinCountUpAnimation!.StopAnimation();
        if (_cashCountUpAnimation.IsAlive()) _cashCountUpAnimation!.StopAnimation();
        KillTweens(Node);
        KillTweens(doubleButton);
        KillTweens(doubleButtonDisabled);
        KillTweens(takeItButton);
        if (doubleButton.IsAlive() && onDouble != null) doubleButton!.OnClick.RemoveListener(onDouble);
        if (takeItButton.IsAlive() && onTakeIt != null) takeItButton!.OnClick.RemoveListener(onTakeIt);
    }

    /// <summary>The back key leaves the popup open.</summary>
    public override void OnBackPressed() { }

    /// <summary>Closes the popup; a tap during its fade-out reaches none of its buttons.</summary>
    public override void Close()
    {
        _closing = true;
        StopInteration();
        base.Close();
    }

    /// <summary>
    /// Shows a granted reward; called right after opening. Holds the balances of the account sync until
    /// the reward's toast ends. A null source stands for the floating box.
    /// </summary>
    public void Initialize(int coin, double cash, int bankCoin, string? source, bool showDouble, Action<int, double>? onCollected)
    {
        UserDataManager.SuppressBalanceRefresh = true;
        _holdsBalance = true;
        _currentCoin = coin;
        _currentCash = cash;
        _currentBankCoin = bankCoin;
        _rewardSource = source ?? RewardSource.FloatingBox;
        _showDouble = showDouble;
        _onRewardCollected = onCollected;
        _granted = false;
        _isProcessingAd = false;
        _isProcessingRequest = false;
        _isCountdownActive = false;
        _previousCoinAmount = 0;
        _previousCashAmount = 0;
        _currentDoubleCount = 0;
        _maxDoubleCount = 3;
        StopCountdown();
        StopAutoClose();
        StartRoutine(IntroSequence());
    }

    private IEnumerator IntroSequence()
    {
        HideOfferControls();
        SetActive(coinAmountText, true);
        SetActive(cashAmountText, true);
        yield return CountThenOffer();
    }

    /// <summary>Counts the amounts, shows the buttons, and without an offer closes by itself a little later.</summary>
    private IEnumerator CountThenOffer()
    {
        var counted = false;
        PlayNumberAnimation(() => counted = true);
        while (!counted) yield return null;
        ShowButtons();
        if (_showDouble) yield break;
        yield return new WaitSeconds(AutoCloseLead);
        _autoCloseCoroutine = StartRoutine(AutoClose());
    }

    private void PlayNumberAnimation(Action onComplete)
    {
        var coin = _currentCoin;
        var cash = _currentCash;
        CountAmounts(coinAmountText, _coinCountUpAnimation, _previousCoinAmount, coin,
            cashAmountText, _cashCountUpAnimation, _previousCashAmount, cash, onComplete);
        _previousCoinAmount = coin;
        _previousCashAmount = cash;
    }

    private void ShowButtons()
    {
        SetActive(doubleButton, false);
        if (_showDouble)
        {
            PopIn(doubleButtonDisabled, 0.2f, () =>
            {
                if (!this.IsAlive()) return;
                StopCountdown();
                _countdownCoroutine = StartRoutine(Countdown());
            });
            PopIn(takeItButton.IsAlive() ? takeItButton!.Node : null, 0.3f);
            // The ad mark grows in with the locked button it sits on.
            PopIn(doubleAdIcon, 0.2f);
        }
        else
        {
            SetActive(doubleButtonDisabled, false);
            SetActive(takeItButton, false);
            SetActive(doubleAdIcon, false);
        }
        SetText(doubleButtonText, Tr(DoubleKey));
        SetText(takeItButtonText, Tr(TakeItKey));
        if (_showDouble)
            EventTracker.DoubleButtonDisabledShow(AnalyticsSource, _maxDoubleCount, _currentDoubleCount + 1, ReportLevel());
    }

    private IEnumerator Countdown()
    {
        _isCountdownActive = true;
        var remaining = CountdownSeconds();
        SetActive(doubleButtonDisabled, true);
        SetActive(doubleButton, false);
        yield return TickLock(doubleCountdownText, doubleCountdown, remaining);
        _isCountdownActive = false;
        SetActive(doubleCountdown, false);
        SetActive(doubleButton, true);
        SetActive(doubleButtonDisabled, false);
        EventTracker.DoubleButtonShow(AnalyticsSource, _maxDoubleCount, _currentDoubleCount + 1, ReportLevel());
    }

    /// <summary>Asks for a doubling ad; ignored while an ad or a claim runs or during the lock.</summary>
    public void OnDoubleButtonClick()
    {
        if (_isProcessingAd || _isProcessingRequest || _isCountdownActive || _closing) return;
        EventTracker.DoubleButtonClick(AnalyticsSource, "double", _maxDoubleCount, _currentDoubleCount + 1, ReportLevel());
        HideOfferControls();
        if (_isProcessingAd) return;
        _isProcessingAd = true;
        ShowRewardAd(this, _currentDoubleCount + 1,
            () =>
            {
                _isProcessingAd = false;
                GrantAndShowToast();
                Close();
            },
            rewarded =>
            {
                _isProcessingAd = false;
                if (rewarded)
                {
                    _ = ClaimDouble(OpenOverlay());
                    return;
                }
                GrantAndShowToast();
                Close();
            }, TAG);
    }

    /// <summary>Claims one doubling once; the overlay is closed when the answer is in.</summary>
    public async Task ClaimDouble(LoadingOverlay? overlay)
    {
        if (_isProcessingRequest) return;
        _isProcessingRequest = true;
        _overlay = overlay;
        try
        {
            var result = await RewardServices.ClaimDouble(Ecpm(TAG));
            if (!this.IsAlive())
            {
                ReleaseBusyState();
                return;
            }
            CloseOverlay();
            if (result is { Success: true, data: { } data })
            {
                _currentDoubleCount = data.current_times;
                _maxDoubleCount = data.max_times;
                _currentCoin = data.coin;
                _currentCash = data.cash;
                _showDouble = data.show_double;
                Log.Info($"Doubled to {data.coin} coins and {data.cash} cash ({data.current_times} of {data.max_times}, +{data.increment_coin}).", TAG);
                StartRoutine(CountThenOffer());
            }
            else
            {
                Log.Warning($"Double claim failed: {result?.result_code} {result?.msg}", TAG);
                FailAndClose();
            }
        }
        catch (Exception e)
        {
            Log.Warning("Double claim failed: " + e.Message, TAG);
            if (!this.IsAlive()) ReleaseBusyState();
            else FailAndClose();
        }
        finally
        {
            _isProcessingRequest = false;
        }
    }

    /// <summary>
    /// A failed doubling: the reward as it stood is credited silently, the hold is lowered and the account
    /// fetched again at once (the server may have doubled what the player was not shown), the toast says
    /// so, the popup closes.
    /// </summary>
    private void FailAndClose()
    {
        CloseOverlay();
        GrantSilently();
        ReleaseBalanceHoldAndRefresh(ref _holdsBalance);
        ShowFailToast();
        Close();
    }

    /// <summary>Takes the reward as it stands.</summary>
    public void OnTakeItButtonClick()
    {
        if (_closing) return;
        EventTracker.DoubleButtonClick(AnalyticsSource, "take_it", _maxDoubleCount, _currentDoubleCount + 1, ReportLevel());
        StopAutoClose();
        GrantAndShowToast();
        Close();
    }

    private IEnumerator AutoClose()
    {
        yield return new WaitSeconds(autoCloseDelay);
        _autoCloseCoroutine = null;
        if (_closing) yield break;
        GrantAndShowToast();
        Close();
    }

    // ----- crediting -----

    /// <summary>
    /// Credits the reward (when the board and the player record exist), tells the caller and the coin
    /// flight, and shows the reward toast, whose end lowers the balance hold. A reward of nothing only
    /// lowers the hold.
    /// </summary>
    private void GrantAndShowToast()
    {
        if (_granted) return;
        _granted = true;
        if (_currentCoin <= 0 && !(_currentCash > 0))
        {
            LowerBalanceHold();
            return;
        }
        Credit(show: true);
        _onRewardCollected?.Invoke(_currentCoin, _currentCash);
        RewardEvents.DispatchRewardDistributed(_currentCoin, _currentBankCoin);
        _holdsBalance = false; // the toast's end lowers it
        RewardToastManager.ShowReward(ToastText(_currentCoin, _currentCash));
        EventTracker.FloatingRewardToastShow(ReportLevel());
    }

    /// <summary>After a failed doubling: the reward as it stood is credited without flight and toast.</summary>
    private void GrantSilently()
    {
        if (_granted || (_currentCoin <= 0 && _currentCash <= 0)) return;
        _granted = true;
        Credit(show: false);
        _onRewardCollected?.Invoke(_currentCoin, _currentCash);
    }

    private void Credit(bool show)
    {
        if (MergeSystem.Instance == null || GameDataManager.GameData is not { } data)
        {
            Log.Warning("Reward not credited: no board or player record.", TAG);
            return;
        }
        data.Coins += _currentCoin;
        data.Cash += (float)_currentCash;
        if (_currentBankCoin > 0) data.BankBalance += _currentBankCoin;
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved after the reward: " + e.Message, TAG); }
        EventManager.DispatchEvent(EventConstant.EVENT_REWARD_GRANTED, new RewardGrantedEvent
        {
            Source = _rewardSource,
            CashReward = (float)_currentCash,
            CoinReward = _currentCoin,
            BankCoinReward = _currentBankCoin,
            ShowFlyAnimation = show,
            ShowToast = show,
        });
    }

    // ----- helpers -----

    private void HideOfferControls()
    {
        SetActive(doubleButton, false);
        SetActive(doubleButtonDisabled, false);
        SetActive(takeItButton, false);
        SetActive(doubleAdIcon, false);
        StopCountdown();
        SetActive(doubleCountdown, false);
    }

    private void StopCountdown()
    {
        _isCountdownActive = false;
        RewardPopupParts.StopRoutine(this, ref _countdownCoroutine);
    }

    private void StopAutoClose() => RewardPopupParts.StopRoutine(this, ref _autoCloseCoroutine);

    private void CloseOverlay() => RewardPopupParts.CloseOverlay(ref _overlay);

    private void LowerBalanceHold() => RewardPopupParts.LowerBalanceHold(ref _holdsBalance);

    private void ReleaseBusyState()
    {
        CloseOverlay();
        ReleaseBalanceHoldAndRefresh(ref _holdsBalance);
    }
}
