using Engine;
using Engine.Windowing;
using GameMain;
using GameMain.Platform;
using Newtonsoft.Json.Linq;

namespace PlayThrough;

/// <summary>
/// One run of the game, played inside the shipped program's own process: the program is started with
/// this assembly as its startup hook and the run's name and work folder in <see cref="RunVariable"/> and
/// <see cref="WorkVariable"/>. Once the game is wired (<see cref="GameRoot.Started"/>) the session sets
/// the stand-ins' fast knobs and adds its steps to the window's frame loop; when the run ends it writes
/// the state for the next run and whether the run passed (<see cref="ResultPath"/>).
/// </summary>
public sealed class Session
{
    /// <summary>Fast knobs: a rewarded ad pays after this many seconds instead of the usual 15.</summary>
    public const string RewardCountdownSeconds = "2";
    public const string AdLoadLatencySeconds = "0.2";

    /// <summary>Environment variable naming the run the game process plays.</summary>
    public const string RunVariable = "PLAYTHROUGH_RUN";

    /// <summary>Environment variable naming the play-through's work folder.</summary>
    public const string WorkVariable = "PLAYTHROUGH_WORK";

    /// <summary>What a run that passed writes in its result file.</summary>
    public const string PassedResult = "passed";

    private readonly string run;
    private readonly string work;
    private readonly string statePath;
    private readonly PlayState state;
    private XInput? x;
    private Runner? runner;
    private Driver? driver;
    private bool failed;

    private Session(string run, string work)
    {
        this.run = run;
        this.work = work;
        statePath = Path.Combine(work, "state.json");
        state = PlayState.Load(statePath);
    }

    /// <summary>The file a run's game process writes its outcome to.</summary>
    public static string ResultPath(string work, string run) => Path.Combine(work, run + ".result");

    /// <summary>Attaches a session to the next game started in this process, when the run variables name one.</summary>
    public static void AttachFromEnvironment()
    {
        var run = Environment.GetEnvironmentVariable(RunVariable);
        var work = Environment.GetEnvironmentVariable(WorkVariable);
        if (string.IsNullOrEmpty(run) || string.IsNullOrEmpty(work)) return;
        if (!Script.Runs.Contains(run))
        {
            Console.WriteLine($"play-through: unknown run \"{run}\"");
            return;
        }
        var session = new Session(run, work);
        GameRoot.Started += session.OnStarted;
    }

    private void OnStarted(GameRoot root)
    {
        GameRoot.Started -= OnStarted;
        root.Run.Ending += _ => OnEnded();
        try
        {
            if (root.Host is not WindowHost host) throw new InvalidOperationException("the game was not started in a window");
            var server = (root.Server as Tillwright.ServerBootstrap)?.StandIn;
            if (server == null && !Script.IsOffline(run))
            {
                Console.WriteLine("play-through: the stand-in game server did not start: " + (root.Server as Tillwright.ServerBootstrap)?.StartFailure);
                Fail(host);
                return;
            }
            var shots = Path.Combine(work, "shots");
            Directory.CreateDirectory(shots);
            SetKnob("Ads", "Reward countdown (s)", RewardCountdownSeconds);
            SetKnob("Ads", "Load latency (s)", AdLoadLatencySeconds);
            // No ad ever fills: the cold-start splash can only come as its web fallback page.
            if (run == Script.Fallback) SetKnob("Ads", "Fill", "0");
            x = new XInput();
            driver = new Driver(host, x, shots, server, state);
            runner = new Runner(driver, Script.For(run));
            // Before the overlays' cut-off, so the steps keep running while a full-window ad is up.
            host.AddSystem(FramePhase.BeginFrame, ScreenOverlays.InputSystemsBefore - 100, runner.Tick);
        }
        catch (Exception e)
        {
            Console.WriteLine("play-through: the run could not be set up: " + e);
            Fail(root.Host);
        }
    }

    private void Fail(Host? host)
    {
        failed = true;
        if (host != null) host.QuitRequested = true;
    }

    private void OnEnded()
    {
        x?.Dispose();
        if (runner != null && driver != null && !runner.Done && driver.ExpectingClose) runner.PassClosed();
        state.Save(statePath);
        var passed = !failed && runner is { Passed: true };
        if (!passed && !failed && runner is { Failure: null } && driver != null)
            Console.WriteLine($"play-through: the window closed during step {driver.StepNumber} \"{driver.StepName}\"");
        File.WriteAllText(ResultPath(work, run), passed ? PassedResult : "failed");
    }

    private static void SetKnob(string section, string name, string value)
    {
        var knob = StandInKnobs.All.FirstOrDefault(k => k.Section == section && k.Name == name)
            ?? throw new InvalidOperationException($"the stand-in knob {section} / {name} is not registered");
        knob.Set(value);
    }

    /// <summary>
    /// The remote configuration a fresh run starts with, written into its data folder before the game
    /// starts: no new-user periods without ads, then what each step asks for.
    /// </summary>
    public static void WriteCloudConfig(string data, IEnumerable<Step> steps)
    {
        GameStartup.ApplySettings();
        var previous = AppInfo.PersistentDataPath;
        AppInfo.PersistentDataPath = data;
        try
        {
            var config = new JObject
            {
                ["newuser_proct_config"] = new JObject
                {
                    ["newuser_ad_period"] = new JObject { ["splash"] = 0, ["interstitial"] = 0, ["banner"] = 0 },
                },
            };
            foreach (var step in steps) step.Configure(config);
            var path = DesktopCloudConfig.ValuesPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, config.ToString());
        }
        finally { AppInfo.PersistentDataPath = previous; }
    }
}
