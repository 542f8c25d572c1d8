namespace Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended (sequences treat it as restart).</summary>
    Incremental,
}

/// <summary>Which clock a tween follows.</summary>
public enum TweenUpdate
{
    /// <summary>Game time: follows the time scale (stops at 0).</summary>
    Game,
    /// <summary>Unscaled real time: runs at time scale 0 too.</summary>
    Unscaled,
}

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
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public TweenUpdate UpdateMode { get; internal set; }
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Length of all loops (infinite for endless loops; one loop inside a sequence).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal float NestedDuration => Duration * Math.Max(1, Loops);

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !Killed && !Finished;

    public void Pause() { if (Parent == null) IsPlaying = false; }
    public void Play() { if (Parent == null && IsActive) IsPlaying = true; }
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

/// <summary>A tween of one value between its start (read when the tween starts) and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly float duration;
    private T start = default!;
    private T end;
    private bool captured;

    internal Func<T, T, T>? AdjustEnd;
    internal Func<T, float, T>? Offset; // shake/punch: value = Offset(start, progress)

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = Math.Max(0f, duration);
        this.lerp = lerp;
    }

    public override float Duration => duration;

    public T StartValue => start;
    public T EndValue => end;

    private float EaseAt(float t) => Curve != null ? Curve.Evaluate(t) : Eases.Evaluate(EaseType, t);

    private void Capture()
    {
        if (captured) return;
        captured = true;
        start = getter();
        if (AdjustEnd != null) end = AdjustEnd(start, end);
    }

    internal override void Render(float p, float previous)
    {
        Capture();
        var (loop, local) = Locate(p);
        var t = duration <= 0f ? 1f : local / duration;
        if (Offset != null)
        {
            setter(Offset(start, t));
            return;
        }
        var e = EaseAt(t);
        if (LoopType == LoopType.Incremental) e += loop;
        setter(lerp(start, end, e));
    }

    internal override void Rewind()
    {
        if (captured) setter(Offset != null ? Offset(start, 0f) : start);
    }
}

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append"/> adds after everything so far,
/// <see cref="Join"/> starts with the element added last (an interval or callback included),
/// <see cref="Insert"/> at a time. A nested tween's own delay shifts it inside the sequence; its
/// endless loops count as one. Callbacks fire when a forward pass reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Element
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public float End => Start + (Tween?.NestedDuration ?? 0f);
    }

    private readonly List<Element> elements = new();
    private float duration;
    private float lastStart;

    public override float Duration => duration;

    private void CheckOpen(Tween t)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (ReferenceEquals(t, this) || t.Parent != null || t.Started || !t.IsActive)
            throw new InvalidOperationException("Only a fresh tween that is in no other sequence can be added to a sequence.");
    }

    public Sequence Append(Tween tween) => Insert(duration, tween);

    public Sequence Join(Tween tween)
    {
        var at = lastStart;
        Insert(at, tween);
        lastStart = at;
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        CheckOpen(tween);
        tween.Parent = this;
        atTime = Math.Max(0f, atTime) + tween.Delay;
        var e = new Element { Start = atTime, Tween = tween };
        elements.Add(e);
        lastStart = atTime;
        duration = Math.Max(duration, e.End);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        lastStart = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        var s = Math.Max(0f, seconds);
        foreach (var e in elements) e.Start += s;
        duration += s;
        lastStart += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        ArgumentNullException.ThrowIfNull(callback);
        var e = new Element { Start = Math.Max(0f, atTime), Callback = callback };
        elements.Add(e);
        lastStart = e.Start;
        duration = Math.Max(duration, e.Start);
        return this;
    }

    private bool IsForward(int loop) => LoopType != LoopType.Yoyo || (loop & 1) == 0;

    internal override void Render(float p, float previous)
    {
        var d = duration;
        if (d <= 0f)
        {
            if (previous < 0f) Fire(-1f, 0f);
            Evaluate(0f);
            return;
        }
        var (loopNow, localNow) = Locate(p);
        int loopPrev;
        float localPrev;
        if (previous < 0f) { loopPrev = 0; localPrev = -1f; }
        else (loopPrev, localPrev) = Locate(previous);
        for (var loop = loopPrev; loop < loopNow; loop++)
        {
            if (IsForward(loop)) Fire(localPrev, d);
            if (LoopType == LoopType.Yoyo) localPrev = IsForward(loop + 1) ? 0f : d;
            else
            {
                RewindElements();
                localPrev = -1f;
            }
        }
        if (IsForward(loopNow)) Fire(localPrev, localNow);
        Evaluate(localNow);
    }

    /// <summary>Fires the callbacks placed in (from, to] in time order, each with the sequence's
    /// values brought to its moment first.</summary>
    private void Fire(float from, float to)
    {
        if (to <= from) return;
        foreach (var e in Ordered())
        {
            if (e.Callback == null || e.Start <= from || e.Start > to) continue;
            Evaluate(e.Start);
            try { e.Callback(); } catch (Exception ex) { Log.Exception(ex, "Tween"); }
        }
    }

    /// <summary>Puts every element where it is at <paramref name="local"/>: those not reached yet back at
    /// their start (latest first), then the reached ones in start order.</summary>
    private void Evaluate(float local)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Tween != null && e.Start > local && e.Tween.Started) e.Tween.Rewind();
        }
        foreach (var e in Ordered())
        {
            var t = e.Tween;
            if (t == null || e.Start > local) continue;
            var q = Math.Min(local - e.Start, t.NestedDuration);
            var wasDone = t.Finished;
            // A finished step stays where it ended: applying it again every frame would pin its
            // property against any later tween on the same target.
            if (wasDone && q >= t.NestedDuration) continue;
            t.Started = true;
            t.Goto(q);
            try { t.OnUpdateAction?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "Tween"); }
            if (!wasDone && q >= t.NestedDuration)
            {
                t.Finished = true;
                try { t.OnCompleteAction?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "Tween"); }
            }
            else if (q < t.NestedDuration) t.Finished = false;
        }
    }

    private List<Element>? ordered;
    private List<Element> Ordered()
    {
        if (ordered == null || ordered.Count != elements.Count)
            ordered = elements.OrderBy(e => e.Start).ToList();
        return ordered;
    }

    internal override void Rewind() => RewindElements();

    private void RewindElements()
    {
        for (var i = elements.Count - 1; i >= 0; i--) elements[i].Tween?.Rewind();
        foreach (var e in elements)
        {
            if (e.Tween == null) continue;
            e.Tween.LastPosition = -1f;
            e.Tween.Finished = false;
        }
    }
}
