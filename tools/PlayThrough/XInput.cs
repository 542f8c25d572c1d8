using System.Runtime.InteropServices;

namespace PlayThrough;

/// <summary>
/// Input made by the X server itself (the XTEST extension): pointer moves, left-button presses and keys
/// reach the game's window through the window system exactly as a real mouse and keyboard would. Also
/// asks the window to close the way a window manager's close button does (WM_DELETE_WINDOW).
/// Each call returns once the server has handled the events.
/// </summary>
public sealed class XInput : IDisposable
{
    private readonly IntPtr display;

    public XInput()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display (is DISPLAY set?)");
    }

    /// <summary>Moves the pointer to a point of the root window.</summary>
    public void MoveTo(int rootX, int rootY)
    {
        XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
        XSync(display, 0);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>Presses or releases the key of an X key symbol (such as <see cref="Escape"/>).</summary>
    public void Key(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(display, keysym);
        if (code == 0) throw new InvalidOperationException($"no key code for key symbol 0x{keysym:x}");
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    public const ulong Escape = 0xff1b;

    /// <summary>Sends the window the close request a window manager sends when its close button is pressed.</summary>
    public void RequestClose(IntPtr window)
    {
        var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            display = display,
            window = window,
            message_type = protocols,
            format = 32,
            l0 = (long)delete,
            l1 = 0, // CurrentTime
        };
        if (XSendEvent(display, window, 0, 0, ref e) == 0) throw new InvalidOperationException("the close request could not be sent");
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    private const int ClientMessage = 33;

    // XEvent is a union of 24 longs; the client message is the member that matters here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
        public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11, pad12;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
}
