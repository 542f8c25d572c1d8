namespace GameMain.Platform;

/// <summary>
/// The task web view's page on the desktop: the same full-window partner page as the shell's web-view
/// helper, whose close is reported once from a worker thread.
/// </summary>
public sealed class DesktopTaskPartnerPage : ITaskPartnerPage
{
    public void Open(string url, Action onClose) => DesktopPartnerPage.Open(url, onClose);
}
