using System.Diagnostics;

namespace Game.Tests.Support;

/// <summary>
/// The test assembly's entry point. Run by the test host it does nothing; tests start the assembly as
/// a child process with a probe name to see behaviour under runtime settings that cannot change inside
/// a running process (invariant globalization).
/// </summary>
public static class ChildProbe
{
    private static readonly Dictionary<string, Func<IEnumerable<string>>> Probes = new(StringComparer.Ordinal)
    {
        [Rewards.CurrencyFormatTests.ProbeName] = Rewards.CurrencyFormatTests.ProbeLines,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        if (!Probes.TryGetValue(args[0], out var probe))
        {
            Console.Error.WriteLine("unknown probe " + args[0]);
            return 2;
        }
        foreach (var line in probe()) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Runs this assembly with a probe under extra environment variables; answers its output lines.</summary>
    public static IReadOnlyList<string> Run(string probe, IReadOnlyDictionary<string, string> environment)
    {
        var assembly = typeof(ChildProbe).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(probe);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("child process did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"probe {probe} ended with {process.ExitCode}: {stderr.Result}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }
}
