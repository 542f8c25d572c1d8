namespace AntiCheatingPlugin;

/// <summary>Facade of the device-risk SDK. The token is asked anew on every call; failures reach the caller.</summary>
public static class AntiCheatingManager
{
    /// <summary>The SDK implementation; the desktop has none and uses <see cref="DefaultAntiCheating"/>.</summary>
    public static IAntiCheating AntiCheating { get; set; } = new DefaultAntiCheating();

    public static string GetAcToken() => AntiCheating.GetAcToken();
}
