namespace AntiCheatingPlugin;

/// <summary>The device-risk SDK's answers on a machine without it: a fixed token.</summary>
public sealed class DefaultAntiCheating : IAntiCheating
{
    public const string DesktopToken = "DSKT0KEN7q2Wm9Lr4Xv8Bn3Hc6";

    public string GetAcToken() => DesktopToken;
}
