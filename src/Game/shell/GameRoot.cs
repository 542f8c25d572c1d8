using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>What a start of the game may choose; everything else is wired the one way.</summary>
public sealed class GameRootOptions
{
    /// <summary>
    /// The run to play in when the caller has begun one and ends it itself (a test's run); null begins a
    /// fresh run, which ends with the root (the program's).
    /// </summary>
    public GameRun? Run { get; init; }

    /// <summary>The data folder; null keeps the engine's (the data-folder variable, else the user's data folder).</summary>
    public string? DataDir { get; init; }

    /// <summary>A registered scene (a sample) to open instead of the game; null opens the game.</summary>
    public string? FirstScene { get; init; }

    /// <summary>
    /// Starts the game server the game talks to and answers what ends it; called once the data folder is
    /// set, before the window's game starts. What it throws reaches the caller of <see cref="GameRoot.Begin"/>.
    /// The desktop program chooses its server here; null leaves the network settings as they are.
    /// </summary>
    public Func<IAsyncDisposable>? StartServer { get; init; }

    /// <summary>
    /// Puts the phone SDKs' implementations behind their interfaces on the given host; null installs the
    /// desktop stand-ins (<see cref="GameRoot.InstallDesktopPlatform"/>). Tests give their doubles here.
    /// </summary>
    public Action<Host>? InstallPlatform { get; init; }

    /// <summary>
    /// For tests: the loading steps run at once, without their pauses, the warm-up or the waits for the
    /// account and the ad data, and the board is entered as soon as they end, before
    /// <see cref="GameRoot.Start"/> returns (no launcher frames, no loading bar, no cold splash wait).
    /// The services are wired exactly as for a player.
    /// </summary>
    public bool SkipLoadingWaits { get; init; }

    /// <summary>
    /// For tests: the warm-up (<see cref="GameStartup.Prepare"/>) is not started, so what it would make
    /// is made on first use and the loading steps have nothing to wait for. Implied by <see cref="SkipLoadingWaits"/>.
    /// </summary>
    public bool SkipWarmUp { get; init; }
}

/// <summary>
/// The one place the game is put together, for the desktop program, the tests, the benchmarks and the
/// tools alike. <see cref="Begin"/> gives the engine the game's settings, begins a fresh run
/// (<see cref="GameRun"/>), sets the data folder and starts the game server; <see cref="Start"/> wires
/// the game on a host (saves to the background writer, the game's scenes, templates and sounds, the
/// platform, the warm-up) and opens the first scene: the launcher, whose entry point runs the ten
/// loading steps and enters the board. <see cref="Dispose"/> ends the server and the run it began.
/// </summary>
public sealed class GameRoot : IDisposable
{
    public const string TAG = "GameRoot";

    private IAsyncDisposable? server;
    private Action? restore;
    private readonly bool ownsRun;
    private bool ended;

    private GameRoot(GameRun run, bool ownsRun, GameRootOptions options)
    {
        Run = run;
        this.ownsRun = ownsRun;
        Options = options;
    }

    /// <summary>
    /// Raised once a root has wired the game on its host, just before the first scene opens: for tools
    /// that watch or drive a run from outside the game (the play-through adds its input driver to the host
    /// here). A handler must not change the wiring; what it throws is logged and the start goes on.
    /// </summary>
    // Static on purpose: a tool subscribes before the program has made its root (a startup hook runs before Main).
    public static event Action<GameRoot>? Started;

    /// <summary>The run the game plays in: the one this root began (it ends with the root), or the caller's.</summary>
    public GameRun Run { get; }

    public GameRootOptions Options { get; }

    /// <summary>The host the game was started on; null before <see cref="Start"/>.</summary>
    public Host? Host { get; private set; }

    /// <summary>What <see cref="GameRootOptions.StartServer"/> answered (the desktop program's server choice); null without one.</summary>
    public IAsyncDisposable? Server => server;


    /// <summary>Settings, a fresh run (unless the caller gives one), the data folder and the game server, in that order.</summary>
    public static GameRoot Begin(GameRootOptions? options = null)
    {
        options ??= new GameRootOptions();
        GameStartup.ApplySettings();
        if (options.Run is { HasEnded: true }) throw new ArgumentException("The given run has ended.", nameof(options));
        var root = options.Run is { } given ? new GameRoot(given, false, options) : new GameRoot(GameRun.Begin(), true, options);
        if (options.DataDir != null) AppInfo.PersistentDataPath = options.DataDir;
        if (options.StartServer != null)
        {
            try { root.server = options.StartServer(); }
            catch
            {
                root.Dispose();
                throw;
            }
        }
        return root;
    }

    /// <summary>
    /// Wires the game on <paramref name="host"/> (the current host) and opens the first scene. Call once,
    /// after <see cref="Begin"/>; the host's frames then run the start.
    /// </summary>
    public void Start(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Host != null) throw new InvalidOperationException("The game was started already.");
        Host = host;
        // Saves are serialized on the main thread and written by the background writer; file loads run
        // across frames. What lives longer than the run is put back when the root ends (the engine's
        // preferences writer is its run's, which ends with the program's run or the test's).
        var (saveWriter, startRoutine) = (Service.Save.SaveWrites.Writer, FileOperator.StartRoutine);
        restore = () => (Service.Save.SaveWrites.Writer, FileOperator.StartRoutine) = (saveWriter, startRoutine);
        Service.Save.SaveWrites.Writer = BackgroundFileWriter.Shared;
        Prefs.Writer = BackgroundFileWriter.Shared;
        FileOperator.StartRoutine = routine => CoroutineUtils.Instance.StartRoutine(routine);
        // Libraries the wiring and the launcher use first are readied on worker threads meanwhile.
        if (!Options.SkipLoadingWaits && !Options.SkipWarmUp) _ = GameStartup.PrepareLauncher();
        GameStartup.Register();
        LauncherScene.Register();
        (Options.InstallPlatform ?? InstallDesktopPlatform)(host);
        if (!Options.SkipLoadingWaits && !Options.SkipWarmUp) GameStartup.Prepare();
        RaiseStarted();

        if (Options.FirstScene is { } scene)
        {
            // A sample: the remote configuration, the game-server client and the monetisation service, no loading steps.
            Service.CloudConfig.CloudConfigUtils.Init();
            SceneManager.LoadScene(scene);
            Service.Network.ApiManager.Init();
            Service.IAA.IAAManager.Instance.Init();
            return;
        }
        BoardAutoplay.StartFromEnvironment();
        if (Options.SkipLoadingWaits) MainClass.StartAtOnce();
        else SceneManager.LoadScene(LauncherScene.Name);
    }

    /// <summary>The desktop stand-ins of the phone SDKs, the ad SDK with its window presenter, their knobs and debug actions.</summary>
    public static void InstallDesktopPlatform(Host host)
    {
        StandInWiring.Install();
        Platform.DesktopAdSdk.Install(new Platform.WindowAdPresenter(host));
        Platform.DesktopWebView.RegisterKnobs();
        Platform.AdDebugActions.Register();
    }

    private void RaiseStarted()
    {
        var handlers = Started;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<GameRoot>>())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e, TAG); }
        }
    }

    /// <summary>Writes what is still queued, ends the game server (a failure is logged) and the run; a root
    /// that began its run ends the engine's run with it (the program's end).</summary>
    public void Dispose()
    {
        if (ended) return;
        ended = true;
        if (Host != null) BackgroundFileWriter.FlushShared();
        restore?.Invoke();
        restore = null;
        var s = server;
        server = null;
        try { s?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("the game server did not shut down cleanly: " + e.Message, TAG); }
        if (!ownsRun) return;
        Run.Dispose();
        EngineRun.Current.Dispose();
    }
}
