using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input of one host. Backends (the window, or a test script) feed events at any time; they take
/// effect at the start of the next frame, so "pressed this frame" flags hold for exactly one frame.
/// The pointer is the mouse standing in for the primary touch, in logical screen pixels (top left
/// origin, y down).
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly StringBuilder typed = new();
    private string typedThisFrame = "";

    // Pending, fed between frames.
    private readonly List<(Key Key, bool Down)> pendingKeys = new();
    private readonly StringBuilder pendingTyped = new();
    private Vector2? pendingPointer;
    private bool pendingPress, pendingRelease;
    private float pendingWheel;

    public static InputState For(Host host) => host.GetService(static h =>
    {
        var s = new InputState();
        h.AddSystem(FramePhase.BeginFrame, -1000, s.BeginFrame);
        return s;
    });

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText => typedThisFrame;
    public string Clipboard { get; set; } = "";

    public bool IsKeyPressed(Key key) => pressed.Contains(key);
    public bool IsKeyHeld(Key key) => held.Contains(key);
    public bool IsKeyReleased(Key key) => released.Contains(key);

    // ----- feeding (any thread) -----

    public void MovePointer(Vector2 position) { lock (gate) pendingPointer = position; }
    public void PressPointer(Vector2 position) { lock (gate) { pendingPointer = position; pendingPress = true; } }
    public void ReleasePointer(Vector2 position) { lock (gate) { pendingPointer = position; pendingRelease = true; } }
    public void Scroll(float amount) { lock (gate) pendingWheel += amount; }
    public void KeyDown(Key key) { lock (gate) pendingKeys.Add((key, true)); }
    public void KeyUp(Key key) { lock (gate) pendingKeys.Add((key, false)); }
    public void TypeText(string text) { lock (gate) pendingTyped.Append(text); }

    /// <summary>Applies what was fed since the last frame.</summary>
    internal void BeginFrame()
    {
        lock (gate)
        {
            PointerDown = false;
            PointerUp = false;
            pressed.Clear();
            released.Clear();
            if (pendingPointer is { } p) PointerPosition = p;
            if (pendingPress && !PointerHeld) { PointerDown = true; PointerHeld = true; }
            if (pendingRelease && (PointerHeld || PointerDown)) { PointerUp = true; PointerHeld = false; }
            Wheel = pendingWheel;
            foreach (var (key, down) in pendingKeys)
            {
                if (down) { if (held.Add(key)) pressed.Add(key); }
                else if (held.Remove(key)) released.Add(key);
            }
            typedThisFrame = pendingTyped.ToString();
            pendingPointer = null;
            pendingPress = pendingRelease = false;
            pendingWheel = 0;
            pendingKeys.Clear();
            pendingTyped.Clear();
            typed.Clear();
        }
    }
}

/// <summary>Static entry to the current host's input.</summary>
public static class Input
{
    private static readonly InputState none = new();
    public static InputState State => Host.Current is { } h ? InputState.For(h) : none;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerDown => State.PointerDown;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerUp => State.PointerUp;
    public static float Wheel => State.Wheel;
    public static string TypedText => State.TypedText;
    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);
    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);
    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);
    public static bool BackPressed => State.IsKeyPressed(Key.Escape);
}
