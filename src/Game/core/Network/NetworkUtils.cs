using GameMain.Platform;

namespace Service.Tools;

/// <summary>
/// Whether and how the device can reach the internet, the state's display name, and the system's
/// network settings. The reachability is the platform's three-valued state: 0 not reachable, 1 carrier
/// data, 2 local network. A connected network without internet access counts as available.
/// </summary>
public static class NetworkUtils
{
    public const string TAG = "NetworkUtils";

    private const string WirelessSettingsAction = "android.settings.WIRELESS_SETTINGS";
    private const string GeneralSettingsAction = "android.settings.SETTINGS";

    private sealed class State
    {
        public volatile INetworkPlatform? Platform;
        public volatile bool ForcedOffline;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// The platform that answers the reachability, plugged in by the shell at start (and replaceable in
    /// tests); until one is, no network is known and no settings screen opens.
    /// </summary>
    public static INetworkPlatform Platform
    {
        get => S.Platform ?? Unplugged.Instance;
        set => S.Platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a platform has been plugged in.</summary>
    public static bool HasPlatform => S.Platform != null;

    /// <summary>When set, the device reports no network whatever the machine's state (the program's offline mode).</summary>
    public static bool ForcedOffline
    {
        get => S.ForcedOffline;
        set => S.ForcedOffline = value;
    }

    public static bool IsNetworkAvailable() => GetNetworkType() != 0;

    public static int GetNetworkType()
    {
        if (ForcedOffline) return 0;
        try
        {
            return Platform.GetReachability();
        }
        catch (Exception e)
        {
            Service.Log.LogUtils.Warning(TAG, "reachability query failed: " + e.Message);
            return 0;
        }
    }

    public static bool IsWiFiConnected() => GetNetworkType() == 2;

    public static bool IsMobileDataConnected() => GetNetworkType() == 1;

    public static string GetNetworkStatusText() => GetNetworkType() switch
    {
        0 => "No Network",
        1 => "Mobile Data",
        2 => "WiFi",
        _ => "Unknown",
    };

    /// <summary>Opens the wireless settings screen, or the general settings screen when that fails; never fails.</summary>
    public static void OpenNetworkSettings() => OpenAndroidNetworkSettings();

    private static void OpenAndroidNetworkSettings()
    {
        if (TryOpen(WirelessSettingsAction)) return;
        TryOpen(GeneralSettingsAction);
    }

    private static bool TryOpen(string action)
    {
        try
        {
            return Platform.OpenSettingsScreen(action);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private sealed class Unplugged : INetworkPlatform
    {
        public static readonly Unplugged Instance = new();

        public int GetReachability() => 0;

        public bool OpenSettingsScreen(string action) => false;
    }
}
