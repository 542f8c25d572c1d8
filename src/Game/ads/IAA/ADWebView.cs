using System.Collections;
using System.Globalization;
using AD.Runtime;
using Engine;
using Engine.UI;
using GameMain.Platform;
using Service.Analytics;
using Service.UI;

namespace Service.IAA;

/// <summary>
/// The web fallback ad: a page in a web view below the popup's title bar, with a countdown in game time.
/// A reward or banner page counts 20 s, a splash or interstitial page 10 s. At 0 the close button always
/// shows; the reward is earned only when the web view became active, and a splash page then closes by
/// itself. A splash page can be closed during its last five seconds without reward. The close is reported
/// exactly once. The back key closes the page as its close button does, only while that button shows.
/// </summary>
[PopupPath(PATH)]
public sealed class ADWebView : WebPagePopup
{
    public const string TAG = "ADWebView";
    public const string PATH = "IAA/ADWebview";

    public string initialUrl = "about:blank";
    public Node? countView;
    public Text? secondsLabel;

    private Node? webViewNode;
    private bool isRewarded;
    private int rewardSeconds = 20;
    private Action<string>? didLoadedAction, didRewardAction;
    private Action<bool>? didCloseAction;
    private float _startTime;
    private bool autoClose;
    private AdType adType = AdType.Reward;
    private bool started;
    private bool closeReported;

    public bool IsRewarded => isRewarded;
    public AdType AdType => adType;

    protected override string LogTag => TAG;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton.IsAlive())
        {
            closeButton!.OnClick.AddListener(CloseWebView);
            closeButton.Node.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        _startTime = Time.GameTime;
        GameAnalytics.Instance.LogEvent(EventName.PageIn, new Dictionary<string, string> { ["page"] = TAG });
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var seconds = (int)(Time.GameTime - _startTime);
        GameAnalytics.Instance.LogEvent(EventName.PageOut, new Dictionary<string, string>
        {
            ["page"] = TAG,
            ["duration"] = seconds.ToString(CultureInfo.InvariantCulture),
        });
    }

    protected override void OnDestroy()
    {
        DestroyWebView();
        // Closed some other way than its button (all popups closed at once): the ad still hears of it.
        ReportClose();
    }

    /// <summary>The back key does what the close button does once it shows; before that it is ignored.</summary>
    public override void OnBackPressed()
    {
        if (IsCloseShown) CloseWebView();
    }

    /// <summary>Starts the page; false when it was ignored (no address, or a page was started already).</summary>
    public bool OpenWebView(string url, AdType type, Action<string>? didReward, Action<bool>? didClose, Action<string>? didLoaded)
    {
        if (string.IsNullOrEmpty(url) || started || isWebViewActive) return false;
        started = true;
        didRewardAction = didReward;
        didCloseAction = didClose;
        didLoadedAction = didLoaded;
        adType = type;
        initialUrl = url;

        StartRoutine(SetUpWebView(initialUrl));
        isRewarded = false;
        autoClose = type == AdType.Splash;
        rewardSeconds = type is AdType.Splash or AdType.Inter ? 10 : 20;
        StartRoutine(CountDown());
        didLoadedAction?.Invoke(url);
        return true;
    }

    protected override void OnViewCreated(IWebView view) => webViewNode = view.Node;

    // Keep the page's own controls (close button, countdown) above the web view.
    protected override void OnPageShown()
    {
        if (titleView.IsAlive()) titleView!.Node.SetAsLastSibling();
    }

    private IEnumerator CountDown()
    {
        var count = rewardSeconds;
        while (count > 0)
        {
            SetLabel(count);
            yield return new WaitSeconds(1f);
            count--;
        }
        if (countView.IsAlive()) countView!.SetActive(false);
        ShowClose(true);
        if (isWebViewActive)
        {
            isRewarded = true;
            didRewardAction?.Invoke(initialUrl);
        }
        if (autoClose) CloseWebView();
    }

    private void SetLabel(int count)
    {
        string text;
        switch (adType)
        {
            case AdType.Reward:
                text = "Reward " + count + "s";
                break;
            case AdType.Splash:
                text = count >= 6 ? count + "s" : count + "s  ";
                ShowClose(count < 6);
                break;
            default:
                text = count + "s";
                break;
        }
        if (secondsLabel.IsAlive()) secondsLabel!.Value = text;
    }

    /// <summary>The text the countdown shows now.</summary>
    public string LabelText => secondsLabel.IsAlive() ? secondsLabel!.Value : "";

    public bool IsCloseShown => closeButton.IsAlive() && closeButton!.Node.ActiveSelf;

    private void ShowClose(bool shown)
    {
        if (closeButton.IsAlive()) closeButton!.Node.SetActive(shown);
    }

    /// <summary>The close button: removes the web view, reports the close with the reward flag and closes the popup.</summary>
    public void CloseWebView()
    {
        DestroyWebView();
        ShowClose(false);
        if (titleView.IsAlive()) titleView!.Node.SetActive(false);
        ReportClose();
        var manager = UIManager.instance;
        if (manager != null && manager.GetPopupOpened<ADWebView>() == this) manager.ClosePopup<ADWebView>();
        else Close();
    }

    public void CallDidLoaded() => didLoadedAction?.Invoke(initialUrl);
    public void CallDidReward() => didRewardAction?.Invoke(initialUrl);
    public void CallDidClose() => didCloseAction?.Invoke(isRewarded);

    private void ReportClose()
    {
        if (closeReported || !started) return;
        closeReported = true;
        try { didCloseAction?.Invoke(isRewarded); }
        catch (Exception e) { Engine.Log.Exception(e, TAG); }
    }

    private void DestroyWebView()
    {
        if (webViewNode.IsAlive()) EngineObject.Destroy(webViewNode!);
        webViewNode = null;
        webView = null;
        isWebViewActive = false;
    }
}
