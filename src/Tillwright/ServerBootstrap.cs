using Engine;
using Network;
using Service.Network;
using StandInServer;

namespace Tillwright;

/// <summary>
/// Chooses the game server at start-up: a real one from --server/--server-key (or the environment or
/// the data folder's settings file), none with --offline, and otherwise the local stand-in server,
/// started in this process on a free loopback port with its own key.
/// </summary>
public sealed class ServerBootstrap : IAsyncDisposable
{
    private StandInGameServer? standIn;

    public string Description { get; private set; } = "";

    public static ServerBootstrap Start(ProgramOptions options)
    {
        var boot = new ServerBootstrap();
        var settings = ServerSettings.Load(AppInfo.PersistentDataPath, options.ServerUrl, options.ServerKey, options.Offline ? true : null);
        if (!settings.Offline && settings.ServerUrl == null)
        {
            boot.standIn = new StandInGameServer(new StandInServerOptions { DataDirectory = Path.Combine(AppInfo.PersistentDataPath, "StandInServer") });
            var endpoint = boot.standIn.StartAsync(0).GetAwaiter().GetResult();
            settings = new ServerSettings(endpoint.BaseUrl, endpoint.PublicKey, false);
            boot.Description = $"stand-in game server at {endpoint.BaseUrl}";
        }
        else
        {
            boot.Description = settings.Offline ? "offline" : $"game server at {settings.ServerUrl}";
        }
        NetworkConfig.Apply(settings);
        TimeSync.RealtimeSinceStartup = () => Time.RealtimeSinceStartup;
        return boot;
    }

    public async ValueTask DisposeAsync()
    {
        if (standIn != null) await standIn.DisposeAsync();
        standIn = null;
    }
}
