namespace Service.UI;

/// <summary>
/// The kinds of surface on the screen, back to front. Whatever is further up in this list draws above
/// what is further down, and the surface on top takes the taps and the back key. The numbers are
/// the ranks that <see cref="ScreenOrder"/> compares.
/// </summary>
public enum ScreenLayer
{
    /// <summary>The board, its coins and effects, the aiming line and the board's own texts
    /// (sorting layers "Background", "Default", "Board", "Effects").</summary>
    Board = 0,

    /// <summary>The home screen around the board: account bar, action-area row, entries, the floating
    /// treasure box (sorting layer "UI" and the popup root's order 0).</summary>
    Home = 1,

    /// <summary>Ordinary popups, by their place on the popup stack (layer "Popup", orders 50, 60, 70, ...).</summary>
    Popup = 2,

    /// <summary>The start-up loading popup and the busy overlays (layer "Popup", orders 1000 and 9999):
    /// above every ordinary popup, beneath the tutorial and every page.</summary>
    Loading = 3,

    /// <summary>The tutorial's overlay, its mask and the targets it raises (layers "TutorialBackground",
    /// "Tutorial", "TutorialUI"). It waits while a page is open: no step opens, and an open step is
    /// hidden and gives up its taps until the last page has closed.</summary>
    Tutorial = 4,

    /// <summary>Pages that block the game until the player acts on them: the no-network pages, the
    /// eligibility block, the forced upgrade, server notices (layer "Page", orders from 100).</summary>
    BlockingPage = 5,

    /// <summary>Web pages: the in-app page, the partner page, the ad fallback pages (layer "Page",
    /// orders from 500; the desktop's partner page from 900).</summary>
    WebPage = 6,

    /// <summary>Toasts (layer "Toast", order 2000): short messages that never take a tap, seen over
    /// every page.</summary>
    Toast = 7,

    /// <summary>Full-window ads: screen overlays of the window host, above every canvas; while one is up
    /// it takes all input and the game is paused.</summary>
    FullWindowAd = 8,

    /// <summary>The banner strip: a screen overlay at the bottom that takes only the presses inside it.</summary>
    Banner = 9,
}

/// <summary>
/// The one order of the screen (see <see cref="ScreenLayer"/>): which surface a popup on the stack is,
/// where its canvas sorts, and how two stacked popups compare. The popup manager places every popup it
/// opens by this table; surfaces outside the stack (toasts, the partner page, ads, the banner) take
/// their sorting layer and order from the constants here or sit in the window's overlays above.
/// </summary>
public static class ScreenOrder
{
    /// <summary>The sorting layer of the blocking and web pages, above the tutorial's layers and beneath the toasts.</summary>
    public const string PageLayer = "Page";

    /// <summary>The first order of the blocking pages in <see cref="PageLayer"/>; each page stacked above
    /// another of its kind takes the next step.</summary>
    public const int BlockingPageOrder = 100;

    /// <summary>The first order of the web pages on the popup stack in <see cref="PageLayer"/>.</summary>
    public const int WebPageOrder = 500;

    /// <summary>The first order of the desktop's partner pages (not on the popup stack) in <see cref="PageLayer"/>.</summary>
    public const int PartnerPageOrder = 900;

    /// <summary>The order step between two pages of one kind.</summary>
    public const int PageOrderStep = 10;

    /// <summary>The surface of each popup class that is not an ordinary popup, by class name.</summary>
    public static readonly IReadOnlyDictionary<string, ScreenLayer> PopupLayers = new Dictionary<string, ScreenLayer>
    {
        ["Loading"] = ScreenLayer.Loading,
        ["LoadingOverlay"] = ScreenLayer.Loading,
        ["GlobalLoading"] = ScreenLayer.Loading,
        ["GuidePopup"] = ScreenLayer.Tutorial,
        ["NoNetwork"] = ScreenLayer.BlockingPage,
        ["NetworkPopup"] = ScreenLayer.BlockingPage,
        ["AppUnavailablePopup"] = ScreenLayer.BlockingPage,
        ["LocalServerNoticePopup"] = ScreenLayer.BlockingPage,
        ["FileNoticePopup"] = ScreenLayer.BlockingPage,
        // The upgrade prompt is a blocking page only when it is forced (its own answer says so).
        ["ADWebView"] = ScreenLayer.WebPage,
        ["CommonWebView"] = ScreenLayer.WebPage,
    };

    /// <summary>The surface of a popup class by its name: <see cref="ScreenLayer.Popup"/> unless listed.</summary>
    public static ScreenLayer LayerOf(string popupClassName)
        => PopupLayers.TryGetValue(popupClassName, out var layer) ? layer : ScreenLayer.Popup;

    /// <summary>True for the pages the player must act on, which the tutorial waits behind.</summary>
    public static bool IsPage(ScreenLayer layer) => layer is ScreenLayer.BlockingPage or ScreenLayer.WebPage;

    /// <summary>The first order in <see cref="PageLayer"/> of a kind of page.</summary>
    public static int FirstPageOrder(ScreenLayer layer) => layer == ScreenLayer.WebPage ? WebPageOrder : BlockingPageOrder;
}
