using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench -- --filter '*'`; the stand-in
/// server's load run: `dotnet run -c Release --project bench -- standin-load`; a recorded session of the
/// game in its window: `dotnet run -c Release --project bench -- soak --minutes 5`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "standin-load") return StandIn.StandInLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "baseline-server") return StandIn.BaselineServer.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length == 3 && args[0] == Soak.SoakRun.PeerCommand)
            return Soak.PlainWindowPeer.Run(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2]);
        if (args.Length > 0 && args[0] == "soak") return Soak.SoakRun.RunAsync(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
