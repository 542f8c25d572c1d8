using System.Numerics;

namespace Engine.Tweens;

/// <summary>The running tweens of one host, advanced once per frame after the per-frame callbacks.</summary>
internal sealed class TweenManager
{
    private readonly List<Tween> active = new();
    private readonly List<Tween> added = new();
    private bool updating;

    private TweenManager(Host host)
    {
        host.AddSystem(FramePhase.AfterUpdate, 0, Update);
    }

    public static TweenManager For(Host host) => host.GetService(() => new TweenManager(host));

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (t.IsActive && t.Parent == null) n++;
            foreach (var t in added) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    public void EnsureCapacity(int tweens) { active.EnsureCapacity(tweens); added.EnsureCapacity(Math.Min(tweens, 256)); }

    public void Add(Tween t)
    {
        t.Manager = this;
        (updating ? added : active).Add(t);
    }

    private void Update()
    {
        updating = true;
        try
        {
            var gameDt = Time.DeltaTime;
            var realDt = Time.UnscaledDeltaTime;
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.Parent != null || !t.IsActive) continue;
                t.Advance(t.UpdateMode == TweenUpdate.Unscaled ? realDt : gameDt);
            }
            active.RemoveAll(static t => t.Parent != null || !t.IsActive);
        }
        finally
        {
            updating = false;
            active.AddRange(added);
            added.Clear();
        }
    }

    public int Kill(object target, bool complete)
    {
        var n = 0;
        foreach (var list in new[] { active, added })
            foreach (var t in list.ToArray())
                if (t.Parent == null && t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active) if (t.Parent == null && t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in added) if (t.Parent == null && t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public void KillAll(bool complete)
    {
        foreach (var t in active.Concat(added).ToArray()) if (t.Parent == null) t.Kill(complete);
    }
}

/// <summary>
/// Creating and controlling tweens. New tweens use <see cref="DefaultEase"/> (<see cref="Ease.OutQuad"/>),
/// game time and one loop. A delayed call of 0 seconds runs at the next tween update (later in the same
/// frame when made during the per-frame callbacks, else in the next frame).
/// </summary>
public static class Tweens
{
    /// <summary>The ease new tweens start with.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The random source of shakes (replace it for repeatable shakes).</summary>
    public static Random Random { get; set; } = new();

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

    public static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 LerpVector(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A tween of any value through a getter and a setter.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        => Start(new Tweener<T>(getter, setter, endValue, duration, lerp));

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => To(getter, setter, endValue, duration, LerpFloat);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => To(getter, setter, endValue, duration, LerpVector);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => To(getter, setter, endValue, duration, LerpColor);

    /// <summary>A float that exists only for the tween: <paramref name="onUpdate"/> gets each value.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onUpdate)
    {
        var value = from;
        return To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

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

    public static bool IsTweening(object? target) => target != null && Host.Current != null && Manager.IsTweening(target);

    public static void KillAll(bool complete = false) { if (Host.Current != null) Manager.KillAll(complete); }
}

/// <summary>Chained settings of tweens and sequences; each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>The ease of a tweener (sequences have none; their tweens keep their own).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseType = ease;
        t.Curve = null;
        return t;
    }

    /// <summary>Uses a keyframed curve (time 0..1 to progress) as the ease.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.Curve = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.Started) t.Delay = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>Loops: -1 for endless, else the number of runs (at least 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.Started) return t;
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    /// <summary>Game time (default) or, with true, unscaled real time that ignores the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t.UpdateMode = unscaledTime ? TweenUpdate.Unscaled : TweenUpdate.Game;
        return t;
    }

    public static T SetUpdate<T>(this T t, TweenUpdate mode) where T : Tween
    {
        t.UpdateMode = mode;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.OnCompleteAction = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.OnUpdateAction = action; return t; }
    /// <summary>Runs when the tween ends for any reason (completed or killed).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.OnKillAction = action; return t; }
}
