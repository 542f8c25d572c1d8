using System.Globalization;
using System.Runtime.InteropServices;

namespace StandInServer;

/// <summary>
/// The stand-in game server as a program of its own:
/// <c>StandInServer [--port P] [--data-dir D] [--strict]</c>. Prints "listening: URL" and
/// "public-key: KEY" and serves until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: StandInServer [--port P] [--data-dir D] [--strict]\n" +
        "  --port P      port on 127.0.0.1 (0, the default, picks a free one)\n" +
        "  --data-dir D  folder of the server key and the players' state\n" +
        "                (default: the user's local data folder, Tillwright/StandInServer)\n" +
        "  --strict      answer 400 to requests with wrong common parameters";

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

    /// <summary>Parses the arguments, serves until <paramref name="stop"/> is cancelled and answers the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        int port = 0;
        string? dataDir = null;
        bool strict = false;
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

        var server = new StandInGameServer(new StandInServerOptions
        {
            DataDirectory = Path.GetFullPath(dataDir),
            Strict = strict,
            Log = message => errors.WriteLine(message),
        });
        try
        {
            var endpoint = await server.StartAsync(port, stop).ConfigureAwait(false);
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
            await errors.WriteLineAsync($"the stand-in server could not start: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
