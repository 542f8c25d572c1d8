namespace AntiCheatingPlugin;

/// <summary>
/// The device-risk SDK: its start, the risk token that every game-server request carries, and the signals
/// of the eligibility gate (SIM state, VPN, country). It decides nothing itself.
/// </summary>
public interface IAntiCheating
{
    void InitSDK(string partner, string appKey);

    bool HasInitSuccess();

    string GetAcToken();

    string GetAcVersion();

    /// <summary>The SDK's SIM state code; 2 is the state without a usable SIM card.</summary>
    int HasSimCardState();

    /// <summary>True when a VPN is active.</summary>
    bool CheckV();

    /// <summary>Asks for the device's country; the SDK answers through the callback on a thread of its own choosing.</summary>
    void CheckCountry(CheckCountryCallback callback);
}
