/*
 * Runs a new routine at once to its first wait and lists it only if unfinished. Each Resume call
 * then steps the listed routines of that phase that are ready, and drops finished ones.
 */
using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines and resumes them at their phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> active = new();
    private readonly Host host;
    private Routine[] scratch = new Routine[16];

    public RoutineScheduler(Host host) { this.host = host; }

    public int Count => active.Count;

    public void Start(Routine routine)
    {
        routine.Step(host.TimeState, host.TimeState.FrameCount);
        if (!routine.IsDone) active.Add(routine);
    }

    public void Resume(RoutinePhase phase)
    {
        var n = active.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Routine[Math.Max(n, scratch.Length * 2)];
        // Loops over a copy because a step may start routines, growing the list; those wait for a
        // later call.
        active.CopyTo(scratch);
        var time = host.TimeState;
        for (var i = 0; i < n; i++)
        {
            var r = scratch[i];
            scratch[i] = null!;
            if (r.IsDone || r.Phase != phase) continue;
            // An inactive owner ends its routine for good, not just pauses it.
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)) { r.Stop(); continue; }
            if (r.ReadyToResume(time, time.FrameCount)) r.Step(time, time.FrameCount);
        }
        active.RemoveAll(r => r.IsDone);
    }

    public void StopAll()
    {
        // Stopping runs finally blocks, which may change the list, hence the copy.
        foreach (var r in active.ToArray()) r.Stop();
        active.Clear();
    }
}
