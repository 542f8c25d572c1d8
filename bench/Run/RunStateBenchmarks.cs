using BenchmarkDotNet.Attributes;
using Service.Tools;

namespace Bench.Run;

/// <summary>
/// What a read of the run's state costs against a plain static field: a service's <c>Instance</c>, a
/// holder's setting (its state object in the run) and a slot read straight from the run. Every read is
/// an index into the run's slots; none allocates.
/// Run: dotnet run -c Release --project bench -- --filter '*RunState*'
/// </summary>
[MemoryDiagnoser]
public class RunStateBenchmarks
{
    public sealed class Service : Singleton<Service> { public int Value = 1; }

    private sealed class Plain { public int Value = 1; }

    private static readonly Plain StaticHeld = new();

    [GlobalSetup]
    public void Setup()
    {
        GameRun.Begin();
        _ = Service.Instance;
        NetworkUtils.ForcedOffline = false;
    }

    [Benchmark(Baseline = true)]
    public int StaticField() => StaticHeld.Value;

    [Benchmark]
    public int SingletonInstance() => Service.Instance.Value;

    [Benchmark]
    public bool HolderSetting() => NetworkUtils.ForcedOffline;

    [Benchmark]
    public int RunSlot() => GameRun.Current.Get<Plain>().Value;
}
