using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// Every press and release of the left mouse button in the order the window system delivered them.
/// raylib only keeps each button's state as it was when the frame's events had all been read, so a
/// press and release inside one frame (a touchpad tap) leaves no trace there. This listens to the
/// window library's own button callback, ahead of raylib's, which is still called.
/// </summary>
internal static unsafe class PointerButtonEvents
{
    public readonly record struct ButtonEvent(bool Down, Vector2 WindowPosition);

    private const int LeftButton = 0, Press = 1, Release = 0;

    private static readonly object gate = new();
    private static readonly Queue<ButtonEvent> queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;

    /// <summary>Whether the callback is in place for the current window.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the callback in place on the window just opened; false when the window library cannot be reached.</summary>
    public static bool Listen()
    {
        lock (gate) queue.Clear();
        Listening = false;
        var symbols = NativeSymbols.Find("glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (symbols["glfwGetCurrentContext"] == IntPtr.Zero || symbols["glfwSetMouseButtonCallback"] == IntPtr.Zero)
        {
            Log.Warning("the window library's button callback is out of reach; a click inside one frame may be lost", "Window");
            return false;
        }
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)symbols["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols["glfwSetMouseButtonCallback"];
        var window = currentContext();
        if (window == IntPtr.Zero) return false;
        var previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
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
    public static bool TryPeek(out ButtonEvent e)
    {
        lock (gate) return queue.TryPeek(out e);
    }

    public static void Take()
    {
        lock (gate) queue.TryDequeue(out _);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (Listening && button == LeftButton && action is Press or Release)
            {
                // The pointer's motion before the button reached raylib first, so this is where the button went.
                var at = Raylib.GetMousePosition();
                lock (gate) queue.Enqueue(new ButtonEvent(action == Press, at));
            }
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }
}
