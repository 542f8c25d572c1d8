namespace GameMain.Platform;

/// <summary>
/// What the game asks of the machine about networking: the reachability state and the system's
/// network settings screens.
/// </summary>
public interface INetworkPlatform
{
    /// <summary>0: not reachable, 1: reachable over a carrier data network, 2: reachable over a local network.</summary>
    int GetReachability();

    /// <summary>
    /// Opens the settings screen named by an Android settings action ("android.settings.WIRELESS_SETTINGS",
    /// "android.settings.SETTINGS"). Answers false when the screen could not be opened.
    /// </summary>
    bool OpenSettingsScreen(string action);
}
