namespace Engine.Tweens;

/// <summary>
/// Something that animates over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>. A new
/// tween plays at once: its first update comes in the same frame's tween update (after the per-frame
/// callbacks). Settings are chained right after creation. When it ends (or is killed) it is gone for
/// good; <see cref="IsActive"/> turns false. A tween whose target is a destroyed engine object is killed.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal float Elapsed;
    internal float LastPosition = -1f;
    internal bool Started;
    internal bool Killed;
    internal bool Finished;
    internal Action? OnCompleteAction;
    internal Action? OnUpdateAction;
    internal Action? OnKillAction;
    internal Ease EaseType = Tweens.DefaultEase;
    internal AnimationCurve? Curve;

    /// <summary>The object the tween animates (kill by target; destroyed target kills the tween).</summary>
    public object? Target { get; internal set; }
    /// <summary>Seconds before the tween starts moving.</summary>
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    /// <summary>How each loop starts.</summary>
    public LoopType LoopType { get; internal set; }
    /// <summary>Whether the tween follows game time or real time.</summary>
    public TweenUpdate UpdateMode { get; internal set; }
    /// <summary>False while paused.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Length of all loops (infinite for endless loops; one loop inside a sequence).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal float NestedDuration => Duration * Math.Max(1, Loops);

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !Killed && !Finished;

    /// <summary>Pauses the tween where it is (not inside a sequence).</summary>
    public void Pause() { if (Parent == null) IsPlaying = false; }
    /// <summary>Resumes a paused tween that is still active.</summary>
    public void Play() { if (Parent == null && IsActive) IsPlaying = true; }
    /// <summary>Pauses a playing tween, resumes a paused one.</summary>
    public void TogglePause() { if (IsPlaying) Pause(); else Play(); }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end values and
    /// runs its completion callback. Nested tweens of a sequence cannot be killed on their own.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent != null) return;
        if (complete) { Complete(); return; }
        Killed = true;
        RunKill();
    }

    /// <summary>Jumps to the end values (of one loop when it loops forever) and completes.</summary>
    public void Complete()
    {
        if (!IsActive || Parent != null) return;
        if (!Started) { Started = true; }
        var end = Loops < 0 ? Duration : TotalDuration;
        SafeGoto(end);
        Finish();
    }

    internal void Finish()
    {
        if (!IsActive) return;
        Finished = true;
        if (OnCompleteAction != null)
        {
            try { OnCompleteAction(); } catch (Exception e) { Log.Exception(e, "Tween"); }
        }
        RunKill();
    }

    private void RunKill()
    {
        if (OnKillAction == null) return;
        try { OnKillAction(); } catch (Exception e) { Log.Exception(e, "Tween"); }
    }

    /// <summary>Advances a top-level tween; false once it is done.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target is EngineObject eo && eo.IsDestroyed) { Killed = true; RunKill(); return false; }
        if (!IsPlaying) return true;
        Elapsed += dt;
        if (Elapsed < Delay) return true;
        Started = true;
        var p = Elapsed - Delay;
        var total = TotalDuration;
        if (p >= total)
        {
            SafeGoto(total);
            if (!IsActive) return false;
            Finish();
            return false;
        }
        SafeGoto(p);
        return IsActive;
    }

    private void SafeGoto(float p)
    {
        try
        {
            Goto(p);
            OnUpdateAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween");
            Killed = true;
        }
    }

    /// <summary>Renders the position <paramref name="p"/> (seconds from the start, delay excluded).</summary>
    internal void Goto(float p)
    {
        Render(p, LastPosition);
        LastPosition = p;
    }

    /// <summary>The loop index and the direction-adjusted time inside it for a position.</summary>
    internal (int Loop, float Local) Locate(float p)
    {
        var d = Duration;
        if (d <= 0f) return (Math.Max(0, Loops - 1), 0f);
        var loop = (int)MathF.Floor(p / d);
        var local = p - loop * d;
        var loops = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        if (loop >= loops) { loop = loops - 1; local = d; }
        if (loop > 0 && local <= 1e-6f && p >= loops * d - 1e-6f) { loop--; local = d; }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) local = d - local;
        return (loop, local);
    }

    internal abstract void Render(float p, float previous);

    /// <summary>Puts the values back to this tween's start (sequences rewinding).</summary>
    internal abstract void Rewind();
}
