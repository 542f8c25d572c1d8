using System.Collections;
using Engine;

namespace Service.Tools;

/// <summary>
/// Hands work to the main thread: routines to start, callbacks to run and lists of routine factories
/// to run one after another. Any thread may queue work once the handler exists (its first use must be
/// on the main thread); each queue has its own lock, taken to queue and for each take of the drain.
/// Once per frame the handler drains the routine queue, then the callback queue, then the list
/// queue; work queued during the drain, also by the work being run, is taken in the same drain.
/// </summary>
public sealed class ActionHandler : Singleton_MB<ActionHandler>
{
    public const string TAG = "ActionHandler";

    private readonly Queue<IEnumerator> waitForDeal_enumerator = new();
    private readonly Queue<Action?> waitForDeal_action = new();
    private readonly Queue<Func<IEnumerator?>?[]> waitForDeal_enumeratorArray = new();

    /// <summary>Starts <paramref name="routine"/> on the handler in its next drain (also when called on the main thread).</summary>
    public static void RunCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handler = Handler();
        lock (handler.waitForDeal_enumerator) handler.waitForDeal_enumerator.Enqueue(routine);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the handler's next drain.</summary>
    public static void RunOnMainThread(Action action)
    {
        var handler = Handler();
        lock (handler.waitForDeal_action) handler.waitForDeal_action.Enqueue(action);
    }

    /// <summary>
    /// Runs the routines that the factories answer strictly one after another; each factory is
    /// called only when its turn comes. A missing factory (or one that answers no routine) is skipped.
    /// </summary>
    public static void RunCoroutineQueue(params Func<IEnumerator?>?[] factories)
    {
        ArgumentNullException.ThrowIfNull(factories);
        var handler = Handler();
        lock (handler.waitForDeal_enumeratorArray) handler.waitForDeal_enumeratorArray.Enqueue(factories);
    }

    private static ActionHandler Handler()
    {
        if (HasInstance) return Instance;
        var host = Host.Current;
        if (host != null && !host.Context.IsMainThread)
            throw new InvalidOperationException("The main-thread action queue must be created on the main thread before other threads use it.");
        return Instance;
    }

    protected override void Update()
    {
        while (TryTake(waitForDeal_enumerator, out var routine))
            StartRoutine(routine);

        while (TryTake(waitForDeal_action, out var action))
            action?.Invoke();

        while (TryTake(waitForDeal_enumeratorArray, out var factories))
            StartRoutine(RunEnumeratorQueue(factories));
    }

    private static bool TryTake<T>(Queue<T> queue, out T item)
    {
        lock (queue) return queue.TryDequeue(out item!);
    }

    private IEnumerator RunEnumeratorQueue(Func<IEnumerator?>?[] factories)
    {
        for (var i = 0; i < factories.Length; i++)
        {
            var factory = factories[i];
            if (factory == null) continue;
            var routine = factory();
            if (routine == null) continue;
            yield return StartRoutine(routine);
        }
    }
}

/// <summary>A persistent behaviour on which static code starts its routines (<c>CoroutineUtils.Instance.StartRoutine</c>).</summary>
public sealed class CoroutineUtils : Behaviour
{
    /// <summary>The run's host behaviour; made on first use (and again if its node was destroyed), kept across scene loads.</summary>
    public static CoroutineUtils Instance
    {
        get
        {
            var run = GameRun.Current;
            var instance = run.Find<CoroutineUtils>();
            if (instance.IsAlive()) return instance!;
            var node = new Node("CoroutineUtils");
            instance = node.AddComponent<CoroutineUtils>();
            node.KeepAcrossLoads();
            run.Set(instance);
            return instance;
        }
    }
}
