using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench.Board;

/// <summary>
/// 600 headless frames of a full board (a dynamic pile of <see cref="CoinCount"/> coins, 10 falling with
/// trails, merges with bursts, experience texts, combo banners and sounds, the whole draw list walked
/// each frame): the mean frame (one operation is one frame), the managed bytes allocated per frame once
/// the pools are warm, and the worst frame of each run of 600, printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class BoardFrameBenchmark
{
    public const int Frames = 600;
    private BoardScenario scenario = null!;
    private readonly List<double> worstMs = new();
    private int merges;

    [Params(20, 40, 60, 80)]
    public int CoinCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scenario = new BoardScenario(CoinCount);
        scenario.Run(1800); // fill the board and warm every pool
        merges = scenario.Merges;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void BoardFrame()
    {
        var worst = scenario.Run(Frames);
        worstMs.Add(worst * 1000.0 / Stopwatch.Frequency);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var runs = worstMs.Count;
        worstMs.Sort();
        Console.WriteLine($"// Board of {CoinCount}: {scenario.Resting} resting ({scenario.AwakePile} bodies awake at the end), {scenario.MeanFalling:F1} in the air on average, {scenario.Merges - merges} merges in {runs} runs of {Frames} frames; {scenario.MeanQuads:F0} quads and {scenario.MeanTriangles:F0} triangles drawn per frame");
        Console.WriteLine($"// Board of {CoinCount}: {scenario.FramesWithoutAllocation} of {scenario.FramesRun} frames allocated nothing");
        if (runs > 0)
            Console.WriteLine($"// Board of {CoinCount}: worst frame per run of {Frames}: median {worstMs[runs / 2]:F3} ms, max {worstMs[^1]:F3} ms");
        scenario.Dispose();
    }
}
