using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>
/// The time box's offer: the configured title, text and picture, a claim button that opens the partner's
/// page (the popup closes as the page opens; <see cref="OnCloseWebView"/> runs when the page has been
/// closed) and a close button, after which the close-popup interstitial "inter_adtimedbox" is asked for.
/// With the time box switched off it closes as it opens and is never stacked. A banner may show while it is open.
/// </summary>
[PopupPath(PATH)]
public sealed class TimeBoxPopup : EntryOfferPopup
{
    public new const string TAG = "TimeBoxPopup";
    public const string PATH = PopupPaths.TimeBoxPopup;
    public const string EntryType = "time_pop";
    public const string CloseInterstitialPortal = "inter_adtimedbox";

    /// <summary>Runs when the page opened from the claim button has been closed.</summary>
    public Action? OnCloseWebView;

    protected override void OnCloseButton() => CloseAction();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EntryCloudConfig.CanShowTimeBox())
        {
            // Nothing to offer: it closes at once, and the popup manager never stacks it.
            Close();
            return;
        }
        if (txtTitle.IsAlive()) txtTitle!.Value = EntryCloudConfig.timeBoxTitle;
        if (txtDesc.IsAlive()) txtDesc!.Value = EntryCloudConfig.timeBoxContent;
        EventTracker.AdentryShow(EntryType);
        ShowPicture(EntryCloudConfig.timeBoxIconUrl);
    }

    public override void OnBackPressed() => CloseAction();

    /// <summary>Opens the page; the popup closes as it opens.</summary>
    public override void ClaimAction()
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
