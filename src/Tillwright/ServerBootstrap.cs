using Engine;
using GameMain.Platform;
using Network;
using Service.Network;
using StandInServer;

namespace Tillwright;

/// <summary>
/// Chooses the game server at start-up: a real one from --server/--server-key (or the environment or
/// the data folder's settings file), none with --offline, and otherwise the local stand-in server on a
/// free loopback port with its own key: by default the StandInServer program in a process of its own
/// (<see cref="StandInProcess"/>), in this process with --server-in-process (for tools that change its
/// rules or read its state, through <see cref="StandIn"/>). When the stand-in cannot start (a damaged
/// key or state file, no free port, the program missing or silent, ...) the game plays offline and
/// tells the player why; the stand-in's files are left exactly as they were.
/// </summary>
public sealed class ServerBootstrap : IAsyncDisposable
{
    private StandInGameServer? standIn;
    private StandInProcess? child;
    private ServerSettings? pending;
    private bool finished;
    private Task? letGo;

    public string Description { get; private set; } = "";

    /// <summary>Called once the game has its server settings (the stand-in listening, or offline), on the thread that finished.</summary>
    public Action<ServerBootstrap>? Finished { get; set; }

    /// <summary>The stand-in game server started in this process (--server-in-process); null when another server (or none) is used.</summary>
    public StandInGameServer? StandIn => standIn;

    /// <summary>The stand-in game server's own process; null when another server (or none) is used.</summary>
    public StandInProcess? StandInChild => child;

    /// <summary>Why the stand-in server did not start in this run; null when it started or was not asked for.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>The stand-in's folder under the data folder.</summary>
    public static string StandInDataDirectory => Path.Combine(AppInfo.PersistentDataPath, "StandInServer");

    /// <summary>Chooses the server and waits for the stand-in to listen (see <see cref="Begin"/> and <see cref="Finish"/>).</summary>
    public static ServerBootstrap Start(ProgramOptions options, Func<StandInLaunch>? launch = null)
    {
        var boot = Begin(options, launch);
        boot.Finish();
        return boot;
    }

    /// <summary>
    /// Chooses the server and, for the stand-in's own process (the program beside this one unless
    /// <paramref name="launch"/> says otherwise), starts it without waiting for it, so the
    /// window can open and draw meanwhile: the game's start-up asks <see cref="TryFinish"/> before it
    /// sends anything (<see cref="NetworkConfig.AwaitSettings"/>), and <see cref="Finish"/> waits for it.
    /// The in-process stand-in and the other choices are done here.
    /// </summary>
    public static ServerBootstrap Begin(ProgramOptions options, Func<StandInLaunch>? launch = null)
    {
        var boot = new ServerBootstrap();
        var settings = ServerSettings.Load(AppInfo.PersistentDataPath, options.ServerUrl, options.ServerKey, options.Offline ? true : null);
        if (settings.FileProblem != null) FileNotices.Report(settings.FileProblem);
        if (!settings.Offline && settings.ServerUrl == null)
        {
            if (options.ServerInProcess)
            {
                try
                {
                    boot.standIn = new StandInGameServer(new StandInServerOptions { DataDirectory = StandInDataDirectory });
                    var endpoint = boot.standIn.StartAsync(0).GetAwaiter().GetResult();
                    PromotedGameCatalog.Install(boot.standIn);
                    settings = boot.UseStandIn(endpoint.BaseUrl, endpoint.PublicKey);
                    boot.Description += " (in this process)";
                }
                catch (Exception e)
                {
                    boot.DropStandIn();
                    settings = boot.GoOffline(e.Message);
                }
            }
            else
            {
                try
                {
                    boot.child = StandInProcess.Start(launch?.Invoke() ?? StandInLaunch.Beside(AppContext.BaseDirectory), StandInDataDirectory);
                    // The settings come when it listens; nothing is sent before.
                    NetworkConfig.AwaitSettings(boot.TryFinish);
                    return boot;
                }
                catch (Exception e)
                {
                    settings = boot.GoOffline(e.Message);
                }
            }
        }
        else
        {
            boot.Description = settings.Offline ? "offline" : $"game server at {settings.ServerUrl}";
        }
        boot.pending = settings;
        return boot;
    }

    /// <summary>
    /// Waits (a bounded time) for the stand-in's process to say where it listens, then gives the game
    /// its server settings; a stand-in that exits or stays silent first is ended and the game plays
    /// offline, saying why. Once only; later calls do nothing.
    /// </summary>
    public void Finish()
    {
        if (finished) return;
        if (child != null && pending == null)
        {
            try { pending = UseChild(child.WaitForEndpoint()); }
            catch (Exception e)
            {
                DropChild();
                pending = GoOffline(e.Message);
            }
        }
        Complete();
    }

    /// <summary>
    /// As <see cref="Finish"/> without waiting: false while the stand-in's process may still say where
    /// it listens; otherwise gives the game its settings (once) and answers true. A stand-in that failed
    /// is let go on a worker thread, so a frame never waits for it to stop.
    /// </summary>
    public bool TryFinish()
    {
        if (finished) return true;
        if (child != null && pending == null)
        {
            try
            {
                if (!child.TryGetEndpoint(out var endpoint)) return false;
                pending = UseChild(endpoint);
            }
            catch (Exception e)
            {
                var failed = child;
                child = null;
                letGo = Task.Run(failed.Dispose);
                pending = GoOffline(e.Message);
            }
        }
        Complete();
        return true;
    }

    private ServerSettings UseChild(StandInEndpoint endpoint)
    {
        var settings = UseStandIn(endpoint.BaseUrl, endpoint.PublicKey);
        Description += $" (process {child!.Id})";
        return settings;
    }

    private void Complete()
    {
        finished = true;
        var settings = pending!;
        pending = null;
        NetworkConfig.Apply(settings);
        TimeSync.RealtimeSinceStartup = () => Time.RealtimeSinceStartup;
        Finished?.Invoke(this);
    }

    private ServerSettings UseStandIn(string baseUrl, string publicKey)
    {
        // Without a web site in the build settings, the privacy and terms buttons open the stand-in's pages.
        GameMain.Settings.LocalSiteBase = baseUrl;
        Description = "stand-in game server at " + baseUrl;
        return new ServerSettings(baseUrl, publicKey, false);
    }

    private ServerSettings GoOffline(string reason)
    {
        StartFailure = reason;
        LocalServerNotice.Report(reason);
        Description = "offline: the local game server could not start";
        return new ServerSettings(null, null, true);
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

    private void DropChild()
    {
        var process = child;
        child = null;
        process?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (standIn != null) await standIn.DisposeAsync();
        standIn = null;
        DropChild();
        if (letGo != null) await letGo;
    }
}
