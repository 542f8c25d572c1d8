using Engine;
using Service.UI;

namespace GameMain;

/// <summary>
/// Keeps one no-network popup for the game server's offline hook, with at most one pending retry: a
/// second call while the popup is open only replaces the retry. A popup that was closed or destroyed
/// counts as none; one that the popup manager already had open is taken over.
/// </summary>
public static class NoNetworkManager
{
    public const string TAG = "NoNetworkManager";

    private static NoNetwork? currentPopup;
    private static Action? onRetryCallback;

    public static void Show(Action? onRetry, bool allowCloseWithoutNetwork)
    {
        if (IsShowing())
        {
            if (onRetry == null) return;
            onRetryCallback = onRetry;
            currentPopup!.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork);
            return;
        }
        currentPopup = null;
        onRetryCallback = onRetry;
        if (UIManager.instance is not { } popups) return;
        var already = popups.GetPopupOpened<NoNetwork>();
        NoNetwork? popup = null;
        popup = popups.ShowPopup<NoNetwork>(
            onShow: () => { if (popup != null && ReferenceEquals(popup, currentPopup) && popup.IsAlive()) popup.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork); },
            onClose: () => { if (ReferenceEquals(popup, currentPopup)) currentPopup = null; });
        if (popup == null) return;
        currentPopup = popup;
        popup.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork);
        if (ReferenceEquals(popup, already))
        {
            // A page that was open already answers without taking the callbacks: follow its close here.
            var previous = popup.OnCloseAction;
            popup.OnCloseAction = () =>
            {
                previous?.Invoke();
                if (ReferenceEquals(popup, currentPopup)) currentPopup = null;
            };
        }
    }

    /// <summary>True while the managed popup is open (neither closed nor destroyed).</summary>
    public static bool IsShowing()
    {
        if (currentPopup == null) return false;
        if (!currentPopup.IsAlive() || !currentPopup.Node.ActiveInHierarchy || !IsStacked(currentPopup))
        {
            currentPopup = null;
            return false;
        }
        return true;
    }

    public static void ForceClose()
    {
        if (IsShowing()) currentPopup!.Close();
        currentPopup = null;
        onRetryCallback = null;
    }

    private static bool IsStacked(Popup popup) => UIManager.instance is { } popups && popups.popupStack.Contains(popup);

    private static void OnPopupClosed()
    {
        var retry = onRetryCallback;
        onRetryCallback = null;
        retry?.Invoke();
    }

    internal static void ResetForTests()
    {
        currentPopup = null;
        onRetryCallback = null;
    }
}
