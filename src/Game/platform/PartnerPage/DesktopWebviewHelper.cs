namespace GameMain.Platform;

/// <summary>
/// The desktop's web-view helper: each page opens as a <see cref="DesktopPartnerPage"/>, whose close is
/// reported to the page's callback from a worker thread, as the native helper reports it.
/// </summary>
public sealed class DesktopWebviewHelper : IWebviewHelper
{
    public void OpenDeDuvuUrl(string url, CommonWebviewCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        DesktopPartnerPage.Open(url, callback.OnClose);
    }
}
