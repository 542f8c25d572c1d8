using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.UI;
using Service.Network.Api;
using Service.UI;
using static GameMain.RewardPopupParts;

namespace GameMain;

/// <summary>
/// What the reward popups with a double offer share: the two amounts counting up, the double button
/// locked for a few seconds next to a take-it button while the reward may be doubled, the rewarded ad
/// and the doubling claim behind it, the auto-close when nothing more is offered, and the balance hold
/// the popup owns until the reward toast takes it over. The popups supply the reward itself, how it is
/// credited and what they report. Main thread only.
/// </summary>
public abstract class DoublingRewardPopup : BasePopup
{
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

    // ----- state -----
    protected bool _isProcessingAd;
    protected bool _isProcessingRequest;
    protected int _currentDoubleCount;
    protected int _maxDoubleCount = 3;
    private Routine? _countdownCoroutine;
    private bool _isCountdownActive;
    private Routine? _autoCloseCoroutine;
    private CountUpAnimation? _coinCountUpAnimation;
    private CountUpAnimation? _cashCountUpAnimation;
    protected int _previousCoinAmount;
    protected double _previousCashAmount;

    /// <summary>The busy overlay opened for the running claim.</summary>
    protected LoadingOverlay? _overlay;

    /// <summary>This popup raised the balance hold and has neither lowered it nor handed it to the reward toast.</summary>
    protected bool _holdsBalance;

    /// <summary>The popup is closing: its buttons do nothing more, and the reward is credited at most once.</summary>
    protected bool _closing, _granted;

    private Action? onDouble, onTakeIt;

    public int CurrentDoubleCount => _currentDoubleCount;
    public int MaxDoubleCount => _maxDoubleCount;

    /// <summary>Another doubling is offered for the reward as it stands.</summary>
    public abstract bool IsDoubleOffered { get; }

    /// <summary>The tag of the popup's log lines and of its ad requests.</summary>
    protected abstract string LogTag { get; }

    /// <summary>The source the offer's analytics events carry.</summary>
    protected abstract string OfferSource { get; }

    protected abstract string DoubleLabelKey { get; }
    protected abstract string TakeItLabelKey { get; }

    /// <summary>The player's level for the offer's analytics events.</summary>
    protected abstract int OfferLevel();

    /// <summary>There is a reward to count, offer and take.</summary>
    protected virtual bool HasReward => true;

    /// <summary>A tap on the double button may ask for an ad now (beside the ad, lock and closing checks).</summary>
    protected virtual bool DoubleAllowed => HasReward;

    /// <summary>The reward's coins and cash as they stand; false when there is none.</summary>
    protected abstract bool TryGetAmounts(out int coin, out double cash);

    /// <summary>Takes the server's raised amounts; false when there is no reward to raise.</summary>
    protected abstract bool ApplyDouble(DoubleRewardData data);

    /// <summary>Credits the reward, broadcasts it and shows the reward toast, at most once.</summary>
    protected abstract void GrantRewardAndShowToast();

    /// <summary>After a failed doubling: the reward as it stood is credited without flight and toast.</summary>
    protected abstract void GrantRewardOnFail();

    /// <summary>Reports the take-it tap.</summary>
    protected abstract void ReportTakeIt();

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

    /// <summary>The back key never closes a reward popup.</summary>
    public override void OnBackPressed() { }

    /// <summary>Closes the popup; a tap during its fade-out reaches none of its buttons.</summary>
    public override void Close()
    {
        _closing = true;
        StopInteration();
        base.Close();
    }

    /// <summary>Forgets the last offer: no ad or claim running, no doubling yet, counts from zero, no timers.</summary>
    protected void ResetOffer()
    {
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
    }

    // ----- counting and offering -----

    /// <summary>Counts the amounts, shows the buttons, and without an offer closes by itself a little later.</summary>
    protected IEnumerator CountThenOffer()
    {
        var counted = false;
        PlayNumberAnimations(() => counted = true);
        while (!counted) yield return null;
        ShowButtonsWithAnimation();
        if (IsDoubleOffered) yield break;
        yield return new WaitSeconds(AutoCloseLead);
        _autoCloseCoroutine = StartRoutine(AutoCloseAndShowToast());
    }

    private void PlayNumberAnimations(Action onComplete)
    {
        if (!TryGetAmounts(out var coin, out var cash))
        {
            onComplete();
            return;
        }
        CountAmounts(coinAmountText, _coinCountUpAnimation, _previousCoinAmount, coin,
            cashAmountText, _cashCountUpAnimation, _previousCashAmount, cash, onComplete);
        _previousCoinAmount = coin;
        _previousCashAmount = cash;
    }

    private void ShowButtonsWithAnimation()
    {
        if (!HasReward) return;
        SetActive(doubleButton, false);
        var offered = IsDoubleOffered;
        if (offered)
        {
            PopIn(doubleButtonDisabled, 0.2f, () =>
            {
                if (!this.IsAlive()) return;
                StopCountdown();
                _countdownCoroutine = StartRoutine(StartDoubleButtonCountdown());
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
        SetText(doubleButtonText, Tr(DoubleLabelKey));
        SetText(takeItButtonText, Tr(TakeItLabelKey));
        if (offered)
            EventTracker.DoubleButtonDisabledShow(OfferSource, _maxDoubleCount, _currentDoubleCount + 1, OfferLevel());
    }

    private IEnumerator StartDoubleButtonCountdown()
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
        EventTracker.DoubleButtonShow(OfferSource, _maxDoubleCount, _currentDoubleCount + 1, OfferLevel());
    }

    // ----- doubling -----

    /// <summary>Asks for a doubling ad; ignored while an ad runs, during the lock or while closing.</summary>
    public void OnDoubleButtonClick()
    {
        if (_isProcessingAd || !DoubleAllowed || _isCountdownActive || _closing) return;
        EventTracker.DoubleButtonClick(OfferSource, "double", _maxDoubleCount, _currentDoubleCount + 1, OfferLevel());
        HideOfferControls();
        ShowAdForDouble();
    }

    private void ShowAdForDouble()
    {
        if (_isProcessingAd) return;
        _isProcessingAd = true;
        ShowRewardAd(this, _currentDoubleCount + 1,
            () => { _isProcessingAd = false; OnDoubleAdFail(); },
            rewarded =>
            {
                _isProcessingAd = false;
                if (rewarded) OnDoubleAdSuccess();
                else OnDoubleAdFail();
            }, LogTag);
    }

    private void OnDoubleAdSuccess() => _ = RequestDoubleReward(OpenOverlay());

    /// <summary>No ad for the doubling, or one closed early: the reward as it stands is taken.</summary>
    private void OnDoubleAdFail()
    {
        GrantRewardAndShowToast();
        Close();
    }

    /// <summary>Claims one doubling once; the overlay is closed when the answer is in.</summary>
    public async Task RequestDoubleReward(LoadingOverlay? overlay)
    {
        if (_isProcessingRequest) return;
        _isProcessingRequest = true;
        _overlay = overlay;
        try
        {
            var result = await RewardServices.ClaimDouble(Ecpm(LogTag));
            if (!this.IsAlive())
            {
                ReleaseBusyState();
                return;
            }
            CloseOverlay();
            if (result is { Success: true, data: { } data } && ApplyDouble(data))
            {
                _currentDoubleCount = data.current_times;
                _maxDoubleCount = data.max_times;
                Log.Info($"Doubled to {data.coin} coins and {data.cash} cash ({data.current_times} of {data.max_times}, +{data.increment_coin}).", LogTag);
                StartRoutine(CountThenOffer());
            }
            else
            {
                Log.Warning($"Double claim failed: {result?.result_code} {result?.msg}", LogTag);
                FailAndClose(creditHeldReward: true);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Double claim failed: " + e.Message, LogTag);
            if (!this.IsAlive()) ReleaseBusyState();
            else FailAndClose(creditHeldReward: true);
        }
        finally
        {
            _isProcessingRequest = false;
        }
    }

    /// <summary>
    /// A failed claim: the overlay goes, the reward held so far is credited silently when asked, the hold
    /// is lowered and the account fetched again at once (the server may have paid what the player was
    /// not shown), the toast says so, the popup closes.
    /// </summary>
    protected void FailAndClose(bool creditHeldReward)
    {
        CloseOverlay();
        if (creditHeldReward) GrantRewardOnFail();
        ReleaseBalanceHoldAndRefresh(ref _holdsBalance);
        ShowFailToast();
        Close();
    }

    // ----- taking -----

    /// <summary>Takes the reward as it stands.</summary>
    public void OnTakeItButtonClick()
    {
        if (!HasReward || _closing) return;
        ReportTakeIt();
        StopAutoClose();
        GrantRewardAndShowToast();
        Close();
    }

    private IEnumerator AutoCloseAndShowToast()
    {
        yield return new WaitSeconds(autoCloseDelay);
        _autoCloseCoroutine = null;
        if (_closing) yield break;
        GrantRewardAndShowToast();
        Close();
    }

    /// <summary>The reward toast takes the balance hold over: its end lowers it.</summary>
    protected void ShowRewardToast(int coin, double cash)
    {
        _holdsBalance = false;
        RewardToastManager.ShowReward(ToastText(coin, cash));
    }

    // ----- helpers -----

    protected void HideOfferControls()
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

    protected void StopAutoClose() => RewardPopupParts.StopRoutine(this, ref _autoCloseCoroutine);

    protected void CloseOverlay() => RewardPopupParts.CloseOverlay(ref _overlay);

    protected void LowerBalanceHold() => RewardPopupParts.LowerBalanceHold(ref _holdsBalance);

    /// <summary>
    /// The popup went away: the overlay of a running claim closes and a hold it still owns is lowered,
    /// with the account fetched again, as the claim's answer is dropped.
    /// </summary>
    protected void ReleaseBusyState()
    {
        CloseOverlay();
        ReleaseBalanceHoldAndRefresh(ref _holdsBalance);
    }
}
