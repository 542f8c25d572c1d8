using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench.Physics;

/// <summary>
/// One fixed step of 60 resting coins and 10 falling ones: through the engine host's physics world
/// (node sync, step, write-back, trigger scan, event delivery) against a plain Aether world stepping
/// the same bodies. Falling coins that get low are put back up in both cases.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsStepBenchmark
{
    private const float Dt = 1f / 60f;
    private HeadlessHost host = null!;
    private PhysicsWorld2D hostWorld = null!;
    private readonly List<Rigidbody2D> hostFalling = new();
    private World plain = null!;
    private readonly List<Body> plainFalling = new();

    private static IEnumerable<(Vector2 At, float Radius)> RestingCoins()
    {
        var rng = new Random(5);
        for (var row = 0; row < 6; row++)
            for (var col = 0; col < 10; col++)
                yield return (new Vector2(-4.5f + col * 1.0f, 0.6f + row * 1.0f), 0.3f + (float)rng.NextDouble() * 0.15f);
    }

    private static IEnumerable<Vector2> FallingCoins()
    {
        for (var i = 0; i < 10; i++) yield return new Vector2(-4.5f + i, 40f + i);
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        hostWorld = PhysicsWorld2D.For(host);
        void StaticBox(Vector2 at, Vector2 size)
        {
            var n = new Node("Wall") { Position = at };
            n.AddComponent<BoxCollider2D>().Size = size;
        }
        StaticBox(new Vector2(0, -0.5f), new Vector2(12, 1));
        StaticBox(new Vector2(-5.5f, 25), new Vector2(1, 50));
        StaticBox(new Vector2(5.5f, 25), new Vector2(1, 50));
        var line = new Node("DeathLine") { Position = new Vector2(0, 9) };
        var trigger = line.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(10, 0.2f);
        trigger.IsTrigger = true;
        foreach (var (at, r) in RestingCoins())
        {
            var n = new Node("Coin") { Position = at };
            n.AddComponent<Rigidbody2D>();
            n.AddComponent<CircleCollider2D>().Radius = r;
        }
        for (var i = 0; i < 600; i++) hostWorld.Step(Dt);
        foreach (var at in FallingCoins())
        {
            var n = new Node("Falling") { Position = at };
            hostFalling.Add(n.AddComponent<Rigidbody2D>());
            n.AddComponent<CircleCollider2D>().Radius = 0.4f;
        }

        plain = new World(new AVec(0, -9.81f));
        plain.CreateRectangle(12, 1, 1, new AVec(0, -0.5f), 0, BodyType.Static);
        plain.CreateRectangle(1, 50, 1, new AVec(-5.5f, 25), 0, BodyType.Static);
        plain.CreateRectangle(1, 50, 1, new AVec(5.5f, 25), 0, BodyType.Static);
        foreach (var (at, r) in RestingCoins())
        {
            var b = plain.CreateBody(new AVec(at.X, at.Y), 0, BodyType.Dynamic);
            b.CreateCircle(r, 1f).Friction = 0.4f;
        }
        for (var i = 0; i < 600; i++) plain.Step(Dt);
        foreach (var at in FallingCoins())
        {
            var b = plain.CreateBody(new AVec(at.X, at.Y), 0, BodyType.Dynamic);
            b.CreateCircle(0.4f, 1f).Friction = 0.4f;
            plainFalling.Add(b);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainAetherStep()
    {
        plain.Step(Dt);
        foreach (var b in plainFalling)
            if (b.Position.Y < 25f) { b.SetTransform(new AVec(b.Position.X, 45f), 0); b.LinearVelocity = AVec.Zero; }
    }

    [Benchmark]
    public void HostStep()
    {
        hostWorld.Step(Dt);
        foreach (var rb in hostFalling)
            if (rb.Position.Y < 25f) { rb.Teleport(new Vector2(rb.Position.X, 45f), 0); rb.Velocity = Vector2.Zero; }
    }
}
