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

    /// <summary>The input of <paramref name="host"/>, made (and applied at the start of each of its frames) on first use.</summary>
    public static InputState For(Host host) => host.GetService(static h =>
    {
        var s = new InputState();
        h.AddSystem(FramePhase.BeginFrame, -1000, s.BeginFrame);
        return s;
    });

    /// <summary>Where the pointer is, in logical screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>True in the frame the pointer was pressed.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>True while the pointer is held down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>True in the frame the pointer was released.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The wheel's movement this frame (positive away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>The text typed this frame.</summary>
    public string TypedText => typedThisFrame;
    /// <summary>The game's clipboard: the backend puts the system's text here when the player pastes, and a copy in a text field writes it.</summary>
    public string Clipboard { get; set; } = "";

    /// <summary>True in the frame the key went down.</summary>
    public bool IsKeyPressed(Key key) => pressed.Contains(key);
    /// <summary>True while the key is down.</summary>
    public bool IsKeyHeld(Key key) => held.Contains(key);
    /// <summary>True in the frame the key came up.</summary>
    public bool IsKeyReleased(Key key) => released.Contains(key);

    // The pointer as the devices report it, before a screen overlay took it (see TakePointer).
    private bool heldRaw;
    private bool pointerTaken;
    internal bool RawPointerDown { get; private set; }
    internal bool RawPointerHeld => heldRaw;
    internal bool RawPointerUp { get; private set; }

    /// <summary>
    /// Gives this frame's pointer to a screen overlay above the game: the game sees no press, hold or
    /// release of it, now and, while it is held, until and with its release.
    /// </summary>
    internal void TakePointer()
    {
        lock (gate)
        {
            pointerTaken = heldRaw;
            PointerDown = PointerUp = PointerHeld = false;
        }
    }

    // ----- feeding (any thread) -----

    /// <summary>Moves the pointer without a press.</summary>
    public void MovePointer(Vector2 position) { lock (gate) pendingPointer = position; }
    /// <summary>Presses the pointer at a position.</summary>
    public void PressPointer(Vector2 position) { lock (gate) { pendingPointer = position; pendingPress = true; } }
    /// <summary>Releases the pointer at a position.</summary>
    public void ReleasePointer(Vector2 position) { lock (gate) { pendingPointer = position; pendingRelease = true; } }
    /// <summary>Turns the wheel by an amount (added up until the next frame).</summary>
    public void Scroll(float amount) { lock (gate) pendingWheel += amount; }
    /// <summary>A key went down.</summary>
    public void KeyDown(Key key) { lock (gate) pendingKeys.Add((key, true)); }
    /// <summary>A key came up.</summary>
    public void KeyUp(Key key) { lock (gate) pendingKeys.Add((key, false)); }
    /// <summary>Text was typed (added up until the next frame).</summary>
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
            if (pendingPress && !heldRaw) { PointerDown = true; heldRaw = true; }
            if (pendingRelease && (heldRaw || PointerDown)) { PointerUp = true; heldRaw = false; }
            PointerHeld = heldRaw;
            RawPointerDown = PointerDown;
            RawPointerUp = PointerUp;
            // A press taken by a screen overlay stays hidden from the game up to and with its release.
            if (pointerTaken)
            {
                if (!heldRaw) pointerTaken = false;
                PointerDown = PointerUp = PointerHeld = false;
            }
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
