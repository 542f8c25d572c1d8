using Engine;
using Engine.UI;
using Service.Tools;
using Service.UI;

namespace Service.IAA;

/// <summary>
/// The service's own no-network page, when the game shows none: its button opens the device's wireless
/// settings (a failure is swallowed and the page stays); it closes through its close button, whose
/// close action the ad delegate set. The back key is ignored.
/// </summary>
[PopupPath(PATH)]
public sealed class NetworkPopup : Popup
{
    public const string TAG = "NetworkPopup";
    public const string PATH = "IAA/NetworkPopup";
    public const string WirelessSettingsAction = "android.settings.WIRELESS_SETTINGS";

    public Button? CheckNetButton;
    public Button? closeButton;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        if (CheckNetButton.IsAlive()) CheckNetButton!.OnClick.AddListener(OpenWirelessSettings);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (CheckNetButton.IsAlive()) CheckNetButton!.OnClick.RemoveListener(OpenWirelessSettings);
    }

    public override void OnBackPressed() { }

    public static void OpenWirelessSettings()
    {
        try { NetworkUtils.Platform.OpenSettingsScreen(WirelessSettingsAction); }
        catch (Exception e) { Engine.Log.Debug("Wireless settings not opened: " + e.Message, TAG); }
    }
}
