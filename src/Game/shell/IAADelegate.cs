using Service.IAA;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the game offers the monetisation service: no loading screen of its own (the service uses its
/// own), the no-network page, and the close-popup interstitial from player level 3 on.
/// </summary>
public sealed class IAADelegate : IIAADelegate
{
    public bool ShowLoading() => false;

    public bool HideLoading() => false;

    /// <summary>
    /// Opens the no-network page with <paramref name="onClose"/> run when it closes. Answers false, and
    /// keeps nothing, when no page of its own opened: without a popup manager, when the popup manager
    /// refuses the page (the eligibility gate), or when a no-network page is open already (the manager
    /// answers that page as it is, without this request's callback).
    /// </summary>
    public bool ShowNoNetPage(Action onClose)
    {
        if (UIManager.instance is not { } popups || popups.GetPopupOpened<NoNetwork>() != null) return false;
        var popup = popups.ShowPopup<NoNetwork>(onClose: () => onClose?.Invoke());
        return popup != null;
    }

    public bool CanShowClosePopupInterAd() => (GameDataManager.GameData?.CurrentLevel ?? 0) > 2;
}
