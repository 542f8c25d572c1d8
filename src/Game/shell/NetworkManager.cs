using Engine;
using Service.Event;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The game scene's connectivity watch: a check when the scene starts and when the app returns from the
/// background (both may show the no-network popup), and one every <see cref="periodicCheckInterval"/>
/// seconds of game time (never a popup). A failed check dispatches "OnNetworkUnavailable" with its
/// source; regaining the network triggers nothing here.
/// </summary>
public sealed class NetworkManager : SingletonBehaviour<NetworkManager>
{
    public const string TAG = "NetworkManager";
    public const string NetworkUnavailableEvent = "OnNetworkUnavailable";

    public const string SourceStart = "ApplicationStart";
    public const string SourcePeriodic = "Periodic";
    public const string SourceResume = "ApplicationResume";
    public const string SourceManual = "Manual";

    public bool enableNetworkCheck = true;
    public bool showNoNetworkPopup = true;
    public float periodicCheckInterval = 300f;
    public bool checkOnStart = true;
    public bool checkOnResume = true;

    private float _lastCheckTime;

    protected override void Start()
    {
        if (checkOnStart && enableNetworkCheck) CheckNetwork(SourceStart, true);
    }

    protected override void Update()
    {
        if (!enableNetworkCheck || periodicCheckInterval <= 0f) return;
        if (Time.GameTime - _lastCheckTime < periodicCheckInterval) return;
        CheckNetwork(SourcePeriodic, false);
        _lastCheckTime = Time.GameTime;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && checkOnResume && enableNetworkCheck) CheckNetwork(SourceResume, true);
    }

    /// <summary>True when checks are off or the network is reachable; otherwise the popup (when asked and allowed), the event, false.</summary>
    public bool CheckNetwork(string source, bool showPopup)
    {
        if (!enableNetworkCheck || NetworkUtils.IsNetworkAvailable()) return true;
        if (showPopup && showNoNetworkPopup)
        {
            try
            {
                if (UIManager.instance is { } popups && popups.GetPopupOpened<NoNetwork>() == null) popups.ShowPopup<NoNetwork>();
            }
            catch (Exception e)
            {
                Log.Debug("no-network popup not opened: " + e.Message, TAG);
            }
        }
        EventManager.DispatchEvent(NetworkUnavailableEvent, source);
        return false;
    }

    public bool ManualCheckNetwork(bool showPopup) => CheckNetwork(SourceManual, showPopup);

    public bool IsNetworkAvailable() => NetworkUtils.IsNetworkAvailable();

    public string GetNetworkStatusText() => NetworkUtils.GetNetworkStatusText();

    public void SetNetworkCheckEnabled(bool enabled) => enableNetworkCheck = enabled;

    public void SetShowNoNetworkPopup(bool show) => showNoNetworkPopup = show;
}
