using System.Collections;
using System.Numerics;
using Engine;
using GameMain.Analytics;
using Network;
using Service.Event;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The board controller: every coin reports its merges here and the player controller its drops. It
/// keeps the bookkeeping around them (counters and statistics, combos with their sounds and toasts,
/// experience and the level check, the merge event, the merge interstitial), saves the board 1 s after
/// the last merge or closed popup, flushes the statistics every 30 s and reports the play time. The
/// level-up flow, the game over with the clearing of the board, and the board snapshot live in the other
/// parts of this class. One controller per run, kept across scene loads.
/// </summary>
public sealed partial class MergeSystem : Behaviour
{
    public const string TAG = "MergeSystem";

    /// <summary>Directory name of the board snapshot.</summary>
    public const string GAME_STATE_KEY = "GameState_v2";

    /// <summary>Raised after every merge: the merged coins' level, the combo count after it, and true.</summary>
    public const string EVENT_COIN_MERGED = "OnCoinMerged";

    /// <summary>Raised without payload when the clearing of the board begins.</summary>
    public const string EVENT_PLAY_AREA_CLEARED = "OnPlayAreaCleared";

    public const long DayMillis = 86_400_000;

    /// <summary>Total play times, in milliseconds, reported once each.</summary>
    public const long Play3MinsMillis = 180_000, Play5MinsMillis = 300_000, Play8MinsMillis = 480_000, Play12MinsMillis = 720_000;

    // What the run keeps of the board controller: the live one, its clock, the level-up report and the test switches.
    private sealed class State
    {
        public MergeSystem? Instance;
        public TimeProvider Clock = TimeProvider.System;
        public Func<double, Task<Result<LevelUpData>>> LevelUpReporter = ecpm => ProgressApi.ReportLevelUp(ecpm);
        public bool DebugForceShowLevelUpPopup;
        public int DebugOverrideNeedAd = -1;
        public bool DebugForceHideLevelUpPopup;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The live controller.</summary>
    public static MergeSystem? Instance { get => S.Instance; private set => S.Instance = value; }

    /// <summary>The wall clock of play-time and level statistics (Unix milliseconds, UTC).</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    private GameStateData? _gameStateData;
    private float _lastSaveScheduleTime;
    private float _saveDebounceTime = 1f;
    private bool _pendingSave;
    private int _currentComboCount;
    private float _lastMergeTime;
    private float _comboTimeWindow = 2.5f;
    private bool _comboToastShown;
    private bool _isProcessingClick;
    private bool _hasReachedLevelUpThisClick;
    private int _currentClickMergeCount;
    private bool _isGameOverInProgress;
    private bool _isClearing;
    private bool _isRestoring;

    /// <summary>Level-up test switch: open the reward popup even when the player may not claim.</summary>
    public static bool DebugForceShowLevelUpPopup { get => S.DebugForceShowLevelUpPopup; set => S.DebugForceShowLevelUpPopup = value; }

    /// <summary>Level-up test override: -1 uses the server's answer; 1 needs an ad; any other value none.</summary>
    public static int DebugOverrideNeedAd { get => S.DebugOverrideNeedAd; set => S.DebugOverrideNeedAd = value; }

    /// <summary>Level-up test switch: never open the reward popup; show the toast.</summary>
    public static bool DebugForceHideLevelUpPopup { get => S.DebugForceHideLevelUpPopup; set => S.DebugForceHideLevelUpPopup = value; }

    private long _gameStartTimeMillis;
    private bool _isAdShowing;
    private int _currentLevelCoinDropCount;
    private float _statsFlushInterval = 30f;
    private float _lastStatsFlushTime;

    // Whether this object is the live controller (a second one destroys itself and does nothing).
    private bool _isLive;
    // The window's two ways of leaving the game: minimised (pause) and focus lost.
    private bool _paused;
    private bool _unfocused;
    private bool _inBackground;

    private readonly Action _onAdShow;
    private readonly Action _onAdClose;
    private readonly PopupEvents _onPopupClosed;
    private readonly Action _checkNetwork;

    public MergeSystem()
    {
        _onAdShow = () => _isAdShowing = true;
        _onAdClose = () => _isAdShowing = false;
        _onPopupClosed = OnPopupClosed;
        _checkNetwork = () => UIManager.CheckNetworkAndShowPopup();
    }

    /// <summary>Merges reported since the board started (for diagnostics and tests).</summary>
    public int MergeCount { get; private set; }

    /// <summary>Drops reported since the board started.</summary>
    public int DropCount { get; private set; }

    /// <summary>Rounds ended since the board started.</summary>
    public int GameOverCount { get; private set; }

    /// <summary>Told of every merge: the merged coins' level and where the new coin appeared.</summary>
    public event Action<int, Vector2>? CoinMerged;

    /// <summary>Told of every game-over report, with the coin that made it.</summary>
    public event Action<Coin?>? GameOverReported;

    /// <summary>The snapshot last saved or loaded.</summary>
    public GameStateData? GameStateData => _gameStateData;

    // ----- life -----

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        Instance = this;
        _isLive = true;
        Node.KeepAcrossLoads();
        Popup.OnClosePopupEnd += _onPopupClosed;
        EventManager.AddListener(EventConstant.EVENT_AD_SHOW, _onAdShow);
        EventManager.AddListener(EventConstant.EVENT_AD_CLOSE, _onAdClose);
    }

    protected override void Start()
    {
        if (!_isLive) return;
        EventTracker.PageIn("HomePage");
        EventTracker.HomePageShow();
        StartRoutine(LoadGameStateDelayed());
        StartRoutine(WatchOwedLevelUpRewards());
    }

    protected override void OnDestroy()
    {
        if (!_isLive) return;
        _isLive = false;
        Popup.OnClosePopupEnd -= _onPopupClosed;
        EventManager.RemoveListener(EventConstant.EVENT_AD_SHOW, _onAdShow);
        EventManager.RemoveListener(EventConstant.EVENT_AD_CLOSE, _onAdClose);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (!_isLive) return;
        CheckComboExpiry();

        var now = Time.GameTime;
        if (_pendingSave && now - _lastSaveScheduleTime >= _saveDebounceTime)
        {
            _pendingSave = false;
            SaveGameState();
        }

        if (now - _lastStatsFlushTime >= _statsFlushInterval)
        {
            _lastStatsFlushTime = now;
            GameDataManager.FlushStatsIfDirty();
        }
    }

    private void OnPopupClosed(Popup popup) => ScheduleSaveGameState();

    // ----- queries and small operations -----

    public bool IsClearing() => _isClearing;
    public bool IsRestoring() => _isRestoring;
    public bool IsGameOverInProgress() => _isGameOverInProgress;
    public bool IsProcessingClick() => _isProcessingClick;
    public int GetCurrentComboCount() => _currentComboCount;
    public int GetCurrentClickMergeCount() => _currentClickMergeCount;
    public bool IsAdShowing() => _isAdShowing;
    public bool IsComboToastShown() => _comboToastShown;
    public bool HasPendingSave() => _pendingSave;
    public int GetCurrentLevelCoinDropCount() => _currentLevelCoinDropCount;

    /// <summary>Sets the restoring flag (a saved board being rebuilt: no merges, no drops).</summary>
    internal void SetRestoring(bool restoring) => _isRestoring = restoring;

    /// <summary>Sets the clearing flag (the board being emptied: no merges, no new held coin).</summary>
    internal void SetClearing(bool clearing) => _isClearing = clearing;

    /// <summary>Asks for a board save; it runs once 1 s has passed without another request.</summary>
    public void ScheduleSaveGameState()
    {
        _lastSaveScheduleTime = Time.GameTime;
        _pendingSave = true;
    }

    public void OnClickCycleEnd()
    {
        _isProcessingClick = false;
        _hasReachedLevelUpThisClick = false;
        _currentClickMergeCount = 0;
    }

    /// <summary>Ends the combo once more than the combo window has passed since its last merge
    /// (a gap of exactly the window still continues it).</summary>
    public void CheckComboExpiry()
    {
        if (_currentComboCount > 0 && Time.GameTime - _lastMergeTime > _comboTimeWindow)
        {
            _currentComboCount = 0;
            _comboToastShown = false;
        }
    }

    public void ResetComboCount() => _currentComboCount = 0;

    /// <summary>Sets the longest gap between two merges of one combo, at least 1 s.</summary>
    public void SetComboTimeWindow(float timeWindow) => _comboTimeWindow = MathF.Max(1f, timeWindow);

    public float GetLevelProgress()
    {
        var manager = LevelUpgradeManager.Instance;
        var data = GameDataManager.GameData;
        return manager != null && data != null ? manager.GetProgress(data) : 0f;
    }

    public string GetLevelProgressText()
    {
        var manager = LevelUpgradeManager.Instance;
        var data = GameDataManager.GameData;
        return manager != null && data != null ? manager.GetProgressText(data) : "0/0";
    }

    public LevelCondition? GetCurrentLevelCondition()
    {
        var manager = LevelUpgradeManager.Instance;
        var data = GameDataManager.GameData;
        return manager != null && data != null ? manager.GetCurrentCondition(data) : null;
    }

    /// <summary>Runs a routine on the controller (so that stopping a coin's routines does not stop it).</summary>
    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine);

    // ----- drops and merges -----

    /// <summary>A held coin was let go.</summary>
    public void OnPlayerClickCoin()
    {
        DropCount++;
        _isProcessingClick = true;
        _hasReachedLevelUpThisClick = false;
        _currentClickMergeCount = 0;
        CheckComboExpiry();
        _currentLevelCoinDropCount++;

        var stats = GameDataManager.StatsData;
        var now = NowMillis();
        if (stats != null)
        {
            if (stats.CurrentLevelClickCount == 0) stats.CurrentLevelStartTime = now;
            stats.CurrentLevelClickCount++;
        }
        if (_gameStartTimeMillis == 0)
        {
            _gameStartTimeMillis = now;
            if (stats != null) stats.CurrentLevelStartTime = now;
            EventTracker.GameStart();
        }
        GameDataManager.MarkStatsDirty();
    }

    /// <summary>A merge of two coins of <paramref name="coinLevel"/>; the new coin appeared at
    /// <paramref name="mergePosition"/>.</summary>
    public void OnCoinMerged(int coinLevel, bool isFromPlayerClick, Vector2 mergePosition)
    {
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            try { audio.PlayMergeClip(_currentComboCount); }
            catch (Exception e) { Log.Warning("Merge sound failed: " + e.Message, TAG); }
        }

        if (isFromPlayerClick) OnPlayerClickCoin();

        if (_isProcessingClick && !_hasReachedLevelUpThisClick)
        {
            _currentClickMergeCount++;
            UpdateComboSystem();
        }

        var data = GameDataManager.GameData;
        var stats = GameDataManager.StatsData;
        if (data != null) data.TotalMergeCount++;
        if (stats != null) stats.CurrentLevelMergeCount++;
        GameDataManager.MarkStatsDirty();

        var total = data?.TotalMergeCount ?? 0;
        EventTracker.MergeResult(coinLevel, total);
        if (total == 1) EventTracker.FirstMerge();

        var manager = LevelUpgradeManager.Instance;
        if (manager != null && data != null && !_hasReachedLevelUpThisClick)
        {
            if (mergePosition.LengthSquared() >= 1e-10f
                && manager.GetCurrentCondition(data).conditionType == Config.LevelConfig.ConditionExp)
            {
                var exp = manager.GetMergeExp(LevelUpgradeManager.CoinLevelToValue(coinLevel + 1));
                if (exp > 0) ShowExpText(mergePosition, exp);
            }
            if (manager.OnCoinMerged(coinLevel, data))
            {
                LevelUp();
                _hasReachedLevelUpThisClick = true;
            }
        }

        EventManager.DispatchEvent(EVENT_COIN_MERGED, coinLevel, _currentComboCount, true);
        MergeCount++;
        CoinMerged?.Invoke(coinLevel, mergePosition);
        ScheduleSaveGameState();

        try { IAAManager.Instance.ShowMergeInterAd(); }
        catch (Exception e) { Log.Warning("Merge interstitial failed: " + e.Message, TAG); }
    }

    private static void ShowExpText(Vector2 position, int exp)
    {
        var show = BoardFeedback.ShowExpText;
        if (show == null) return;
        try { show(position, exp); }
        catch (Exception e) { Log.Warning("Experience text failed: " + e.Message, TAG); }
    }

    /// <summary>Counts a merge for the combo: a new combo after more than the window, else one more.</summary>
    private void UpdateComboSystem()
    {
        var now = Time.GameTime;
        if (now - _lastMergeTime > _comboTimeWindow)
        {
            _comboToastShown = false;
            _currentComboCount = 1;
            _lastMergeTime = now;
            return;
        }
        _lastMergeTime = now;
        _currentComboCount++;
        if (_currentComboCount < 2) return;
        var show = BoardFeedback.ShowComboToast;
        if (show != null)
        {
            try { show(_currentComboCount); }
            catch (Exception e) { Log.Warning("Combo toast failed: " + e.Message, TAG); }
        }
        _comboToastShown = true;
    }

    // ----- play time -----

    private static long NowMillis() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Milliseconds since the timed play started; 0 before the first drop.</summary>
    public long GetGameDurationMillis() => _gameStartTimeMillis == 0 ? 0 : NowMillis() - _gameStartTimeMillis;

    /// <summary>Reports the play time since the timed play started, with what ended it, when the player
    /// record is loaded.</summary>
    public void ReportGamePlayDuration(string trigger)
    {
        if (GameDataManager.GameData == null) return;
        ReportDuration(trigger);
    }

    /// <summary>
    /// Logs the span, adds it to the 24-hour total, and restarts the span from now, so that a later
    /// report (a pause after a game end, a quit after a pause) counts only the time after this one.
    /// </summary>
    private void ReportDuration(string trigger)
    {
        var duration = GetGameDurationMillis();
        EventTracker.GamePlayDuration(duration, trigger);
        AccumulatePlayTimeAndCheckMilestones(duration);
        if (_gameStartTimeMillis != 0) _gameStartTimeMillis = NowMillis();
    }

    /// <summary>Adds a span to the play time of the first 24 hours and reports the milestones it reaches.</summary>
    public void AccumulatePlayTimeAndCheckMilestones(long duration)
    {
        var stats = GameDataManager.StatsData;
        if (duration <= 0 || stats == null) return;
        var now = NowMillis();
        if (stats.LastPlayTimeUpdateDate == 0) stats.LastPlayTimeUpdateDate = now;
        if (now - stats.LastPlayTimeUpdateDate > DayMillis) return;
        var previous = stats.TotalPlayTimeIn24Hours;
        stats.TotalPlayTimeIn24Hours += duration;
        CheckAndReportPlayTimeMilestones(previous, stats.TotalPlayTimeIn24Hours);
        GameDataManager.MarkStatsDirty();
    }

    /// <summary>The play-time milestones of the first 24 hours, in order: the total that reaches each,
    /// its flag in the statistics, and its report.</summary>
    private static readonly (long Millis, Func<GameStatsData, bool> Reported, Action<GameStatsData> MarkReported, Action Report)[] PlayTimeMilestones =
    {
        (Play3MinsMillis, s => s.HasReportedPlay3Mins, s => s.HasReportedPlay3Mins = true, () => EventTracker.Play3Mins()),
        (Play5MinsMillis, s => s.HasReportedPlay5Mins, s => s.HasReportedPlay5Mins = true, () => EventTracker.Play5Mins()),
        (Play8MinsMillis, s => s.HasReportedPlay8Mins, s => s.HasReportedPlay8Mins = true, () => EventTracker.Play8Mins()),
        (Play12MinsMillis, s => s.HasReportedPlay12Mins, s => s.HasReportedPlay12Mins = true, () => EventTracker.Play12Mins()),
    };

    /// <summary>Logs each milestone the total has reached and that was not logged before, in order.</summary>
    public void CheckAndReportPlayTimeMilestones(long previousTotal, long currentTotal)
    {
        var stats = GameDataManager.StatsData;
        if (stats == null) return;
        foreach (var (millis, reported, markReported, report) in PlayTimeMilestones)
        {
            if (currentTotal < millis || reported(stats)) continue;
            markReported(stats);
            report();
        }
    }

    // ----- pause and quit -----

    protected override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        UpdateBackground();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        _unfocused = !focused;
        UpdateBackground();
    }

    /// <summary>A minimised window and a window without focus both count as the game in the background.</summary>
    private void UpdateBackground()
    {
        if (!_isLive) return;
        var background = _paused || _unfocused;
        if (background == _inBackground) return;
        _inBackground = background;
        if (background) OnGoingToBackground();
        else OnComingBack();
    }

    private void OnGoingToBackground()
    {
        SaveEverything(_isAdShowing ? "ad_pause" : "app_background");
    }

    private void OnComingBack()
    {
        if (_gameStartTimeMillis != 0) _gameStartTimeMillis = NowMillis();
    }

    protected override void OnApplicationQuit()
    {
        if (!_isLive) return;
        SaveEverything("app_quit");
    }

    /// <summary>
    /// The board snapshot, then the player record and the statistics, then the play-time report, each
    /// step on its own so that one failing does not skip the next. The report changes the statistics
    /// (the 24-hour total, the milestone flags), so they are written once more when it did.
    /// </summary>
    private void SaveEverything(string trigger)
    {
        try { SaveGameState(); }
        catch (Exception e) { Log.Error("Board snapshot not saved: " + e.Message, TAG); }
        try { GameDataManager.ForceSave(); }
        catch (Exception e) { Log.Error("Player records not saved: " + e.Message, TAG); }
        try { ReportGamePlayDuration(trigger); }
        catch (Exception e) { Log.Error("Play time not reported: " + e.Message, TAG); }
        try { GameDataManager.FlushStatsIfDirty(); }
        catch (Exception e) { Log.Error("Statistics not saved: " + e.Message, TAG); }
    }
}
