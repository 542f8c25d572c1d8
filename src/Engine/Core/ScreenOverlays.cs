using Engine.Rendering;

namespace Engine;

/// <summary>
/// The screen overlays of a host, bottom to top. Overlays may be added and removed from any thread; a
/// change takes effect at the next frame. While any overlay covers the screen the game is suspended as
/// on a phone whose app went under another screen: at the first such frame the game loses focus, then
/// is paused; no game frame runs (game and unscaled time, routines, tweens, timers and drawing stand
/// still, so the last game frame stays under the overlay) and the topmost covering overlay gets all
/// input, keys included. At the first frame without a covering overlay the game is unpaused, then
/// focused, and that frame runs in full. The game's sounds pause under it and go on afterwards. An
/// overlay that does not cover the screen gets the presses that begin inside it, each until its
/// release, and the game never sees them.
/// </summary>
public sealed class ScreenOverlays
{
    /// <summary>Begin-frame systems ordered before this are input (backends at -2000, the input state at -1000); they run in suspended frames too.</summary>
    public const int InputSystemsBefore = -500;

    private readonly Host host;
    private readonly object gate = new();
    private readonly List<IScreenOverlay> items = new();
    private IScreenOverlay[] snapshot = Array.Empty<IScreenOverlay>();
    private IScreenOverlay? pointerOwner;
    private readonly List<Audio.AudioVoice> silenced = new();
    private bool resumeSound;

    internal ScreenOverlays(Host host)
    {
        this.host = host;
        host.AddSystem(FramePhase.BeginFrame, InputSystemsBefore, StepInGameFrame);
        host.AddSystem(FramePhase.EndFrame, 0, ResumeSoundIfDue);
    }

    /// <summary>The overlays of the host.</summary>
    public static ScreenOverlays For(Host host) => host.Overlays;

    /// <summary>True while a covering overlay suspends the game.</summary>
    public bool Suspended { get; private set; }

    /// <summary>True while the top covering overlay hides the game (<see cref="IScreenOverlay.HidesGame"/>).</summary>
    public bool GameHidden
    {
        get
        {
            IScreenOverlay[] list;
            lock (gate) list = snapshot;
            var top = TopCovering(list);
            try { return top != null && top.HidesGame; }
            catch (Exception e) { Log.Exception(e, "ScreenOverlay"); return false; }
        }
    }

    /// <summary>The overlays, bottom to top.</summary>
    public IReadOnlyList<IScreenOverlay> Items { get { lock (gate) return snapshot; } }

    /// <summary>How many overlays there are.</summary>
    public int Count { get { lock (gate) return snapshot.Length; } }

    /// <summary>Puts the overlay on top; adding one already there does nothing.</summary>
    public void Add(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        lock (gate)
        {
            if (items.Contains(overlay)) return;
            items.Add(overlay);
            snapshot = items.ToArray();
        }
    }

    /// <summary>Takes the overlay away; one not there is ignored.</summary>
    public void Remove(IScreenOverlay overlay)
    {
        lock (gate)
        {
            if (!items.Remove(overlay)) return;
            snapshot = items.ToArray();
        }
    }

    /// <summary>Draws every overlay, bottom to top; one that throws is logged and the rest still draw.</summary>
    public void DrawAll(IRenderer renderer)
    {
        IScreenOverlay[] list;
        lock (gate) list = snapshot;
        foreach (var overlay in list)
        {
            try { overlay.Draw(renderer); } catch (Exception e) { Log.Exception(e, "ScreenOverlay"); }
        }
    }

    /// <summary>Called at the start of every frame: runs a suspended frame and answers true, or answers false for a game frame.</summary>
    internal bool RunInsteadOfFrame(float deltaSeconds)
    {
        IScreenOverlay[] list;
        lock (gate) list = snapshot;
        var top = TopCovering(list);
        if (top == null)
        {
            if (!Suspended) return false;
            Suspended = false;
            host.LeaveSuspension();
            resumeSound = true;
            return false;
        }
        if (!Suspended)
        {
            Suspended = true;
            pointerOwner = null;
            host.EnterSuspension();
            resumeSound = false;
            SilenceSound();
        }
        host.RunBeginSystemsBefore(InputSystemsBefore);
        var input = InputState.For(host);
        var dt = Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime);
        var full = new OverlayInput(input.PointerPosition, input.RawPointerDown, input.RawPointerHeld, input.RawPointerUp, input);
        input.TakePointer();
        Step(top, dt, full);
        return true;
    }

    // In a game frame, after the input state and before the event system: presses inside an overlay go to it.
    private void StepInGameFrame()
    {
        IScreenOverlay[] list;
        lock (gate) list = snapshot;
        if (list.Length == 0)
        {
            pointerOwner = null;
            return;
        }
        var input = InputState.For(host);
        if (pointerOwner != null && Array.IndexOf(list, pointerOwner) < 0) pointerOwner = null;
        if (pointerOwner == null && input.RawPointerDown)
        {
            for (var i = list.Length - 1; i >= 0; i--)
            {
                if (!SafeContains(list[i], input.PointerPosition)) continue;
                pointerOwner = list[i];
                break;
            }
        }
        var owner = pointerOwner;
        OverlayInput owned = default;
        if (owner != null)
        {
            owned = new OverlayInput(input.PointerPosition, input.RawPointerDown, input.RawPointerHeld, input.RawPointerUp, null);
            input.TakePointer();
            if (!input.RawPointerHeld) pointerOwner = null;
        }
        var dt = Time.UnscaledDeltaTime;
        foreach (var overlay in list) Step(overlay, dt, ReferenceEquals(overlay, owner) ? owned : OverlayInput.None);
    }

    // The game's sounds stop under the other screen and go on where they were when it returns.
    private void SilenceSound()
    {
        if (!host.Services.TryGetValue(typeof(Audio.AudioSystem), out var found) || found is not Audio.AudioSystem audio) return;
        foreach (var voice in audio.Voices.ToArray())
        {
            if (voice.Paused || voice.Finished) continue;
            audio.SetPaused(voice, true);
            silenced.Add(voice);
        }
    }

    // At the end of the first frame back, once the audio clock has stepped over the time away.
    private void ResumeSoundIfDue()
    {
        if (!resumeSound) return;
        resumeSound = false;
        if (silenced.Count == 0) return;
        if (host.Services.TryGetValue(typeof(Audio.AudioSystem), out var found) && found is Audio.AudioSystem audio)
            foreach (var voice in silenced) audio.SetPaused(voice, false);
        silenced.Clear();
    }

    private static IScreenOverlay? TopCovering(IScreenOverlay[] list)
    {
        for (var i = list.Length - 1; i >= 0; i--)
        {
            try { if (list[i].CoversScreen) return list[i]; }
            catch (Exception e) { Log.Exception(e, "ScreenOverlay"); }
        }
        return null;
    }

    private static bool SafeContains(IScreenOverlay overlay, System.Numerics.Vector2 point)
    {
        try { return overlay.Contains(point); }
        catch (Exception e) { Log.Exception(e, "ScreenOverlay"); return false; }
    }

    private static void Step(IScreenOverlay overlay, float dt, OverlayInput input)
    {
        try { overlay.Step(dt, input); } catch (Exception e) { Log.Exception(e, "ScreenOverlay"); }
    }
}
