using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Support;

/// <summary>
/// Mouse and keyboard input made by the X server itself (the XTEST extension), so it reaches the window through the
/// window system like a real device. Each call returns once the server has handled the events.
/// </summary>
public sealed class FakeInput : IDisposable
{
    private readonly IntPtr display;

    public FakeInput()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
    }

    /// <summary>Moves the pointer to a point of the window's client area.</summary>
    public void MoveTo(int windowX, int windowY)
    {
        var position = Raylib_cs.Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)position.X + windowX, (int)position.Y + windowY, 0);
        XSync(display, 0);
    }

    /// <summary>Presses (true) and releases (false) the left button in this order, with nothing between them.</summary>
    public void Buttons(params bool[] downs)
    {
        foreach (var down in downs) XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>
    /// Presses (true) and releases (false) keys given by their X key symbols, in this order, with no
    /// frame between them. The events are a few milliseconds apart as a fast typist's are: the window
    /// library takes a second press of a key with the same time stamp for a duplicate.
    /// </summary>
    public void Keys(params (ulong Keysym, bool Down)[] events)
    {
        foreach (var (keysym, down) in events)
        {
            var code = XKeysymToKeycode(display, keysym);
            if (code == 0) throw new InvalidOperationException($"no key code for key symbol 0x{keysym:x}");
            XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
            XSync(display, 0);
            Thread.Sleep(2);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
