/*
 * Starts the game from the command line and turns the outcome into an exit code. Main has
 * ProgramOptions.Parse check the arguments, begins the game root with a callback that chooses the
 * server, and hands both to Run, which opens the window, settles the server and runs the loop
 * until it ends. The window host is disposed when Run returns, before Main disposes the root.
 * Problems the player can correct on the command line are written to the error stream.
 */
using Engine;
using Engine.Windowing;

namespace Tillwright;

public static class Program
{
    /// <summary>
    /// Written by hand; the switch in Parse decides what is really accepted, so a new option has to
    /// be added in both places.
    /// </summary>
    public const string Usage = """
        Tillwright — a coin-merging game.
        Options:
          --data-dir DIR      keep saves and settings in DIR (default: the user's data folder; also TILLWRIGHT_DATA_DIR)
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as PNG at PATH
          --server URL        play against this game server (https, or http on loopback)
          --server-key KEY    that server's RSA public key (Base64 DER)
          --offline           play with no game server
          --server-in-process run the local stand-in game server inside this process instead of its own
                              (for tools that change its rules or read its state)
          --sample physics    show the physics sample scene instead of the game
          --sample ui         show the UI sample scene (panel, texts, controls, list; sounds)
          --sample popups     show popups stacking with their animations, and a toast
          --help              show this text
        """;

    /// <summary>Environment variable naming a CSV file for the frame times of the run (for measuring).</summary>
    public const string FrameTimesVariable = "TILLWRIGHT_FRAME_TIMES";

    /// <summary>
    /// Returns 0 after a normal run or --help, 1 when a scene failure was recorded, and 2 for bad
    /// arguments or server settings. Other exceptions are not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        GameMain.GameStartup.ApplySettings();
        ProgramOptions options;
        try { options = ProgramOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Help is looked at only after the whole line has parsed, so --help beside an unknown
        // option still ends with 2.
        if (options.Help) { Console.WriteLine(Usage); return 0; }

        GameMain.GameRoot root;
        try
        {
            root = GameMain.GameRoot.Begin(new GameMain.GameRootOptions
            {
                DataDir = options.DataDir,
                FirstScene = options.Sample is { } sample ? Samples.SampleScenes.ScenesByName[sample] : null,
                // The stand-in's own process starts here; the loading steps wait for it before the first request.
                StartServer = () => ServerBootstrap.Begin(options),
            });
        }
        catch (Service.Network.ServerSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (root)
        {
            Run(root, options);
            // Run returns normally even when a scene failed, so the recorded failure is what tells
            // a failed start from a player closing the window.
            if (Service.UI.SceneFailureScreen.Failure is { } failure)
            {
                Console.Error.WriteLine("Tillwright: the game could not start: " + failure);
                return 1;
            }
        }
        return 0;
    }

    private static void Run(GameMain.GameRoot root, ProgramOptions options)
    {
        // An empty frame-times variable counts as unset and gives a null path.
        using var host = new WindowHost(new WindowOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FrameTimesPath = Environment.GetEnvironmentVariable(FrameTimesVariable) is { Length: > 0 } times ? times : null,
        });
        // The first picture goes up before any other work: the launcher's colour, which its loading
        // screen then paints over.
        if (options.Sample == null) host.BackgroundColor = GameMain.LauncherScene.FirstPictureColor;
        host.PresentBackground();
        var server = (ServerBootstrap)root.Server!;
        // Set before Finish or TryFinish, because the callback is invoked once, on completion; set
        // later, it could miss that and the line would never be printed. With an in-process,
        // remote or offline choice the settings are already pending, so TryFinish completes at
        // once.
        server.Finished = static s => Console.WriteLine($"Tillwright: {s.Description}");
        // The game's loading steps wait for a stand-in still starting in its own process, the loading
        // screen drawing meanwhile; a sample's scene makes its server client at once.
        if (options.Sample != null) server.Finish();
        else server.TryFinish();
        // Registered before Start, since the root's first scene may be one of these.
        Samples.SampleScenes.Register();
        root.Start(host);
        host.Run();
    }
}

/// <summary>
/// Values can be set only inside this class, so after Parse the options no longer change; an option
/// not given keeps its default of null, 0 or false.
/// </summary>
public sealed class ProgramOptions
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Zero both when the option is absent and when 0 was given; the two cannot be told apart
    /// later.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Help { get; private set; }
    public string? ServerUrl { get; private set; }
    public string? ServerKey { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>The local stand-in server runs in this process (reachable through <see cref="ServerBootstrap.StandIn"/>) instead of its own.</summary>
    public bool ServerInProcess { get; private set; }
    /// <summary>
    /// Null, or a name known to be a key of SampleScenes.ScenesByName.
    /// </summary>
    public string? Sample { get; private set; }

    /// <summary>
    /// Reads left to right and stops with an ArgumentException at the first bad argument. A
    /// repeated option overwrites its earlier value.
    /// </summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index onto the value, so the loop then steps past it: for
            // "--frames 3 --offline", i goes from 0 to 1 here and the loop continues at 2. When
            // nothing follows, i stays put and the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {args[i]} needs a value.");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames":
                    var f = Value();
                    // Fractions, negative numbers and values too large for an int are refused; 0
                    // passes.
                    if (!int.TryParse(f, out var n) || n < 0) throw new ArgumentException($"--frames needs a whole number, got '{f}'.");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--server": o.ServerUrl = Value(); break;
                case "--server-key": o.ServerKey = Value(); break;
                case "--offline": o.Offline = true; break;
                case "--server-in-process": o.ServerInProcess = true; break;
                case "--sample":
                    o.Sample = Value();
                    if (!Samples.SampleScenes.ScenesByName.ContainsKey(o.Sample)) throw new ArgumentException($"Unknown sample '{o.Sample}' (known: {string.Join(", ", Samples.SampleScenes.ScenesByName.Keys)}).");
                    break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return o;
    }
}
