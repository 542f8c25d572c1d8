using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using GameMain.Platform;
using StandInServer;

namespace Tillwright;

/// <summary>How the stand-in server's own process is started: the program to run and the longest wait for it to listen.</summary>
public sealed record StandInLaunch(string FileName, IReadOnlyList<string> Arguments, TimeSpan StartTimeout)
{
    /// <summary>The stand-in program built with the solution, beside the game's own assembly.</summary>
    public const string ProgramFileName = "StandInServer.dll";

    /// <summary>How long a stand-in may take to say where it listens before the game plays offline.</summary>
    public static readonly TimeSpan DefaultStartTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The StandInServer program in <paramref name="folder"/>, run by the .NET host that runs this game.
    /// </summary>
    /// <exception cref="InvalidOperationException">The program is not there.</exception>
    public static StandInLaunch Beside(string folder)
    {
        var program = Path.Combine(folder, ProgramFileName);
        if (!File.Exists(program)) throw new InvalidOperationException($"The stand-in server program {program} is missing.");
        return new StandInLaunch(DotnetHost(), [program], DefaultStartTimeout);
    }

    /// <summary>
    /// The dotnet host: this process's own when the game runs as "dotnet Tillwright.dll", else the one
    /// of the runtime it runs on (its folder is .../shared/Microsoft.NETCore.App/VERSION/), else the
    /// one on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == name) return self;
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        var host = Path.Combine(root, name);
        return File.Exists(host) ? host : name;
    }
}

/// <summary>
/// The stand-in game server running as a process of its own (the StandInServer program), started on
/// the stand-in's data folder with a free port. Its standard output is read for "listening: URL" and
/// "public-key: KEY"; its error stream (its notices: a new key, a file it could not use, a request it
/// failed to handle; never the private key) goes to the game's log under the local server's tag. Both
/// are drained as long as it runs. It stops when its standard input ends: when this game disposes it,
/// and when the game dies in any way (the kernel closes the pipe), so no stand-in outlives its game.
/// A stand-in started right after a killed one waits for the old one to let go of the data folder.
/// </summary>
public sealed class StandInProcess : IDisposable
{
    /// <summary>The longest wait for the stand-in to stop once its input is closed, before it is killed.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private const string ListeningPrefix = "listening: ";
    private const string KeyPrefix = "public-key: ";

    private readonly Process process;
    private readonly TimeSpan startTimeout;
    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private readonly TaskCompletionSource<StandInEndpoint> endpoint = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource errorsEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private string? url;
    private string? failure;
    private bool disposed;

    private StandInProcess(Process process, TimeSpan startTimeout)
    {
        this.process = process;
        this.startTimeout = startTimeout;
    }

    /// <summary>The process id of the stand-in.</summary>
    public int Id => process.Id;

    /// <summary>Whether the stand-in has said where it listens.</summary>
    public bool IsListening => endpoint.Task.IsCompletedSuccessfully;

    /// <summary>Whether the stand-in's process has ended.</summary>
    public bool HasExited
    {
        get
        {
            lock (gate) if (disposed) return ExitCode != null;
            return process.HasExited;
        }
    }

    /// <summary>The stand-in's exit code once it has ended after <see cref="Dispose"/> (0 when it stopped of its own accord); null before.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Starts the stand-in program on <paramref name="dataDirectory"/>; does not wait for it.</summary>
    /// <exception cref="InvalidOperationException">The program could not be started at all.</exception>
    public static StandInProcess Start(StandInLaunch launch, string dataDirectory)
    {
        var start = new ProcessStartInfo(launch.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in launch.Arguments) start.ArgumentList.Add(argument);
        foreach (var argument in new[] { "--port", "0", "--data-dir", Path.GetFullPath(dataDirectory), "--promoted-games", "--until-input-closes" })
            start.ArgumentList.Add(argument);
        // A tool hooked into the game (the play-through) is not loaded into the stand-in as well.
        start.Environment.Remove("DOTNET_STARTUP_HOOKS");
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException($"The stand-in server program could not be started ({launch.FileName}): {e.Message}", e);
        }
        var standIn = new StandInProcess(process, launch.StartTimeout);
        process.OutputDataReceived += (_, e) => standIn.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) => standIn.OnError(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return standIn;
    }

    /// <summary>
    /// Waits for the stand-in to say where it listens, at most until the launch's time-out after its start.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// It exited first (the message is its own reason when it gave one: a damaged key or state file, a
    /// data folder held by another stand-in) or said nothing within the launch's time-out.
    /// </exception>
    public StandInEndpoint WaitForEndpoint()
    {
        var task = endpoint.Task;
        var left = startTimeout - sinceStart.Elapsed;
        if (!task.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero)) throw Silent();
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// As <see cref="WaitForEndpoint"/> without waiting: false while the stand-in may still say where it
    /// listens, true with its endpoint once it has; throws as that does once it failed or its time is up.
    /// </summary>
    public bool TryGetEndpoint([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StandInEndpoint? answer)
    {
        var task = endpoint.Task;
        if (task.IsCompleted)
        {
            answer = task.GetAwaiter().GetResult();
            return true;
        }
        if (sinceStart.Elapsed >= startTimeout && !task.IsCompleted) throw Silent();
        answer = null;
        return false;
    }

    private InvalidOperationException Silent() =>
        new($"The stand-in server said nothing of where it listens within {startTimeout.TotalSeconds:F0} s.");

    private void OnOutput(string? line)
    {
        if (line == null)
        {
            // Its output ended: it exited (or closed it) before it was listening.
            _ = Task.Run(FailOnEnd);
            return;
        }
        lock (gate)
        {
            if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal)) url = line[ListeningPrefix.Length..].Trim();
            else if (line.StartsWith(KeyPrefix, StringComparison.Ordinal) && url != null && !endpoint.Task.IsCompleted)
            {
                var key = line[KeyPrefix.Length..].Trim();
                if (IsLoopbackHttp(url) && key.Length > 0) endpoint.TrySetResult(new StandInEndpoint(url, key));
                else endpoint.TrySetException(new InvalidOperationException($"The stand-in server gave an address that is not plain http on 127.0.0.1: {url}"));
            }
        }
    }

    private void OnError(string? line)
    {
        if (line == null)
        {
            errorsEnded.TrySetResult();
            return;
        }
        if (line.Length == 0) return;
        if (line.StartsWith(StandInServer.Program.StartFailurePrefix, StringComparison.Ordinal))
        {
            var reason = line[StandInServer.Program.StartFailurePrefix.Length..];
            lock (gate) failure = reason.Length > 0 ? char.ToUpperInvariant(reason[0]) + reason[1..] : reason;
            return;
        }
        // Its few notices are worth a maintainer's look, so they pass the log's usual threshold.
        Log.Warning("stand-in server: " + line, LocalServerNotice.TAG);
    }

    private void FailOnEnd()
    {
        if (endpoint.Task.IsCompleted) return;
        // Its reason comes on the error stream, which may end just after the output.
        errorsEnded.Task.Wait(TimeSpan.FromSeconds(2));
        string? code = null;
        try { if (process.WaitForExit(2000)) code = process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { }
        string? reason;
        lock (gate) reason = failure;
        endpoint.TrySetException(new InvalidOperationException(reason
            ?? $"The stand-in server exited{(code == null ? "" : " with code " + code)} before it said where it listens."));
    }

    private static bool IsLoopbackHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1"
        && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.UserInfo.Length == 0;

    /// <summary>
    /// Asks the stand-in to stop by closing its input and waits for it a bounded time; one that is still
    /// running after <see cref="StopTimeout"/> is killed.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        endpoint.TrySetException(new ObjectDisposedException(nameof(StandInProcess)));
        try
        {
            try { process.StandardInput.Close(); }
            catch (IOException) { }
            if (!process.WaitForExit(StopTimeout))
            {
                Log.Warning($"The stand-in server (process {process.Id}) did not stop within {StopTimeout.TotalSeconds:F0} s and was killed.", LocalServerNotice.TAG);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(StopTimeout);
            }
            if (process.HasExited) ExitCode = process.ExitCode;
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception e) { Log.Warning("The stand-in server could not be stopped: " + e.Message, LocalServerNotice.TAG); }
        finally { process.Dispose(); }
    }
}
