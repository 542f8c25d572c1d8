namespace Service.UI;

/// <summary>
/// The page that tells the player the network is away, as the parts below the shell ask for it. The
/// shell owns the page and plugs it in (<see cref="NoNetworkPage.Page"/>).
/// </summary>
public interface INoNetworkPage
{
    /// <summary>
    /// Opens the page, or takes over the one already open; <paramref name="onRetry"/> runs once it closes
    /// with the network back. <paramref name="allowCloseWithoutNetwork"/> lets the player close it offline.
    /// </summary>
    void Show(Action? onRetry, bool allowCloseWithoutNetwork);

    /// <summary>True while a no-network page is open.</summary>
    bool IsOpen { get; }
}
