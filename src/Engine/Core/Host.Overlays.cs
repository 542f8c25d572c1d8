namespace Engine;

// The host's side of the screen overlays: the pause and focus that the backend reports combine with the
// suspension under a covering overlay, and a suspended frame runs only the input systems.
public partial class Host
{
    private ScreenOverlays? overlays;
    private bool pausedByBackend;
    private bool focusedByBackend = true;

    /// <summary>The screen overlays of this host; made on first use, which must be on the main thread.</summary>
    public ScreenOverlays Overlays => overlays ??= new ScreenOverlays(this);

    /// <summary>True while a covering screen overlay suspends the game (no game frames run).</summary>
    public bool IsSuspended => overlays?.Suspended ?? false;

    /// <summary>True while the backend reports the application minimised or without focus. A covering
    /// screen overlay pauses the game without this: the overlay is on screen and in front.</summary>
    public bool IsInBackground => pausedByBackend || !focusedByBackend;

    /// <summary>The game goes under another screen: it loses focus, then it is paused. The process stays
    /// in front and running, so what the pause callbacks save is written in the background without the
    /// frame waiting for the disk (a minimise while the overlay is up waits for it).</summary>
    internal void EnterSuspension()
    {
        ApplyFocused(false);
        ApplyPaused(true, waitForWrites: false);
    }

    /// <summary>The game comes back: unpaused, then focused, as far as the backend says so.</summary>
    internal void LeaveSuspension()
    {
        ApplyPaused(pausedByBackend, waitForWrites: true);
        ApplyFocused(focusedByBackend);
    }

    /// <summary>Runs the begin-frame systems ordered before <paramref name="beforeOrder"/> (the input backends and the input state).</summary>
    internal void RunBeginSystemsBefore(int beforeOrder)
    {
        if (systems.Count == 0) return;
        var snapshot = systemsSnapshot ??= systems.ToArray();
        foreach (var (key, action) in snapshot)
        {
            if (key.Item1 != FramePhase.BeginFrame || key.Item2 >= beforeOrder) continue;
            try { action(); } catch (Exception e) { Log.Exception(e, "System"); }
        }
    }
}
