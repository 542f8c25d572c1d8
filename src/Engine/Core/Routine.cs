using System.Collections;

namespace Engine;

/// <summary>Base of the things a routine can yield besides null, nested routines, iterators and tasks.</summary>
public abstract class RoutineWait { }

/// <summary>Waits N seconds of game (scaled) time; 0 still waits one frame.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits N seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits until the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : RoutineWait
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Waits while the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitWhile : RoutineWait
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until after the next fixed step (and its physics).</summary>
public sealed class WaitFixedStep : RoutineWait
{
    public static readonly WaitFixedStep Instance = new();
}

internal enum RoutinePhase { Frame, FixedStep, EndOfFrame }

/// <summary>
/// A resumable routine running on a behaviour. Yield null for one frame, a <see cref="RoutineWait"/>,
/// another <see cref="Routine"/> (waits for it to finish), an <see cref="IEnumerator"/> (runs it nested,
/// its first step at once) or a <see cref="Task"/> (waits for it to complete).
/// Stopping disposes the iterators, so their finally blocks run.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private bool running;
    private bool stopRequested;

    private object? waitingOn;
    private long waitFrame;
    private double resumeAt;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ran to its end (not stopped, not failed).</summary>
    public bool Completed { get; private set; }

    internal RoutinePhase Phase { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        if (running) { stopRequested = true; return; }
        Finish(completed: false);
    }

    private void Finish(bool completed)
    {
        if (IsDone) return;
        IsDone = true;
        Completed = completed;
        while (stack.Count > 0)
        {
            var it = stack.Pop();
            if (it is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception e) { Log.Exception(e, "Routine"); }
            }
        }
        Owner?.Routines.Remove(this);
    }

    internal bool ReadyToResume(TimeState time, long frame)
    {
        if (IsDone) return false;
        if (Phase != RoutinePhase.Frame) return true;
        if (frame <= waitFrame) return false;
        switch (waitingOn)
        {
            case null: return true;
            case WaitSeconds: return time.GameTime + 1e-6 >= resumeAt;
            case WaitRealSeconds: return time.RealtimeSinceStartup + 1e-6 >= resumeAt;
            case WaitUntil u: return SafeCheck(u.Condition, true);
            case WaitWhile w: return !SafeCheck(w.Condition, false);
            case Routine r: return r.IsDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private bool SafeCheck(Func<bool> condition, bool valueOnError)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Exception(e, "Routine");
            Stop();
            return valueOnError;
        }
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step(TimeState time, long frame)
    {
        if (IsDone) return;
        running = true;
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Exception(e, Owner?.GetType().Name ?? "Routine");
                    running = false;
                    Finish(completed: false);
                    return;
                }
                if (stopRequested) { running = false; Finish(completed: false); return; }
                if (!moved)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested) { stack.Push(nested); continue; }
                Wait(yielded, time, frame);
                return;
            }
            running = false;
            Finish(completed: true);
        }
        finally { running = false; }
    }

    private void Wait(object? yielded, TimeState time, long frame)
    {
        waitingOn = yielded;
        waitFrame = frame;
        Phase = yielded switch
        {
            WaitEndOfFrame => RoutinePhase.EndOfFrame,
            WaitFixedStep => RoutinePhase.FixedStep,
            _ => RoutinePhase.Frame,
        };
        resumeAt = yielded switch
        {
            WaitSeconds s => time.GameTime + s.Seconds,
            WaitRealSeconds r => time.RealtimeSinceStartup + r.Seconds,
            _ => 0,
        };
    }
}

/// <summary>Keeps the running routines and resumes them at their phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> active = new();
    private readonly Host host;
    private Routine[] scratch = new Routine[16];

    public RoutineScheduler(Host host) { this.host = host; }

    public int Count => active.Count;

    public void Start(Routine routine)
    {
        routine.Step(host.TimeState, host.TimeState.FrameCount);
        if (!routine.IsDone) active.Add(routine);
    }

    public void Resume(RoutinePhase phase)
    {
        var n = active.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Routine[Math.Max(n, scratch.Length * 2)];
        active.CopyTo(scratch);
        var time = host.TimeState;
        for (var i = 0; i < n; i++)
        {
            var r = scratch[i];
            scratch[i] = null!;
            if (r.IsDone || r.Phase != phase) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)) { r.Stop(); continue; }
            if (r.ReadyToResume(time, time.FrameCount)) r.Step(time, time.FrameCount);
        }
        active.RemoveAll(r => r.IsDone);
    }

    public void StopAll()
    {
        foreach (var r in active.ToArray()) r.Stop();
        active.Clear();
    }
}

/// <summary>Timed calls on behaviours (<see cref="Behaviour.Invoke"/>).</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required Action Action;
        public double At;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    private readonly Host host;

    public InvokeScheduler(Host host) { this.host = host; }

    public void Add(Behaviour owner, Action action, float delay, float rate)
    {
        if (!owner.IsActiveAndEnabled) return;
        entries.Add(new Entry { Owner = owner, Action = action, At = host.TimeState.GameTime + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(Behaviour owner, Action action)
    {
        foreach (var e in entries) if (ReferenceEquals(e.Owner, owner) && e.Action == action) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    public void CancelAll(Behaviour owner)
    {
        if (entries.Count == 0) return;
        foreach (var e in entries) if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(Behaviour owner, Action action)
        => entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Action == action);

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = host.TimeState.GameTime + 1e-6;
        foreach (var e in entries.ToArray())
        {
            if (e.Cancelled || e.At > now) continue;
            if (e.Owner.IsDestroyed || !e.Owner.IsActiveAndEnabled) { e.Cancelled = true; continue; }
            if (e.Rate > 0) e.At += e.Rate; else e.Cancelled = true;
            try { e.Action(); } catch (Exception ex) { Log.Exception(ex, e.Owner.GetType().Name); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}
