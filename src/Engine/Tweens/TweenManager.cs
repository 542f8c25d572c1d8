/*
 * Drives the top-level tweens of a host from one Update hooked into the AfterUpdate phase. Tweens
 * wait in two lists: active is walked by the update, while added collects those that arrive during
 * the walk and joins active afterwards. Killing only marks a tween, and the next sweep drops it,
 * so queries and kills check IsActive and Parent themselves and look at both lists.
 */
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

    public static TweenManager For(Host host) => host.GetService(static h => new TweenManager(h));

    /// <summary>
    /// Paused tweens count too, since pausing leaves IsActive true.
    /// </summary>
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

    /// <summary>
    /// Reserves at most 256 places in added: 1000 gives 1000 and 256. Both lists can still grow
    /// beyond that.
    /// </summary>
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
                // A tween with a Parent is moved by its sequence, so advancing it here as well
                // would drive it twice.
                if (t.Parent != null || !t.IsActive) continue;
                t.Advance(t.UpdateMode == TweenUpdate.Unscaled ? realDt : gameDt);
            }
            // Sweeping after the loop keeps the indexes steady while callbacks kill tweens.
            active.RemoveAll(static t => t.Parent != null || !t.IsActive);
        }
        finally
        {
            // Runs even if the loop throws, so later additions go straight to active again and
            // waiting ones are kept. Those get their first Advance in the next update.
            updating = false;
            active.AddRange(added);
            added.Clear();
        }
    }

    public int Kill(object target, bool complete) => Kill(active, target, complete) + Kill(added, target, complete);

    // The tweens of the list as it stood when its turn came, by index (kills only append to the lists):
    // tweens a kill's callbacks start are not killed.
    private static int Kill(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Parent == null && t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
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
        // Works on a copy because kill callbacks may add tweens, which would break a live
        // enumeration; tweens added that way survive.
        foreach (var t in active.Concat(added).ToArray()) if (t.Parent == null) t.Kill(complete);
    }
}
