using System.Diagnostics;
using GameMain.Platform;

namespace Game.Tests.Shell;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = new();
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();

    public UrlOpenerTests() => UrlOpener.Launcher = start => { launched.Add(start); return true; };

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("https://tillwright.example/privacy.html", "https://tillwright.example/privacy.html")]
    [InlineData("https://tillwright.example/terms?x=1&y=2", "https://tillwright.example/terms?x=1&y=2")]
    [InlineData("http://127.0.0.1:5123/privacy.html", "http://127.0.0.1:5123/privacy.html")]
    [InlineData("http://localhost/terms", "http://localhost/terms")]
    [InlineData("http://[::1]:8080/x", "http://[::1]:8080/x")]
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
    // Invisible and bidirectional characters: the address reads as one host and opens another.
    [InlineData("https://pay\u200Bpal.example/")]
    [InlineData("https://exa\u200Dmple.example/")]
    [InlineData("https://a.example/\u202Egnp.exe")]
    [InlineData("https://\u2066a.example\u2069/")]
    [InlineData("https://a.example\u200E/")]
    [InlineData("https://a.example\uFEFF/")]
    [InlineData("https://a\u00ADb.example/")]
    [InlineData("https://a\u00A0b.example/")]
    [InlineData("https://\u3164.example/")]
    [InlineData("https://a.example/\uFE0F")]
    // User information before the host.
    [InlineData("https://user@a.example/")]
    [InlineData("https://bank.example@evil.example/")]
    [InlineData("https://user:secret@a.example/")]
    // Plain http off this machine.
    [InlineData("http://a.example/")]
    [InlineData("http://192.168.1.10/")]
    [InlineData("http://10.0.0.2:8080/x")]
    [InlineData("http://localhost.evil.example/")]
    public void Everything_else_is_refused_without_launching(string? url)
    {
        Assert.False(UrlOpener.IsOpenable(url));
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(launched);
    }

    [Fact]
    public void A_lone_surrogate_is_refused() =>
        Assert.False(UrlOpener.Open("https://a.example/" + '\uD800' + "x"));

    [Fact]
    public void An_opener_that_fails_to_start_is_a_refusal_not_a_crash()
    {
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(UrlOpener.Open("https://x.example"));
        UrlOpener.Launcher = _ => false;
        Assert.False(UrlOpener.Open("https://x.example"));
    }
}
