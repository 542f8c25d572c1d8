using System.Collections;
using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Measures how long the player stayed away from the game after a task sent them to the system browser,
/// and reports once, one frame after they came back: true when the time away, counted from the moment the
/// game went away, is at least the required time. The game counts as away while it is paused or its window
/// has lost the focus; coming back is the moment it is neither. A resume without a recorded pause is
/// ignored, and a new <see cref="Watch"/> replaces the previous watcher without a report.
/// </summary>
public sealed class TaskAppPauseWatcher : Behaviour
{
    public const string TAG = "TaskAppPauseWatcher";

    // The run's watcher.
    private static TaskAppPauseWatcher? Live { get => GameRun.Current.Find<TaskAppPauseWatcher>(); set => GameRun.Current.Set(value); }

    private int _requiredSeconds;
    private Action<bool>? _onResult;
    private float _pauseTime;
    private bool _waiting;
    private bool _paused;
    private bool _unfocused;

    /// <summary>The live watcher, if any.</summary>
    public static TaskAppPauseWatcher? Current => Live.IsAlive() ? Live : null;

    /// <summary>Arms a new watcher for <paramref name="requiredSeconds"/>, replacing any previous one.</summary>
    public static TaskAppPauseWatcher Watch(int requiredSeconds, Action<bool> onResult)
    {
        if (Live.IsAlive()) Drop(Live!);
        var node = new Node(TAG);
        node.KeepAcrossLoads();
        var watcher = node.AddComponent<TaskAppPauseWatcher>();
        Live = watcher;
        watcher._requiredSeconds = requiredSeconds;
        watcher._onResult = onResult;
        var host = Host.Current;
        watcher._paused = host?.IsPaused ?? false;
        watcher._unfocused = host != null && !host.IsFocused;
        return watcher;
    }

    /// <summary>Takes down <paramref name="watcher"/> without a report (when nothing was opened after all).</summary>
    public static void Cancel(TaskAppPauseWatcher? watcher)
    {
        if (watcher.IsAlive()) Drop(watcher!);
    }

    protected override void OnApplicationPause(bool paused) => Change(paused, _unfocused);

    protected override void OnApplicationFocus(bool focused) => Change(_paused, !focused);

    private void Change(bool paused, bool unfocused)
    {
        bool wasAway = _paused || _unfocused;
        _paused = paused;
        _unfocused = unfocused;
        bool away = paused || unfocused;
        if (away && !wasAway)
        {
            _pauseTime = Time.RealtimeSinceStartup;
            _waiting = true;
        }
        else if (!away && wasAway && _waiting)
        {
            _waiting = false;
            bool success = Time.RealtimeSinceStartup - _pauseTime >= (float)_requiredSeconds;
            StartRoutine(ReportNextFrame(success));
        }
    }

    private IEnumerator ReportNextFrame(bool success)
    {
        yield return null;
        var report = _onResult;
        _onResult = null;
        Drop(this);
        report?.Invoke(success);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Live, this)) Live = null;
        _onResult = null;
    }

    private static void Drop(TaskAppPauseWatcher watcher)
    {
        watcher._onResult = null;
        if (ReferenceEquals(Live, watcher)) Live = null;
        if (watcher.Node.IsAlive()) EngineObject.Destroy(watcher.Node);
    }
}
