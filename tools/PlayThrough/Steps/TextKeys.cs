using System.Collections;
using System.Runtime.InteropServices;

namespace PlayThrough.Steps;

/// <summary>
/// Typing text as a player types it on a keyboard: each character is its key pressed and released
/// through the X server (XTEST), with Shift held for capitals, so the characters reach the game through
/// the window's own character input. Digits, Latin letters, space and a few punctuation keys of the
/// US layout.
/// </summary>
public sealed class TextKeys : IDisposable
{
    private const ulong ShiftL = 0xffe1;

    private static TextKeys? shared;
    private readonly IntPtr display;

    private TextKeys()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new StepFailed("cannot open the X display for typing");
    }

    /// <summary>The process's typing connection to the X server, opened on first use.</summary>
    public static TextKeys Shared => shared ??= new TextKeys();

    /// <summary>Types <paramref name="text"/> one key at a time; each key lands in its own frames.</summary>
    public static IEnumerator Type(string text)
    {
        var keys = Shared;
        foreach (var ch in text)
        {
            var (keysym, shift) = KeyOf(ch);
            if (shift) keys.Key(ShiftL, true);
            keys.Key(keysym, true);
            yield return null;
            keys.Key(keysym, false);
            if (shift) keys.Key(ShiftL, false);
            yield return null;
        }
        yield return null;
    }

    /// <summary>The key symbol of a character's key and whether Shift goes with it (US layout).</summary>
    public static (ulong Keysym, bool Shift) KeyOf(char ch)
    {
        if (ch is >= '0' and <= '9' or >= 'a' and <= 'z' or ' ' or '.' or ',' or '-' or '\'') return (ch, false);
        if (ch is >= 'A' and <= 'Z') return (char.ToLowerInvariant(ch), true);
        throw new StepFailed($"no key to type the character '{ch}'");
    }

    private void Key(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(display, keysym);
        if (code == 0) throw new StepFailed($"no key code for the key symbol 0x{keysym:x}");
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
}
