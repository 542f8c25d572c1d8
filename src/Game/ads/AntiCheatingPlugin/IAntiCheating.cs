namespace AntiCheatingPlugin;

/// <summary>The device-risk SDK as the server client reaches it.</summary>
public interface IAntiCheating
{
    string GetAcToken();
}
