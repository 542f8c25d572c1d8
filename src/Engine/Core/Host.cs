namespace Engine;

/// <summary>
/// The engine host: owns the scenes, clocks, routines and the frame loop. One host is current at a
/// time (<see cref="Current"/>). A frame runs, in order: begin-frame systems, queued main-thread work,
/// scene loads, pending starts, the fixed steps (fixed callbacks, physics, fixed-step routines), the
/// per-frame callbacks, timed calls, routines, after-update systems, late callbacks, after-late systems,
/// drawing, end-of-frame routines, end-frame systems, and finally the deferred destroys.
/// </summary>
public partial class Host : IDisposable
{
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> enabledBehaviours = new();
    private readonly List<(EngineObject Target, double At)> pendingDestroy = new();
    private readonly SortedList<(FramePhase, int, long), Action> systems = new();
    private KeyValuePair<(FramePhase, int, long), Action>[]? systemsSnapshot;
    private long systemSeq;
    private Behaviour[] scratch = new Behaviour[64];
    private double fixedAccumulator;
    private bool quitDone;

    /// <summary>The host frames run on: the current run's (<see cref="EngineRun.Host"/>), the one made last, until it is disposed.</summary>
    public static Host? Current => EngineRun.Active?.Host;

    /// <summary>A host of the current run reading real time from <paramref name="clock"/> (a stopwatch
    /// unless given); it becomes the current host, and the one before is disposed.</summary>
    public Host(IRealClock? clock = null)
    {
        EngineRun = EngineRun.Current;
        EngineRun.Host?.Dispose();
        EngineRun.Host = this;
        TimeState = new TimeState { Clock = clock ?? new StopwatchClock() };
        TimeState.StartSeconds = TimeState.Clock.Seconds;
        Scenes = new SceneRegistry();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        // A new host reads the preferences and loads the resources again, as a restarted program would.
        Prefs.Reset(EngineRun);
        EngineRun.ResourceCache.Clear();
        EngineRun.RaiseHostCreated(this);
    }

    /// <summary>Raised for each new host of the current run, so engine systems can attach themselves.</summary>
    public static event Action<Host>? Created
    {
        add => EngineRun.Current.HostCreated += value;
        remove => EngineRun.Current.HostCreated -= value;
    }

    /// <summary>The run this host belongs to.</summary>
    public EngineRun EngineRun { get; }

    // The application's events (Application.Quitting, PauseChanged, FocusChanged) while this host is current.
    internal event Action? ApplicationQuitting;
    internal event Action<bool>? ApplicationPauseChanged;
    internal event Action<bool>? ApplicationFocusChanged;

    internal TimeState TimeState { get; }
    /// <summary>The scenes of this host.</summary>
    public SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    /// <summary>The main-thread context pumped each frame.</summary>
    public MainThreadContext Context { get; }
    /// <summary>Set to ask the host to quit at the end of the frame.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>True while the application is paused.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Pictures shown so far: the frames run, those in which only a covering screen overlay ran
    /// included, and any picture a backend showed before its first frame.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Counts a picture the backend showed without running a frame.</summary>
    protected void CountPictureWithoutFrame() => FramesRun++;
    /// <summary>True while the application has the focus.</summary>
    public bool IsFocused { get; private set; } = true;
    /// <summary>True once quitting has run (callbacks, scenes torn down, preferences saved).</summary>
    public bool HasQuit => quitDone;

    /// <summary>Objects kept per host by engine systems (physics world, tween manager...).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    /// <summary>The host's one T, made by <paramref name="create"/> on first use.</summary>
    public T GetService<T>(Func<T> create) where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        Services[typeof(T)] = made;
        return made;
    }

    /// <summary>The host's <typeparamref name="T"/>, made by <paramref name="create"/> on first use. Pass a
    /// static lambda so the per-frame look-up allocates nothing.</summary>
    public T GetService<T>(Func<Host, T> create) where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        Services[typeof(T)] = made;
        return made;
    }

    /// <summary>Adds a system callback at a phase of the frame; lower order runs first. Returns a handle that removes it.</summary>
    public IDisposable AddSystem(FramePhase phase, int order, Action action)
    {
        var key = (phase, order, systemSeq++);
        systems.Add(key, action);
        systemsSnapshot = null;
        return new Removal(() => { systems.Remove(key); systemsSnapshot = null; });
    }

    private sealed class Removal : IDisposable
    {
        private Action? remove;
        public Removal(Action remove) { this.remove = remove; }
        public void Dispose() { remove?.Invoke(); remove = null; }
    }

    private void RunSystems(FramePhase phase)
    {
        if (systems.Count == 0) return;
        // A snapshot, kept until the systems change: systems added or removed while a phase runs
        // take effect from the next pass.
        var snapshot = systemsSnapshot ??= systems.ToArray();
        foreach (var (key, action) in snapshot)
        {
            if (key.Item1 != phase) continue;
            try { action(); } catch (Exception e) { Log.Exception(e, "System"); }
        }
    }

    // ----- behaviour registration -----

    internal void Register(Behaviour b)
    {
        enabledBehaviours.Add(b);
        if (b.Kind.HasUpdate) updaters.Add(b);
        if (b.Kind.HasLateUpdate) lateUpdaters.Add(b);
        if (b.Kind.HasFixedUpdate) fixedUpdaters.Add(b);
        if (!b.Started) pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        enabledBehaviours.Remove(b);
        if (b.Kind.HasUpdate) updaters.Remove(b);
        if (b.Kind.HasLateUpdate) lateUpdaters.Remove(b);
        if (b.Kind.HasFixedUpdate) fixedUpdaters.Remove(b);
        pendingStart.Remove(b);
    }

    internal void ForgetDestroyed(EngineObject obj) { }

    internal void ScheduleDestroy(EngineObject obj, float delay)
        => pendingDestroy.Add((obj, delay > 0 ? TimeState.GameTime + delay : double.NegativeInfinity));

    /// <summary>How many behaviours are enabled and active.</summary>
    public int EnabledBehaviourCount => enabledBehaviours.Count;

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        FramesRun++;
        // While a screen overlay covers the screen the game is suspended and only the overlay runs.
        if (overlays != null && overlays.RunInsteadOfFrame(deltaSeconds)) return;
        var t = TimeState;
        t.FrameCount++;
        var unscaled = Math.Clamp(deltaSeconds, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.UnscaledTime += unscaled;
        t.GameTime += t.DeltaTime;

        RunSystems(FramePhase.BeginFrame);
        Context.Pump();
        Scenes.Advance();
        RunPendingStarts();

        fixedAccumulator += t.DeltaTime;
        var maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
        var steps = 0;
        while (fixedAccumulator + 1e-7 >= t.FixedDeltaTime && steps < maxSteps)
        {
            fixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                RunPendingStarts();
                Dispatch(fixedUpdaters, static b => b.InvokeFixedUpdate());
                RunSystems(FramePhase.FixedStep);
                Routines.Resume(RoutinePhase.FixedStep);
            }
            finally { t.InFixedStep = false; }
        }
        if (steps == maxSteps) fixedAccumulator = Math.Min(fixedAccumulator, t.FixedDeltaTime);

        RunPendingStarts();
        Dispatch(updaters, static b => b.InvokeUpdate());
        Invokes.Run();
        Routines.Resume(RoutinePhase.Frame);
        RunSystems(FramePhase.AfterUpdate);
        Dispatch(lateUpdaters, static b => b.InvokeLateUpdate());
        RunSystems(FramePhase.AfterLateUpdate);
        RunSystems(FramePhase.Render);
        Routines.Resume(RoutinePhase.EndOfFrame);
        RunSystems(FramePhase.EndFrame);
        ProcessDestroys();
    }

    private void RunPendingStarts()
    {
        // A scene built over frames starts whole, in the frame it is complete.
        if (Scenes.IsBuilding) return;
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
                if (!b.IsDestroyed && b.IsActiveAndEnabled) b.InvokeStart();
        }
    }

    private void Dispatch(List<Behaviour> list, Action<Behaviour> call)
    {
        var n = list.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Behaviour[Math.Max(n, scratch.Length * 2)];
        list.CopyTo(scratch);
        for (var i = 0; i < n; i++)
        {
            var b = scratch[i];
            scratch[i] = null!;
            if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Started) continue;
            call(b);
        }
    }

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var now = TimeState.GameTime + 1e-6;
        // A kept list (a fresh one should a destroy lead back in here).
        var due = dueScratch ?? new List<EngineObject>();
        dueScratch = null;
        var kept = 0;
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var p = pendingDestroy[i];
            if (p.At > now) pendingDestroy[kept++] = p;
            else due.Add(p.Target);
        }
        pendingDestroy.RemoveRange(kept, pendingDestroy.Count - kept);
        foreach (var obj in due)
        {
            try { obj.DestroyNow(); } catch (Exception e) { Log.Exception(e, "Destroy"); }
        }
        due.Clear();
        dueScratch = due;
    }

    private List<EngineObject>? dueScratch = new();

    // ----- application state -----

    /// <summary>Pauses or resumes the application; behaviours get <see cref="Behaviour.OnApplicationPause"/> when it changes.
    /// Pausing then waits for the background file writes, also when the game was already paused under
    /// a covering overlay.</summary>
    public void SetPaused(bool paused)
    {
        var goesAway = paused && !pausedByBackend;
        pausedByBackend = paused;
        if (goesAway && IsPaused)
        {
            EngineRun.FlushWriter();
            return;
        }
        ApplyPaused(paused || IsSuspended, waitForWrites: true);
    }

    private void ApplyPaused(bool paused, bool waitForWrites)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in enabledBehaviours.ToArray()) { try { b.OnApplicationPause(paused); } catch (Exception e) { Log.Exception(e, b.GetType().Name); } }
        try { ApplicationPauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e, "Application"); }
        // What the pause callbacks saved is on disk before the system may end the paused process.
        if (paused && waitForWrites) EngineRun.FlushWriter();
    }

    /// <summary>Gives or takes the focus; behaviours get <see cref="Behaviour.OnApplicationFocus"/> when it changes.</summary>
    public void SetFocused(bool focused)
    {
        focusedByBackend = focused;
        ApplyFocused(focused && !IsSuspended);
    }

    private void ApplyFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in enabledBehaviours.ToArray()) { try { b.OnApplicationFocus(focused); } catch (Exception e) { Log.Exception(e, b.GetType().Name); } }
        try { ApplicationFocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "Application"); }
    }

    /// <summary>Runs the quit path once: behaviours' quit callbacks, <see cref="Application.Quitting"/>,
    /// then every scene is torn down, the preferences are saved and the background file writes are
    /// waited for.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        foreach (var b in enabledBehaviours.ToArray()) { try { b.OnApplicationQuit(); } catch (Exception e) { Log.Exception(e, b.GetType().Name); } }
        try { ApplicationQuitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "Application"); }
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.RootNodes.ToArray())
                EngineObject.DestroyImmediate(root);
        Routines.StopAll();
        Invokes.Clear();
        Prefs.Save(EngineRun);
        EngineRun.FlushWriter();
    }

    /// <summary>Quits (once) and stops being the current host.</summary>
    public virtual void Dispose()
    {
        Quit();
        foreach (var s in Services.Values) (s as IDisposable)?.Dispose();
        Services.Clear();
        if (ReferenceEquals(EngineRun.Host, this)) EngineRun.Host = null;
        ApplicationQuitting = null;
        ApplicationPauseChanged = null;
        ApplicationFocusChanged = null;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(null);
        GC.SuppressFinalize(this);
    }
}
