using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The no-network page. Its settings button opens the device's network settings; its close action
/// (the try-again button and the back key) closes the page once the network is back, running the retry
/// callback first when one is set; while offline it closes only when closing offline was allowed, and
/// otherwise shows the "GameMain/NetWorkFailed" toast and stays open.
/// </summary>
[PopupPath(PATH)]
public sealed class NoNetwork : BasePopup
{
    public new const string TAG = "NoNetwork";
    public const string PATH = "Prefabs/Popups/NoNetwork";
    public const string NetworkFailedKey = "GameMain/NetWorkFailed";

    public Button? settingsButton;
    public Button? closeButton;

    private Action? onRetryCallback;
    private bool canCloseWithoutNetwork;
    private Action? onSettings, onClose;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        onSettings = NetworkUtils.OpenNetworkSettings;
        onClose = CloseAction;
        if (settingsButton.IsAlive()) settingsButton!.OnClick.AddListener(onSettings);
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(onClose);
    }

    protected override void OnDestroy()
    {
        if (settingsButton.IsAlive() && onSettings != null) settingsButton!.OnClick.RemoveListener(onSettings);
        if (closeButton.IsAlive() && onClose != null) closeButton!.OnClick.RemoveListener(onClose);
    }

    /// <summary>The action run when the page closes with the network back, and whether it may close offline.</summary>
    public void SetRetryCallback(Action? callback, bool allowCloseWithoutNetwork)
    {
        onRetryCallback = callback;
        canCloseWithoutNetwork = allowCloseWithoutNetwork;
    }

    public override void OnBackPressed() => CloseAction();

    /// <summary>The close button and the back key.</summary>
    public void CloseAction()
    {
        EventTracker.PopupCloseBtnClick(TAG);
        if (NetworkUtils.IsNetworkAvailable())
        {
            try
            {
                onRetryCallback?.Invoke();
            }
            catch (Exception e)
            {
                // A failing retry must not keep the player on this page.
                Log.Exception(e, TAG);
            }
            Close();
        }
        else if (canCloseWithoutNetwork)
        {
            Close();
        }
        else
        {
            ToastManager.Show(LocalizationUtils.GetTranslation(NetworkFailedKey));
        }
    }
}
