namespace AntiCheatingPlugin;

/// <summary>
/// Facade of the device-risk SDK; each call forwards to <see cref="AntiCheating"/>. The token is asked anew
/// on every call. Failures of the SDK reach the caller.
/// </summary>
public static class AntiCheatingManager
{
    private sealed class State
    {
        public volatile IAntiCheating AntiCheating = new AndroidAntiCheating();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>The SDK implementation: the Android one unless the program installs another (the desktop stand-in).</summary>
    public static IAntiCheating AntiCheating
    {
        get => S.AntiCheating;
        set => S.AntiCheating = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts the SDK; with an empty partner or key only an error line is written (the key never is).</summary>
    public static void InitSDK(string partner, string appKey)
    {
        if (string.IsNullOrEmpty(partner) || string.IsNullOrEmpty(appKey))
        {
            Logger.LogError("AntiCheatingManager InitSDK params invalid,partner is " + partner);
            return;
        }
        AntiCheating.InitSDK(partner, appKey);
    }

    public static bool HasInitSuccess() => AntiCheating.HasInitSuccess();

    public static string GetAcToken() => AntiCheating.GetAcToken();

    public static string GetAcVersion() => AntiCheating.GetAcVersion();

    public static int HasSimCardState() => AntiCheating.HasSimCardState();

    public static bool HasOpenVpn() => AntiCheating.CheckV();

    public static void CheckCountry(CheckCountryCallback callback) => AntiCheating.CheckCountry(callback);

    public static void SetLogEnable(bool enable) => Logger.LoggerEnable = enable;
}
