using Raylib_cs;

namespace Engine.Windowing;

/// <summary>Feeds raylib's mouse, keys and typed characters into the host's input each frame; one per window host.</summary>
internal sealed class RaylibInput
{
    private static readonly (Engine.Key Key, KeyboardKey Raw)[] keys =
    {
        (Engine.Key.Escape, KeyboardKey.Escape), (Engine.Key.Enter, KeyboardKey.Enter), (Engine.Key.Backspace, KeyboardKey.Backspace),
        (Engine.Key.Delete, KeyboardKey.Delete), (Engine.Key.Tab, KeyboardKey.Tab), (Engine.Key.Space, KeyboardKey.Space),
        (Engine.Key.Left, KeyboardKey.Left), (Engine.Key.Right, KeyboardKey.Right), (Engine.Key.Up, KeyboardKey.Up),
        (Engine.Key.Down, KeyboardKey.Down), (Engine.Key.Home, KeyboardKey.Home), (Engine.Key.End, KeyboardKey.End),
        (Engine.Key.LeftControl, KeyboardKey.LeftControl), (Engine.Key.RightControl, KeyboardKey.RightControl),
        (Engine.Key.LeftShift, KeyboardKey.LeftShift), (Engine.Key.RightShift, KeyboardKey.RightShift),
        (Engine.Key.A, KeyboardKey.A), (Engine.Key.C, KeyboardKey.C), (Engine.Key.M, KeyboardKey.M), (Engine.Key.V, KeyboardKey.V),
        (Engine.Key.X, KeyboardKey.X), (Engine.Key.Z, KeyboardKey.Z),
        (Engine.Key.F1, KeyboardKey.F1), (Engine.Key.F2, KeyboardKey.F2), (Engine.Key.F3, KeyboardKey.F3), (Engine.Key.F4, KeyboardKey.F4),
    };

    private static readonly Dictionary<int, Engine.Key> keyOf = keys.ToDictionary(k => (int)k.Raw, k => k.Key);

    // Keys that do something on their own, without a character: typed text waits behind them.
    private static readonly HashSet<Engine.Key> actingKeys = new()
    {
        Engine.Key.Escape, Engine.Key.Enter, Engine.Key.Backspace, Engine.Key.Delete, Engine.Key.Tab,
        Engine.Key.Left, Engine.Key.Right, Engine.Key.Up, Engine.Key.Down, Engine.Key.Home, Engine.Key.End,
        Engine.Key.F1, Engine.Key.F2, Engine.Key.F3, Engine.Key.F4,
    };

    // The state of one window's devices: each window host has its own.
    private System.Numerics.Vector2? lastMouse;
    private bool buttonHeld;
    private readonly HashSet<int> keysHeld = new();
    private readonly HashSet<int> keysPressedThisFrame = new();
    private readonly System.Text.StringBuilder typedThisFrame = new();

    private static readonly HashSet<Engine.Key> modifiers = new()
    {
        Engine.Key.LeftControl, Engine.Key.RightControl, Engine.Key.LeftShift, Engine.Key.RightShift,
    };

    /// <summary>
    /// Feeds the key and character events in their order. A frame tells each key's press once and
    /// one key that acts on its own (Backspace, Enter, an arrow, ...), its text comes before that key
    /// (a text field inserts a frame's text, then handles its keys), and a modifier let go after a key
    /// pressed with it is let go in the next frame, so the frame sees the two together. Whatever does
    /// not fit waits for the next frame: none is lost and none changes places.
    /// </summary>
    private void FeedKeys(InputState input)
    {
        keysPressedThisFrame.Clear();
        typedThisFrame.Clear();
        var acted = false;
        while (KeyboardEvents.TryPeek(out var e))
        {
            if (e.Kind == KeyboardEvents.Kind.Char)
            {
                if (acted) break;
                typedThisFrame.Append(char.ConvertFromUtf32(e.Value));
            }
            else if (e.Kind == KeyboardEvents.Kind.Release)
            {
                var known = keyOf.TryGetValue(e.Value, out var key);
                if (known && modifiers.Contains(key) && keysPressedThisFrame.Count > (keysPressedThisFrame.Contains(e.Value) ? 1 : 0)) break;
                if (keysHeld.Remove(e.Value) && known) input.KeyUp(key);
            }
            else
            {
                if (keysPressedThisFrame.Contains(e.Value)) break;
                var known = keyOf.TryGetValue(e.Value, out var key);
                if (known && acted && actingKeys.Contains(key)) break;
                if (known)
                {
                    // A repeat tells a new press of a key that stays down.
                    if (keysHeld.Contains(e.Value)) input.KeyUp(key);
                    input.KeyDown(key);
                    acted |= actingKeys.Contains(key);
                    if (key == Engine.Key.V && (keysHeld.Contains((int)KeyboardKey.LeftControl) || keysHeld.Contains((int)KeyboardKey.RightControl)))
                        ReadClipboard(input);
                }
                keysHeld.Add(e.Value);
                keysPressedThisFrame.Add(e.Value);
            }
            KeyboardEvents.Take();
        }
        if (typedThisFrame.Length > 0) input.TypeText(typedThisFrame.ToString());
    }

    private static void ReadClipboard(InputState input)
    {
        try { input.Clipboard = Raylib.GetClipboardText_() ?? ""; } catch { }
    }

    /// <summary>
    /// Feeds the button events in their order. A frame tells one press and one release, the press
    /// first, so whatever would come after them (a second tap, or a press after a release) waits for the
    /// next frame: none is lost and none changes places.
    /// </summary>
    private void FeedButtons(WindowHost host, InputState input)
    {
        bool pressed = false, released = false;
        while (PointerButtonEvents.TryPeek(out var e))
        {
            if (e.Down)
            {
                if (buttonHeld) { PointerButtonEvents.Take(); continue; } // a repeat of the press already told
                if (pressed || released) break;
                input.PressPointer(host.ToLogical(e.WindowPosition));
                pressed = buttonHeld = true;
            }
            else
            {
                if (!buttonHeld) { PointerButtonEvents.Take(); continue; } // a release without its press
                if (released) break;
                input.ReleasePointer(host.ToLogical(e.WindowPosition));
                released = true;
                buttonHeld = false;
            }
            PointerButtonEvents.Take();
        }
    }

    /// <summary>Reads the devices; runs after raylib polled its events (end of the previous frame).</summary>
    public void Feed(WindowHost host, InputState input)
    {
        var p = host.MouseLogical;
        // Only a mouse that moved moves the pointer, so a scripted pointer is not pulled back each frame.
        if (lastMouse != p) input.MovePointer(p);
        lastMouse = p;
        if (PointerButtonEvents.Listening) FeedButtons(host, input);
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        if (KeyboardEvents.Listening) FeedKeys(input);
        else
        {
            foreach (var (key, raw) in keys)
            {
                if (Raylib.IsKeyPressed(raw) || Raylib.IsKeyPressedRepeat(raw)) { input.KeyUp(key); input.KeyDown(key); }
                else if (Raylib.IsKeyReleased(raw)) input.KeyUp(key);
            }
            int c;
            System.Text.StringBuilder? sb = null; // made only when a character came, so a frame allocates nothing
            while ((c = Raylib.GetCharPressed()) != 0) (sb ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(c));
            if (sb is { Length: > 0 }) input.TypeText(sb.ToString());
            if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            {
                if (Raylib.IsKeyPressed(KeyboardKey.V)) ReadClipboard(input);
            }
        }
    }
}
