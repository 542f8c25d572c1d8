using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with lifecycle callbacks. Order: <see cref="Awake"/> (once, when the node is first
/// active), <see cref="OnEnable"/>, <see cref="Start"/> (once, before the first <see cref="FixedUpdate"/> or
/// <see cref="Update"/>), then every frame <see cref="Update"/> and <see cref="LateUpdate"/> and every fixed
/// step <see cref="FixedUpdate"/>; <see cref="OnDisable"/> when disabled, deactivated or destroyed, and
/// <see cref="OnDestroy"/> last. Exceptions thrown by a callback are logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Routine> Routines = new();
    internal readonly BehaviourKind Kind;

    /// <summary>Looks up which callbacks the type overrides, so only those are dispatched.</summary>
    protected Behaviour() { Kind = BehaviourKind.Of(GetType()); }

    /// <summary>Whether the behaviour gets its callbacks; switching it runs <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (Awoken && Node.ActiveInHierarchy)
            {
                if (value) CallEnable(); else CallDisable();
            }
        }
    }

    /// <summary>True while the behaviour is enabled, its node active in the hierarchy and it is not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && EnabledCalled && !IsDestroyed;

    /// <summary>Runs once, when the node is first active in the hierarchy.</summary>
    protected virtual void Awake() { }
    /// <summary>Runs after <see cref="Awake"/> and whenever the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/>.</summary>
    protected virtual void Start() { }
    /// <summary>Runs once per frame.</summary>
    protected virtual void Update() { }
    /// <summary>Runs once per frame after every <see cref="Update"/> and the tweens.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs once per fixed step, before the physics step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Runs when the behaviour is disabled, its node deactivated, or it is destroyed.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Runs last, when an awoken behaviour is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>Runs when the application is paused or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Runs when the window gains or loses the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Runs once when the application quits, before the scenes are torn down.</summary>
    protected internal virtual void OnApplicationQuit() { }

    internal void InvokeUpdate() { try { Update(); } catch (Exception e) { Log.Exception(e, GetType().Name); } }
    internal void InvokeLateUpdate() { try { LateUpdate(); } catch (Exception e) { Log.Exception(e, GetType().Name); } }
    internal void InvokeFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Log.Exception(e, GetType().Name); } }

    internal void InvokeStart()
    {
        if (Started) return;
        Started = true;
        try { Start(); } catch (Exception e) { Log.Exception(e, GetType().Name); }
    }

    internal override void OnNodeActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); } catch (Exception e) { Log.Exception(e, GetType().Name); }
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (enabled) CallEnable();
    }

    internal override void OnNodeDeactivated()
    {
        if (enabled && EnabledCalled) CallDisable();
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        Host.Current?.Register(this);
        try { OnEnable(); } catch (Exception e) { Log.Exception(e, GetType().Name); }
    }

    private void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Host.Current?.Unregister(this);
        StopAllRoutines();
        CancelInvoke();
        try { OnDisable(); } catch (Exception e) { Log.Exception(e, GetType().Name); }
    }

    internal override void TearDown()
    {
        if (IsDestroyed) return;
        if (EnabledCalled) CallDisable();
        if (Awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Log.Exception(e, GetType().Name); }
        }
        StopAllRoutines();
        CancelInvoke();
        base.TearDown();
    }

    // ----- routines -----

    /// <summary>Starts a routine on this behaviour. Its first step runs now; it stops when the behaviour
    /// is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = Host.Current ?? throw new InvalidOperationException("No engine host is running.");
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {GetType().Name} on '{Name}' is inactive.", "Routine");
            var dead = new Routine(this, routine);
            dead.Stop();
            return dead;
        }
        var r = new Routine(this, routine);
        Routines.Add(r);
        host.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine of this behaviour; its iterators are disposed, so their finally blocks run.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (Routines.Count == 0) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // ----- timed invocation -----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(Action action, float delay) => Host.Current?.Invokes.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "Repeat rate must be positive.");
        Host.Current?.Invokes.Add(this, action, delay, rate);
    }

    /// <summary>Cancels the timed calls of <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => Host.Current?.Invokes.Cancel(this, action);
    /// <summary>Cancels every timed call of this behaviour.</summary>
    public void CancelInvoke() => Host.Current?.Invokes.CancelAll(this);
    /// <summary>True while a timed call of <paramref name="action"/> is pending.</summary>
    public bool IsInvoking(Action action) => Host.Current?.Invokes.IsInvoking(this, action) ?? false;
}
