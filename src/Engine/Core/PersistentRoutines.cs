namespace Engine;

/// <summary>Runs routines for code that has no behaviour of its own, on a hidden node kept across loads.</summary>
public static class PersistentRoutines
{
    private sealed class Runner : Behaviour { }

    // The runner is the current host's, kept in its services.
    private sealed class Slot { public Runner? Runner; }

    private static Runner Instance
    {
        get
        {
            var host = Host.Current;
            var slot = host?.GetService(static () => new Slot());
            var runner = slot?.Runner;
            if (runner == null || runner.Node.Scene != host!.Scenes.KeptScene)
            {
                var node = new Node("[PersistentRoutines]");
                node.KeepAcrossLoads();
                runner = node.AddComponent<Runner>();
                if (slot != null) slot.Runner = runner;
            }
            return runner;
        }
    }

    /// <summary>Starts a routine for static code; it survives scene loads.</summary>
    public static Routine Start(IEnumerator<object?> routine) => Instance.StartRoutine(routine);
    /// <summary>Starts a routine for static code; it survives scene loads.</summary>
    public static Routine Start(System.Collections.IEnumerator routine) => Instance.StartRoutine(routine);
    /// <summary>Stops a routine started here.</summary>
    public static void Stop(Routine? routine) => routine?.Stop();
}
