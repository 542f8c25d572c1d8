using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench.Physics;

/// <summary>
/// One fixed step of a board-sized pile of <see cref="CoinCount"/> coins, kept awake and in contact,
/// with six coins dropping onto it: through the engine host's physics world (node sync, step,
/// write-back, trigger scan of the death line, event delivery) against a plain Aether world stepping the
/// same bodies. A dropped coin that has landed (stopped falling) goes back up to the top, so the pile
/// stays below the death line while it is hit all the time. Two launches of 25 measured iterations
/// each (after 6 of warm-up), so that the ratio between the two holds from run to run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 6, iterationCount: 25)]
public class PhysicsStepBenchmark
{
    private const float Dt = 1f / 60f;
    private const float HalfWidth = 2.7f, Floor = -4f, DeathLine = 3f, DropFrom = 3.6f;
    private const int Droppers = 6;

    [Params(20, 40, 60, 80)]
    public int CoinCount { get; set; }

    private HeadlessHost host = null!;
    private PhysicsWorld2D hostWorld = null!;
    private readonly List<Rigidbody2D> hostPile = new();
    private readonly List<Rigidbody2D> hostDroppers = new();
    private World plain = null!;
    private readonly List<Body> plainPile = new();
    private readonly List<Body> plainDroppers = new();

    /// <summary>The pile's coins in rows from the floor up: levels 1 and 2 sizes, a little jitter.</summary>
    private static IEnumerable<(Vector2 At, float Radius)> PileCoins(int count)
    {
        var rng = new Random(5);
        const int perRow = 8;
        for (var i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            var x = -HalfWidth + 0.4f + col * (2f * HalfWidth - 0.8f) / (perRow - 1) + (row % 2) * 0.1f;
            yield return (new Vector2(x, Floor + 0.4f + row * 0.7f), rng.Next(2) == 0 ? 0.275f : 0.35f);
        }
    }

    private static Vector2 DropPoint(int lane) => new(-HalfWidth + 0.5f + lane * (2f * HalfWidth - 1f) / (Droppers - 1), DropFrom);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        hostWorld = PhysicsWorld2D.For(host);
        void StaticBox(Vector2 at, Vector2 size)
        {
            var n = new Node("Wall") { Position = at };
            var box = n.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.Friction = 0.4f;
        }
        StaticBox(new Vector2(0, Floor - 0.5f), new Vector2(2 * HalfWidth + 2, 1));
        StaticBox(new Vector2(-HalfWidth - 0.5f, 0), new Vector2(1, 12));
        StaticBox(new Vector2(HalfWidth + 0.5f, 0), new Vector2(1, 12));
        var line = new Node("DeathLine") { Position = new Vector2(0, DeathLine) };
        var trigger = line.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(2 * HalfWidth, 0.1f);
        trigger.IsTrigger = true;
        Rigidbody2D HostCoin(Vector2 at, float r)
        {
            var n = new Node("Coin") { Position = at };
            var body = n.AddComponent<Rigidbody2D>();
            var circle = n.AddComponent<CircleCollider2D>();
            circle.Radius = r;
            circle.Friction = 0.4f;
            return body;
        }
        foreach (var (at, r) in PileCoins(CoinCount)) hostPile.Add(HostCoin(at, r));
        for (var lane = 0; lane < Droppers; lane++) hostDroppers.Add(HostCoin(DropPoint(lane) + new Vector2(0, lane * 0.4f), 0.44f));

        plain = new World(new AVec(0, -9.81f));
        plain.CreateRectangle(2 * HalfWidth + 2, 1, 1, new AVec(0, Floor - 0.5f), 0, BodyType.Static).FixtureList[0].Friction = 0.4f;
        plain.CreateRectangle(1, 12, 1, new AVec(-HalfWidth - 0.5f, 0), 0, BodyType.Static).FixtureList[0].Friction = 0.4f;
        plain.CreateRectangle(1, 12, 1, new AVec(HalfWidth + 0.5f, 0), 0, BodyType.Static).FixtureList[0].Friction = 0.4f;
        var plainLine = plain.CreateRectangle(2 * HalfWidth, 0.1f, 1, new AVec(0, DeathLine), 0, BodyType.Static);
        plainLine.FixtureList[0].IsSensor = true;
        Body PlainCoin(Vector2 at, float r)
        {
            var b = plain.CreateBody(new AVec(at.X, at.Y), 0, BodyType.Dynamic);
            b.CreateCircle(r, 1f).Friction = 0.4f;
            return b;
        }
        foreach (var (at, r) in PileCoins(CoinCount)) plainPile.Add(PlainCoin(at, r));
        for (var lane = 0; lane < Droppers; lane++) plainDroppers.Add(PlainCoin(DropPoint(lane) + new Vector2(0, lane * 0.4f), 0.44f));

        // Let both piles settle and the drops start, so the measured steps see a pile that is being hit.
        for (var i = 0; i < 600; i++) { PlainAetherStep(); HostStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var awake = 0;
        foreach (var b in hostPile) if (b.IsAwake) awake++;
        Console.WriteLine($"// Physics pile of {CoinCount}: {awake} awake; top of the pile at {Top(hostPile):F2} (death line {DeathLine})");
        host.Dispose();
    }

    private static float Top(List<Rigidbody2D> pile)
    {
        var top = float.MinValue;
        foreach (var b in pile) top = MathF.Max(top, b.Position.Y);
        return top;
    }

    [Benchmark(Baseline = true)]
    public void PlainAetherStep()
    {
        // The pile stays awake, as a pile being played on is.
        for (var i = 0; i < plainPile.Count; i++) plainPile[i].Awake = true;
        plain.Step(Dt);
        for (var lane = 0; lane < plainDroppers.Count; lane++)
        {
            var b = plainDroppers[lane];
            if (b.LinearVelocity.Y > -0.2f && b.Position.Y < DeathLine)
            {
                var at = DropPoint(lane);
                b.SetTransform(new AVec(at.X, at.Y), 0);
                b.LinearVelocity = new AVec(0, -2f);
                b.AngularVelocity = 0;
            }
        }
    }

    [Benchmark]
    public void HostStep()
    {
        for (var i = 0; i < hostPile.Count; i++) hostPile[i].WakeUp();
        hostWorld.Step(Dt);
        for (var lane = 0; lane < hostDroppers.Count; lane++)
        {
            var rb = hostDroppers[lane];
            if (rb.Velocity.Y > -0.2f && rb.Position.Y < DeathLine)
            {
                rb.Teleport(DropPoint(lane), 0);
                rb.Velocity = new Vector2(0, -2f);
                rb.AngularVelocity = 0;
            }
        }
    }
}
