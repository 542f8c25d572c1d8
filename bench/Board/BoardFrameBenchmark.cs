using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench.Board;

/// <summary>
/// 600 headless frames of a full board (a dynamic pile of <see cref="CoinCount"/> coins kept awake, 10
/// falling with trails, merges with bursts, experience texts, combo banners and sounds, the whole draw
/// list walked each frame) against its plain peer in the same run (the same bodies in a plain Aether
/// world, stepped and drawn by a minimal loop, one quad a coin): the mean frame (one operation is one
/// frame), the managed bytes allocated per frame once the pools are warm, and, printed at the end, what
/// the board held and the worst frame of each run of 600. Every count fits the board below its death
/// line.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class BoardFrameBenchmark
{
    public const int Frames = 600;
    private BoardScenario scenario = null!;
    private PlainBoard? plain;
    private readonly List<double> worstMs = new();
    private int merges;

    [Params(20, 40, 60)]
    public int CoinCount { get; set; }

    private void Fill()
    {
        scenario = new BoardScenario(CoinCount);
        scenario.Run(1800); // fill the board and warm every pool
        merges = scenario.Merges;
    }

    [GlobalSetup(Target = nameof(BoardFrame))]
    public void Setup() => Fill();

    [GlobalSetup(Target = nameof(PlainAetherFrame))]
    public void SetupPlain()
    {
        Fill();
        plain = new PlainBoard();
        plain.Run(600); // warm up
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainAetherFrame()
    {
        var worst = plain!.Run(Frames);
        worstMs.Add(worst * 1000.0 / Stopwatch.Frequency);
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
        if (plain != null)
        {
            Console.WriteLine($"// Plain board of {CoinCount}: {plain.PileCount} pile bodies ({plain.AwakePile} awake at the end) and {plain.FallerCount} fallers; {plain.Quads} quads drawn per frame");
        }
        else
        {
            Console.WriteLine($"// Board of {CoinCount}: {scenario.Resting} resting ({scenario.AwakePile} pile bodies awake at the end), {scenario.MeanFalling:F1} in the air on average, {scenario.Merges - merges} merges in {runs} runs of {Frames} frames; {scenario.MeanQuads:F0} quads and {scenario.MeanTriangles:F0} triangles drawn per frame");
            Console.WriteLine($"// Board of {CoinCount}: {scenario.FramesWithoutAllocation} of {scenario.FramesRun} frames allocated nothing");
        }
        if (runs > 0)
            Console.WriteLine($"// {(plain != null ? "Plain board" : "Board")} of {CoinCount}: worst frame per run of {Frames}: median {worstMs[runs / 2]:F3} ms, max {worstMs[^1]:F3} ms");
        scenario.Dispose();
    }
}
