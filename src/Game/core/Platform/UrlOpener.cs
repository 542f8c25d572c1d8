using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GameMain.Platform;

/// <summary>
/// Opens web pages in the system browser: the one way the game opens a link. Only an absolute https
/// address with a host is opened, or plain http to this machine (loopback); never one with user
/// information ("user@host"), and never one holding a control, invisible or bidirectional-formatting
/// character anywhere, since such a link reads as one address and opens another. It goes to the
/// desktop's opener ("xdg-open") as a single argument, never through a shell or a command line built
/// from text. Anything else is refused with a log line that names the reason. The link itself is never
/// logged (it may carry a host or token of the product's settings).
/// </summary>
public static class UrlOpener
{
    public const string TAG = "UrlOpener";

    /// <summary>The desktop's program that hands a link to the user's browser.</summary>
    public const string DesktopOpener = "xdg-open";

    /// <summary>
    /// Starts the opener process described by the start information and answers whether it started. The
    /// default starts it and lets it run; tests replace it so that nothing is launched.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => Service.Tools.GameRun.Current.Get<State>().Launcher;
        set => Service.Tools.GameRun.Current.Get<State>().Launcher = value;
    }

    private sealed class State
    {
        public Func<ProcessStartInfo, bool> Launcher = Launch;
    }

    /// <summary>True when <paramref name="url"/> is a link this helper opens.</summary>
    public static bool IsOpenable(string? url) => TryParse(url, out _, out _);

    /// <summary>
    /// True for a character that shows as nothing or changes how the text around it is ordered: control
    /// and format characters (zero-width spaces and joiners, bidirectional marks, embeddings, overrides
    /// and isolates, the byte-order mark, soft hyphens, tags), blanks other than the ASCII space, line and
    /// paragraph separators, variation selectors and the blank fillers (Hangul, braille).
    /// </summary>
    public static bool IsInvisibleOrBidi(Rune rune)
    {
        if (rune.Value == ' ') return false;
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
                return true;
        }
        var v = rune.Value;
        return v is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0 or 0xFFFC
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }

    /// <summary>True when <paramref name="text"/> holds a lone surrogate or a character of <see cref="IsInvisibleOrBidi"/>.</summary>
    public static bool HasInvisibleOrBidi(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done) return true;
            if (IsInvisibleOrBidi(rune)) return true;
            rest = rest[used..];
        }
        return false;
    }

    /// <summary>Opens the link in the system browser; false when it was refused or the opener did not start.</summary>
    public static bool Open(string? url)
    {
        if (!TryParse(url, out var uri, out var refusal))
        {
            Engine.Log.Warning("Refused to open a link: " + refusal, TAG);
            return false;
        }
        var start = new ProcessStartInfo(DesktopOpener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (Launcher(start)) return true;
            Engine.Log.Warning("The system browser could not be asked to open the link.", TAG);
            return false;
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"The system browser could not be asked to open the link: {e.GetType().Name}", TAG);
            return false;
        }
    }

    private static bool TryParse(string? url, out Uri uri, out string refusal)
    {
        uri = null!;
        refusal = "";
        if (string.IsNullOrWhiteSpace(url)) return Refuse("it is empty", out refusal);
        // Leading or trailing blanks are not part of a link we were given to open.
        if (url.Length != url.Trim().Length) return Refuse("it begins or ends with a blank", out refusal);
        if (HasInvisibleOrBidi(url)) return Refuse("it holds a control, invisible or bidirectional character", out refusal);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return Refuse("it is not an absolute address", out refusal);
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) return Refuse("it is not an http or https address", out refusal);
        if (parsed.IsUnc || string.IsNullOrEmpty(parsed.Host)) return Refuse("it has no host", out refusal);
        // The text must itself begin with the scheme, so nothing the opener reads as an option gets through.
        if (!url.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return Refuse("it does not begin with its scheme", out refusal);
        // "https://bank.example@other.example" opens other.example.
        if (parsed.UserInfo.Length > 0 || parsed.Authority.Contains('@')) return Refuse("it carries user information before its host", out refusal);
        if (parsed.Scheme == Uri.UriSchemeHttp && !parsed.IsLoopback) return Refuse("plain http is opened only on this machine (loopback)", out refusal);
        uri = parsed;
        return true;
    }

    private static bool Refuse(string why, out string refusal)
    {
        refusal = why;
        return false;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }
}
