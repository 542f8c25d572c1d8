using Engine;
using Service.Localization;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The daily task list of the game scene: fetched from the game server, kept to the classes the client
/// supports (server order, sub-tasks inside their parent), and announced after every successful fetch.
/// A failed fetch changes nothing; fetches are not serialised and the last answer to arrive wins. The
/// task flows raise the success and reward events through it. Main thread only.
/// </summary>
public sealed class TaskManager : SingletonBehaviour<TaskManager>, ITaskEntrySource
{
    public const string TAG = "TaskManager";

    /// <summary>The extra term table of the task texts.</summary>
    public const string TranslationPath = "Localization/TaskLocalization";

    /// <summary>The supported tasks of the last successful fetch, in server order; empty before it.</summary>
    public List<TaskItemData> TaskList { get; private set; } = new();

    IReadOnlyList<TaskItemData> ITaskEntrySource.Tasks => TaskList;

    /// <summary>Raised after every successful fetch, once <see cref="TaskList"/> was replaced.</summary>
    public event Action? OnTaskListUpdated;

    /// <summary>A task's report or check-in succeeded (raised before the list is fetched again).</summary>
    public event Action<TaskItemData>? OnTaskExecuteSuccess;

    /// <summary>The reward of each successful report or check-in.</summary>
    public event Action<TaskRewardInfo>? OnTaskRewardReceived;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        LocalizationUtils.LoadAdditionalTranslation(TranslationPath);
        FetchTaskList();
    }

    /// <summary>
    /// The main term table may still be loading when the scene starts, and loading it replaces every
    /// term; the task texts are added again once it has arrived.
    /// </summary>
    protected override void Start() => StartRoutine(KeepTaskTerms());

    private System.Collections.IEnumerator KeepTaskTerms()
    {
        for (int frame = 0; frame < 30; frame++)
        {
            if (LocalizationUtils.GetTranslation(TaskItem.GoKey).Length > 0 && frame > 1) yield break;
            if (LocalizationUtils.GetTranslation(Service.UI.UIManager.EXIT_TOAST_KEY).Length > 0
                && LocalizationUtils.GetTranslation(TaskItem.GoKey).Length == 0)
            {
                LocalizationUtils.LoadAdditionalTranslation(TranslationPath);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Starts a fetch of the list without waiting for it.</summary>
    public void FetchTaskList() => FetchAsync().Forget();

    private async Task FetchAsync()
    {
        var result = await TaskServer.Current.GetTaskList();
        if (!this.IsAlive()) return;
        var tasks = result is { Success: true } ? result.data?.daily_tasks : null;
        if (tasks == null) return;
        TaskList = tasks.Where(t => t != null && TaskConst.IsSupported(t.task_class)).ToList();
        OnTaskListUpdated?.Invoke();
        if (!IsActiveAndEnabled) return;
        if (_iconPreload != null) StopRoutine(_iconPreload);
        _iconPreload = StartRoutine(PreloadIcons(TaskList));
    }

    /// <summary>How long after a list arrives its rows' pictures start loading (the first list comes as the board comes up).</summary>
    public const float IconPreloadDelay = 1f;

    private static readonly WaitRealSeconds IconPreloadWait = new(IconPreloadDelay);
    private Routine? _iconPreload;

    // The rows' pictures, loaded one a frame after the list arrives: the task window's first opening then
    // finds them in the image loader's memory (as every later opening does) instead of starting each load
    // in the frame it opens.
    private System.Collections.IEnumerator PreloadIcons(List<TaskItemData> tasks)
    {
        yield return IconPreloadWait;
        foreach (var task in tasks)
        {
            var url = task.detail?.icon_url;
            if (string.IsNullOrEmpty(url)) continue;
            TaskUtils.PreloadRemoteIcon(url);
            yield return null;
        }
        _iconPreload = null;
    }

    /// <summary>
    /// True when some task wants the player's attention: today's check-in is due, or a level task has
    /// reached its target.
    /// </summary>
    public bool HasRedDot()
    {
        foreach (var task in TaskList)
        {
            if (TaskUtils.IsCheckInDue(task) || TaskUtils.IsLevelTargetReached(task)) return true;
        }
        return false;
    }

    public void NotifyTaskExecuteSuccess(TaskItemData task) => OnTaskExecuteSuccess?.Invoke(task);

    public void NotifyTaskRewardReceived(TaskRewardInfo info) => OnTaskRewardReceived?.Invoke(info);
}
