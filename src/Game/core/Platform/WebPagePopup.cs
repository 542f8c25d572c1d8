using System.Collections;
using Engine;
using Engine.UI;
using Service.UI;

namespace GameMain.Platform;

/// <summary>
/// A popup that shows a page in an embedded web view below its title bar: the view is made, waits
/// until it has initialised, is fitted below the title bar and loads the page; what the page posts is
/// only written to the log, as untrusted text. The popups decide how the page is opened and closed.
/// Main thread only.
/// </summary>
public abstract class WebPagePopup : Popup
{
    public const string WebViewNodeName = "WebViewWithClose";
    public const string MessagePrefix = "WebView 回调: ";

    public bool isTransparent;
    public bool allowZoom = true;
    public RectTransform? titleView;
    public Button? closeButton;

    protected IWebView? webView;
    protected bool isWebViewActive;

    public IWebView? WebView => webView;
    public bool IsWebViewActive => isWebViewActive;

    /// <summary>The tag of the page's log lines.</summary>
    protected abstract string LogTag { get; }

    /// <summary>Makes the view, waits for it, fits it below the title bar and loads <paramref name="url"/>.</summary>
    protected IEnumerator SetUpWebView(string url)
    {
        webView = WebViews.Create(Node, WebViewNodeName);
        OnViewCreated(webView);
        var tag = LogTag;
        webView.Init(message => Engine.Log.Info(MessagePrefix + WebViews.Untrusted(message), tag), isTransparent, allowZoom, "");
        while (webView.IsAlive() && !webView.IsInitialized) yield return null;
        if (!webView.IsAlive()) yield break;
        var top = titleView.IsAlive() ? (int)titleView!.Size.Y : 0;
        webView!.SetMargins(0, top, 0, 0);
        webView.SetVisibility(true);
        webView.LoadURL(url);
        isWebViewActive = true;
        OnPageShown();
    }

    /// <summary>The view was just made, before it initialises.</summary>
    protected virtual void OnViewCreated(IWebView view) { }

    /// <summary>The page has started loading in the fitted view.</summary>
    protected virtual void OnPageShown() { }

    public void GoBack()
    {
        if (webView.IsAlive() && webView!.CanGoBack()) webView.GoBack();
    }

    public void GoForward()
    {
        if (webView.IsAlive() && webView!.CanGoForward()) webView.GoForward();
    }

    public void ReloadPage()
    {
        if (webView.IsAlive()) webView!.Reload();
    }
}
