using System.Collections;
using Engine;
using GameMain.Analytics;
using GameMain.UI;
using Service.Event;
using Service.Network.Api;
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
public class DoubleReward : DoublingRewardPopup
{
    public new const string TAG = "DoubleReward";
    public const string PATH = PopupPaths.DoubleReward;

    public const string DoubleKey = "BoostRewards/BtnDouble";
    public const string TakeItKey = "BoostRewards/BtnTakeit";
    public const string AnalyticsSource = "floating_box";

    /// <summary>A setting of the layout the popup does not read: the counters' own duration applies.</summary>
    public float numberAnimationDuration = 1f;

    // ----- state -----
    private int _currentCoin;
    private double _currentCash;
    private int _currentBankCoin;
    private bool _showDouble;
    private Action<int, double>? _onRewardCollected;
    private string _rewardSource = RewardSource.FloatingBox;

    public int CurrentCoin => _currentCoin;
    public double CurrentCash => _currentCash;
    public bool ShowDouble => _showDouble;

    public override bool IsDoubleOffered => _showDouble;
    protected override string LogTag => TAG;
    protected override string OfferSource => AnalyticsSource;
    protected override string DoubleLabelKey => DoubleKey;
    protected override string TakeItLabelKey => TakeItKey;
    protected override int OfferLevel() => ReportLevel();

    /// <summary>No second ad while a doubling claim is still out.</summary>
    protected override bool DoubleAllowed => !_isProcessingRequest;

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
        ResetOffer();
        StartRoutine(IntroSequence());
    }

    private IEnumerator IntroSequence()
    {
        HideOfferControls();
        SetActive(coinAmountText, true);
        SetActive(cashAmountText, true);
        yield return CountThenOffer();
    }

    protected override bool TryGetAmounts(out int coin, out double cash)
    {
        coin = _currentCoin;
        cash = _currentCash;
        return true;
    }

    protected override bool ApplyDouble(DoubleRewardData data)
    {
        _currentCoin = data.coin;
        _currentCash = data.cash;
        _showDouble = data.show_double;
        return true;
    }

    protected override void ReportTakeIt() =>
        EventTracker.DoubleButtonClick(AnalyticsSource, "take_it", _maxDoubleCount, _currentDoubleCount + 1, ReportLevel());

    // ----- crediting -----

    /// <summary>
    /// Credits the reward (when the board and the player record exist), tells the caller and the coin
    /// flight, and shows the reward toast, whose end lowers the balance hold. A reward of nothing only
    /// lowers the hold.
    /// </summary>
    protected override void GrantRewardAndShowToast()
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
        ShowRewardToast(_currentCoin, _currentCash);
        EventTracker.FloatingRewardToastShow(ReportLevel());
    }

    protected override void GrantRewardOnFail()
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
}
