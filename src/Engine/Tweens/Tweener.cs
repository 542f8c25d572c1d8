/*
 * Computes a tween's value at a given position and passes it to the setter. Render captures the
 * start value on its first call, then either lets Offset build the value from start and progress,
 * or eases the progress and lerps from start to end. Rewind writes the starting value back, and
 * does nothing before that capture.
 */
namespace Engine.Tweens;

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

    /// <inheritdoc/>
    public override float Duration => duration;

    /// <summary>The value the tween started from.</summary>
    public T StartValue => start;
    /// <summary>The value the tween ends at.</summary>
    public T EndValue => end;

    private float EaseAt(float t) => Curve != null ? Curve.Evaluate(t) : Eases.Evaluate(EaseType, t);

    private void Capture()
    {
        // Reading the getter once keeps the start fixed and stops AdjustEnd from being applied to
        // its own result.
        if (captured) return;
        captured = true;
        start = getter();
        if (AdjustEnd != null) end = AdjustEnd(start, end);
    }

    internal override void Render(float p, float previous)
    {
        Capture();
        var (loop, local) = Locate(p);
        // A zero duration counts as finished, which also avoids dividing by zero.
        var t = duration <= 0f ? 1f : local / duration;
        if (Offset != null)
        {
            setter(Offset(start, t));
            return;
        }
        var e = EaseAt(t);
        // With loop 2, an eased 0.5 becomes 2.5, so a 0 to 10 float reaches 25.
        if (LoopType == LoopType.Incremental) e += loop;
        setter(lerp(start, end, e));
    }

    internal override void Rewind()
    {
        if (captured) setter(Offset != null ? Offset(start, 0f) : start);
    }
}
