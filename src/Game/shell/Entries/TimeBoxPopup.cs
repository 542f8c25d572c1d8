using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>
/// The time box's offer: the configured title, text and picture, a claim button that opens the partner's
/// page (the popup closes as the page opens; <see cref="OnCloseWebView"/> runs when the page has been
/// closed) and a close button, after which the close-popup interstitial "inter_adtimedbox" is asked for.
/// With the time box switched off it closes in the frame after it shows. A banner may show while it is open.
/// </summary>
[PopupPath(PATH)]
public sealed class TimeBoxPopup : BasePopup
{
    public new const string TAG = "TimeBoxPopup";
    public const string PATH = PopupPaths.TimeBoxPopup;
    public const string EntryType = "time_pop";
    public const string CloseInterstitialPortal = "inter_adtimedbox";

    public Button? btnClaim;
    public Button? btnClose;
    public Text? txtTitle;
    public Text? txtDesc;
    public Image? rawImage;
    public AspectRatioFitter? imgRatioFitter;

    /// <summary>Runs when the page opened from the claim button has been closed.</summary>
    public Action? OnCloseWebView;

    private EntryPicture? picture;

    internal EntryPicture? Picture => picture;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        if (btnClose.IsAlive()) btnClose!.OnClick.AddListener(CloseAction);
        if (btnClaim.IsAlive()) btnClaim!.OnClick.AddListener(ClaimAction);
        picture = new EntryPicture(this, rawImage, imgRatioFitter);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EntryCloudConfig.CanShowTimeBox())
        {
            // Closed once the popup manager has stacked it, so no closed popup is left on the stack.
            StartRoutine(CloseNextFrame());
            return;
        }
        if (txtTitle.IsAlive()) txtTitle!.Value = EntryCloudConfig.timeBoxTitle;
        if (txtDesc.IsAlive()) txtDesc!.Value = EntryCloudConfig.timeBoxContent;
        EventTracker.AdentryShow(EntryType);
        if (!rawImage.IsAlive()) return;
        if (EntryCloudConfig.timeBoxIconUrl.Length == 0)
        {
            rawImage!.Node.SetActive(true);
            return;
        }
        rawImage!.Node.SetActive(false);
        _ = picture!.Load(EntryCloudConfig.timeBoxIconUrl, showAfter: true);
    }

    private System.Collections.IEnumerator CloseNextFrame()
    {
        yield return null;
        Close();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        picture?.StopGif();
    }

    public override void OnBackPressed() => CloseAction();

    /// <summary>Opens the page; the popup closes as it opens.</summary>
    public void ClaimAction()
    {
        CommonWebviewUtils.OpenDeDuvuUrl(EntryCloudConfig.timeBoxOpenUrl, Close, () => OnCloseWebView?.Invoke());
        EventTracker.AdentryClick(EntryType);
    }

    /// <summary>The close button and the back key: closes, then asks for the close-popup interstitial.</summary>
    public void CloseAction()
    {
        Close();
        PopupAdRequests.ClosePopupInterstitial(CloseInterstitialPortal);
    }
}
