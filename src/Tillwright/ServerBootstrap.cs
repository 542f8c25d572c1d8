using Engine;
using GameMain.Platform;
using Network;
using Service.Network;
using StandInServer;

namespace Tillwright;

/// <summary>
/// Chooses the game server at start-up: a real one from --server/--server-key (or the environment or
/// the data folder's settings file), none with --offline, and otherwise the local stand-in server,
/// started in this process on a free loopback port with its own key. When the stand-in cannot start
/// (a damaged key or state file, no free port, ...) the game plays offline and tells the player why;
/// the stand-in's files are left exactly as they were.
/// </summary>
public sealed class ServerBootstrap : IAsyncDisposable
{
    private StandInGameServer? standIn;

    public string Description { get; private set; } = "";

    /// <summary>The stand-in game server started in this process; null when another server (or none) is used.</summary>
    public StandInGameServer? StandIn => standIn;

    /// <summary>Why the stand-in server did not start in this run; null when it started or was not asked for.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>The stand-in's folder under the data folder.</summary>
    public static string StandInDataDirectory => Path.Combine(AppInfo.PersistentDataPath, "StandInServer");

    public static ServerBootstrap Start(ProgramOptions options)
    {
        var boot = new ServerBootstrap();
        var settings = ServerSettings.Load(AppInfo.PersistentDataPath, options.ServerUrl, options.ServerKey, options.Offline ? true : null);
        if (settings.FileProblem != null) FileNotices.Report(settings.FileProblem);
        if (!settings.Offline && settings.ServerUrl == null)
        {
            try
            {
                boot.standIn = new StandInGameServer(new StandInServerOptions { DataDirectory = StandInDataDirectory });
                var endpoint = boot.standIn.StartAsync(0).GetAwaiter().GetResult();
                PromotedGameCatalog.Install(boot.standIn);
                // Without a web site in the build settings, the privacy and terms buttons open the stand-in's pages.
                GameMain.Settings.LocalSiteBase = endpoint.BaseUrl;
                settings = new ServerSettings(endpoint.BaseUrl, endpoint.PublicKey, false);
                boot.Description = $"stand-in game server at {endpoint.BaseUrl}";
            }
            catch (Exception e)
            {
                boot.DropStandIn();
                boot.StartFailure = e.Message;
                LocalServerNotice.Report(e.Message);
                settings = new ServerSettings(null, null, true);
                boot.Description = "offline: the local game server could not start";
            }
        }
        else
        {
            boot.Description = settings.Offline ? "offline" : $"game server at {settings.ServerUrl}";
        }
        NetworkConfig.Apply(settings);
        TimeSync.RealtimeSinceStartup = () => Time.RealtimeSinceStartup;
        return boot;
    }

    /// <summary>Lets go of a stand-in that failed half-way; a failure to dispose it is logged only.</summary>
    private void DropStandIn()
    {
        var server = standIn;
        standIn = null;
        if (server == null) return;
        try { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("The stand-in server did not shut down cleanly: " + e.Message, LocalServerNotice.TAG); }
    }

    public async ValueTask DisposeAsync()
    {
        if (standIn != null) await standIn.DisposeAsync();
        standIn = null;
    }
}
