/*
 * Holds delayed and repeating calls for behaviours, timed against game time, and fires the due
 * ones whenever Run is called. Run works from a copied array, so an action may add or cancel calls
 * during the pass. The copy shares its entries with the list, so cancelling flags an entry before
 * removing it, and a pass under way then skips it.
 */
using System.Collections;

namespace Engine;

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
    private Entry[] scratch = new Entry[8];
    private readonly Host host;

    public InvokeScheduler(Host host) { this.host = host; }

    public void Add(Behaviour owner, Action action, float delay, float rate)
    {
        // A component may schedule while it wakes, before its enable step has run.
        if (owner.IsDestroyed || !owner.Enabled || !owner.Node.ActiveInHierarchy) return;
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
        // The small slack lets a call fire on time despite rounding in the summed times.
        var now = host.TimeState.GameTime + 1e-6;
        // The calls due now, copied into a kept array: calls scheduled while these run wait for the next pass.
        var n = entries.Count;
        if (scratch.Length < n) scratch = new Entry[Math.Max(n, scratch.Length * 2)];
        entries.CopyTo(scratch);
        for (var i = 0; i < n; i++)
        {
            var e = scratch[i];
            scratch[i] = null!;
            if (e.Cancelled || e.At > now) continue;
            // An owner inactive when its call falls due loses it for good, repeats included.
            if (e.Owner.IsDestroyed || !e.Owner.IsActiveAndEnabled) { e.Cancelled = true; continue; }
            // Stepping from the due time keeps the rhythm: due at 1.0 with rate 0.5 and run at
            // 1.7, it fires once, and the next pass fires the 1.5 call.
            if (e.Rate > 0) e.At += e.Rate; else e.Cancelled = true;
            try { e.Action(); } catch (Exception ex) { Log.Exception(ex, e.Owner.GetType().Name); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}
