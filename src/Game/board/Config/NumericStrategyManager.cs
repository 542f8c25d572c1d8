using System.Collections;
using System.Globalization;
using Engine;
using Service.Tools;

namespace GameMain.Config;

/// <summary>
/// The timing rules of the floating treasure box: which stage of the schedule applies to the boxes
/// granted so far, whether a box is due now, how long until the next one, how long a box floats and the
/// range of the decorative amount in its bubble. The server's counters (maximum, boxes granted, optional
/// interval) come with the user info into the player record; the device keeps the end of the last box
/// and the first time the schedule ran, both Unix milliseconds. One instance, kept across scene loads;
/// main thread only.
/// </summary>
public sealed class NumericStrategyManager : Behaviour
{
    public const string TAG = "NumericStrategyManager";
    public const string ConfigUpdatedEvent = "OnNumericConfigUpdated";

    /// <summary>Seconds a box floats when no stage says otherwise.</summary>
    public const float DefaultFloatingDuration = 10f;

    private const float ConfigPollSeconds = 0.1f;

    public static NumericStrategyManager? Instance { get => GameRun.Current.Find<NumericStrategyManager>(); private set => GameRun.Current.Set(value); }

    /// <summary>The wall clock of the schedule; replaceable for tests.</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    private sealed class State { public TimeProvider Clock = TimeProvider.System; }

    private static State S => GameRun.Current.Get<State>();

    private GameConfigData? _config;
    private readonly Dictionary<string, object> _calculationCache = new();
    private ConfigManager? _subscribed;

    public string StrategyVersion => "1.0.0";

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        Instance = this;
        Node.KeepAcrossLoads();
    }

    // Routines run once the component is enabled, right after it woke.
    protected override void Start() => StartRoutine(Initialize());

    protected override void OnDestroy()
    {
        if (_subscribed.IsAlive()) _subscribed!.OnConfigUpdated -= OnConfigurationUpdated;
        _subscribed = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator Initialize()
    {
        var wait = new WaitSeconds(ConfigPollSeconds);
        while (ConfigManager.Instance == null) yield return wait;
        LoadConfiguration();
        var manager = ConfigManager.Instance;
        if (manager != null && !ReferenceEquals(manager, _subscribed))
        {
            manager.OnConfigUpdated += OnConfigurationUpdated;
            _subscribed = manager;
        }
    }

    /// <summary>Takes the configuration in force from the configuration manager.</summary>
    public void LoadConfiguration()
    {
        _config = ConfigManager.Instance?.GetConfig();
        ClearCalculationCache();
    }

    public void OnConfigurationUpdated(GameConfigData config)
    {
        _config = config;
        ClearCalculationCache();
        Service.Event.EventManager.DispatchEvent(ConfigUpdatedEvent, config);
    }

    public void ClearCalculationCache() => _calculationCache.Clear();

    /// <summary>Uses <paramref name="config"/> as the configuration in force, without telling anyone.</summary>
    internal void UseConfiguration(GameConfigData? config)
    {
        _config = config;
        ClearCalculationCache();
    }

    public long GetCurrentUnixTimestamp() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private FloatingBoxTriggerConfig[]? Stages => _config?.rewardConfig?.floatingBoxTriggers;

    /// <summary>
    /// The stage for <paramref name="floatingBoxTriggeredCount"/> boxes granted: stages in order, each
    /// covering its count of boxes; a count of -1 covers all further boxes, and past the sum of all counts
    /// the last stage applies. Null without a configuration or without stages.
    /// </summary>
    public FloatingBoxTriggerConfig? GetCurrentFloatingBoxTriggerConfig(int floatingBoxTriggeredCount)
    {
        var stages = Stages;
        if (stages == null || stages.Length == 0) return null;
        var sum = 0;
        foreach (var stage in stages)
        {
            if (stage == null) continue;
            if (stage.triggerCount == -1) return stage;
            sum += stage.triggerCount;
            if (floatingBoxTriggeredCount < sum) return stage;
        }
        return stages[^1];
    }

    public float GetCurrentFloatingBoxDuration(int floatingBoxTriggeredCount) =>
        GetCurrentFloatingBoxTriggerConfig(floatingBoxTriggeredCount)?.floatingDuration ?? DefaultFloatingDuration;

    /// <summary>The debug interval when set, else the server's when 1 s or more, else the stage's.</summary>
    private static float IntervalInForce(GameData data, FloatingBoxTriggerConfig stage, out bool debugOverride)
    {
        debugOverride = FloatingBoxOverrides.IntervalSeconds >= 0;
        if (debugOverride) return FloatingBoxOverrides.IntervalSeconds;
        if (data.FloatingBoxIntervalSeconds >= 1) return data.FloatingBoxIntervalSeconds;
        return stage.intervalSeconds;
    }

    private static long DueTime(GameData data, float interval, long pausedTimeMs) =>
        data.LastFloatingBoxEndTime + (long)(interval * 1000f) + pausedTimeMs;

    /// <summary>
    /// Whether a box is due now, with the reason. Not a pure query: the first check of a fresh record
    /// starts the schedule (the end of the last box and the first run set to now), and a box overdue by
    /// more than twice the stage's interval restarts the countdown from now; both changes are saved at once.
    /// </summary>
    public bool ShouldTriggerFloatingBox(GameData gameData, long pausedTimeMs, out string reason)
    {
        var stages = Stages;
        if (stages == null || stages.Length == 0)
        {
            reason = "floatingBoxTriggers配置为空或不存在";
            return false;
        }
        if (gameData.CurrentLevel == 1)
        {
            reason = "当前等级为1";
            return false;
        }
        var max = gameData.FloatingBoxMaxTimes;
        if (FloatingBoxOverrides.MaxTimes >= 0)
        {
            if (FloatingBoxOverrides.DebugMode)
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "[悬浮宝箱][DEBUG] 覆盖MaxTimes: {0} → {1}", max, FloatingBoxOverrides.MaxTimes), TAG);
            max = FloatingBoxOverrides.MaxTimes;
        }
        if (max < 0)
        {
            reason = "服务端数据未初始化(max=-1)";
            return false;
        }
        var current = gameData.FloatingBoxCurrentTimes;
        if (current >= max)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "已达总次数上限 current={0}, max={1}", current, max);
            return false;
        }
        var now = GetCurrentUnixTimestamp();
        if (gameData.GameFirstOpenTime == 0)
        {
            gameData.LastFloatingBoxEndTime = now;
            gameData.GameFirstOpenTime = now;
            Save();
            reason = "首次打开，初始化时间";
            return false;
        }
        var stage = GetCurrentFloatingBoxTriggerConfig(current);
        if (stage == null)
        {
            reason = "无法获取触发配置";
            return false;
        }
        var interval = IntervalInForce(gameData, stage, out var debugInterval);
        if (debugInterval && FloatingBoxOverrides.DebugMode)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "[悬浮宝箱][DEBUG] 覆盖间隔: {0}s → {1}s", stage.intervalSeconds, interval), TAG);
        var due = DueTime(gameData, interval, pausedTimeMs);
        // The threshold is the stage's interval even when the server's or the debug interval is in force.
        if (now - due > (long)(stage.intervalSeconds * 2f * 1000f))
        {
            gameData.LastFloatingBoxEndTime = now;
            Save();
            reason = string.Format(CultureInfo.InvariantCulture, "时间数据异常已重置，等待{0:F1}s", stage.intervalSeconds);
            return false;
        }
        if (now >= due)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "✓ 触发！current={0}/{1}, level={2}", current, max, gameData.CurrentLevel);
            return true;
        }
        reason = string.Format(CultureInfo.InvariantCulture, "等待中，剩余{0:F1}s, interval={1}s, current={2}/{3}", (due - now) / 1000f, interval, current, max);
        return false;
    }

    /// <summary>
    /// Seconds until a box is due (interval in force, paused time added): 0 when due or overdue, -1 when it
    /// cannot be told (no configuration or stages, the schedule never ran, no stage). Level, maximum and
    /// the overdue reset are not considered.
    /// </summary>
    public float GetNextFloatingBoxTriggerRemainingTime(GameData gameData, long pausedTimeMs)
    {
        var stages = Stages;
        if (stages == null || stages.Length == 0 || gameData.GameFirstOpenTime == 0) return -1f;
        var stage = GetCurrentFloatingBoxTriggerConfig(gameData.FloatingBoxCurrentTimes);
        if (stage == null) return -1f;
        var due = DueTime(gameData, IntervalInForce(gameData, stage, out _), pausedTimeMs);
        var remaining = (due - GetCurrentUnixTimestamp()) / 1000f;
        return remaining <= 0 ? 0f : remaining;
    }

    public string GetCurrentFloatingBoxTriggerDescription(int count)
    {
        var stage = GetCurrentFloatingBoxTriggerConfig(count);
        return stage == null
            ? "无触发条件"
            : string.Format(CultureInfo.InvariantCulture, "每{0}秒触发一次，悬浮{1}秒 ({2})", stage.intervalSeconds, stage.floatingDuration, stage.description);
    }

    /// <summary>A box starts: the record is saved.</summary>
    public void StartFloatingBox(GameData gameData) => Save();

    /// <summary>A box ended: the countdown to the next one starts now.</summary>
    public void EndFloatingBox(GameData gameData)
    {
        gameData.LastFloatingBoxEndTime = GetCurrentUnixTimestamp();
        Save();
    }

    /// <summary>The range of the bubble's decorative amount; (100, 500) without a reward configuration.</summary>
    public (float Min, float Max) GetFloatingBoxBubbleAmountRange()
    {
        var reward = _config?.rewardConfig;
        return reward == null ? (100f, 500f) : (reward.floatingBoxBubbleAmountMin, reward.floatingBoxBubbleAmountMax);
    }

    /// <summary>A failed write is logged: the times are in memory and the next save writes them.</summary>
    private static void Save()
    {
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved by the floating-box schedule: " + e.Message, TAG); }
    }
}
