using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using GameMain;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench.Board;

/// <summary>
/// The plain peer of the board scenario: the same bodies (the frame's walls and floor, the death line
/// as a sensor, the pile's coins as they lie once the board has filled, and as many falling coins as the
/// scenario keeps in the air) in a plain Aether world, stepped once a frame, and drawn by a minimal
/// loop that hands one textured quad per coin (and one for the background) to a counting renderer.
/// The pile is kept awake, as a pile being played on is; a faller that has landed goes back to the top
/// of its lane.
/// </summary>
public sealed class PlainBoard
{
    private readonly World world;
    private readonly List<(Body Body, float Radius, Texture Texture)> coins = new();
    private readonly List<Body> pile = new();
    private readonly List<(Body Body, Vector2 Start)> fallers = new();
    private readonly CountingRenderer renderer = new(new Vector2(540, 960));
    private readonly Texture background = new(4, 4, new byte[64]);
    private readonly Func<Vector2, Vector2> toScreen;
    private readonly float pixelsPerUnit;
    private readonly float landedBelow;

    /// <summary>Quads drawn in the last frame.</summary>
    public int Quads => renderer.Quads;

    /// <summary>Pile bodies awake now.</summary>
    public int AwakePile => pile.Count(b => b.Awake);

    public int PileCount => pile.Count;

    public int FallerCount => fallers.Count;

    /// <summary>Takes the bodies of the board scenario running now, once it has filled its board.</summary>
    public PlainBoard()
    {
        world = new World(new AVec(BoardTuning.Gravity.X, BoardTuning.Gravity.Y));
        foreach (var box in EngineObject.FindAllOfType<BoxCollider2D>())
        {
            if (!box.IsAlive() || !box.Node.ActiveInHierarchy || !box.IsInWorld || box.Node.GetComponent<Rigidbody2D>() is { IsKinematic: false }) continue;
            var bounds = box.Bounds;
            var body = world.CreateRectangle(bounds.Size.X, bounds.Size.Y, 1, new AVec(bounds.Center.X, bounds.Center.Y), 0, BodyType.Static);
            body.FixtureList[0].Friction = box.Friction;
            body.FixtureList[0].IsSensor = box.IsTrigger;
        }
        var textures = new Dictionary<int, Texture>();
        var held = Player.Instance?.ReadyCoin;
        foreach (var coin in EngineObject.FindAllOfType<Coin>())
        {
            if (!coin.IsAlive() || !coin.Node.ActiveInHierarchy || ReferenceEquals(coin.Node, held) || coin.Node.GetComponent<CircleCollider2D>() is not { } circle) continue;
            if (coin.Node.GetComponent<Rigidbody2D>() is not { IsKinematic: false } rb) continue;
            if (coin.CachedTrailEffect != null) continue; // in the air: made below as fallers
            var body = Coin(coin.Node.Position, circle.WorldRadius, coin.Node.Rotation, textures, coin.Level);
            body.LinearVelocity = new AVec(rb.Velocity.X, rb.Velocity.Y);
            pile.Add(body);
        }
        var half = AutoBoundary.Instance?.GetGameAreaHalfWidth() ?? 2.7f;
        var deathLine = Node.FindByName("DeathLine")?.Position.Y ?? 3f;
        landedBelow = deathLine;
        const int lanes = 6;
        for (var i = 0; i < BoardScenario.FallingTarget; i++)
        {
            var lane = i % lanes;
            var start = new Vector2(-half + 0.5f + lane * (2f * half - 1f) / (lanes - 1), deathLine + 0.7f + (i / lanes) * 0.9f);
            var body = Coin(start, BoardTuning.CoinDiameters[2] / 2f, 0, textures, 3);
            body.LinearVelocity = new AVec(0, -2f);
            fallers.Add((body, start));
        }
        var camera = Engine.Drawing.Camera.Main ?? throw new InvalidOperationException("the scenario has no camera");
        toScreen = camera.WorldToScreen;
        pixelsPerUnit = Vector2.Distance(camera.WorldToScreen(Vector2.Zero), camera.WorldToScreen(Vector2.UnitX));
    }

    private Body Coin(Vector2 at, float radius, float degrees, Dictionary<int, Texture> textures, int level)
    {
        var body = world.CreateBody(new AVec(at.X, at.Y), degrees * MathF.PI / 180f, BodyType.Dynamic);
        var fixture = body.CreateCircle(radius, BoardTuning.CoinDensity);
        fixture.Friction = BoardTuning.CoinFriction;
        fixture.Restitution = BoardTuning.CoinBounciness;
        if (!textures.TryGetValue(level, out var texture)) textures[level] = texture = new Texture(64, 64, new byte[64 * 64 * 4]);
        coins.Add((body, radius, texture));
        return body;
    }

    /// <summary>Runs frames; answers the longest frame in stopwatch ticks.</summary>
    public long Run(int frames)
    {
        long worst = 0;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Frame();
            var t = Stopwatch.GetTimestamp() - t0;
            if (t > worst) worst = t;
        }
        return worst;
    }

    private void Frame()
    {
        for (var i = 0; i < pile.Count; i++) pile[i].Awake = true;
        world.Step(BoardTuning.FixedStep);
        for (var i = 0; i < fallers.Count; i++)
        {
            var (b, start) = fallers[i];
            if (b.LinearVelocity.Y > -0.2f && b.Position.Y < landedBelow)
            {
                b.SetTransform(new AVec(start.X, start.Y), 0);
                b.LinearVelocity = new AVec(0, -2f);
                b.AngularVelocity = 0;
            }
        }
        Draw();
    }

    private void Draw()
    {
        renderer.Reset();
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Zero;
        corners[1] = new Vector2(540, 0);
        corners[2] = new Vector2(540, 960);
        corners[3] = new Vector2(0, 960);
        renderer.DrawQuad(background, new RectF(0, 0, 4, 4), corners, Color.White);
        for (var i = 0; i < coins.Count; i++)
        {
            var (body, radius, texture) = coins[i];
            var centre = toScreen(new Vector2(body.Position.X, body.Position.Y));
            var r = radius * pixelsPerUnit;
            var (sin, cos) = MathF.SinCos(-body.Rotation);
            var ax = new Vector2(cos, sin) * r;
            var ay = new Vector2(-sin, cos) * r;
            corners[0] = centre - ax - ay;
            corners[1] = centre + ax - ay;
            corners[2] = centre + ax + ay;
            corners[3] = centre - ax + ay;
            renderer.DrawQuad(texture, new RectF(0, 0, texture.Width, texture.Height), corners, Color.White);
        }
    }
}
