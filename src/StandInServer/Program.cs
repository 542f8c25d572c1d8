using System.Globalization;
using System.Runtime.InteropServices;

namespace StandInServer;

/// <summary>
/// The stand-in game server as a program of its own:
/// <c>StandInServer [--port P] [--data-dir D] [--strict] [--promoted-games] [--until-input-closes]</c>.
/// Prints "listening: URL" and "public-key: KEY" and serves until Ctrl+C or SIGTERM (or, when asked,
/// until its standard input ends). While it serves it holds the lock file <see cref="LockFileName"/> in
/// its data folder, so two of them never serve the same players' state; a second one waits up to
/// <see cref="LockWait"/> for the first to let go, then gives up.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: StandInServer [--port P] [--data-dir D] [--strict]\n" +
        "  --port P      port on 127.0.0.1 (0, the default, picks a free one)\n" +
        "  --data-dir D  folder of the server key and the players' state\n" +
        "                (default: the user's local data folder, Tillwright/StandInServer)\n" +
        "  --strict      answer 400 to requests with wrong common parameters\n" +
        "  --promoted-games  serve the three made-up games' icons and list them when\n" +
        "                no promoted games are configured (as the game's own stand-in)\n" +
        "  --until-input-closes  also stop when standard input ends (the game that\n" +
        "                started it closed its end of the pipe, or was killed)";

    /// <summary>The lock file held in the data folder while the server serves.</summary>
    public const string LockFileName = "server.lock";

    /// <summary>The longest wait for another server to let go of the data folder.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>The start of the line on the error stream that gives why the server could not start.</summary>
    public const string StartFailurePrefix = "the stand-in server could not start: ";

    public static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return await RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Parses the arguments, serves until <paramref name="stop"/> is cancelled (or, with
    /// --until-input-closes, <paramref name="input"/> ends: the process's standard input when null)
    /// and answers the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop, Stream? input = null)
    {
        int port = 0;
        string? dataDir = null;
        bool strict = false;
        bool promotedGames = false;
        bool untilInputCloses = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        await errors.WriteLineAsync($"bad port: {args[i]}").ConfigureAwait(false);
                        return 2;
                    }
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--strict":
                    strict = true;
                    break;
                case "--promoted-games":
                    promotedGames = true;
                    break;
                case "--until-input-closes":
                    untilInputCloses = true;
                    break;
                case "--help" or "-h":
                    await output.WriteLineAsync(Usage).ConfigureAwait(false);
                    return 0;
                default:
                    await errors.WriteLineAsync($"unknown or incomplete argument: {args[i]}\n{Usage}").ConfigureAwait(false);
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(dataDir))
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tillwright", "StandInServer");

        dataDir = Path.GetFullPath(dataDir);

        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop);
        if (untilInputCloses) WatchInput(input ?? Console.OpenStandardInput(), ended);
        stop = ended.Token;

        var server = new StandInGameServer(new StandInServerOptions
        {
            DataDirectory = dataDir,
            Strict = strict,
            Log = message => errors.WriteLine(message),
        });
        FileStream? held = null;
        try
        {
            held = await LockDataFolderAsync(dataDir, stop).ConfigureAwait(false);
            var endpoint = await server.StartAsync(port, stop).ConfigureAwait(false);
            if (promotedGames) PromotedGameCatalog.Install(server);
            await output.WriteLineAsync($"listening: {endpoint.BaseUrl}").ConfigureAwait(false);
            await output.WriteLineAsync($"public-key: {endpoint.PublicKey}").ConfigureAwait(false);
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            await errors.WriteLineAsync(StartFailurePrefix + e.Message.ReplaceLineEndings(" ")).ConfigureAwait(false);
            await errors.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            return 1;
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
            held?.Dispose();
        }
    }

    /// <summary>Cancels <paramref name="ended"/> once <paramref name="input"/> reaches its end or fails; what is read is dropped.</summary>
    private static void WatchInput(Stream input, CancellationTokenSource ended)
    {
        var watcher = new Thread(() =>
        {
            var buffer = new byte[256];
            try
            {
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            try { ended.Cancel(); }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true, Name = "StandInServer input" };
        watcher.Start();
    }

    /// <summary>
    /// Takes the data folder's lock file, waiting a bounded time for a server that still holds it (one
    /// whose game was just killed and that is shutting down).
    /// </summary>
    private static async Task<FileStream> LockDataFolderAsync(string dataDir, CancellationToken stop)
    {
        ServerKey.EnsureDirectory(dataDir);
        string path = Path.Combine(dataDir, LockFileName);
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                return new FileStream(path, options);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50, stop).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new InvalidOperationException($"The data folder {dataDir} is in use by another stand-in server (its {LockFileName} stayed locked for {LockWait.TotalSeconds:F0} s): {e.Message}", e);
            }
        }
    }
}
