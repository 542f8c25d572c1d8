using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Windowing;

/// <summary>
/// Every key press, repeat and release and every typed character in the order the window system
/// delivered them. raylib keeps each key's state only as it was once the frame's events had all been
/// read, so a key pressed and released inside one frame leaves no trace there. This listens to the
/// window library's own key and character callbacks, ahead of raylib's, which are still called.
/// </summary>
internal static unsafe class KeyboardEvents
{
    public enum Kind { Press, Repeat, Release, Char }

    /// <summary>A key event (<see cref="Value"/> is the window library's key code) or a typed character (its code point).</summary>
    public readonly record struct KeyEvent(Kind Kind, int Value);

    private const int Release = 0, Press = 1, Repeat = 2;

    private static readonly object gate = new();
    private static readonly Queue<KeyEvent> queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> raylibChar;

    /// <summary>Whether both callbacks are in place for the current window.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the callbacks in place on the window just opened; false when the window library cannot be reached.</summary>
    public static bool Listen()
    {
        lock (gate) queue.Clear();
        Listening = false;
        var symbols = NativeSymbols.Find("glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (symbols.Values.Any(s => s == IntPtr.Zero))
        {
            Log.Warning("the window library's key callbacks are out of reach; a key pressed inside one frame may be lost", "Window");
            return false;
        }
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)symbols["glfwGetCurrentContext"];
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols["glfwSetKeyCallback"];
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols["glfwSetCharCallback"];
        var window = currentContext();
        if (window == IntPtr.Zero) return false;
        raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        raylibChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)setChar(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        Listening = true;
        return true;
    }

    /// <summary>Stops listening (the window is closing).</summary>
    public static void Stop()
    {
        Listening = false;
        lock (gate) queue.Clear();
    }

    /// <summary>The oldest event not yet taken, without taking it.</summary>
    public static bool TryPeek(out KeyEvent e)
    {
        lock (gate) return queue.TryPeek(out e);
    }

    public static void Take()
    {
        lock (gate) queue.TryDequeue(out _);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (Listening && key >= 0 && action is Press or Repeat or Release)
            {
                var kind = action switch { Press => Kind.Press, Repeat => Kind.Repeat, _ => Kind.Release };
                lock (gate) queue.Enqueue(new KeyEvent(kind, key));
            }
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
        if (raylibKey != null) raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        try
        {
            if (Listening && codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
                lock (gate) queue.Enqueue(new KeyEvent(Kind.Char, (int)codepoint));
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
        if (raylibChar != null) raylibChar(window, codepoint);
    }
}
