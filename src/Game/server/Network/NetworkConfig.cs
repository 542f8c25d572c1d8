using Network;
using Service.Tools;

namespace Service.Network;

/// <summary>The game server's settings as the API manager reads them when it is initialised.</summary>
public static class NetworkConfig
{
    private sealed class State
    {
        public volatile string? ProdBaseUrl = ServerSettings.DefaultServerUrl;
        public volatile bool IsTestEnv = Environment.GetEnvironmentVariable(TestEnvVariable) == "1";
        public volatile bool Offline;
        public Func<bool>? Pending;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The production game API host, from the server settings; null while none is configured.</summary>
    public static string? ProdBaseUrl { get => S.ProdBaseUrl; private set => S.ProdBaseUrl = value; }

    /// <summary>The test API host; nothing in the game selects it.</summary>
    public static string? TestBaseUrl => null;

    /// <summary>Request time-out in seconds.</summary>
    public static readonly int Timeout = 30;

    /// <summary>Environment variable that, set to 1, puts the game in the test environment (the test console's server actions).</summary>
    public const string TestEnvVariable = "TILLWRIGHT_TEST_ENV";

    /// <summary>Whether the test servers are used: false in production; on with <see cref="TestEnvVariable"/> = 1.</summary>
    public static bool IsTestEnv { get => S.IsTestEnv; internal set => S.IsTestEnv = value; }

    /// <summary>Whether the settings chose to play without a server.</summary>
    public static bool Offline { get => S.Offline; private set => S.Offline = value; }

    public static string? BaseUrl => ProdBaseUrl;

    /// <summary>
    /// Says that the settings are still on their way (the game server's own process is starting):
    /// <paramref name="settle"/> answers, without waiting, whether they have come, and applies them
    /// (<see cref="Apply"/>) when they have. Until it answers true <see cref="SettingsKnown"/> is false
    /// and the start-up sends nothing.
    /// </summary>
    public static void AwaitSettings(Func<bool> settle) => S.Pending = settle;

    /// <summary>
    /// Whether the server settings are known (applied, or none were awaited); asks the pending settle
    /// function, once per call, while they are not. Call on the main thread.
    /// </summary>
    public static bool SettingsKnown
    {
        get
        {
            var state = S;
            if (state.Pending is not { } settle) return true;
            if (!settle()) return false;
            state.Pending = null;
            return true;
        }
    }

    /// <summary>
    /// Takes the server settings: the API host, the server's public key and the offline switch. Call it
    /// at start-up before <see cref="ApiManager.Init"/>.
    /// </summary>
    public static void Apply(ServerSettings settings)
    {
        ProdBaseUrl = settings.ServerUrl;
        SParamEncryptor.PublicKey = settings.ServerKey;
        Offline = settings.Offline;
        NetworkUtils.ForcedOffline = settings.Offline;
    }
}
