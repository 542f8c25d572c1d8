using System.Numerics;

namespace Engine.Tweens;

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

    /// <summary>Waits <paramref name="seconds"/> before the tween moves.</summary>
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

    /// <summary>Follows game time or real time.</summary>
    public static T SetUpdate<T>(this T t, TweenUpdate mode) where T : Tween
    {
        t.UpdateMode = mode;
        return t;
    }

    /// <summary>Sets the object the tween belongs to (for <see cref="Tweens.Kill(object, bool)"/>; a destroyed engine object kills it).</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>Calls <paramref name="action"/> when the tween completes.</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.OnCompleteAction = action; return t; }
    /// <summary>Calls <paramref name="action"/> after every update of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.OnUpdateAction = action; return t; }
    /// <summary>Runs when the tween ends for any reason (completed or killed).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.OnKillAction = action; return t; }
}
