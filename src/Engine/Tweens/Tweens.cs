using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Creating and controlling tweens. New tweens use <see cref="DefaultEase"/> (<see cref="Ease.OutQuad"/>),
/// game time and one loop. A delayed call of 0 seconds runs at the next tween update (later in the same
/// frame when made during the per-frame callbacks, else in the next frame).
/// </summary>
public static class Tweens
{
    /// <summary>The ease new tweens start with.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The random source of shakes (replace it for repeatable shakes); the current run's.</summary>
    public static Random Random { get => EngineRun.Current.TweenRandom; set => EngineRun.Current.TweenRandom = value; }

    private static TweenManager Manager
        => TweenManager.For(Host.Current ?? throw new InvalidOperationException("No engine host is running."));

    /// <summary>Pre-sizes the lists for this many tweens and sequences; it does not limit them.</summary>
    public static void SetCapacity(int tweens, int sequences) => Manager.EnsureCapacity(Math.Max(0, tweens) + Math.Max(0, sequences));

    /// <summary>Tweens (and sequences) playing or waiting, nested ones not counted.</summary>
    public static int ActiveCount => Host.Current == null ? 0 : Manager.Count;

    internal static T Start<T>(T tween) where T : Tween
    {
        Manager.Add(tween);
        return tween;
    }

    /// <summary>The float a fraction <paramref name="t"/> of the way from a to b.</summary>
    public static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
    /// <summary>The vector a fraction <paramref name="t"/> of the way from a to b.</summary>
    public static Vector2 LerpVector(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    /// <summary>The colour a fraction <paramref name="t"/> of the way from a to b.</summary>
    public static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A tween of any value through a getter and a setter.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        => Start(new Tweener<T>(getter, setter, endValue, duration, lerp));

    /// <summary>Tweens a float from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => To(getter, setter, endValue, duration, LerpFloat);

    /// <summary>Tweens a vector from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => To(getter, setter, endValue, duration, LerpVector);

    /// <summary>Tweens a colour from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => To(getter, setter, endValue, duration, LerpColor);

    /// <summary>A float that exists only for the tween: <paramref name="onUpdate"/> gets each value.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onUpdate)
    {
        var value = from;
        return To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

    /// <summary>A new, empty sequence that plays at once.</summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time
    /// (or of real time with <paramref name="ignoreTimeScale"/>).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = new Sequence();
        s.AppendInterval(Math.Max(0f, delay));
        s.OnCompleteAction = callback;
        if (ignoreTimeScale) s.UpdateMode = TweenUpdate.Unscaled;
        return Start(s);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object? target, bool complete = false)
        => target == null || Host.Current == null ? 0 : Manager.Kill(target, complete);

    /// <summary>True while a tween of <paramref name="target"/> is active.</summary>
    public static bool IsTweening(object? target) => target != null && Host.Current != null && Manager.IsTweening(target);

    /// <summary>Kills every tween; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static void KillAll(bool complete = false) { if (Host.Current != null) Manager.KillAll(complete); }
}
