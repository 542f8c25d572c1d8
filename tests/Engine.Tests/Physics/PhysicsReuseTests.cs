/*
 * Checks two parts of the physics code: the engine's own shape overlap test, and the reuse of a
 * body's shapes when it leaves the world and comes back. The overlap test is compared with the
 * physics library's answer over many pairs of shapes and places. The reuse tests switch nodes off
 * and on between host steps and look at the collider's fixtures, the contacts reported and the
 * place where the body comes to rest.
 */
using System.Numerics;
using Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Tests.Physics;

public class PhysicsReuseTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Shape Circle(float r) => new CircleShape(r, 1f);

    private static Shape Box(float w, float h)
    {
        // The corners run counter-clockwise around the centre.
        var v = new Vertices(4) { new AVec(-w / 2, -h / 2), new AVec(w / 2, -h / 2), new AVec(w / 2, h / 2), new AVec(-w / 2, h / 2) };
        return new PolygonShape(v, 1f);
    }

    /// <summary>
    /// Its right-angled corner is at the origin, so unlike the circle and the box it is not
    /// centred, and turning it swings it about that corner.
    /// </summary>
    private static Shape Triangle() => new PolygonShape(new Vertices(3) { new AVec(0, 0), new AVec(1, 0), new AVec(0, 1) }, 1f);

    public static TheoryData<string, string, float, float, float> Pairs()
    {
        var data = new TheoryData<string, string, float, float, float>();
        var kinds = new[] { "circle", "box", "triangle" };
        // Second shape at (x, y) turned by the angle: apart, touching closely, overlapping, inside.
        var places = new (float X, float Y, float A)[]
        {
            (3f, 0f, 0f), (0.99f, 0f, 0f), (1.02f, 0f, 0f), (0.5f, 0.2f, 0.3f), (0f, 0f, 0f),
            (0.95f, 0.95f, 0.785f), (1.3f, 1.3f, 0f), (0.8f, -0.8f, 1.2f), (-0.62f, 0.61f, 2.5f),
        };
        // Three kinds by three kinds by nine places give 81 cases, with mixed pairs in both
        // orders.
        foreach (var a in kinds)
            foreach (var b in kinds)
                foreach (var p in places) data.Add(a, b, p.X, p.Y, p.A);
        return data;
    }

    /// <summary>
    /// A kind other than "circle" or "box" gives the triangle.
    /// </summary>
    private static Shape Make(string kind) => kind switch
    {
        "circle" => Circle(0.5f),
        "box" => Box(1f, 0.8f),
        _ => Triangle(),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Trigger_overlap_test_agrees_with_the_physics_library(string a, string b, float x, float y, float angle)
    {
        var sa = Make(a);
        var sb = Make(b);
        // The first shape is moved and turned too, so a test that ignored its transform would be
        // caught.
        var xa = new Transform(new AVec(0.1f, -0.05f), 0.2f);
        var xb = new Transform(new AVec(0.1f + x, -0.05f + y), angle);
        var expected = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(sa, 0, sb, 0, ref xa, ref xb);
        Assert.Equal(expected, ShapeOverlap.Test(sa, sb, ref xa, ref xb));
        // The answer must not depend on which shape comes first, so shapes and transforms are
        // swapped together.
        Assert.Equal(expected, ShapeOverlap.Test(sb, sa, ref xb, ref xa));
    }

    private static Node Ball(Vector2 at, float radius = 0.5f)
    {
        var n = new Node("Ball") { Position = at };
        n.AddComponent<Rigidbody2D>();
        n.AddComponent<CircleCollider2D>().Radius = radius;
        return n;
    }

    [Fact]
    public void A_body_taken_out_and_back_keeps_its_shape_and_still_lands_and_follows_a_new_scale()
    {
        var floor = new Node("Floor") { Position = new Vector2(0, -0.5f) };
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var ball = Ball(new Vector2(0, 1f));
        var probe = ball.AddComponent<ContactProbe>();
        var collider = ball.GetComponent<CircleCollider2D>()!;
        // The ball's underside starts at 0.5 and the floor's top is at 0, so it lands well within
        // 240 steps.
        host.StepUntil(() => probe.Count("enter") > 0, 240);
        var fixture = Assert.Single(collider.Fixtures);

        // Switching the node off takes the collider out and reports the exit at once, before
        // another step.
        ball.SetActive(false);
        Assert.False(collider.IsInWorld);
        Assert.Equal(1, probe.Count("exit"));
        host.Step(5);

        // Scaled and moved while out of the world. On the way back the same fixture must be used
        // again, now with a radius of 0.5 * 2 = 1.
        ball.LocalScale = new Vector2(2f, 2f);
        ball.Position = new Vector2(3f, 2f);
        ball.SetActive(true);
        Assert.True(collider.IsInWorld);
        Assert.Same(fixture, collider.Fixtures[0]);
        host.StepUntil(() => probe.Count("enter") > 1, 240);
        // Time to settle: the count must still be 2 afterwards, so resting brings no further enter
        // events.
        host.Step(60);
        Assert.Equal(2, probe.Count("enter"));
        Assert.InRange(ball.Position.Y, 0.9f, 1.1f); // resting on the floor with a radius of 1
        Assert.InRange(ball.Position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void A_collider_on_a_child_node_switched_off_alone_leaves_the_body()
    {
        var ball = Ball(new Vector2(0, 5f));
        var child = new Node("Bumper") { Position = new Vector2(1f, 5f) };
        // The child keeps its world place, so its collider sits one unit right of the ball and
        // belongs to the ball's body. Switching it off must remove its own fixture alone.
        child.SetParent(ball, worldPositionStays: true);
        var bumper = child.AddComponent<CircleCollider2D>();
        host.Step(1);
        Assert.True(bumper.IsInWorld);
        child.SetActive(false);
        Assert.False(bumper.IsInWorld);
        Assert.Empty(bumper.Fixtures);
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsInWorld);
    }
}
