using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>
/// The offer made when the player presses back on the home screen: the configured title, text and
/// picture, a claim button that opens the partner's page (the popup closes as the page opens) and a close
/// button. No interstitial follows. With the offer switched off it closes in the frame after it shows.
/// </summary>
[PopupPath(PATH)]
public sealed class ExitRetentionPopup : BasePopup
{
    public new const string TAG = "ExitRetentionPopup";
    public const string PATH = PopupPaths.ExitRetentionPopup;
    public const string EntryType = "exit_pop";

    public Button? btnClaim;
    public Button? btnClose;
    public Text? txtTitle;
    public Text? txtDesc;
    public Image? rawImage;
    public AspectRatioFitter? imgRatioFitter;

    private EntryPicture? picture;

    internal EntryPicture? Picture => picture;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        if (btnClose.IsAlive()) btnClose!.OnClick.AddListener(Close);
        if (btnClaim.IsAlive()) btnClaim!.OnClick.AddListener(ClaimAction);
        picture = new EntryPicture(this, rawImage, imgRatioFitter);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EntryCloudConfig.CanShowExitPop())
        {
            // Closed once the popup manager has stacked it, so no closed popup is left on the stack.
            StartRoutine(CloseNextFrame());
            return;
        }
        if (txtTitle.IsAlive()) txtTitle!.Value = EntryCloudConfig.exitTitle;
        if (txtDesc.IsAlive()) txtDesc!.Value = EntryCloudConfig.exitContent;
        if (rawImage.IsAlive())
        {
            if (EntryCloudConfig.exitIconUrl.Length == 0) rawImage!.Node.SetActive(true);
            else
            {
                rawImage!.Node.SetActive(false);
                _ = picture!.Load(EntryCloudConfig.exitIconUrl, showAfter: true);
            }
        }
        EventTracker.AdentryShow(EntryType);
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

    /// <summary>Opens the page; the popup closes as it opens.</summary>
    public void ClaimAction()
    {
        CommonWebviewUtils.OpenDeDuvuUrl(EntryCloudConfig.exitOpenUrl, Close, null);
        EventTracker.AdentryClick(EntryType);
    }
}
