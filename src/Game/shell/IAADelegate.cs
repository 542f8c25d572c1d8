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

    public bool ShowNoNetPage(Action onClose)
    {
        var popup = UIManager.instance?.ShowPopup<NoNetwork>(onClose: () => onClose?.Invoke());
        return true;
    }

    public bool CanShowClosePopupInterAd() => (GameDataManager.GameData?.CurrentLevel ?? 0) > 2;
}
