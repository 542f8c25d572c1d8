using Engine;
using Engine.Windowing;
using GameMain.Platform;
using Newtonsoft.Json.Linq;

namespace PlayThrough;

/// <summary>
/// One run of the game in this process's window: the data folder of the work folder, the in-process
/// stand-in game server, the desktop stand-ins with fast knobs, and the steps driven from the frame loop.
/// </summary>
public static class Session
{
    /// <summary>Fast knobs: a rewarded ad pays after this many seconds instead of the usual 15.</summary>
    public const string RewardCountdownSeconds = "2";
    public const string AdLoadLatencySeconds = "0.2";

    public static int Run(string run, string work)
    {
        var data = Path.Combine(work, Script.DataFolder(run));
        var shots = Path.Combine(work, "shots");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(shots);
        var steps = Script.For(run);

        GameMain.GameStartup.ApplySettings();
        AppInfo.PersistentDataPath = data;
        if (Script.IsFresh(run)) WriteCloudConfig(data, steps.Select(s => s.Step));

        Tillwright.ServerBootstrap server;
        var options = Script.IsOffline(run) ? new[] { "--offline" } : Array.Empty<string>();
        try { server = Tillwright.ServerBootstrap.Start(Tillwright.ProgramOptions.Parse(options)); }
        catch (Exception e)
        {
            Console.WriteLine("play-through: the game server could not be chosen: " + e.Message);
            return 1;
        }
        if (server.StandIn == null && !Script.IsOffline(run))
        {
            Console.WriteLine("play-through: the stand-in game server did not start: " + server.StartFailure);
            return 1;
        }
        var statePath = Path.Combine(work, "state.json");
        var state = PlayState.Load(statePath);
        Runner runner;
        Driver driver;
        try
        {
            using var x = new XInput();
            // With the frame-time variable set, each run keeps its frame times beside it ("-first", "-second").
            var times = Environment.GetEnvironmentVariable("TILLWRIGHT_FRAME_TIMES");
            using var host = new WindowHost(new WindowOptions
            {
                FrameTimesPath = string.IsNullOrEmpty(times) ? null : Path.ChangeExtension(Path.GetFullPath(times), null) + "-" + run + ".csv",
            });
            GameMain.GameStartup.Start();
            SetKnob("Ads", "Reward countdown (s)", RewardCountdownSeconds);
            SetKnob("Ads", "Load latency (s)", AdLoadLatencySeconds);
            // No ad ever fills: the cold-start splash can only come as its web fallback page.
            if (run == Script.Fallback) SetKnob("Ads", "Fill", "0");
            driver = new Driver(host, x, shots, server.StandIn, state);
            runner = new Runner(driver, steps);
            // Before the overlays' cut-off, so the steps keep running while a full-window ad is up.
            host.AddSystem(FramePhase.BeginFrame, ScreenOverlays.InputSystemsBefore - 100, runner.Tick);
            host.Run();
            if (!runner.Done && driver.ExpectingClose) runner.PassClosed();
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        state.Save(statePath);
        if (runner.Passed) return 0;
        if (runner.Failure == null) Console.WriteLine($"play-through: the window closed during step {driver.StepNumber} \"{driver.StepName}\"");
        return 1;
    }

    private static void SetKnob(string section, string name, string value)
    {
        var knob = StandInKnobs.All.FirstOrDefault(k => k.Section == section && k.Name == name)
            ?? throw new InvalidOperationException($"the stand-in knob {section} / {name} is not registered");
        knob.Set(value);
    }

    /// <summary>
    /// The remote configuration of the run: no new-user periods without ads, then what each step asks for.
    /// </summary>
    private static void WriteCloudConfig(string data, IEnumerable<Step> steps)
    {
        var config = new JObject
        {
            ["newuser_proct_config"] = new JObject
            {
                ["newuser_ad_period"] = new JObject { ["splash"] = 0, ["interstitial"] = 0, ["banner"] = 0 },
            },
        };
        foreach (var step in steps) step.Configure(config);
        File.WriteAllText(DesktopCloudConfig.ValuesPath, config.ToString());
    }
}
