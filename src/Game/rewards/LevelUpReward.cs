using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Config;
using GameMain.UI;
using GameMain.Utils;
using Service.Audio;
using Service.Event;
using Service.Network.Api;
using Service.Tools;
using Service.UI;
using static GameMain.RewardPopupParts;

namespace GameMain;

/// <summary>
/// The level-up reward popup. It opens as a closed chest with a placeholder amount; the open button
/// (after a rewarded ad when the board says one is needed) claims the reward from the game server,
/// the chest opens and the coins and cash count up. Above the first reward level the player may then
/// double the reward with further rewarded ads, each doubling again decided by the server, until they
/// take it or the popup closes by itself; the reward is then credited to the player record, broadcast
/// and shown in the reward toast. The back key does nothing here. Its template is built in code at
/// <see cref="PATH"/> (<see cref="RewardPopupTemplates"/>). Main thread only.
/// </summary>
[PopupPath(PATH)]
public class LevelUpReward : DoublingRewardPopup
{
    public new const string TAG = "LevelUpReward";
    public const string PATH = PopupPaths.LevelUpReward;

    /// <summary>The level of the first reward popup: no close control, no double offer, the hand guide.</summary>
    public const int FIRST_POPUP_LEVEL = 2;

    public const string AmountKey = "LevelUpPop/AmountText";
    public const string OpenKey = "LevelUpPop/ButtonText";
    public const string DoubleKey = "LevelUpPop/DoubleBtnText";
    public const string TakeItKey = "LevelUpPop/TakeitBtnText";
    public const string AnalyticsSource = "level_up";

    /// <summary>The placeholder range when the configuration gives none.</summary>
    public const int FallbackAmountMin = 100, FallbackAmountMax = 500;

    /// <summary>Draws the placeholder amount; replaceable for tests.</summary>
    internal static Random RandomSource { get => S.RandomSource; set => S.RandomSource = value; }

    private sealed class State
    {
        public Random RandomSource = new();
    }

    private static State S => GameRun.Current.Get<State>();

    // ----- the layout's references -----
    public Node? closedChestState;
    public Text? closedAmountText;
    public Button? openButton;
    public Text? openButtonText;
    public Node? openAdIcon;
    public Node? closeButton;
    public Node? handGuide;
    public Node? openedChestState;

    public float stateTransitionDuration = 0.5f;

    // ----- state -----
    private LevelUpRewardData? _currentRewardData;
    private Action? onOpen;

    /// <summary>Whether the last <see cref="Initialize"/> asked for an ad before the reward.</summary>
    public bool NeedAd { get; private set; }

    /// <summary>The reward as it stands: the placeholder, then the server's answer; null before <see cref="Initialize"/>.</summary>
    public LevelUpRewardData? CurrentReward => _currentRewardData;

    public bool IsProcessing => _isProcessingAd || _isProcessingRequest;

    /// <summary>The player is at the first reward level; false without a player record.</summary>
    public bool IsFirstPopup => GameDataManager.GameData is { } data && data.CurrentLevel == FIRST_POPUP_LEVEL;

    /// <summary>The player's level; 1 without a player record.</summary>
    public int GetCurrentLevel() => GameDataManager.GameData?.CurrentLevel ?? 1;

    /// <summary>The double is offered: the server allows it and this is not the first reward level.</summary>
    public override bool IsDoubleOffered => _currentRewardData is { show_double: true } && !IsFirstPopup;

    protected override string LogTag => TAG;
    protected override string OfferSource => AnalyticsSource;
    protected override string DoubleLabelKey => DoubleKey;
    protected override string TakeItLabelKey => TakeItKey;
    protected override int OfferLevel() => GetCurrentLevel();
    protected override bool HasReward => _currentRewardData != null;

    protected override void Awake()
    {
        base.Awake();
        onOpen = OnOpenButtonClick;
        if (openButton.IsAlive()) openButton!.OnClick.AddListener(onOpen);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_currentRewardData != null) return;
        SetActive(closedChestState, true);
        SetActive(openedChestState, false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        KillTweens(closedChestState);
        KillTweens(openedChestState);
        if (openButton.IsAlive() && onOpen != null) openButton!.OnClick.RemoveListener(onOpen);
    }

    /// <summary>Prepares the popup for a new level-up reward and shows the closed chest; called right after opening.</summary>
    public virtual void Initialize(bool needAd)
    {
        NeedAd = needAd;
        ResetOffer();

        _currentRewardData = new LevelUpRewardData { coin = GetRandomRewardAmount() };
        ShowClosedState(needAd);
        EventTracker.UpgradeRewardShow(needAd, GetCurrentLevel());
    }

    /// <summary>
    /// The placeholder amount: a uniform whole number between the configured bubble amounts (each rounded
    /// to the nearest whole number, halves to even), both included; 100 to 500 without a configuration.
    /// </summary>
    public static int GetRandomRewardAmount()
    {
        try
        {
            var config = (ConfigManager.Instance is { } manager && manager.IsAlive() ? manager : null)?.GetRewardConfig();
            if (config != null && float.IsFinite(config.floatingBoxBubbleAmountMin) && float.IsFinite(config.floatingBoxBubbleAmountMax))
            {
                var a = ToWhole(config.floatingBoxBubbleAmountMin);
                var b = ToWhole(config.floatingBoxBubbleAmountMax);
                return (int)RandomSource.NextInt64(Math.Min(a, b), Math.Max(a, b) + 1L);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Reward range not read: " + e.Message, TAG);
        }
        return RandomSource.Next(FallbackAmountMin, FallbackAmountMax + 1);
    }

    private static long ToWhole(float value) => (long)Math.Clamp(Math.Round((double)value, MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    // ----- the closed chest -----

    private void ShowClosedState(bool needAd)
    {
        SetActive(closedChestState, true);
        SetActive(openedChestState, false);
        HideOfferControls();
        GameMain.AudioManager.PlayEffect(GameSounds.Bonus, 1f);
        SetText(closedAmountText, Tr(AmountKey, CurrencyHelper.GetCurrencySymbol(), CurrencyHelper.FormatCashNumber(_currentRewardData!.coin)));
        SetText(openButtonText, Tr(OpenKey));
        SetActive(openButton, true);
        SetActive(openAdIcon, needAd);
        var first = IsFirstPopup;
        SetActive(closeButton, !first);
        SetActive(handGuide, first);
    }

    private void HideClosedState()
    {
        SetActive(openButton, false);
        SetActive(closedChestState, false);
        SetActive(handGuide, false);
    }

    /// <summary>
    /// Opens the chest: with the ad marker shown after a rewarded ad, else at once. Without a network the
    /// claim could not reach the server, so no ad is played: the no-network page says so, and once it
    /// closes with the network back the closed chest is offered again.
    /// </summary>
    public void OnOpenButtonClick()
    {
        if (_isProcessingAd || _isProcessingRequest || _closing) return;
        var hasAd = openAdIcon.IsAlive() && openAdIcon!.ActiveSelf;
        if (!NetworkUtils.IsNetworkAvailable())
        {
            Log.Info("No network: the level-up reward waits for it.", TAG);
            NoNetworkPage.Page.Show(OfferAgain, allowCloseWithoutNetwork: true);
            StartRoutine(StepAsideIfStillOffline());
            return;
        }
        EventTracker.UpgradeRewardClick("open", hasAd, GetCurrentLevel());
        HideClosedState();
        if (hasAd) ShowAdForOpen();
        else _ = RequestLevelUpReward(null);
    }

    /// <summary>
    /// Once the no-network page has gone while the network is still away, the chest steps aside: a first
    /// chest has no close control and the back key never closes it, so staying would trap the player.
    /// The reward stays owed and is offered again when the network is back.
    /// </summary>
    private IEnumerator StepAsideIfStillOffline()
    {
        yield return null;
        while (NoNetworkPage.Page.IsOpen) yield return null;
        if (!this.IsAlive() || _closing || _isProcessingAd || _isProcessingRequest || NetworkUtils.IsNetworkAvailable()) yield break;
        Log.Info("Still no network: the level-up reward closes and stays owed.", TAG);
        Close();
    }

    /// <summary>The network is back: the closed chest is offered again, as it was.</summary>
    private void OfferAgain()
    {
        if (!this.IsAlive() || _closing || _isProcessingAd || _isProcessingRequest || _currentRewardData == null) return;
        if (_previousCoinAmount != 0 || (openedChestState.IsAlive() && openedChestState!.ActiveSelf)) return;
        ShowClosedState(NeedAd);
    }

    /// <summary>
    /// The close control: online the player lets the reward go and it is no longer owed; offline it could
    /// not be claimed, so it stays owed and comes again when the network is back.
    /// </summary>
    public void Decline()
    {
        if (_closing) return;
        if (NetworkUtils.IsNetworkAvailable()) LevelUpRewardLedger.Settle();
        Close();
    }

    private void ShowAdForOpen()
    {
        if (_isProcessingAd) return;
        _isProcessingAd = true;
        ShowRewardAd(this, 0,
            () => { _isProcessingAd = false; OnOpenAdFail(); },
            rewarded =>
            {
                _isProcessingAd = false;
                if (rewarded) OnOpenAdSuccess();
                else OnOpenAdFail();
            }, TAG);
    }

    private void OnOpenAdSuccess() => _ = RequestLevelUpReward(OpenOverlay());

    /// <summary>No ad, or an ad closed early: nothing is claimed or credited, and the reward is let go.</summary>
    private void OnOpenAdFail()
    {
        LevelUpRewardLedger.Settle();
        ShowFailToast();
        Close();
    }

    // ----- the claims -----

    /// <summary>Claims the level-up reward once; the overlay, when given, is closed when the answer is in.</summary>
    public async Task RequestLevelUpReward(LoadingOverlay? overlay)
    {
        if (_isProcessingRequest) return;
        _isProcessingRequest = true;
        _overlay = overlay;
        UserDataManager.SuppressBalanceRefresh = true;
        _holdsBalance = true;
        try
        {
            var ecpm = Ecpm(TAG);
            // The server pays only the level-ups it was told of: reports that got no answer go first.
            if (!await LevelUpRewardLedger.SendMissingReports(ecpm))
            {
                Log.Warning("Level-up claim not sent: the level-up report still gets no answer.", TAG);
                if (!this.IsAlive()) ReleaseBusyState();
                else FailAndClose(creditHeldReward: false);
                return;
            }
            var result = await RewardServices.ClaimLevelUp(ecpm);
            // Any answer of the server settles the reward, paid or refused; no answer leaves it owed,
            // to be offered again (a claim the server handled unseen is refused then, never paid twice).
            if (result is { } answered && (answered.Success || answered.result_code > 0)) LevelUpRewardLedger.Settle();
            if (!this.IsAlive())
            {
                ReleaseBusyState();
                return;
            }
            CloseOverlay();
            if (result is { Success: true, data: { } data })
            {
                _currentRewardData = data;
                _currentDoubleCount = 0;
                SetPendingReward(data.coin, data.cash);
                ShowOpenedState();
            }
            else
            {
                Log.Warning($"Level-up claim failed: {result?.result_code} {result?.msg}", TAG);
                FailAndClose(creditHeldReward: false);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Level-up claim failed: " + e.Message, TAG);
            if (!this.IsAlive()) ReleaseBusyState();
            else FailAndClose(creditHeldReward: false);
        }
        finally
        {
            _isProcessingRequest = false;
        }
    }

    private static void SetPendingReward(int coin, double cash)
    {
        if (MergeSystem.Instance == null || GameDataManager.StatsData is not { } stats) return;
        stats.PendingRewardCoins = coin;
        stats.PendingRewardCash = (float)cash;
        GameDataManager.MarkStatsDirty();
    }

    // ----- the opened chest -----

    private void ShowOpenedState() => StartRoutine(PlayStateTransitionAnimation());

    private IEnumerator PlayStateTransitionAnimation()
    {
        var half = Math.Max(0f, stateTransitionDuration) / 2f;
        HideOfferControls();
        if (closedChestState.IsAlive())
        {
            var closed = closedChestState!;
            var group = closed.GetOrAddComponent<CanvasGroup>();
            group.FadeTo(0f, half).SetTarget(closed).OnComplete(() =>
            {
                if (!closed.IsAlive()) return;
                closed.SetActive(false);
                group.Alpha = 1f;
            });
        }
        yield return new WaitSeconds(half);

        if (openedChestState.IsAlive())
        {
            var opened = openedChestState!;
            // The amounts the count starts from are in place before the card first shows.
            SetText(coinAmountText, CoinText(_previousCoinAmount));
            SetText(cashAmountText, CurrencyHelper.FormatCash(_previousCashAmount,
                CurrencyHelper.CashDecimals(_previousCashAmount, _currentRewardData?.cash ?? 0)));
            opened.SetActive(true);
            var group = opened.GetOrAddComponent<CanvasGroup>();
            group.Alpha = 0f;
            opened.LocalScale = new Vector2(0.8f);
            group.FadeTo(1f, half).SetTarget(opened);
            opened.ScaleTo(1f, half).SetEase(Ease.OutBack);
        }
        yield return new WaitSeconds(half);

        yield return CountThenOffer();
    }

    protected override bool TryGetAmounts(out int coin, out double cash)
    {
        coin = _currentRewardData?.coin ?? 0;
        cash = _currentRewardData?.cash ?? 0;
        return _currentRewardData != null;
    }

    protected override bool ApplyDouble(DoubleRewardData data)
    {
        if (_currentRewardData == null) return false;
        _currentRewardData.coin = data.coin;
        _currentRewardData.cash = data.cash;
        _currentRewardData.show_double = data.show_double;
        SetPendingReward(data.coin, data.cash);
        return true;
    }

    protected override void ReportTakeIt()
    {
        var level = GetCurrentLevel();
        EventTracker.UpgradeRewardClick("take_it", false, level);
        if (_currentRewardData!.show_double) EventTracker.DoubleButtonClick(AnalyticsSource, "take_it", _maxDoubleCount, _currentDoubleCount + 1, level);
    }

    // ----- crediting -----

    /// <summary>
    /// Credits the reward to the player record, tells the coin flight, saves, broadcasts the grant and
    /// shows the reward toast, whose end lowers the balance hold. Without a board or a player record
    /// nothing is credited; the hold is lowered and the account fetched again at once.
    /// </summary>
    protected override void GrantRewardAndShowToast()
    {
        var reward = _currentRewardData;
        if (reward == null || _granted) return;
        _granted = true;
        var data = GameDataManager.GameData;
        if (MergeSystem.Instance == null || data == null)
        {
            Log.Warning("Level-up reward not credited: no board or player record.", TAG);
            LowerBalanceHold();
            _ = UserDataManager.Instance.RefreshUserInfo(3);
            return;
        }
        Credit(data, reward);
        RewardEvents.DispatchRewardDistributed(reward.coin, reward.bank_coin);
        Save();
        DispatchGranted(reward, show: true);
        ShowRewardToast(reward.coin, reward.cash);
        EventTracker.UpgradeRewardToastShow(_maxDoubleCount, GetCurrentLevel(), AnalyticsSource, _currentDoubleCount);
    }

    protected override void GrantRewardOnFail()
    {
        var reward = _currentRewardData;
        if (reward == null || _granted || (reward.coin <= 0 && reward.cash <= 0)) return;
        _granted = true;
        var data = GameDataManager.GameData;
        if (MergeSystem.Instance == null || data == null) return;
        Credit(data, reward);
        Save();
        DispatchGranted(reward, show: false);
    }

    private static void Credit(GameData data, LevelUpRewardData reward)
    {
        data.Coins += reward.coin;
        data.Cash += (float)reward.cash;
        if (reward.bank_coin > 0)
        {
            data.BankBalance += reward.bank_coin;
            data.BankCash += reward.bank;
        }
    }

    private static void Save()
    {
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved after the level-up reward: " + e.Message, TAG); }
    }

    private static void DispatchGranted(LevelUpRewardData reward, bool show) =>
        EventManager.DispatchEvent(EventConstant.EVENT_REWARD_GRANTED, new RewardGrantedEvent
        {
            Source = RewardSource.LevelUp,
            CashReward = (float)reward.cash,
            CoinReward = reward.coin,
            BankCoinReward = reward.bank_coin,
            ShowFlyAnimation = show,
            ShowToast = show,
        });
}
