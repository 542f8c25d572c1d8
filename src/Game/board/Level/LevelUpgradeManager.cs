using System.Collections;
using System.Globalization;
using Engine;
using GameMain.Config;
using Service.Event;
using Service.UI;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Decides what the player must do to leave the current level and counts the progress. Levels up to the
/// configured threshold take their condition from the level table; higher levels cycle through a window
/// of it, and their experience requirement grows with today's level-ups and with the level, up to an
/// optional cap. The progress lives in the player record. Main thread only.
/// </summary>
public sealed class LevelUpgradeManager : SingletonBehaviour<LevelUpgradeManager>
{
    public const string TAG = "LevelUpgradeManager";

    public const string EVENT_EXP_CHANGED = "OnExpChanged";
    public const string EVENT_MERGE_TARGET_COUNT_CHANGED = "OnMergeTargetCountChanged";

    private const float ConfigPollSeconds = 0.1f;
    private const int MaxConfigPolls = 50;

    /// <summary>The live manager; null until one has been created.</summary>
    public static LevelUpgradeManager? Instance => instance;

    /// <summary>The clock whose local date drives the daily reset.</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    /// <summary>
    /// Replaces how the level-up toast is opened (for tests); null opens it through the popup manager.
    /// </summary>
    internal static Func<ILevelUpToast?>? LevelUpToastOpener { get => S.LevelUpToastOpener; set => S.LevelUpToastOpener = value; }

    private sealed class State
    {
        public TimeProvider Clock = TimeProvider.System;
        public Func<ILevelUpToast?>? LevelUpToastOpener;
    }

    private static State S => GameRun.Current.Get<State>();

    private LevelUpgradeConfig _config = new();
    private Dictionary<int, int> _mergeExpMap = new();
    private Dictionary<int, LevelConfig> _levelConfigMap = new();
    private bool startupPending;

    /// <summary>True once the configuration has been read and the tables built.</summary>
    public bool IsInitialized { get; private set; }

    public LevelUpgradeManager()
    {
        // Queries made before the configuration is read work from the built-in defaults.
        BuildMaps(_config);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        startupPending = true;
    }

    protected override void OnEnable()
    {
        if (!startupPending) return;
        startupPending = false;
        StartRoutine(InitializeRoutine());
    }

    /// <summary>Waits up to 5 s for the configuration manager, then reads the level tuning once.</summary>
    private IEnumerator InitializeRoutine()
    {
        for (int polls = 0; ConfigManager.Instance == null && polls < MaxConfigPolls; polls++)
            yield return new WaitSeconds(ConfigPollSeconds);
        Initialize(ConfigManager.Instance?.GetLevelUpgradeConfig());
    }

    /// <summary>Takes <paramref name="config"/> (the built-in defaults when it is null) and builds the tables.</summary>
    internal void Initialize(LevelUpgradeConfig? config)
    {
        _config = config ?? new LevelUpgradeConfig();
        BuildMaps(_config);
        IsInitialized = true;
    }

    private void BuildMaps(LevelUpgradeConfig config)
    {
        var exp = new Dictionary<int, int>();
        if (config.mergeExpConfigs != null)
            foreach (var row in config.mergeExpConfigs)
                if (row != null) exp[row.coinValue] = row.expValue;
        var levels = new Dictionary<int, LevelConfig>();
        if (config.levelConfigs != null)
            foreach (var row in config.levelConfigs)
                if (row != null) levels[row.level] = row;
        _mergeExpMap = exp;
        _levelConfigMap = levels;
    }

    /// <summary>The value of a coin of a level: 2 to the power of the level.</summary>
    public static int CoinLevelToValue(int coinLevel) => 1 << coinLevel;

    public LevelCondition GetCurrentCondition(GameData data) => GetLevelCondition(data.CurrentLevel, data);

    /// <summary>
    /// The condition of level <paramref name="level"/>. Asking for a level above the threshold may set
    /// the player's cap flag when its requirement reaches the cap.
    /// </summary>
    public LevelCondition GetLevelCondition(int level, GameData data)
    {
        var config = _config;
        if (level <= config.fixedLevelThreshold)
        {
            if (_levelConfigMap.TryGetValue(level, out var row))
                return new LevelCondition(row.conditionType, row.requiredValue, row.targetCoinValue);
            return new LevelCondition(LevelConfig.ConditionExp, Saturate(5L * level), 0);
        }
        return GetExpandedCondition(level, data, config);
    }

    private LevelCondition GetExpandedCondition(int level, GameData data, LevelUpgradeConfig config)
    {
        int start = config.loopTemplateStart;
        int end = config.loopTemplateEnd;
        long loopLength = (long)end - start + 1;
        int mapped;
        if (loopLength <= 0)
        {
            mapped = start;
        }
        else
        {
            long offset = ((long)level - config.fixedLevelThreshold - 1) % loopLength;
            mapped = (int)(start + offset);
            // A window level without a row takes the nearest row below it, wrapping from the start to the end.
            for (long steps = 0; steps < loopLength && !_levelConfigMap.ContainsKey(mapped); steps++)
                mapped = mapped - 1 < start ? end : mapped - 1;
        }

        if (!_levelConfigMap.TryGetValue(mapped, out var row))
            return new LevelCondition(LevelConfig.ConditionExp, 100, 0);
        if (row.conditionType == LevelConfig.ConditionMergeTarget)
            return new LevelCondition(LevelConfig.ConditionMergeTarget, row.requiredValue, row.targetCoinValue);

        float base1 = LookUpMultiplier(config.base1Configs, data.DailyUpgradeCount, b => (b.minCount, b.maxCount, b.coefficient));
        float base2 = LookUpMultiplier(config.base2Configs, level, b => (b.minLevel, b.maxLevel, b.coefficient));
        // Single precision, in this order, as the tuning tables were balanced with it.
        float scaled = base1 * (float)row.requiredValue;
        scaled *= base2;
        int required = CeilingToInt(scaled);

        int cap = config.maxExpandedExp;
        if (cap > 0)
        {
            if (data.HasReachedExpCap)
            {
                required = cap;
            }
            else if (required >= cap)
            {
                required = cap;
                data.HasReachedExpCap = true;
            }
        }
        return new LevelCondition(LevelConfig.ConditionExp, required, 0);
    }

    /// <summary>
    /// The coefficient of the first band holding <paramref name="value"/> (a negative upper end is open);
    /// without a matching band the last band's coefficient when positive, else 1; 1 without bands.
    /// </summary>
    private static float LookUpMultiplier<T>(T[]? bands, int value, Func<T, (int Min, int Max, float Coefficient)> read) where T : class
    {
        if (bands == null || bands.Length == 0) return 1f;
        foreach (var band in bands)
        {
            if (band == null) continue;
            var (min, max, coefficient) = read(band);
            if (value >= min && (max < 0 || value <= max)) return coefficient;
        }
        var last = bands[^1];
        if (last == null) return 1f;
        float lastCoefficient = read(last).Coefficient;
        return lastCoefficient > 0 ? lastCoefficient : 1f;
    }

    /// <summary>Experience for producing a coin of that value; 0 for a value not in the table.</summary>
    public int GetMergeExp(int coinValue) => _mergeExpMap.TryGetValue(coinValue, out var exp) ? exp : 0;

    /// <summary>
    /// Records a merge of two coins of <paramref name="coinLevel"/> and answers whether the current
    /// level's condition is now met.
    /// </summary>
    public bool OnCoinMerged(int coinLevel, GameData data)
    {
        ApplyDailyReset(data);
        var condition = GetCurrentCondition(data);
        int produced = coinLevel + 1 is >= 0 and < 31 ? 1 << (coinLevel + 1) : 0;
        switch (condition.conditionType)
        {
            case LevelConfig.ConditionMergeTarget:
                if (produced == condition.targetCoinValue)
                {
                    data.CurrentMergeTargetCount++;
                    EventManager.DispatchEvent(EVENT_MERGE_TARGET_COUNT_CHANGED);
                }
                return data.CurrentMergeTargetCount >= condition.requiredValue;
            case LevelConfig.ConditionExp:
                int exp = GetMergeExp(produced);
                if (exp > 0)
                {
                    data.CurrentExp = Saturate((long)data.CurrentExp + exp);
                    EventManager.DispatchEvent(EVENT_EXP_CHANGED);
                }
                return data.CurrentExp >= condition.requiredValue;
            default:
                return false;
        }
    }

    /// <summary>On the first merge of a new local date: today's level-ups and the cap flag start again.</summary>
    private static void ApplyDailyReset(GameData data)
    {
        int today = int.Parse(Clock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (today == data.LastUpgradeResetDate) return;
        data.HasReachedExpCap = false;
        data.DailyUpgradeCount = 0;
        data.LastUpgradeResetDate = today;
    }

    /// <summary>Clears the progress for the new level and counts the level-up for today.</summary>
    public void OnLevelUp(GameData data)
    {
        data.CurrentExp = 0;
        data.CurrentMergeTargetCount = 0;
        data.DailyUpgradeCount++;
    }

    /// <summary>The current condition's progress, 0 to 1; 1 when nothing is required.</summary>
    public float GetProgress(GameData data)
    {
        var condition = GetCurrentCondition(data);
        if (condition.requiredValue < 1) return 1f;
        int count = condition.conditionType == LevelConfig.ConditionExp ? data.CurrentExp : data.CurrentMergeTargetCount;
        return Math.Clamp((float)count / condition.requiredValue, 0f, 1f);
    }

    /// <summary>"count/required", with the raw numbers.</summary>
    public string GetProgressText(GameData data)
    {
        var condition = GetCurrentCondition(data);
        int count = condition.conditionType == LevelConfig.ConditionExp ? data.CurrentExp : data.CurrentMergeTargetCount;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, condition.requiredValue);
    }

    /// <summary>Opens the level-up toast through the popup manager, when there is one, and plays it.</summary>
    public void ShowLevelUpToast()
    {
        var toast = LevelUpToastOpener is { } opener ? opener() : OpenLevelUpToast();
        if (toast is { IsDestroyed: false }) toast.PlayShowAnimation();
    }

    private static ILevelUpToast? OpenLevelUpToast()
        => UIManager.instance is { } popups && popups.IsAlive() ? LevelUpSeam.Rewards?.OpenToast(popups) : null;

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static int CeilingToInt(float value)
    {
        float ceiling = MathF.Ceiling(value);
        if (float.IsNaN(ceiling)) return 0;
        if (ceiling >= int.MaxValue) return int.MaxValue;
        if (ceiling <= int.MinValue) return int.MinValue;
        return (int)ceiling;
    }
}
