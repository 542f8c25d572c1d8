namespace Engine.Tweens;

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

    /// <inheritdoc/>
    public override float Duration => duration;

    private void CheckOpen(Tween t)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (ReferenceEquals(t, this) || t.Parent != null || t.Started || !t.IsActive)
            throw new InvalidOperationException("Only a fresh tween that is in no other sequence can be added to a sequence.");
    }

    /// <summary>Adds the tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds the tween to start with the element added last.</summary>
    public Sequence Join(Tween tween)
    {
        var at = lastStart;
        Insert(at, tween);
        lastStart = at;
        return this;
    }

    /// <summary>Adds the tween to start at <paramref name="atTime"/> seconds into the sequence.</summary>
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

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        lastStart = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a pause at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        var s = Math.Max(0f, seconds);
        foreach (var e in elements) e.Start += s;
        duration += s;
        lastStart += s;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the end of what is there so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls <paramref name="callback"/> at <paramref name="atTime"/> seconds into the sequence.</summary>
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
