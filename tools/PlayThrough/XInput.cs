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

    public IntPtr Root => XDefaultRootWindow(display);

    /// <summary>Gives a window the keyboard focus, as a window manager does on a switch between windows.</summary>
    public void Focus(IntPtr window)
    {
        XSetInputFocus(display, window, RevertToParent, 0);
        XSync(display, 0);
    }

    private const int RevertToParent = 2;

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

    /// <summary>
    /// The top-level window that the process <paramref name="pid"/> made (the window library marks its
    /// windows with _NET_WM_PID); zero when there is none.
    /// </summary>
    public IntPtr WindowOf(int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return IntPtr.Zero;
        return Find(XDefaultRootWindow(display), pidAtom, pid, depth: 0);
    }

    private IntPtr Find(IntPtr window, ulong pidAtom, int pid, int depth)
    {
        if (PidOf(window, pidAtom) == pid) return window;
        if (depth > 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private long PidOf(IntPtr window, ulong pidAtom)
    {
        const ulong cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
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
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, ulong time);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
}
