/*
 * Drives the desktop's partner page through opening, its timer, the browser button, the back key
 * and closing. Pages stack up in DesktopPartnerPage.OpenPages with the newest last, and each
 * offers a CloseNotice task that runs the close callback on a worker thread. Tests wait for that
 * task with Settle before they look at the result. Pages opened through CommonWebviewUtils have a
 * further step, in which the callback is passed on to the main thread and needs host frames to
 * run.
 */
using System.Diagnostics;
using Engine;
using Game.Tests.Popups;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;

namespace Game.Tests.PartnerPage;

/// <summary>The desktop's partner page behind the web-view bridge, over a popup manager.</summary>
public sealed class DesktopPartnerPageTests : IDisposable
{
    /// <summary>
    /// Fields are initialized in the order written, so the test run is entered before the popup
    /// fixture is built. Dispose takes them down in reverse.
    /// </summary>
    private readonly TestRun run = TestRun.Enter();
    private readonly PopupFixture popups = new();
    private readonly List<string> launched = new();

    public DesktopPartnerPageTests()
    {
        CommonWebviewUtils.Helper = new DesktopWebviewHelper();
        // Replaces the process launcher, so no browser starts. Each request is recorded as its
        // joined arguments and reported as a success.
        UrlOpener.Launcher = start => { launched.Add(string.Join(" ", start.ArgumentList)); return true; };
    }

    public void Dispose()
    {
        popups.Dispose();
        run.Dispose();
    }

    private HeadlessHost Host => popups.Host;

    /// <summary>
    /// The last page in the list is the top one. With no page open the index throws, which fails
    /// the test.
    /// </summary>
    private static DesktopPartnerPage Top() => DesktopPartnerPage.OpenPages[^1];

    [Fact]
    public void Close_page_reports_from_a_worker_thread_and_onClose_runs_once_on_the_main_thread_even_at_time_scale_0()
    {
        // With game time stopped, the timer and the delayed callback can advance only on unscaled
        // time. The 65 steps of one second must therefore still read "01:05".
        Time.TimeScale = 0f;
        var mainThread = Environment.CurrentManagedThreadId;
        var closes = new List<int>();
        CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example/game", null, () => closes.Add(Environment.CurrentManagedThreadId));
        var page = Top();
        Host.Step(65, 1f);
        Assert.Equal("01:05", page.TimerLabel);

        page.CloseButton!.OnClick.Invoke();
        // Settle ends the worker's part, yet onClose has not run. It is still waiting after four
        // frames (0.04 s) and has run by the sixth (0.06 s), on the thread that steps the host.
        page.CloseNotice.Settle();
        Assert.Empty(DesktopPartnerPage.OpenPages);
        Host.Step(4, 0.01f);
        Assert.Empty(closes);
        Host.Step(2, 0.01f);
        Assert.Equal(new[] { mainThread }, closes);

        // Closing a page that is already closed must not report a second time.
        page.ClosePage();
        Host.Step(10, 0.01f);
        Assert.Single(closes);
    }

    /// <summary>
    /// An empty note means the address was launched. Plain http is turned down here although
    /// UrlOpener itself accepts it. The last two rows are https but get the other note: in one the
    /// text before "@" is only user information and the real host is evil.example, in the other the
    /// host contains a zero-width space.
    /// </summary>
    [Theory]
    [InlineData("https://partner.example/offer?x=1", "")]
    [InlineData("http://partner.example/offer", DesktopPartnerPage.HttpsOnlyNote)]
    [InlineData("javascript:alert(1)", DesktopPartnerPage.HttpsOnlyNote)]
    [InlineData("file:///etc/passwd", DesktopPartnerPage.HttpsOnlyNote)]
    [InlineData("", DesktopPartnerPage.HttpsOnlyNote)]
    [InlineData("https://partner.example@evil.example/", DesktopPartnerPage.RefusedNote)]
    [InlineData("https://partner\u200B.example/", DesktopPartnerPage.RefusedNote)]
    public void Open_in_browser_hands_only_https_addresses_to_the_url_helper(string url, string note)
    {
        CommonWebviewUtils.OpenDeDuvuUrl(url, null, null);
        Top().OpenInBrowserButton!.OnClick.Invoke();

        Assert.Equal(note == "" ? new[] { url } : Array.Empty<string>(), launched);
        Assert.Equal(note, Top().Note);
    }

    [Fact]
    public void The_back_key_closes_the_top_page_only_and_the_popup_beneath_stays_open()
    {
        var popup = popups.Manager.ShowPopup<PlainA>()!;
        Host.Step();
        var closed = new List<string>();
        // The callbacks run on worker threads, hence the lock around the shared list.
        DesktopPartnerPage.Open("https://a.example", () => { lock (closed) closed.Add("a"); });
        var second = DesktopPartnerPage.Open("https://b.example", () => { lock (closed) closed.Add("b"); });

        popups.PressBack();
        second.CloseNotice.Settle();
        Assert.Equal(new[] { "b" }, closed);
        Assert.Equal("https://a.example", Assert.Single(DesktopPartnerPage.OpenPages).Url);
        Assert.True(popup.IsAlive() && popups.Manager.popupStack.Contains(popup));

        // The first press closes the remaining page, and only the second reaches the popup
        // beneath.
        popups.PressBack();
        popups.PressBack();
        Assert.Empty(DesktopPartnerPage.OpenPages);
        Assert.DoesNotContain(popup, popups.Manager.popupStack);
    }

    [Fact]
    public void A_page_whose_node_is_destroyed_still_reports_its_close_once()
    {
        var closes = 0;
        var page = DesktopPartnerPage.Open("https://partner.example", () => Interlocked.Increment(ref closes));

        // Destroys the node without calling ClosePage, so the report has to come from the page's
        // own teardown.
        EngineObject.DestroyImmediate(page.Node);
        page.CloseNotice.Settle();

        Assert.Equal(1, closes);
        Assert.Empty(DesktopPartnerPage.OpenPages);
    }

    [Theory]
    [InlineData("https://a.example/\u0007\u202Ex\r\n", "https://a.example/<U+0007><U+202E>x<U+000D><U+000A>")]
    [InlineData("https://pay\u200Bpal.example/login", "https://pay<U+200B>pal.example/login")]
    [InlineData("https://p\u0430ypal.example/login", "https://xn--pypal-4ve.example/login")]
    [InlineData("https://b\u00FCcher.example:8443/a?q=\u00FC#top", "https://xn--bcher-kva.example:8443/a?q=\u00FC#top")]
    [InlineData("https://user@b\u00FCcher.example/", "https://user@xn--bcher-kva.example/")]
    [InlineData("https://plain.example/x", "https://plain.example/x")]
    [InlineData("", "(no address)")]
    public void The_address_shows_its_host_in_ascii_and_every_invisible_character_written_out(string url, string shown) =>
        Assert.Equal(shown, DesktopPartnerPage.Shown(url));

    [Fact]
    public void A_long_address_is_cut_to_length()
    {
        // The address is 18 + 400 = 418 characters long. The shortened text is one character
        // longer than MaxShownAddress, so the constant is not the full length of what is returned.
        var longUrl = "https://a.example/" + new string('q', 400);
        Assert.Equal(DesktopPartnerPage.MaxShownAddress + 1, DesktopPartnerPage.Shown(longUrl).Length);
    }

    [Fact]
    public void A_task_partner_page_opens_the_same_page_and_reports_its_close_once()
    {
        var closes = 0;
        new DesktopTaskPartnerPage().Open("https://partner.example/task", () => Interlocked.Increment(ref closes));
        var page = Top();
        Assert.Equal("https://partner.example/task", page.Url);

        page.CloseButton!.OnClick.Invoke();
        page.CloseNotice.Settle();
        Assert.Empty(DesktopPartnerPage.OpenPages);
        Assert.Equal(1, closes);
    }
}

/// <summary>
/// Lets a test block until the worker has finished, for five seconds at most. An exception thrown
/// inside the notice comes out of Wait, so a failing callback fails the test, as does a page with
/// no notice.
/// </summary>
internal static class NoticeWait
{
    /// <summary>Waits for the worker's run of a page's close notice.</summary>
    public static void Settle(this Task? notice) => Assert.True(notice!.Wait(TimeSpan.FromSeconds(5)), "the close notice did not run");

}
