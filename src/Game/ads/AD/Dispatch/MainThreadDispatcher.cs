using Engine;

namespace AD.Runtime;

/// <summary>
/// Hands the ad SDK's callbacks and the module's delayed calls to the engine's main thread. A task posted
/// on the main thread runs at once; one posted from any other thread is queued under one lock and run in
/// the next per-frame drain, in posting order, each in its own exception guard. The dispatcher is
/// initialised on the main thread only (by <see cref="ADManager.Init"/>); a post from another thread
/// before that is queued and waits for the first drain.
/// </summary>
public static class MainThreadDispatcher
{
    private const string Tag = "MainThreadDispatcher";
    private const double MaxTimerMilliseconds = 4294967294.0;

    private sealed class State
    {
        public int MainThreadId;
        public readonly Queue<Action> Queue = new();
        // The drain's kept list, taken while it runs (a fresh one should a task drain again).
        public List<Action>? Draining = new();
        public bool IsInitialized;
        public int QueuedCount;
        public IDisposable? Drain;
        public ADManager? DrainOwner;
        public TimeProvider TimeProvider = TimeProvider.System;
        // Waiting delayed calls are held here: nothing else may keep their timers alive.
        public readonly HashSet<PendingCall> PendingCalls = new();
        public readonly HashSet<ReusableDelayedCall> WaitingReusable = new();

        // When the run ends its drain stops and its waiting delayed calls are dropped, so nothing of
        // it reaches the next run.
        public State() => Service.Tools.GameRun.Current.Ending += _ => End();

        private void End()
        {
            Drain?.Dispose();
            Drain = null;
            PendingCall[] waiting;
            lock (PendingCalls) waiting = PendingCalls.ToArray();
            foreach (var call in waiting) call.Drop();
            ReusableDelayedCall[] reusable;
            lock (WaitingReusable) reusable = WaitingReusable.ToArray();
            foreach (var call in reusable) call.Drop();
        }
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref int _mainThreadId => ref S.MainThreadId;
    private static Queue<Action> _mainThreadTaskQueue => S.Queue;
    private static readonly object _taskLock = new();
    private static bool _isInitialized
    {
        get => Volatile.Read(ref S.IsInitialized);
        set => Volatile.Write(ref S.IsInitialized, value);
    }
    private static ref int _queuedCount => ref S.QueuedCount;
    private static ref IDisposable? _drain => ref S.Drain;
    private static ref ADManager? _drainOwner => ref S.DrainOwner;
    private static ref TimeProvider _timeProvider => ref S.TimeProvider;
    private static HashSet<PendingCall> _pendingCalls => S.PendingCalls;

    /// <summary>The clock of delayed calls and of the module's wall-clock readings (tests put a fake one here).</summary>
    public static TimeProvider TimeProvider
    {
        get => _timeProvider;
        set => _timeProvider = value ?? TimeProvider.System;
    }

    /// <summary>Now as Unix time in milliseconds by <see cref="TimeProvider"/>.</summary>
    public static long NowMilliseconds() => _timeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    public static bool IsInitialized => _isInitialized;

    /// <summary>Records the calling thread as the main thread and starts the per-frame drain; nothing when already initialised.</summary>
    public static void Init()
    {
        if (_isInitialized) return;
        var host = Host.Current;
        ADManager? manager = null;
        if (host != null)
        {
            try { manager = ADManager.Instance; }
            catch (Exception e) { Engine.Log.Error("MainThreadDispatcher Init: no ad manager object: " + e.Message, Tag); }
        }
        if (host == null || manager == null)
        {
            Engine.Log.Error("MainThreadDispatcher Init failed: there is no ad manager object.", Tag);
            return;
        }
        _mainThreadId = Environment.CurrentManagedThreadId;
        _drainOwner = manager;
        _drain?.Dispose();
        _drain = host.AddSystem(FramePhase.AfterUpdate, -100, ExecuteTasksOnUpdate);
        _isInitialized = true;
        Engine.Log.Info("MainThreadDispatcher initialised on thread " + _mainThreadId, Tag);
    }

    public static bool IsMainThread() => _mainThreadId != 0 && Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs the task at once on the main thread, else queues it for the next drain.</summary>
    public static void RunOnMainThread(Action? task)
    {
        if (task == null)
        {
            Engine.Log.Error("RunOnMainThread called without a task.", Tag);
            return;
        }
        if (!_isInitialized && IsEngineMainThread()) Init();
        if (_isInitialized && IsMainThread())
        {
            ExecuteTaskSafely(task);
            return;
        }
        lock (_taskLock)
        {
            _mainThreadTaskQueue.Enqueue(task);
            _queuedCount = _mainThreadTaskQueue.Count;
        }
    }

    /// <summary>Runs <paramref name="onComplete"/> on the main thread after the delay in real seconds unless cancelled first.</summary>
    public static CancellationTokenSource? DelayedCall(float delaySeconds, Action? onComplete)
        => DelayedCall(delaySeconds, onComplete, CancellationToken.None);

    /// <summary>
    /// Runs <paramref name="onComplete"/> on the main thread after the delay in real seconds, unless the
    /// returned handle or the caller's token is cancelled first. The token is checked again on the main
    /// thread just before the action runs. A delay of 0 asked for on the main thread runs the action
    /// before this call returns.
    /// </summary>
    public static CancellationTokenSource? DelayedCall(float delaySeconds, Action? onComplete, CancellationToken cancellationToken)
    {
        if (onComplete == null)
        {
            Engine.Log.Error("DelayedCall called without an action.", Tag);
            return null;
        }
        if (!_isInitialized && IsEngineMainThread()) Init();

        var source = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var token = source.Token;
        // The longest wait a timer takes is just under 2^32 ms; a longer or infinite delay waits that long.
        var delay = float.IsNaN(delaySeconds) || delaySeconds <= 0 ? TimeSpan.Zero
            : TimeSpan.FromMilliseconds(Math.Min(delaySeconds * 1000.0, MaxTimerMilliseconds));
        var call = new PendingCall(delay, onComplete, token);
        if (delay == TimeSpan.Zero)
        {
            call.Fire();
            return source;
        }
        call.Start(_timeProvider);
        return source;
    }

    /// <summary>
    /// A delayed call made once and started as often as its owner needs, one wait at a time: each
    /// <see cref="ReusableDelayedCall.Start"/> runs the action on the main thread after the delay in real
    /// seconds, as <see cref="DelayedCall(float, Action?)"/> does, with the same timer and the same posted
    /// action each time, so a call started again (a load's retry) makes no objects. A wait still running
    /// when the run ends is dropped, as the other delayed calls are.
    /// </summary>
    public sealed class ReusableDelayedCall
    {
        private readonly Action action;
        private readonly Action run;
        private readonly TimerCallback fired;
        private readonly object gate = new();
        private ITimer? timer;
        private TimeProvider? timerClock;
        private HashSet<ReusableDelayedCall>? waitingIn;
        // Counts the waits: a fire or a drop of an older wait than the current one does nothing.
        private long wait;
        private long firedWait = -1;

        public ReusableDelayedCall(Action action)
        {
            this.action = action ?? throw new ArgumentNullException(nameof(action));
            run = Run;
            fired = Fired;
        }

        /// <summary>Runs the action after <paramref name="delaySeconds"/>; a delay of 0 asked for on the main
        /// thread runs it before this call returns. A wait already running is replaced.</summary>
        public void Start(float delaySeconds)
        {
            if (!_isInitialized && IsEngineMainThread()) Init();
            var delay = float.IsNaN(delaySeconds) || delaySeconds <= 0 ? TimeSpan.Zero
                : TimeSpan.FromMilliseconds(Math.Min(delaySeconds * 1000.0, MaxTimerMilliseconds));
            long current;
            lock (gate)
            {
                current = ++wait;
                if (delay != TimeSpan.Zero)
                {
                    var clock = _timeProvider;
                    var waiting = _pendingReusable;
                    lock (waiting) waiting.Add(this);
                    waitingIn = waiting;
                    try
                    {
                        if (timer == null || !ReferenceEquals(timerClock, clock))
                        {
                            timer?.Dispose();
                            timerClock = clock;
                            timer = clock.CreateTimer(fired, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                        }
                        timer.Change(delay, Timeout.InfiniteTimeSpan);
                    }
                    catch (Exception e)
                    {
                        Engine.Log.Error("DelayedCall failed: " + e.Message + "\n" + e.StackTrace, Tag);
                    }
                    return;
                }
            }
            Post(current);
        }

        private void Fired(object? _)
        {
            long current;
            lock (gate) current = wait;
            Post(current);
        }

        private void Post(long current)
        {
            lock (gate)
            {
                if (current != wait || firedWait == current) return;
                firedWait = current;
                if (waitingIn != null) lock (waitingIn) waitingIn.Remove(this);
                waitingIn = null;
            }
            RunOnMainThread(run);
        }

        private void Run() => action();

        /// <summary>Stops a running wait without running the action (its run has ended).</summary>
        internal void Drop()
        {
            lock (gate)
            {
                firedWait = wait;
                try { timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan); }
                catch (ObjectDisposedException) { }
                if (waitingIn != null) lock (waitingIn) waitingIn.Remove(this);
                waitingIn = null;
            }
        }
    }

    private static HashSet<ReusableDelayedCall> _pendingReusable => S.WaitingReusable;

    /// <summary>Cancels a delayed call; nothing when the handle is null or already cancelled.</summary>
    public static void CancelDelayedCall(CancellationTokenSource? handle)
    {
        if (handle == null) return;
        try
        {
            if (handle.IsCancellationRequested) return;
            handle.Cancel();
            handle.Dispose();
        }
        catch (Exception e)
        {
            Engine.Log.Error("CancelDelayedCall failed: " + e.Message, Tag);
        }
    }

    /// <summary>Marks the dispatcher uninitialised and drops every queued task.</summary>
    public static void Cleanup()
    {
        _isInitialized = false;
        _drain?.Dispose();
        _drain = null;
        _drainOwner = null;
        lock (_taskLock)
        {
            _mainThreadTaskQueue.Clear();
            _queuedCount = 0;
        }
    }

    /// <summary>Runs every task queued so far; tasks queued while they run wait for the next drain.</summary>
    public static void ExecutePendingMainThreadTasks()
    {
        if (Volatile.Read(ref _queuedCount) == 0) return;
        var state = S;
        var tasks = state.Draining ?? new List<Action>();
        state.Draining = null;
        lock (_taskLock)
        {
            while (_mainThreadTaskQueue.TryDequeue(out var queued)) tasks.Add(queued);
            _queuedCount = 0;
        }
        try
        {
            foreach (var task in tasks) ExecuteTaskSafely(task);
        }
        finally
        {
            tasks.Clear();
            state.Draining = tasks;
        }
    }

    /// <summary>Runs one task; what it throws is written to the error log and goes no further.</summary>
    public static void ExecuteTaskSafely(Action task)
    {
        try { task(); }
        catch (Exception e) { Engine.Log.Error(e.Message + "\n" + e.StackTrace, Tag); }
    }

    /// <summary>Called by the ad manager when its object goes away: the drain ends with it.</summary>
    internal static void OnManagerDestroyed(ADManager manager)
    {
        if (!ReferenceEquals(manager, _drainOwner)) return;
        Cleanup();
        Engine.Log.Warning("The ad manager object is gone; the main-thread drain has ended.", Tag);
    }

    private static void ExecuteTasksOnUpdate()
    {
        if (!_drainOwner.IsAlive())
        {
            Cleanup();
            Engine.Log.Warning("The ad manager object is gone; the main-thread drain has ended.", Tag);
            return;
        }
        ExecutePendingMainThreadTasks();
    }

    private static bool IsEngineMainThread() => Host.Current?.Context.IsMainThread ?? false;

    /// <summary>One delayed call: a one-shot timer that fires once, or is cancelled once.</summary>
    private sealed class PendingCall
    {
        private readonly TimeSpan delay;
        private readonly Action onComplete;
        private readonly CancellationToken token;
        private readonly HashSet<PendingCall> pending = _pendingCalls;
        private ITimer? timer;
        private int state; // 0 waiting, 1 fired, 2 cancelled or dropped

        public PendingCall(TimeSpan delay, Action onComplete, CancellationToken token)
        {
            this.delay = delay;
            this.onComplete = onComplete;
            this.token = token;
        }

        public void Start(TimeProvider clock)
        {
            lock (pending) pending.Add(this);
            try
            {
                timer = clock.CreateTimer(_ => Fire(), null, delay, Timeout.InfiniteTimeSpan);
                token.Register(Cancelled);
            }
            catch (Exception e)
            {
                Engine.Log.Error("DelayedCall failed: " + e.Message + "\n" + e.StackTrace, Tag);
            }
        }

        public void Fire()
        {
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return;
            Release();
            if (token.IsCancellationRequested)
            {
                Engine.Log.Info($"DelayedCall of {delay.TotalSeconds:0.###} s was cancelled.", Tag);
                return;
            }
            RunOnMainThread(() =>
            {
                if (token.IsCancellationRequested)
                {
                    Engine.Log.Info($"DelayedCall of {delay.TotalSeconds:0.###} s was cancelled.", Tag);
                    return;
                }
                onComplete();
            });
        }

        private void Release()
        {
            timer?.Dispose();
            lock (pending) pending.Remove(this);
        }

        /// <summary>Stops the call without running it (its run has ended).</summary>
        public void Drop()
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) == 0) Release();
        }

        private void Cancelled()
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) != 0) return;
            Release();
            Engine.Log.Info($"DelayedCall of {delay.TotalSeconds:0.###} s was cancelled.", Tag);
        }
    }
}
