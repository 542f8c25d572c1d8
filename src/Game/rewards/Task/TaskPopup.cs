using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Service.Asset;
using Service.UI;

namespace GameMain;

/// <summary>
/// The daily-task window: one row per ordinary task and one check-in card, kept in step with every list
/// update (rows are reused by task code and only rebuilt when a task changes kind), a busy indicator that
/// appears only when the list stays empty for 0.3 s or an action runs for 1 s, the seen rows reported once
/// per opening, a fetch on opening (in the frame after, once the window is stacked) and on every return
/// to the game, and an interstitial offered on close.
/// It derives from the plain popup, so it sends no page-in or page-out events. Main thread only.
/// </summary>
[PopupPath(PATH)]
public class TaskPopup : Popup
{
    public const string TAG = "TaskPopup";
    public const string PATH = "Task/TaskPopup";
    public const string TASK_ITEM_PATH = "Task/TaskItem";
    public const string CHECK_IN_ITEM_PATH = "Task/TaskCheckInItem/TaskCheckInItem";

    /// <summary>The placement of the interstitial offered when the window closes.</summary>
    public const string CloseInterPortal = "inter_task";

    public const float EmptyListLoadingDelay = 0.3f;
    public const float ActionLoadingDelay = 1f;

    public RectTransform? taskListContent;
    public MaxHeightLayoutElement? maxHeightLayoutElement;
    public Button? closeButton;
    public Node? loadingRoot;

    private readonly List<Node> _taskItems = new();
    private readonly Dictionary<string, Node> _taskItemMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedTaskCodes = new(StringComparer.Ordinal);
    private readonly Vector2[] _viewCorners = new Vector2[4];
    private readonly Vector2[] _itemCorners = new Vector2[4];
    private bool _initialized;
    private Routine? _loadingCoroutine;
    private ScrollRect? _scrollRect;
    private RectTransform? _viewportRect;
    private TaskManager? _manager;
    private bool _away;
    private CanvasGroup? _rowsGroup;

    /// <summary>The rows by task code (tests and the seen-row report).</summary>
    public IReadOnlyDictionary<string, Node> Rows => _taskItemMap;

    /// <summary>The codes reported as seen in this opening.</summary>
    public IReadOnlyCollection<string> ReportedTaskCodes => _reportedTaskCodes;

    protected override void OnEnable()
    {
        closeButton?.OnClick.AddListener(OnClickClose);
        _manager = TaskManager.instance;
        if (_manager != null) _manager.OnTaskListUpdated += RefreshList;
        TaskActionHandler.OnExecuteStart += OnActionStart;
        TaskActionHandler.OnExecuteEnd += HideLoading;
        _reportedTaskCodes.Clear();
        var host = Host.Current;
        _away = host != null && (host.IsPaused || !host.IsFocused);

        if (!_scrollRect.IsAlive() && maxHeightLayoutElement.IsAlive()) _scrollRect = maxHeightLayoutElement!.GetComponent<ScrollRect>();
        if (_scrollRect.IsAlive())
        {
            _viewportRect = _scrollRect!.Viewport ?? _scrollRect.GetComponent<RectTransform>();
            _scrollRect.OnValueChanged.AddListener(OnScrollChanged);
        }

        if (_manager == null || _manager.TaskList.Count == 0)
        {
            taskListContent?.Node.SetActive(false);
            ShowLoadingDelayed(EmptyListLoadingDelay);
        }
        else
        {
            RefreshList();
        }

        DrawRowsFromNextFrame();

        // The fetch starts once the popup manager has stacked this window: a page the request opens
        // (the no-network page) then comes above the window instead of under it.
        StartRoutine(FetchNextFrame());
        TaskAnalyticsEvent.FirePopupShow();
        PopupAdRequests.Preload();
    }

    // The frame the window opens in builds and fills its rows; the rows' texts and pictures are drawn
    // from the next frame on (the fade's second), so the two costs fall in different frames.
    private void DrawRowsFromNextFrame()
    {
        if (!taskListContent.IsAlive() || !taskListContent!.Node.ActiveSelf || _taskItems.Count == 0) return;
        _rowsGroup ??= taskListContent.Node.GetOrAddComponent<CanvasGroup>();
        _rowsGroup.Alpha = 0f;
        StartRoutine(ShowRowsNextFrame());
    }

    private IEnumerator ShowRowsNextFrame()
    {
        yield return null;
        if (_rowsGroup.IsAlive()) _rowsGroup!.Alpha = 1f;
    }

    private IEnumerator FetchNextFrame()
    {
        yield return null;
        _manager?.FetchTaskList();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        closeButton?.OnClick.RemoveListener(OnClickClose);
        if (_manager.IsAlive()) _manager!.OnTaskListUpdated -= RefreshList;
        _manager = null;
        TaskActionHandler.OnExecuteStart -= OnActionStart;
        TaskActionHandler.OnExecuteEnd -= HideLoading;
        if (_scrollRect.IsAlive()) _scrollRect!.OnValueChanged.RemoveListener(OnScrollChanged);
        CancelLoading();
        if (_rowsGroup.IsAlive()) _rowsGroup!.Alpha = 1f;
        foreach (var row in _taskItems)
            if (row.IsAlive()) EngineObject.Destroy(row);
        _taskItems.Clear();
        _taskItemMap.Clear();
        _initialized = false;
    }

    public override void OnBackPressed() => OnClickClose();

    /// <summary>Closes the window, then offers the close interstitial.</summary>
    public void OnClickClose()
    {
        Close();
        PopupAdRequests.ClosePopupInterstitial(CloseInterPortal);
    }

    // ----- coming back to the game -----

    protected override void OnApplicationPause(bool paused) => Away(paused || IsUnfocused());

    protected override void OnApplicationFocus(bool focused) => Away(!focused || IsPausedNow());

    private static bool IsUnfocused() => Host.Current is { IsFocused: false };

    private static bool IsPausedNow() => Host.Current is { IsPaused: true };

    private void Away(bool away)
    {
        bool back = _away && !away;
        _away = away;
        if (back && !TaskActionHandler.IsExecuting) _manager?.FetchTaskList();
    }

    // ----- the rows -----

    /// <summary>Brings the rows in step with the task list, reusing each task code's row.</summary>
    public void RefreshList()
    {
        HideLoading();
        if (!taskListContent.IsAlive()) return;
        var content = taskListContent!.Node;
        if (!_initialized)
        {
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i);
                child.SetActive(false);
                EngineObject.Destroy(child);
            }
            _taskItems.Clear();
            _taskItemMap.Clear();
            _initialized = true;
        }

        var tasks = TaskManager.instance?.TaskList ?? new List<Service.Network.Api.TaskItemData>();
        var codes = new HashSet<string>(tasks.Select(t => t.task_code ?? ""), StringComparer.Ordinal);
        foreach (var code in _taskItemMap.Keys.Where(c => !codes.Contains(c)).ToList())
        {
            var row = _taskItemMap[code];
            _taskItemMap.Remove(code);
            _taskItems.Remove(row);
            if (row.IsAlive())
            {
                row.SetActive(false);
                EngineObject.Destroy(row);
            }
        }

        for (int index = 0; index < tasks.Count; index++)
        {
            var task = tasks[index];
            var code = task.task_code ?? "";
            bool isCheckIn = task.task_class == TaskConst.CLASS_SIGN7;
            if (_taskItemMap.TryGetValue(code, out var row) && row.IsAlive())
            {
                var card = row.GetComponent<TaskCheckInItem>();
                if ((card != null) != isCheckIn)
                {
                    _taskItems.Remove(row);
                    _taskItemMap.Remove(code);
                    row.SetActive(false);
                    EngineObject.Destroy(row);
                    row = CreateRow(task);
                }
                else if (card != null) card.UpdateTaskData(task);
                else row.GetComponent<TaskItem>()?.Setup(task);
            }
            else
            {
                _taskItemMap.Remove(code);
                row = CreateRow(task);
            }
            if (row.IsAlive()) row!.SiblingIndex = index;
        }

        RefreshLayout();
        content.SetActive(true);
        if (IsRunning()) StartRoutine(ReportSeenNextFrame());
    }

    private bool IsRunning() => this.IsAlive() && IsActiveAndEnabled;

    private Node? CreateRow(Service.Network.Api.TaskItemData task)
    {
        bool isCheckIn = task.task_class == TaskConst.CLASS_SIGN7;
        var template = AssetManager.Load<Template>(isCheckIn ? CHECK_IN_ITEM_PATH : TASK_ITEM_PATH);
        if (template == null || !taskListContent.IsAlive()) return null;
        var row = template.Instantiate(taskListContent!.Node);
        if (isCheckIn) row.GetComponent<TaskCheckInItem>()?.UpdateTaskData(task);
        else row.GetComponent<TaskItem>()?.Setup(task);
        _taskItems.Add(row);
        _taskItemMap[task.task_code ?? ""] = row;
        return row;
    }

    public void RefreshLayout() => maxHeightLayoutElement?.Refresh();

    // ----- seen rows -----

    private IEnumerator ReportSeenNextFrame()
    {
        yield return null;
        ReportVisibleRows();
    }

    private void OnScrollChanged(Vector2 _) => ReportVisibleRows();

    /// <summary>Reports each row that is now inside the list's viewport, once per opening.</summary>
    public void ReportVisibleRows()
    {
        if (!_viewportRect.IsAlive()) return;
        _viewportRect!.GetWorldCorners(_viewCorners);
        float viewBottom = Math.Min(_viewCorners[0].Y, _viewCorners[1].Y);
        float viewTop = Math.Max(_viewCorners[0].Y, _viewCorners[1].Y);
        foreach (var (code, row) in _taskItemMap)
        {
            if (_reportedTaskCodes.Contains(code) || !row.IsAlive() || !row.ActiveInHierarchy) continue;
            var rect = row.GetComponent<RectTransform>();
            if (rect == null) continue;
            rect.GetWorldCorners(_itemCorners);
            float rowBottom = Math.Min(_itemCorners[0].Y, _itemCorners[1].Y);
            float rowTop = Math.Max(_itemCorners[0].Y, _itemCorners[1].Y);
            if (!(viewBottom < rowTop && rowBottom < viewTop)) continue;
            _reportedTaskCodes.Add(code);
            var task = row.GetComponent<TaskItem>()?.TaskData ?? row.GetComponent<TaskCheckInItem>()?.TaskData;
            TaskAnalyticsEvent.FireTaskShow(code, task == null ? 0 : TaskUtils.GetTaskTimes(task));
        }
    }

    // ----- busy indicator -----

    private void OnActionStart() => ShowLoadingDelayed(ActionLoadingDelay);

    /// <summary>Shows the busy indicator after <paramref name="delay"/> seconds of game time, replacing a pending one.</summary>
    public void ShowLoadingDelayed(float delay)
    {
        CancelLoading();
        if (!IsRunning()) return;
        _loadingCoroutine = StartRoutine(ShowLoadingAfter(delay));
    }

    private IEnumerator ShowLoadingAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        _loadingCoroutine = null;
        loadingRoot?.SetActive(true);
    }

    public void HideLoading()
    {
        CancelLoading();
        if (loadingRoot.IsAlive()) loadingRoot!.SetActive(false);
    }

    public void CancelLoading()
    {
        if (_loadingCoroutine != null) StopRoutine(_loadingCoroutine);
        _loadingCoroutine = null;
    }

    /// <summary>True while the busy indicator shows.</summary>
    public bool IsLoadingShown => loadingRoot.IsAlive() && loadingRoot!.ActiveSelf;
}

/// <summary>
/// Caps the height of the task list: the content's height, but at least <see cref="minHeight"/> and at
/// most <see cref="maxHeight"/> (lowered to <see cref="maxHeightRatio"/> of the root canvas's height);
/// the list scrolls only when its content is taller than that. Recomputed one frame after
/// <see cref="Refresh"/>.
/// </summary>
public sealed class MaxHeightLayoutElement : Behaviour
{
    public float minHeight = 200f;
    public float maxHeight = 600f;
    public float maxHeightRatio = 0.7f;

    private LayoutElement? _layoutElement;
    private RectTransform? _contentRect;
    private Routine? _refreshCoroutine;
    private RectTransform? _rootCanvasRect;

    /// <summary>The height just given to the list (after each refresh).</summary>
    public event Action<float>? HeightApplied;

    protected override void Awake()
    {
        _layoutElement = GetComponent<LayoutElement>();
        var scroll = GetComponent<ScrollRect>();
        _contentRect = scroll?.Content;
        Canvas? root = null;
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) root = c;
        _rootCanvasRect = root?.Node.GetComponent<RectTransform>();
    }

    public void Refresh()
    {
        if (_refreshCoroutine != null) StopRoutine(_refreshCoroutine);
        _refreshCoroutine = IsActiveAndEnabled ? StartRoutine(RefreshNextFrame()) : null;
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        Apply();
        _refreshCoroutine = null;
    }

    /// <summary>Computes and applies the height now.</summary>
    public void Apply()
    {
        if (!_contentRect.IsAlive() || !_layoutElement.IsAlive()) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_contentRect!);
        float h = _contentRect!.Height;
        float cap = maxHeight;
        if (_rootCanvasRect.IsAlive()) cap = Math.Min(cap, maxHeightRatio * _rootCanvasRect!.Height);
        float preferred = h < minHeight ? minHeight : Math.Min(h, cap);
        _layoutElement!.PreferredHeight = preferred;
        var scroll = GetComponent<ScrollRect>();
        if (scroll != null) scroll.Vertical = h > preferred;
        var own = GetComponent<RectTransform>();
        if (own != null)
        {
            own.SetSizeWithCurrentAnchors(Axis.Vertical, preferred);
            LayoutRebuilder.ForceRebuildLayoutImmediate(own);
        }
        HeightApplied?.Invoke(preferred);
    }
}

/// <summary>Spins its node clockwise at <see cref="rotateSpeed"/> degrees per second.</summary>
public sealed class RotateLoop : Behaviour
{
    public float rotateSpeed = 360f;

    protected override void Update() => Node.Rotation -= rotateSpeed * Time.DeltaTime;
}
