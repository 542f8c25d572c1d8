namespace GameMain;

/// <summary>
/// The maker's native web-view helper as the game reaches it: one call that opens a page full screen.
/// The helper calls <see cref="CommonWebviewCallback.OnClose"/> once the player has closed the page, on a
/// thread of its own choosing.
/// </summary>
public interface IWebviewHelper
{
    void OpenDeDuvuUrl(string url, CommonWebviewCallback callback);
}
