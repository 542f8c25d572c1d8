using Engine;
using Engine.UI;
using Service.Event;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Places the action area's cells in one row: the level badge first, then as many empty cells as there
/// are hidden feature cells, then the visible feature cells in configured order, so the visible ones
/// always sit at the end of the row. Laid out on the first frame and once more at the first level-up
/// (the time box joins above level 1); later changes show at the next scene start.
/// </summary>
public sealed class ActionAreaLayout : Behaviour
{
    public const string TAG = "ActionAreaLayout";
    public const string Pendant = "pendant";
    public const string TimeBox = "time_box";
    public const string Bank = "bank";
    public const string Task = "task";
    public const string PlaceholderFormat = "Placeholder_{0}";

    public static readonly string[] DEFAULT_ORDER = { Pendant, TimeBox, Bank, Task };

    /// <summary>The pendant's own entry rule; unset, a pendant cell shows when a widget was placed in it.</summary>
    public static Func<bool>? CanShowPendant { get => S.CanShowPendant; set => S.CanShowPendant = value; }

    /// <summary>The time box's own entry rule; unset, a time box cell shows when a widget was placed in it.</summary>
    public static Func<bool>? CanShowTimeBox { get => S.CanShowTimeBox; set => S.CanShowTimeBox = value; }

    // The entry rules in force for this run.
    private sealed class State
    {
        public Func<bool>? CanShowPendant;
        public Func<bool>? CanShowTimeBox;
    }

    private static State S => GameRun.Current.Get<State>();

    public RectTransform? levelProgressCircle;
    public RectTransform? pendantItem, timeBoxItem, bankItem, taskItem;

    private readonly Dictionary<string, RectTransform?> _keyToItem = new();
    private readonly Node[] _placeholders = new Node[DEFAULT_ORDER.Length];
    private readonly HashSet<string> _visibleKeys = new();
    private readonly List<string> _visibleItems = new();
    private bool _listeningLevelUp;

    /// <summary>Raised after every layout, with the row's new arrangement.</summary>
    public event Action<ActionAreaLayout>? LaidOut;

    protected override void Awake()
    {
        _keyToItem[Pendant] = pendantItem;
        _keyToItem[TimeBox] = timeBoxItem;
        _keyToItem[Bank] = bankItem;
        _keyToItem[Task] = taskItem;
        for (var i = 0; i < _placeholders.Length; i++)
        {
            var placeholder = new Node(string.Format(System.Globalization.CultureInfo.InvariantCulture, PlaceholderFormat, i));
            placeholder.AddComponent<RectTransform>();
            placeholder.SetActive(false);
            placeholder.SetParent(Node, worldPositionStays: false);
            _placeholders[i] = placeholder;
        }
    }

    protected override void OnEnable()
    {
        var data = GameDataManager.GameData;
        if (data != null && data.CurrentLevel > 1) return;
        EventManager.AddListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
        _listeningLevelUp = true;
    }

    protected override void Start() => RefreshLayout();

    protected override void OnDisable() => StopListening();

    private void OnLevelUp(int level)
    {
        RefreshLayout();
        StopListening();
    }

    private void StopListening()
    {
        if (!_listeningLevelUp) return;
        _listeningLevelUp = false;
        EventManager.RemoveListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
    }

    /// <summary>
    /// The row's key order: configured keys with an order of 0 or more, sorted by it (equal orders keep
    /// their configured order), then the remaining default keys in default order. A key configured more
    /// than once counts once, by its first item, so the row never holds more than the four cells.
    /// </summary>
    public static List<string> GetOrderedKeys(ActionAreaConfig? config)
    {
        var keys = new List<string>(DEFAULT_ORDER.Length);
        var items = config?.items;
        if (items != null && items.Count > 0)
        {
            var seen = new HashSet<string>();
            var firsts = new List<ActionAreaItemConfig>();
            foreach (var item in items)
            {
                if (item?.key is not { Length: > 0 } key || Array.IndexOf(DEFAULT_ORDER, key) < 0) continue;
                if (seen.Add(key)) firsts.Add(item);
            }
            // OrderBy is a stable sort.
            keys.AddRange(firsts.Where(item => item.order >= 0).OrderBy(item => item.order).Select(item => item.key!));
        }
        foreach (var key in DEFAULT_ORDER)
        {
            if (!keys.Contains(key)) keys.Add(key);
        }
        return keys;
    }

    public List<string> GetOrderedKeys() => GetOrderedKeys(ActionAreaCloudConfig.Config);

    public bool IsItemVisible(string key) => key switch
    {
        Pendant => CanShowPendant?.Invoke() ?? HasWidget(pendantItem),
        TimeBox => GameDataManager.GameData is { CurrentLevel: > 1 } && (CanShowTimeBox?.Invoke() ?? HasWidget(timeBoxItem)),
        Bank or Task => ActionAreaCloudConfig.IsItemVisible(key),
        _ => true,
    };

    private static bool HasWidget(RectTransform? cell) => cell.IsAlive() && cell!.Node.ChildCount > 0;

    public void RefreshLayout()
    {
        if (!levelProgressCircle.IsAlive()) return;
        var keys = GetOrderedKeys();
        _visibleKeys.Clear();
        foreach (var key in keys)
        {
            if (IsItemVisible(key)) _visibleKeys.Add(key);
        }

        foreach (var cell in _keyToItem.Values)
        {
            if (!cell.IsAlive()) continue;
            cell!.Node.GetOrAddComponent<LayoutElement>().IgnoreLayout = true;
            cell.Node.SetActive(false);
        }

        _visibleItems.Clear();
        _visibleItems.AddRange(keys.Where(_visibleKeys.Contains));
        var placeholders = Math.Max(0, _placeholders.Length - _visibleItems.Count);

        levelProgressCircle!.Node.SiblingIndex = 0;
        for (var i = 0; i < placeholders; i++)
        {
            var placeholder = _placeholders[i];
            placeholder.SetActive(true);
            if (placeholder.GetComponent<LayoutElement>() is { } element) element.IgnoreLayout = false;
            placeholder.SiblingIndex = i + 1;
        }
        for (var i = placeholders; i < _placeholders.Length; i++)
        {
            var placeholder = _placeholders[i];
            placeholder.GetOrAddComponent<LayoutElement>().IgnoreLayout = true;
            placeholder.SetActive(false);
            placeholder.SetAsLastSibling();
        }

        var index = placeholders + 1;
        foreach (var key in _visibleItems)
        {
            if (_keyToItem.GetValueOrDefault(key) is not { } cell || !cell.IsAlive()) continue;
            cell.Node.SetActive(true);
            if (cell.Node.GetComponent<LayoutElement>() is { } element) element.IgnoreLayout = false;
            cell.Node.SiblingIndex = index++;
        }
        foreach (var cell in _keyToItem.Values)
        {
            if (cell.IsAlive() && !cell!.Node.ActiveSelf) cell.Node.SetAsLastSibling();
        }
        LaidOut?.Invoke(this);
    }
}
