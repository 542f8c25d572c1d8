using Engine;
using Service.Tools;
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

    // The offline popup of this run and what its close retries.
    private sealed class State
    {
        public NoNetwork? CurrentPopup;
        public Action? OnRetryCallback;
    }

    private static State S => GameRun.Current.Get<State>();

    public static void Show(Action? onRetry, bool allowCloseWithoutNetwork)
    {
        if (IsShowing())
        {
            if (onRetry == null) return;
            S.OnRetryCallback = onRetry;
            S.CurrentPopup!.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork);
            return;
        }
        S.CurrentPopup = null;
        S.OnRetryCallback = onRetry;
        if (UIManager.instance is not { } popups) return;
        var already = popups.GetPopupOpened<NoNetwork>();
        NoNetwork? popup = null;
        popup = popups.ShowPopup<NoNetwork>(
            onShow: () => { if (popup != null && ReferenceEquals(popup, S.CurrentPopup) && popup.IsAlive()) popup.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork); },
            onClose: () => { if (ReferenceEquals(popup, S.CurrentPopup)) S.CurrentPopup = null; });
        if (popup == null) return;
        S.CurrentPopup = popup;
        popup.SetRetryCallback(OnPopupClosed, allowCloseWithoutNetwork);
        if (ReferenceEquals(popup, already))
        {
            // A page that was open already answers without taking the callbacks: follow its close here.
            var previous = popup.OnCloseAction;
            popup.OnCloseAction = () =>
            {
                previous?.Invoke();
                if (ReferenceEquals(popup, S.CurrentPopup)) S.CurrentPopup = null;
            };
        }
    }

    /// <summary>True while the managed popup is open (neither closed nor destroyed).</summary>
    public static bool IsShowing()
    {
        if (S.CurrentPopup == null) return false;
        if (!S.CurrentPopup.IsAlive() || !S.CurrentPopup.Node.ActiveInHierarchy || !IsStacked(S.CurrentPopup))
        {
            S.CurrentPopup = null;
            return false;
        }
        return true;
    }

    public static void ForceClose()
    {
        if (IsShowing()) S.CurrentPopup!.Close();
        S.CurrentPopup = null;
        S.OnRetryCallback = null;
    }

    /// <summary>The page as the parts below the shell ask for it: this manager's popup, open while any no-network page is.</summary>
    public static INoNetworkPage AsPage { get; } = new ManagedPage();

    private sealed class ManagedPage : INoNetworkPage
    {
        public void Show(Action? onRetry, bool allowCloseWithoutNetwork) => NoNetworkManager.Show(onRetry, allowCloseWithoutNetwork);

        public bool IsOpen => UIManager.instance is { } popups && popups.IsAlive() && popups.GetPopupOpened<NoNetwork>() != null;
    }

    private static bool IsStacked(Popup popup) => UIManager.instance is { } popups && popups.popupStack.Contains(popup);

    private static void OnPopupClosed()
    {
        var retry = S.OnRetryCallback;
        S.OnRetryCallback = null;
        retry?.Invoke();
    }
}
