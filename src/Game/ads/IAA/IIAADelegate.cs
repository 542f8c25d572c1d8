namespace Service.IAA;

/// <summary>
/// What the game offers the monetisation service: its own loading and no-network screens, and one policy
/// question. Each screen operation answers true when the game handled the request itself; false lets the
/// service show its own popup. <see cref="ShowNoNetPage"/> answers false when it opened no page, and then
/// must not keep or call <c>onClose</c>.
/// </summary>
public interface IIAADelegate
{
    bool ShowLoading();

    bool HideLoading();

    bool ShowNoNetPage(Action onClose);

    /// <summary>Whether an interstitial may follow the closing of a popup.</summary>
    bool CanShowClosePopupInterAd();
}
