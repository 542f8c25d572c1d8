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
