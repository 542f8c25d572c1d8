namespace GameMain;

/// <summary>
/// A page shown over the game on a build without the native web-view helper. <c>Open</c> may report the
/// close on any thread, once, when the player has closed the page.
/// </summary>
public interface ITaskPartnerPage
{
    void Open(string url, Action onClose);
}
