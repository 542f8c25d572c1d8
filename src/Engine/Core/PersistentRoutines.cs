namespace Engine;

/// <summary>Runs routines for code that has no behaviour of its own, on a hidden node kept across loads.</summary>
public static class PersistentRoutines
{
    private sealed class Runner : Behaviour { }

    private static Runner? runner;

    private static Runner Instance
    {
        get
        {
            if (runner == null || Host.Current == null || runner.Node.Scene != Host.Current.Scenes.KeptScene)
            {
                var node = new Node("[PersistentRoutines]");
                node.KeepAcrossLoads();
                runner = node.AddComponent<Runner>();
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
