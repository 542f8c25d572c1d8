using System.Collections;
using Engine;
using Engine.UI;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the time box popup and the exit offer share: the layout's references (the claim and close
/// buttons, the title, the text and the picture kept in its aspect ratio), the remote picture, the
/// wiring of the two buttons and a banner while open. Main thread only.
/// </summary>
public abstract class EntryOfferPopup : BasePopup
{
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
        if (btnClose.IsAlive()) btnClose!.OnClick.AddListener(OnCloseButton);
        if (btnClaim.IsAlive()) btnClaim!.OnClick.AddListener(ClaimAction);
        picture = new EntryPicture(this, rawImage, imgRatioFitter);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        picture?.StopGif();
    }

    /// <summary>What the close button does.</summary>
    protected abstract void OnCloseButton();

    /// <summary>Opens the page; the popup closes as it opens.</summary>
    public abstract void ClaimAction();

    /// <summary>
    /// Shows the offer's picture: the template's picture without a configured address, else the picture
    /// is hidden while the one at <paramref name="url"/> loads and shown afterwards.
    /// </summary>
    protected void ShowPicture(string url)
    {
        if (!rawImage.IsAlive()) return;
        if (url.Length == 0)
        {
            rawImage!.Node.SetActive(true);
            return;
        }
        rawImage!.Node.SetActive(false);
        _ = picture!.Load(url, showAfter: true);
    }
}
