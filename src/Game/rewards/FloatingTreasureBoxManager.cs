using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Config;
using Network;
using Service.Event;
using Service.IAA;
using Service.Localization;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>What the floating treasure box is doing.</summary>
public enum FloatingBoxState
{
    /// <summary>Counting down to the next box.</summary>
    Idle = 0,
    /// <summary>A box is on screen.</summary>
    Floating = 1,
    /// <summary>The box was tapped; its rewarded ad is running.</summary>
    AdPlaying = 2,
}

/// <summary>
/// Runs the floating treasure box: a check loop that spawns a box when the timing rules say one is due,
/// a countdown that pauses while popups are open, and the tap: a rewarded ad, then the server's claim
/// under the busy overlay and the double-reward popup with what the server granted. A failed ad shows a
/// toast and the box counts as ended; a failed claim shows a toast and opens nothing. Placed in the game
/// scene with the box's template and the node the boxes fly over; one instance, kept across scene
/// loads. Main thread only.
/// </summary>
public sealed class FloatingTreasureBoxManager : Behaviour
{
    public const string TAG = "FloatingTreasureBoxManager";
    public const string RewardSource = "floating_box";
    public const string TriggeredEvent = "OnFloatingBoxTriggered";
    public const string ClickedEvent = "OnFloatingBoxClicked";
    public const int BoxSortingOrder = 40;
    public const float FirstCheckDelay = 3f;
    public const float DueFallbackWait = 3f;
    public const float LeaveDelay = 0.5f;

    /// <summary>Adds log lines to the timing rules.</summary>
    public static bool DebugMode { get => FloatingBoxOverrides.DebugMode; set => FloatingBoxOverrides.DebugMode = value; }

    /// <summary>When 0 or more, replaces the server's maximum of boxes.</summary>
    public static int DebugOverrideMaxTimes { get => FloatingBoxOverrides.MaxTimes; set => FloatingBoxOverrides.MaxTimes = value; }

    /// <summary>When 0 or more, replaces the interval between boxes.</summary>
    public static float DebugOverrideIntervalSeconds { get => FloatingBoxOverrides.IntervalSeconds; set => FloatingBoxOverrides.IntervalSeconds = value; }

    /// <summary>A tap grants as if the ad had been watched.</summary>
    public static bool DebugSkipAd { get => S.DebugSkipAd; set => S.DebugSkipAd = value; }

    public static FloatingTreasureBoxManager? Instance { get => GameRun.Current.Find<FloatingTreasureBoxManager>(); private set => GameRun.Current.Set(value); }

    /// <summary>
    /// Opens the double-reward popup for a claimed box (see <see cref="OpenDoubleReward"/>); answers
    /// whether a popup opened. Null for the game's own double-reward popup (tests replace it).
    /// </summary>
    public static Func<FloatingBoxRewardData, bool>? DoubleRewardOpener { get => S.DoubleRewardOpener; set => S.DoubleRewardOpener = value; }

    // The run's ad-skipping switch and the double-reward opener (the timing overrides live with the timing rules, FloatingBoxOverrides).
    private sealed class State
    {
        public bool DebugSkipAd;
        public Func<FloatingBoxRewardData, bool>? DoubleRewardOpener;
    }

    private static State S => GameRun.Current.Get<State>();

    public Template? treasureBoxPrefab;
    public Node? uiParent;
    public bool randomDirection = true;
    public float checkInterval = 60f;

    private FloatingBoxState _currentState = FloatingBoxState.Idle;
    private FloatingTreasureBox? _currentBox;
    private bool _isEnabled = true;
    private Routine? _checkCoroutine;
    private long _currentBoxCreateTime;
    private bool _adRewardProcessed;
    private bool _isPaused;
    private long _pauseStartTime;
    private long _totalPausedTime;
    private bool _listening;
    private LoadingOverlay? _claimOverlay;
    private Action? onPause, onPopupClosed, onAdClosed;

    /// <summary>Shows the box's rewarded ad: the failure action for no ad, the close action with whether the reward was earned.</summary>
    internal Action<Action, Action<bool>> ShowRewardAd { get; set; } =
        (onFail, onClose) => IAAManager.Instance.ShowBoxCoinRewardAd(onFail, null, onClose);

    /// <summary>The claim call for an ad eCPM; replaceable so that tests need no server.</summary>
    internal Func<double, Task<Result<FloatingBoxRewardData>>> ClaimRequest { get; set; } = ecpm => RewardApi.ClaimFloatingBoxReward(ecpm, true);

    /// <summary>Draws the first direction of each box.</summary>
    internal Random Direction { get; set; } = new();

    /// <summary>The claim of the last tap, while it runs and after; for tests.</summary>
    internal Task? LastClaim { get; private set; }

    public FloatingBoxState CurrentState => _currentState;
    public bool IsEnabled => _isEnabled;
    public FloatingTreasureBox? CurrentBox => _currentBox;
    public bool IsCountdownPaused => _isPaused;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        Instance = this;
        Node.KeepAcrossLoads();
        if (!uiParent.IsAlive()) uiParent = EngineObject.FindFirstOfType<Canvas>()?.Node;
        if (!uiParent.IsAlive() || treasureBoxPrefab == null) return;

        onPause = OnPause;
        onPopupClosed = OnPopupClosed;
        onAdClosed = OnAdClosedEvent;
        EventManager.AddListener(UIManager.POPUP_OPENED_EVENT, onPause);
        EventManager.AddListener(UIManager.POPUP_CLOSED_EVENT, onPopupClosed);
        EventManager.AddListener(EventConstant.EVENT_AD_SHOW, onPause);
        EventManager.AddListener(EventConstant.EVENT_AD_CLOSE, onAdClosed);
        _listening = true;
        ReadCheckInterval();
    }

    // The check loop is a routine, and routines run once the component is enabled.
    protected override void Start()
    {
        if (_listening) StartCheckLoop();
    }

    protected override void OnDestroy()
    {
        StopCheckLoop();
        if (_currentBox.IsAlive())
        {
            _currentBox!.OnBoxCompleted = null;
            _currentBox.ForceStop();
        }
        DestroyBox(_currentBox);
        _currentBox = null;
        // A claim still waiting for the server must not leave the busy overlay over the game.
        CloseClaimOverlay();
        if (_listening)
        {
            EventManager.RemoveListener(UIManager.POPUP_OPENED_EVENT, onPause!);
            EventManager.RemoveListener(UIManager.POPUP_CLOSED_EVENT, onPopupClosed!);
            EventManager.RemoveListener(EventConstant.EVENT_AD_SHOW, onPause!);
            EventManager.RemoveListener(EventConstant.EVENT_AD_CLOSE, onAdClosed!);
            _listening = false;
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ----- enabling and the check loop -----

    public void SetEnabled(bool enabled)
    {
        _isEnabled = enabled;
        if (enabled)
        {
            StartCheckLoop();
            return;
        }
        if (_currentBox.IsAlive()) _currentBox!.OnBoxCompleted = null;
        DestroyBox(_currentBox);
        _currentBox = null;
        _currentBoxCreateTime = 0;
        _currentState = FloatingBoxState.Idle;
    }

    private void StartCheckLoop()
    {
        StopCheckLoop();
        if (!IsActiveAndEnabled) return;
        _checkCoroutine = StartRoutine(CheckLoop());
    }

    private void StopCheckLoop()
    {
        var running = _checkCoroutine;
        _checkCoroutine = null;
        if (running != null) StopRoutine(running);
    }

    private void ReadCheckInterval()
    {
        var configured = ConfigManager.Instance?.GetRewardConfig()?.floatingBoxCheckInterval ?? 0f;
        if (configured > 0f) checkInterval = configured;
    }

    private IEnumerator CheckLoop()
    {
        yield return new WaitSeconds(FirstCheckDelay);
        WaitSeconds? wait = null;
        while (_isEnabled)
        {
            ReadCheckInterval();
            if (ShouldTriggerFloatingBox()) TriggerFloatingBox();
            // The same wait again while the interval is the same (it mostly is).
            var next = NextWait();
            if (wait == null || wait.Seconds != next) wait = new WaitSeconds(next);
            yield return wait;
            if (!Node.ActiveInHierarchy) yield break;
        }
    }

    /// <summary>The loop's wait: just past the due time when it comes before the check interval, 3 s when due already.</summary>
    internal float NextWait()
    {
        var data = GameDataManager.GameData;
        var rules = NumericStrategyManager.Instance;
        if (_currentState != FloatingBoxState.Idle || data == null || rules == null) return checkInterval;
        var remaining = rules.GetNextFloatingBoxTriggerRemainingTime(data, GetTotalPausedTime());
        if (remaining <= 0f) return DueFallbackWait;
        return remaining < checkInterval ? remaining + 0.1f : checkInterval;
    }

    /// <summary>Idle, no popup open, the board and the record and the rules there, and the rules say a box is due.</summary>
    public bool ShouldTriggerFloatingBox()
    {
        if (_currentState != FloatingBoxState.Idle) return false;
        if (UIManager.instance is { } popups && popups.IsAnyPopupOpened()) return false;
        var data = GameDataManager.GameData;
        var rules = NumericStrategyManager.Instance;
        if (MergeSystem.Instance == null || data == null || rules == null) return false;
        var due = rules.ShouldTriggerFloatingBox(data, GetTotalPausedTime(), out var reason);
        if (DebugMode) Log.Debug(reason, TAG);
        return due;
    }

    /// <summary>The paused time of this countdown, the running pause included, milliseconds.</summary>
    public long GetTotalPausedTime()
    {
        if (!_isPaused) return _totalPausedTime;
        return _totalPausedTime + Math.Max(0, Now() - _pauseStartTime);
    }

    private static long Now() => NumericStrategyManager.Instance?.GetCurrentUnixTimestamp() ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ----- the box -----

    /// <summary>Spawns a box (only when idle) and starts its flight.</summary>
    public void TriggerFloatingBox()
    {
        if (_currentState != FloatingBoxState.Idle) return;
        if (_currentBox.IsAlive()) _currentBox!.OnBoxCompleted = null;
        DestroyBox(_currentBox);
        _currentBox = null;

        var data = GameDataManager.GameData;
        var rules = NumericStrategyManager.Instance;
        _currentState = FloatingBoxState.Floating;
        var duration = rules != null && data != null ? rules.GetCurrentFloatingBoxDuration(data.FloatingBoxCurrentTimes) : NumericStrategyManager.DefaultFloatingDuration;
        if (rules != null && data != null) rules.StartFloatingBox(data);
        _totalPausedTime = 0;
        _isPaused = false;
        _currentBoxCreateTime = Now();

        if (!uiParent.IsAlive()) uiParent = EngineObject.FindFirstOfType<Canvas>()?.Node;
        if (treasureBoxPrefab == null || !uiParent.IsAlive())
        {
            _currentState = FloatingBoxState.Idle;
            return;
        }
        var node = treasureBoxPrefab.Instantiate(uiParent, active: true);
        var box = node.GetComponent<FloatingTreasureBox>();
        if (box == null)
        {
            EngineObject.Destroy(node);
            _currentState = FloatingBoxState.Idle;
            return;
        }
        node.SetAsLastSibling();
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (Canvas.FindNearest(uiParent) is { } parentCanvas) canvas.SortingLayerName = parentCanvas.SortingLayerName;
        canvas.SortingOrder = BoxSortingOrder;
        if (node.GetComponent<GraphicRaycaster>() == null) node.AddComponent<GraphicRaycaster>();

        _currentBox = box;
        box.OnBoxClicked = OnBoxClicked;
        box.OnBoxCompleted = OnBoxCompleted;
        var startFromLeft = !randomDirection || Direction.Next(0, 2) == 0;
        box.StartFloating(startFromLeft, duration);

        EventTracker.TreasureboxShow();
        EventManager.DispatchEvent(TriggeredEvent);
    }

    private void OnBoxClicked(FloatingTreasureBox box)
    {
        var data = GameDataManager.GameData;
        var rules = NumericStrategyManager.Instance;
        if (data != null && rules != null)
        {
            if (data.CurrentLevel == data.LastFloatingBoxCalculationLevel && data.LastFloatingBoxCalculationLevel > 0)
                data.FloatingBoxSameCalculationLevelCount++;
            else
                data.FloatingBoxSameCalculationLevelCount = 0;
            data.LastFloatingBoxCalculationLevel = data.CurrentLevel;
            try { GameDataManager.SaveGameData(); }
            catch (Exception e) { Log.Error("Player record not saved after a box tap: " + e.Message, TAG); }
        }

        EventTracker.TreasureboxClick(data?.CurrentLevel ?? 1);
        _adRewardProcessed = false;
        _currentState = FloatingBoxState.AdPlaying;
        if (box.IsAlive()) box.Node.SetActive(false);
        EventManager.DispatchEvent(ClickedEvent);

        if (DebugSkipAd)
        {
            OnAdSuccess();
            return;
        }
        try
        {
            ShowRewardAd(OnAdFailure, rewarded =>
            {
                if (rewarded) OnAdSuccess();
                else OnAdFailure();
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
            OnAdFailure();
        }
    }

    private void OnAdSuccess()
    {
        if (_adRewardProcessed || _currentState != FloatingBoxState.AdPlaying) return;
        _adRewardProcessed = true;
        LastClaim = Claim();
        EndBox();
    }

    private void OnAdFailure()
    {
        if (_adRewardProcessed || _currentState != FloatingBoxState.AdPlaying) return;
        _adRewardProcessed = true;
        ToastManager.Show(LocalizationUtils.GetTranslation("GameMain/AdUnavailable"));
        EndBox();
    }

    /// <summary>The box is over: the countdown to the next one starts now.</summary>
    private void EndBox()
    {
        var data = GameDataManager.GameData;
        if (data != null) NumericStrategyManager.Instance?.EndFloatingBox(data);
        DestroyBox(_currentBox);
        _currentBox = null;
        _currentBoxCreateTime = 0;
        _currentState = FloatingBoxState.Idle;
    }

    private void OnBoxCompleted(FloatingTreasureBox box)
    {
        if (!ReferenceEquals(box, _currentBox) || _currentState == FloatingBoxState.AdPlaying) return;
        _currentBox = null;
        _currentBoxCreateTime = 0;
        Invoke(() =>
        {
            DestroyBox(box);
            var data = GameDataManager.GameData;
            if (data != null) NumericStrategyManager.Instance?.EndFloatingBox(data);
            _currentState = FloatingBoxState.Idle;
        }, LeaveDelay);
    }

    private static void DestroyBox(FloatingTreasureBox? box)
    {
        if (box.IsAlive()) EngineObject.Destroy(box!.Node);
    }

    // ----- the claim -----

    /// <summary>
    /// Claims the box's reward once, under the busy overlay, and hands a granted reward to the
    /// double-reward popup. The overlay is closed on every path, also when the manager is destroyed
    /// while the server is still answering.
    /// </summary>
    private async Task Claim()
    {
        var popups = UIManager.instance;
        if (popups == null) return;
        var overlay = popups.ShowPopup<LoadingOverlay>();
        _claimOverlay = overlay;
        // Held from before the claim is sent: a refresh already running that answers after the server
        // paid must not show the box's coins before the popup credits them.
        UserDataManager.SuppressBalanceRefresh = true;
        Result<FloatingBoxRewardData>? result = null;
        try
        {
            var ecpm = IAAManager.HasInstance ? IAAManager.Instance.GetAdEcpm() : 0;
            result = await ClaimRequest(ecpm);
        }
        catch (Exception e)
        {
            Log.Warning("Floating box claim failed: " + e.Message, TAG);
        }
        if (overlay.IsAlive()) overlay!.Close();
        if (ReferenceEquals(_claimOverlay, overlay)) _claimOverlay = null;
        if (!this.IsAlive())
        {
            UserDataManager.ReleaseHoldAndRefresh();
            return;
        }

        if (result is { Success: true, data: { } granted })
        {
            try
            {
                // The popup takes the hold over and lowers it when its toast ends.
                if (OpenDoubleReward(granted)) return;
                Log.Warning("The double-reward popup did not open; the account is fetched again for the server's balances.", TAG);
            }
            catch (Exception e)
            {
                Log.Exception(e, TAG);
                ToastManager.Show(LocalizationUtils.GetTranslation("Toast/RewardFail"));
            }
            UserDataManager.ReleaseHoldAndRefresh();
            return;
        }
        if (result != null && !result.Success) Log.Warning($"Floating box claim refused: {result.result_code} {result.msg}", TAG);
        UserDataManager.ReleaseHoldAndRefresh();
        ToastManager.Show(LocalizationUtils.GetTranslation("Toast/RewardFail"));
    }

    private void CloseClaimOverlay()
    {
        var overlay = _claimOverlay;
        _claimOverlay = null;
        if (overlay.IsAlive()) overlay!.Close();
    }

    /// <summary>
    /// The hand-over of a granted box reward: the double-reward popup opens with the reward's coins, cash,
    /// bank coins and doubling offer (the answer's bank cash is not used) under the source "floating_box",
    /// and its collection broadcasts "OnTreasureBoxRewardGranted" with the final coins. Answers whether a
    /// popup opened; when none does, nothing is credited here and the next user-info refresh brings the
    /// server's balances.
    /// </summary>
    public static bool OpenDoubleReward(FloatingBoxRewardData reward)
    {
        var opener = DoubleRewardOpener;
        if (opener != null) return opener(reward);
        var popup = UIManager.instance?.ShowPopup<DoubleReward>();
        if (popup == null) return false;
        popup.Initialize(reward.coin, reward.cash, reward.bank_coin, RewardSource, reward.show_double,
            (coin, _) => RewardEvents.DispatchTreasureBoxRewardGranted(coin));
        return true;
    }

    // ----- pause and resume -----

    private void OnPause()
    {
        switch (_currentState)
        {
            case FloatingBoxState.Floating:
                if (_currentBox.IsAlive() && _currentBox!.IsFloating) _currentBox.Pause();
                break;
            case FloatingBoxState.Idle:
                if (_isPaused) break;
                _isPaused = true;
                _pauseStartTime = Now();
                break;
        }
    }

    private void OnPopupClosed()
    {
        if (UIManager.instance is { } popups && !popups.IsAnyPopupOpened()) Resume();
    }

    private void OnAdClosedEvent()
    {
        if (UIManager.instance is not { } popups || !popups.IsAnyPopupOpened()) Resume();
    }

    private void Resume()
    {
        switch (_currentState)
        {
            case FloatingBoxState.Floating:
                if (_currentBox.IsAlive() && _currentBox!.IsPaused) _currentBox.Resume();
                break;
            case FloatingBoxState.Idle:
                if (!_isPaused) break;
                _totalPausedTime += Math.Max(0, Now() - _pauseStartTime);
                _isPaused = false;
                break;
        }
    }

    // ----- developers' commands -----

    /// <summary>Spawns a box now, if idle.</summary>
    public void ManualTrigger()
    {
        if (_currentState == FloatingBoxState.Idle) TriggerFloatingBox();
    }

    /// <summary>Evaluates the gate and logs the answer.</summary>
    public bool TestTriggerCondition()
    {
        var due = ShouldTriggerFloatingBox();
        Log.Info($"Floating box due: {due} (state {_currentState})", TAG);
        return due;
    }

    /// <summary>Stops the box on screen at once.</summary>
    public void ForceStopCurrentBox()
    {
        if (_currentBox.IsAlive()) _currentBox!.ForceStop();
    }

    /// <summary>Logs the remaining time and the rules' answer.</summary>
    public void DebugTimeInfo()
    {
        var data = GameDataManager.GameData;
        var rules = NumericStrategyManager.Instance;
        if (data == null || rules == null)
        {
            Log.Info("Floating box: no player record or no timing rules.", TAG);
            return;
        }
        var remaining = rules.GetNextFloatingBoxTriggerRemainingTime(data, GetTotalPausedTime());
        rules.ShouldTriggerFloatingBox(data, GetTotalPausedTime(), out var reason);
        Log.Info($"Floating box: remaining {remaining:F1}s, paused {GetTotalPausedTime()} ms, state {_currentState}: {reason}", TAG);
    }

    /// <summary>Starts the countdown again from now.</summary>
    public void ResetFloatingBoxTime()
    {
        var data = GameDataManager.GameData;
        if (data == null) return;
        data.LastFloatingBoxEndTime = Now();
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved: " + e.Message, TAG); }
    }

    /// <summary>Drops any box, becomes idle and spawns a box.</summary>
    public void ForceTestTrigger()
    {
        if (_currentBox.IsAlive()) _currentBox!.OnBoxCompleted = null;
        DestroyBox(_currentBox);
        _currentBox = null;
        _currentState = FloatingBoxState.Idle;
        _currentBoxCreateTime = 0;
        TriggerFloatingBox();
    }
}
