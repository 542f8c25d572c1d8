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
public sealed class CommonWebView : WebPagePopup
{
    public const string TAG = "CommonWebView";
    public const string PATH = "Prefabs/Popups/CommonWebView";

    /// <summary>The page shown until <see cref="Open"/> names one.</summary>
    public const string DefaultStartPage = "https://example.com/";

    public string initialUrl = DefaultStartPage;
    public RectTransform? contentRect;

    private Action? didCloseAction;

    protected override string LogTag => TAG;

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
        StartRoutine(SetUpWebView(url));
    }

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

    /// <summary>Runs the close action without closing anything.</summary>
    public void CallDidClose() => didCloseAction?.Invoke();

    private void DestroyView()
    {
        if (webView.IsAlive() && webView!.Node.IsAlive()) EngineObject.Destroy(webView.Node);
        webView = null;
    }
}
