/*
 * Pins down which addresses UrlOpener passes to the system's opener and how. The static Launcher
 * is swapped for a recorder that starts nothing, and Dispose puts the earlier one back, so the
 * tests can read the exact ProcessStartInfo.
 */
using System.Diagnostics;
using GameMain.Platform;

namespace Game.Tests.Shell;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = new();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor replaces the launcher, so
    /// this holds the real one.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> previous = UrlOpener.Launcher;

    public UrlOpenerTests() => UrlOpener.Launcher = start => { launched.Add(start); return true; };

    public void Dispose() => UrlOpener.Launcher = previous;

    /// <summary>
    /// The argument is the normalized address: scheme and host in lowercase, a space as %20, a
    /// backtick as %60. With one ArgumentList entry and no shell, characters such as ; and $( stay
    /// plain text.
    /// </summary>
    [Theory]
    [InlineData("https://tillwright.example/privacy.html", "https://tillwright.example/privacy.html")]
    [InlineData("http://tillwright.example/terms?x=1&y=2", "http://tillwright.example/terms?x=1&y=2")]
    [InlineData("HTTPS://Tillwright.Example/a b", "https://tillwright.example/a%20b")]
    [InlineData("https://x.example/;$(reboot)`id`", "https://x.example/;$(reboot)%60id%60")]
    public void Web_links_go_to_the_opener_as_one_argument(string url, string argument)
    {
        Assert.True(UrlOpener.Open(url));
        var start = Assert.Single(launched);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(new[] { argument }, start.ArgumentList);
    }

    /// <summary>
    /// Besides other schemes, this covers relative paths, option-like text, a leading space, an
    /// embedded newline, and https with no host or a single slash.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/privacy.html")]
    [InlineData("privacy.html")]
    [InlineData("-e https://x.example")]
    [InlineData("--help")]
    [InlineData(" https://x.example")]
    [InlineData("https://x.example\n--new-window")]
    [InlineData("ftp://x.example/file")]
    [InlineData("https://")]
    [InlineData("https:/x.example")]
    [InlineData("mailto:a@b.example")]
    [InlineData("")]
    [InlineData(null)]
    public void Everything_else_is_refused_without_launching(string? url)
    {
        Assert.False(UrlOpener.IsOpenable(url));
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(launched);
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_a_refusal_not_a_crash()
    {
        // Process.Start throws this exception when the program is missing; Open must turn it into
        // false.
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(UrlOpener.Open("https://x.example"));
        UrlOpener.Launcher = _ => false;
        Assert.False(UrlOpener.Open("https://x.example"));
    }
}
