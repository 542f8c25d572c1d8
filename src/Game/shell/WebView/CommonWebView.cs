using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Platform;
using Service.UI;

namespace GameMain;

/// <summary>
/// A page inside the game's own window: an embedded web view below a title bar with a close button.
/// <see cref="Open"/> creates the view, waits until it has initialised, fits it below the title bar and
/// loads the page. Only the close button closes it (the back key does nothing); closing destroys the
/// view, runs the close action and closes the popup. What the page posts is only written to the log, as
/// untrusted text. Offered to the rest of the game; nothing opens it yet. Main thread only.
/// </summary>
[PopupPath(PATH)]
public sealed class CommonWebView : Popup
{
    public const string TAG = "CommonWebView";
    public const string PATH = "Prefabs/Popups/CommonWebView";
    public const string WebViewNodeName = "WebViewWithClose";
    public const string MessagePrefix = "WebView 回调: ";

    /// <summary>The page shown until <see cref="Open"/> names one.</summary>
    public const string DefaultStartPage = "https://example.com/";

    public string initialUrl = DefaultStartPage;
    public bool isTransparent;
    public bool allowZoom = true;
    public RectTransform? titleView;
    public RectTransform? contentRect;
    public Button? closeButton;

    private DesktopWebView? webView;
    private bool isWebViewActive;
    private Action? didCloseAction;

    public DesktopWebView? WebView => webView;
    public bool IsWebViewActive => isWebViewActive;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(CloseWebView);
    }

    protected override void OnDestroy() => DestroyView();

    public override void OnBackPressed() { }

    /// <summary>Starts loading <paramref name="url"/>; nothing without an address or while a view is already there.</summary>
    public void Open(string? url, Action? didClose)
    {
        if (string.IsNullOrEmpty(url) || isWebViewActive || webView.IsAlive()) return;
        didCloseAction = didClose;
        initialUrl = url;
        StartRoutine(SetUpWebView());
    }

    private IEnumerator SetUpWebView()
    {
        webView = DesktopWebView.Create(Node, WebViewNodeName);
        webView.Init(OnPageMessage, isTransparent, allowZoom, "");
        while (webView.IsAlive() && !webView.IsInitialized) yield return null;
        if (!webView.IsAlive()) yield break;
        var top = titleView.IsAlive() ? (int)titleView!.Size.Y : 0;
        webView.SetMargins(0, top, 0, 0);
        webView.SetVisibility(true);
        webView.LoadURL(initialUrl);
        isWebViewActive = true;
    }

    private static void OnPageMessage(string message) => Engine.Log.Info(MessagePrefix + DesktopWebView.Untrusted(message), TAG);

    /// <summary>The close button: the view goes, the close action runs and the popup closes.</summary>
    public void CloseWebView()
    {
        if (webView.IsAlive() && isWebViewActive)
        {
            DestroyView();
            isWebViewActive = false;
        }
        if (closeButton.IsAlive()) closeButton!.Node.SetActive(false);
        if (titleView.IsAlive()) titleView!.Node.SetActive(false);
        didCloseAction?.Invoke();
        if (UIManager.instance is { } manager && manager.popupStack.Contains(this)) manager.ClosePopup<CommonWebView>();
        else Close();
    }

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

    /// <summary>Runs the close action without closing anything.</summary>
    public void CallDidClose() => didCloseAction?.Invoke();

    private void DestroyView()
    {
        if (webView.IsAlive() && webView!.Node.IsAlive()) EngineObject.Destroy(webView.Node);
        webView = null;
    }
}
