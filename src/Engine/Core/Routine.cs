using System.Collections;

namespace Engine;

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

    /// <summary>The behaviour that runs the routine; null for persistent ones.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ran to its end (not stopped, not failed).</summary>
    public bool Completed { get; private set; }

    internal RoutinePhase Phase { get; private set; }

    /// <summary>Stops the routine; its iterators are disposed, so their finally blocks run.</summary>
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
