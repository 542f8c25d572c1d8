using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.Event;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The daily-task cell of the action area: a button that opens the task popup and a red dot that shows
/// when the task service says some task wants attention, or when the level-up task's levels are done.
/// Level-ups seen here count toward that task at once, ahead of the server, until the next list fetch.
/// </summary>
public sealed class TaskEntryIcon : Behaviour
{
    public const string TAG = "TaskEntryIcon";
    public const string LevelUpTaskClass = "level_up_task";

    /// <summary>The daily-task service, or none while it does not exist.</summary>
    public static Func<ITaskEntrySource?>? Source { get => S.Source; set => S.Source = value; }

    private sealed class State
    {
        public Func<ITaskEntrySource?>? Source;
    }

    private static State S => GameRun.Current.Get<State>();

    public Button? clickButton;
    public Node? redDot;

    private bool _hasRedDot;
    private int _levelProgress;
    private int _levelRequired;
    private ITaskEntrySource? _subscribed;

    public bool HasRedDot => _hasRedDot;

    private static ITaskEntrySource? CurrentSource() => Source?.Invoke();

    protected override void OnEnable()
    {
        clickButton?.OnClick.AddListener(OnClick);
        _subscribed = CurrentSource();
        if (_subscribed != null) _subscribed.OnTaskListUpdated += OnTaskListUpdated;
        EventManager.AddListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
        OnTaskListUpdated();
        EventTracker.TaskEntryShow();
    }

    /// <summary>A task service made after the entry was enabled is taken up on the next frame.</summary>
    protected override void Update()
    {
        if (_subscribed != null) return;
        _subscribed = CurrentSource();
        if (_subscribed == null) return;
        _subscribed.OnTaskListUpdated += OnTaskListUpdated;
        OnTaskListUpdated();
    }

    protected override void OnDisable()
    {
        clickButton?.OnClick.RemoveListener(OnClick);
        if (_subscribed != null) _subscribed.OnTaskListUpdated -= OnTaskListUpdated;
        _subscribed = null;
        EventManager.RemoveListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
    }

    public void OnTaskListUpdated()
    {
        _levelProgress = 0;
        _levelRequired = 0;
        var source = CurrentSource();
        var task = source?.Tasks.FirstOrDefault(t => t?.task_class == LevelUpTaskClass);
        if (task?.ParseCoinCfg<LevelCoinCfgItem>() is { levels_required: > 0 } level)
        {
            _levelProgress = level.current_progress;
            _levelRequired = level.levels_required;
        }
        RefreshRedDot(source);
    }

    private void OnLevelUp(int level)
    {
        if (_levelRequired <= 0) return;
        _levelProgress++;
        RefreshRedDot(CurrentSource());
    }

    private void RefreshRedDot(ITaskEntrySource? source)
    {
        _hasRedDot = source?.HasRedDot() ?? false;
        if (!_hasRedDot && _levelRequired > 0 && _levelProgress >= _levelRequired) _hasRedDot = true;
        if (redDot.IsAlive()) redDot!.SetActive(_hasRedDot);
    }

    public void OnClick()
    {
        EventTracker.TaskEntryClick();
        var ui = UIManager.instance;
        if (!ui.IsAlive()) return;
        ui!.SetUIInteracting(0.1f);
        ui.ShowPopupByPath(PopupPaths.TaskPopup);
    }
}
