using System.Diagnostics;

namespace GameMain.Platform;

/// <summary>
/// Opens web pages in the system browser: the one way the game opens a link. Only an absolute http or
/// https address with a host is opened; it goes to the desktop's opener ("xdg-open") as a single
/// argument, never through a shell or a command line built from text. Anything else is refused with a
/// log line. The link itself is never logged (it may carry a host or token of the product's settings).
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
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = Launch;

    /// <summary>True when <paramref name="url"/> is a link this helper opens.</summary>
    public static bool IsOpenable(string? url) => TryParse(url, out _);

    /// <summary>Opens the link in the system browser; false when it was refused or the opener did not start.</summary>
    public static bool Open(string? url)
    {
        if (!TryParse(url, out var uri))
        {
            Engine.Log.Warning("Refused to open a link that is not an absolute http or https address.", TAG);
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

    private static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        // Leading or trailing blanks and control characters are not part of a link we were given to open.
        if (url.Length != url.Trim().Length) return false;
        foreach (var c in url)
            if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) return false;
        if (parsed.IsUnc || string.IsNullOrEmpty(parsed.Host)) return false;
        // The text must itself begin with the scheme, so nothing the opener reads as an option gets through.
        if (!url.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return false;
        uri = parsed;
        return true;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }
}
