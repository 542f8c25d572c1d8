namespace AntiCheatingPlugin;

/// <summary>
/// The device-risk SDK's answers for a build without it: started, a fixed token, version "5.1.2.3", SIM
/// state 0, no VPN; a country query is never answered.
/// </summary>
public sealed class DefaultAntiCheating : IAntiCheating
{
    public const string DesktopToken = "DSKT0KEN7q2Wm9Lr4Xv8Bn3Hc6";

    public void InitSDK(string partner, string appKey) => Logger.Log("DefaultAntiCheating.InitSDK invoked,partner is " + partner);

    public bool HasInitSuccess() => true;

    public string GetAcToken() => DesktopToken;

    public string GetAcVersion() => "5.1.2.3";

    public int HasSimCardState() => 0;

    public bool CheckV() => false;

    public void CheckCountry(CheckCountryCallback callback) { }
}
