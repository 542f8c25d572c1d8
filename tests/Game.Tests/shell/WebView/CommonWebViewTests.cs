/*
 * Drives CommonWebView through a headless popup host. Each test shows the popup, calls Open, and
 * steps past DesktopWebView.InitFrames, because the view becomes active only some frames after the
 * call. One test follows a page from opening to the close button, the other covers calls made
 * without an address.
 */
using Engine;
using Game.Tests.Popups;
using GameMain;
using GameMain.Platform;

namespace Game.Tests.WebView;

public sealed class CommonWebViewTests : IDisposable
{
    private readonly PopupFixture popups = new();

    /// <summary>
    /// Runs before the first test of the class, so the template is registered by the time ShowPopup
    /// asks for it.
    /// </summary>
    static CommonWebViewTests() => CommonWebViewTemplate.Register();

    public void Dispose() => popups.Dispose();

    [Fact]
    public void Open_loads_the_page_below_the_title_bar_and_only_the_close_button_closes_it_once()
    {
        var page = popups.Manager.ShowPopup<CommonWebView>()!;
        var closes = 0;
        page.Open("https://partner.example/a", () => closes++);
        // The second Open must be ignored: the address stays on the first page, and its callback
        // would push closes to 10 or 11 instead of 1.
        page.Open("https://partner.example/b", () => closes += 10);
        Assert.False(page.IsWebViewActive);

        popups.Host.Step(DesktopWebView.InitFrames + 1);
        var view = Assert.IsType<DesktopWebView>(page.WebView);
        Assert.True(page.IsWebViewActive);
        Assert.True(view.IsVisible);
        Assert.Equal("https://partner.example/a", view.Url);
        Assert.Equal((0f, CommonWebViewTemplate.TitleBarHeight, 0f, 0f), view.Margins);

        // Back must leave the popup on the stack.
        popups.PressBack();
        Assert.Contains(page, popups.Manager.popupStack);

        page.closeButton!.OnClick.Invoke();
        popups.Host.Step();
        Assert.Equal(1, closes);
        Assert.False(page.IsWebViewActive);
        Assert.True(view.IsDestroyed);
        Assert.DoesNotContain(page, popups.Manager.popupStack);
    }

    [Fact]
    public void Without_an_address_nothing_opens_and_the_moves_in_history_are_safe()
    {
        var page = popups.Manager.ShowPopup<CommonWebView>()!;
        page.Open("", null);
        page.Open(null, null);
        // No view exists at this point, so these calls check that a null WebView is tolerated.
        page.GoBack();
        page.GoForward();
        page.ReloadPage();
        popups.Host.Step(DesktopWebView.InitFrames + 1);

        Assert.Null(page.WebView);
        Assert.Equal(CommonWebView.DefaultStartPage, page.initialUrl);
    }
}
