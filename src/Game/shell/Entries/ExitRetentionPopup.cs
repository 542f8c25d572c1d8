using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>
/// The offer made when the player presses back on the home screen: the configured title, text and
/// picture, a claim button that opens the partner's page (the popup closes as the page opens) and a close
/// button. No interstitial follows. With the offer switched off it closes as it opens and is never stacked.
/// </summary>
[PopupPath(PATH)]
public sealed class ExitRetentionPopup : EntryOfferPopup
{
    public new const string TAG = "ExitRetentionPopup";
    public const string PATH = PopupPaths.ExitRetentionPopup;
    public const string EntryType = "exit_pop";

    protected override void OnCloseButton() => Close();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EntryCloudConfig.CanShowExitPop())
        {
            // Nothing to offer: it closes at once, and the popup manager never stacks it.
            Close();
            return;
        }
        if (txtTitle.IsAlive()) txtTitle!.Value = EntryCloudConfig.exitTitle;
        if (txtDesc.IsAlive()) txtDesc!.Value = EntryCloudConfig.exitContent;
        ShowPicture(EntryCloudConfig.exitIconUrl);
        EventTracker.AdentryShow(EntryType);
    }

    /// <summary>Opens the page; the popup closes as it opens.</summary>
    public override void ClaimAction()
    {
        CommonWebviewUtils.OpenDeDuvuUrl(EntryCloudConfig.exitOpenUrl, Close, null);
        EventTracker.AdentryClick(EntryType);
    }
}
