/*
 * Checks the physics layer from the outside: contact and trigger events, moving and disabling
 * bodies, ray casts, mass and a packed pile of coins. Tests build nodes with the Ball and Box
 * helpers, attach a probe that records callbacks, step the host and compare the calls and
 * positions. Events are handed out after the world has stepped, so handlers may change bodies,
 * whereas disabling a body reports its exits at once. Gravity and the log sink are set for a
 * single engine run, which begins before the host and is disposed after each test.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records every physics callback it gets, with whether the world was locked at the time.</summary>
public sealed class ContactProbe : Behaviour, ICollisionHandler2D, ITriggerHandler2D
{
    /// <summary>
    /// Entries read "what:node name", in the order the callbacks came.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool SawLockedWorld;
    /// <summary>
    /// Runs after the call is noted, so a handler that disables bodies still leaves its own enter
    /// event in the list.
    /// </summary>
    public Action<ContactProbe, Collider2D>? OnEnter;

    private void Note(string what, Collider2D other)
    {
        // Needs a current world, so callbacks may only come while a host has one. A locked world
        // is in the middle of its step and does not allow bodies to be changed.
        if (PhysicsWorld2D.Current!.IsLocked) SawLockedWorld = true;
        Calls.Add($"{what}:{other.Node.Name}");
    }

    public void OnCollisionEnter2D(Collision2D c) { Note("enter", c.Collider); OnEnter?.Invoke(this, c.Collider); }
    public void OnCollisionExit2D(Collision2D c) => Note("exit", c.Collider);
    public void OnTriggerEnter2D(Collider2D other) => Note("tenter", other);
    public void OnTriggerStay2D(Collider2D other) => Note("tstay", other);
    public void OnTriggerExit2D(Collider2D other) => Note("texit", other);
    /// <summary>
    /// The whole word up to the colon must match from the start, so "enter" counts collisions and
    /// does not take in "tenter".
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix + ":"));
}

public class PhysicsTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The sink belongs to the run begun above, and goes when the run is disposed.
    /// </summary>
    public PhysicsTests() { Log.Sink = log; }
    public void Dispose() => run.Dispose();

    /// <summary>
    /// The body is added and typed before the collider, so the collider finds the body it belongs
    /// to.
    /// </summary>
    private static Node Ball(string name, Vector2 at, float radius = 0.5f, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var n = new Node(name) { Position = at };
        var rb = n.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        n.AddComponent<CircleCollider2D>().Radius = radius;
        return n;
    }

    /// <summary>
    /// Has no Rigidbody2D, which makes it static.
    /// </summary>
    private static Node Box(string name, Vector2 at, Vector2 size, bool trigger = false, string tag = "Untagged")
    {
        var n = new Node(name) { Position = at, Tag = tag };
        var c = n.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return n;
    }

    [Fact]
    public void Contact_begin_reaches_both_bodies_after_the_step()
    {
        var floor = Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), tag: "Floor");
        var ball = Ball("Ball", new Vector2(0, 2));
        var floorProbe = floor.AddComponent<ContactProbe>();
        var ballProbe = ball.AddComponent<ContactProbe>();

        host.StepUntil(() => ballProbe.Count("enter") > 0, 240);

        // The whole list is compared, so a repeated or extra callback fails the test too.
        Assert.Equal(new[] { "enter:Floor" }, ballProbe.Calls);
        Assert.Equal(new[] { "enter:Ball" }, floorProbe.Calls);
        Assert.False(ballProbe.SawLockedWorld || floorProbe.SawLockedWorld);
        // The floor's top is at 0 and the radius is 0.5, so the ball rests near 0.5; the range
        // allows for it still moving at first contact.
        Assert.InRange(ball.Position.Y, 0.3f, 0.8f);

        // The other body hears of the exit without a further step.
        ball.SetActive(false);
        Assert.Equal(new[] { "enter:Ball", "exit:Ball" }, floorProbe.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_of_a_body_disabled_or_reused_by_an_earlier_handler_are_dropped(bool reuse)
    {
        // Three overlapping balls: three begin events in one step. The first handler "merges" its pair
        // by taking both bodies out (and, when reused, straight back in); every other event of those
        // bodies recorded in that step must be dropped.
        var nodes = new[] { Ball("A", new Vector2(0, 5)), Ball("B", new Vector2(0.6f, 5)), Ball("C", new Vector2(0.3f, 5.5f)) };
        var enters = 0;
        foreach (var n in nodes)
        {
            var probe = n.AddComponent<ContactProbe>();
            probe.OnEnter = (self, other) =>
            {
                // Counts handler calls and not pairs. The expected 1 means that even the second
                // body of the first pair gets no event, since both bodies were changed by then.
                enters++;
                foreach (var rb in new[] { self.Node.GetComponent<Rigidbody2D>()!, other.AttachedRigidbody! })
                {
                    rb.Simulated = false;
                    // Putting the body straight back must not revive events recorded before it
                    // left, though it is simulated again when they come up.
                    if (reuse) rb.Simulated = true;
                }
            };
        }
        // Without gravity the balls stay where they overlap.
        Physics2D.Gravity = Vector2.Zero;
        host.Step();
        Assert.Equal(1, enters);
    }

    [Theory]
    [InlineData("simulated")]
    [InlineData("deactivate")]
    [InlineData("collider")]
    [InlineData("destroy")]
    public void Trigger_stay_keeps_coming_for_a_sleeping_body_and_exit_fires_on_disable(string how)
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), tag: "Floor");
        // The line covers y 0.3 to 0.7, so a coin of radius 0.5 resting on the floor stays inside
        // it.
        var line = Box("DeathLine", new Vector2(0, 0.5f), new Vector2(10, 0.4f), trigger: true, tag: "DeathLine");
        var lineProbe = line.AddComponent<ContactProbe>();
        var coin = Ball("Coin", new Vector2(0, 0.6f));
        var coinProbe = coin.AddComponent<ContactProbe>();
        var rb = coin.GetComponent<Rigidbody2D>()!;

        Assert.True(host.StepUntil(() => !rb.IsAwake, 600), "the coin never fell asleep");
        Assert.Equal(1, coinProbe.Count("tenter"));
        var before = coinProbe.Count("tstay");
        // One stay for each step and each side is expected, though the body sleeps and the physics
        // library does no work on it.
        host.Step(60);
        Assert.False(rb.IsAwake);
        Assert.Equal(before + 60, coinProbe.Count("tstay"));
        Assert.Equal(before + 60, lineProbe.Count("tstay"));

        switch (how)
        {
            case "simulated": rb.Simulated = false; break;
            case "deactivate": coin.SetActive(false); break;
            case "collider": coin.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(coin); break;
        }
        // Each of the four ways must report the exit right away, before the next step.
        Assert.Equal(1, lineProbe.Count("texit"));
        // Destroying the coin destroys its probe with it, so only the line's side is checked then.
        if (how != "destroy") Assert.Equal(1, coinProbe.Count("texit"));
        var stays = lineProbe.Count("tstay");
        // Later steps must bring neither more stays nor a second exit, and no overlap may remain
        // on record.
        host.Step(10);
        Assert.Equal(stays, lineProbe.Count("tstay"));
        Assert.Equal(1, lineProbe.Count("texit"));
        Assert.Equal(0, PhysicsWorld2D.Current!.TriggerOverlapCount);
    }

    [Fact]
    public void Re_enabled_body_comes_back_where_its_node_is_and_enters_again()
    {
        var line = Box("Line", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var probe = line.AddComponent<ContactProbe>();
        var coin = Ball("Coin", new Vector2(5, 0));
        var rb = coin.GetComponent<Rigidbody2D>()!;
        // With no gravity the coin can be expected at exactly (0, 0) after the step.
        rb.GravityScale = 0;
        host.Step();
        Assert.Equal(0, probe.Count("tenter"));
        // Moved while out of the world: switching it back on must take the place from the node,
        // not the old place at x = 5.
        rb.Simulated = false;
        coin.Position = Vector2.Zero;
        rb.Simulated = true;
        host.Step();
        Assert.Equal(1, probe.Count("tenter"));
        Assert.Equal(Vector2.Zero, coin.Position);
    }

    [Fact]
    public void Kinematic_body_reports_overlaps_with_a_static_trigger()
    {
        var line = Box("Line", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        var probe = line.AddComponent<ContactProbe>();
        var mover = Ball("Mover", new Vector2(-3, 0), 0.25f, RigidbodyType2D.Kinematic);
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        // Two seconds at 3 units a second take it from x -3 to 3. It overlaps the line from about
        // -0.75 to 0.75, some 30 steps, so more than 5 stays is a loose bound.
        host.Step(120);
        Assert.Equal(1, probe.Count("tenter"));
        Assert.True(probe.Count("tstay") > 5);
        Assert.Equal(1, probe.Count("texit"));
    }

    [Fact]
    public void A_static_trigger_moved_after_it_was_built_detects_at_its_new_place()
    {
        var line = Box("Line", new Vector2(0, 0), new Vector2(4, 0.2f), trigger: true);
        var probe = line.AddComponent<ContactProbe>();
        // This step builds the static shape at its first place; only then does the move below test
        // that it is updated.
        host.Step();
        line.Position = new Vector2(0, 5);
        Ball("Resting", new Vector2(0, 5), 0.3f, RigidbodyType2D.Kinematic);
        host.Step(3);
        Assert.Equal(1, probe.Count("tenter"));
    }

    [Fact]
    public void A_static_floor_moved_after_it_was_built_holds_bodies_at_its_new_place()
    {
        var floor = Box("Floor", new Vector2(0, 0), new Vector2(6, 0.5f));
        host.Step();
        floor.Position = new Vector2(0, -3);
        var ball = Ball("Ball", new Vector2(0, -1), 0.3f);
        host.Step(120);
        // The floor's top is now at -3 + 0.25 = -2.75, so a ball of radius 0.3 rests at -2.45.
        Assert.InRange(ball.Position.Y, -2.5f, -2.4f);
    }

    [Fact]
    public void Ray_cast_returns_every_hit_nearest_first_including_the_collider_it_starts_in()
    {
        Box("Start", new Vector2(0, 10), new Vector2(2, 2));
        Ball("Upper", new Vector2(0, 6), type: RigidbodyType2D.Static);
        Ball("Lower", new Vector2(0, 3), type: RigidbodyType2D.Static);
        Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), tag: "Floor");
        // Covers x 2.5 to 3.5 and is missed by the ray down x = 0.
        Box("Aside", new Vector2(3, 5), new Vector2(1, 1));

        var hits = new RaycastHit2D[20];
        var n = Physics2D.RayCastAll(new Vector2(0, 10), new Vector2(0, -1), 20f, hits);
        Assert.Equal(new[] { "Start", "Upper", "Lower", "Floor" }, hits.Take(n).Select(h => h.Node.Name));
        // A ray that starts inside a collider reports it with distance 0 and its own start as the
        // point.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new Vector2(0, 10), hits[0].Point);
        // The top of "Upper" is at 6 + 0.5, which is 3.5 below the start.
        Assert.Equal(6.5f, hits[1].Point.Y, 3);
        Assert.Equal(3.5f, hits[1].Distance, 3);
        Assert.Equal(0f, hits[3].Point.Y, 3);

        // A buffer that is too short gets the nearest hits, and the count returned is what was
        // written.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.RayCastAll(new Vector2(0, 10), new Vector2(0, -1), 20f, two));
        Assert.Equal("Upper", two[1].Node.Name);
        // With a length of 5 the ray ends at y 5, above the top of "Lower" at 3.5.
        Assert.Equal(2, Physics2D.RayCastAll(new Vector2(0, 10), new Vector2(0, -1), 5f, hits));
    }

    [Fact]
    public void Gravity_scale_and_teleport()
    {
        var held = Ball("Held", new Vector2(0, 5));
        var heldRb = held.GetComponent<Rigidbody2D>()!;
        heldRb.GravityScale = 0;
        // The balls stand 5 units apart, so none disturbs another's fall.
        var half = Ball("Half", new Vector2(5, 5));
        half.GetComponent<Rigidbody2D>()!.GravityScale = 0.5f;
        var full = Ball("Full", new Vector2(10, 5));

        host.Step(30);
        Assert.Equal(5f, held.Position.Y, 4);
        var dropHalf = 5f - half.Position.Y;
        var dropFull = 5f - full.Position.Y;
        // Distance fallen grows in proportion to gravity, so half the scale gives half the drop
        // after the same time.
        Assert.Equal(0.5f, dropHalf / dropFull, 2);

        // A place set on the body reaches the node after a step; further down a place set on the
        // node reaches the body. The second ball keeps its falling speed, so its height is only
        // held to a range.
        heldRb.Position = new Vector2(-2, 7);
        host.Step();
        Assert.Equal(new Vector2(-2, 7), held.Position);
        full.Position = new Vector2(20, 40);
        host.Step();
        Assert.InRange(full.Position.Y, 39f, 40f);
        Assert.Equal(20f, full.Position.X, 3);
    }

    [Fact]
    public void Collider_bounds_follow_node_scale_and_mass_follows_density()
    {
        var n = Ball("Coin", new Vector2(1, 2), 0.5f);
        n.LocalScale = new Vector2(2, 2);
        var col = n.GetComponent<CircleCollider2D>()!;
        // Extents are half sizes: radius 0.5 times scale 2. They are right before any step has
        // run.
        Assert.Equal(new Vector2(1, 1), col.Extents);
        Assert.Equal(new Vector2(1, 2), col.Bounds.Center);
        host.Step();
        var rb = n.GetComponent<Rigidbody2D>()!;
        // Mass is area times density, pi * 1 * 1 here. A new density takes effect without a step.
        Assert.Equal(MathF.PI * 1f * 1f, rb.Mass, 3);
        col.Density = 2;
        Assert.Equal(MathF.PI * 2f, rb.Mass, 3);
    }

    [Fact]
    public void Merged_coin_pushes_out_of_a_packed_pile_under_the_upward_clamp()
    {
        // A walled box packed with coins; two level-9 coins in the middle of the pile merge into one
        // bigger coin at the newer one's place, as the board does, with every coin's upward velocity
        // clamped each step. After a second nothing may overlap.
        const float halfWidth = 3f;
        // The floor's top is at 0 and the inner faces of the walls are at -3 and 3.
        Box("Floor", new Vector2(0, -0.25f), new Vector2(2 * halfWidth + 1, 0.5f), tag: "Floor");
        Box("Left", new Vector2(-halfWidth - 0.25f, 6), new Vector2(0.5f, 12));
        Box("Right", new Vector2(halfWidth + 0.25f, 6), new Vector2(0.5f, 12));

        var coins = new List<Node>();
        var clamp = new Action(() =>
        {
            foreach (var c in coins)
            {
                // Coins that were merged away stay in the list, so inactive ones are passed over.
                if (c == null || !c.ActiveInHierarchy) continue;
                var rb = c.GetComponent<Rigidbody2D>()!;
                if (rb.Velocity.Y > 0.05f) rb.Velocity = new Vector2(rb.Velocity.X, 0);
            }
        });
        // Runs in the fixed step phase, so the clamp acts on each physics step and the pile has to
        // make room without coins jumping upwards.
        host.AddSystem(FramePhase.FixedStep, -10, clamp);

        // A fixed seed gives the same pile on each run.
        var rng = new Random(7);
        // Level 9 has a radius of 0.22 + 0.63 = 0.85 and level 10 of 0.92.
        float Radius(int level) => 0.22f + 0.07f * level;
        for (var row = 0; row < 7; row++)
            for (var col = 0; col < 6; col++)
            {
                var level = rng.Next(1, 6);
                coins.Add(Ball($"c{row}_{col}", new Vector2(-2.5f + col * 1.0f + (row % 2) * 0.2f, 0.6f + row * 1.1f), Radius(level)));
            }
        // The lower rows end at y 7.2 and the upper ones start at 10.5, so the pair settles
        // between them.
        var a = Ball("L9a", new Vector2(-0.6f, 8.5f), Radius(9));
        var b = Ball("L9b", new Vector2(0.9f, 8.5f), Radius(9));
        coins.Add(a); coins.Add(b);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 6; col++)
                coins.Add(Ball($"t{row}_{col}", new Vector2(-2.5f + col * 1.0f, 10.5f + row * 1.1f), Radius(rng.Next(1, 5))));
        host.Step(240);

        // Merge: both level-9 coins leave, a level-10 coin appears at the newer one's place, at rest.
        var at = b.Position;
        a.SetActive(false);
        b.SetActive(false);
        var merged = Ball("L10", at, Radius(10));
        coins.Add(merged);
        // Shows that the new coin really starts inside its neighbours; without this the final
        // check could pass on a loose pile.
        Assert.NotEmpty(Overlaps(coins, 0.05f));

        host.Step(60);
        // A small depth is allowed, as the solver leaves resting bodies slightly overlapped.
        Assert.Empty(Overlaps(coins, 0.03f));
        Assert.InRange(merged.Position.X, -halfWidth, halfWidth);
    }

    /// <summary>
    /// Looks at each pair of active coins once. Depth is the sum of the radii less the distance of
    /// the centres: 0.85 and 0.29 at 1.10 apart give 0.04, which counts at a tolerance of 0.03 but
    /// not at 0.05.
    /// </summary>
    private static List<string> Overlaps(List<Node> coins, float tolerance)
    {
        var live = coins.Where(c => c != null && c.ActiveInHierarchy).ToList();
        var found = new List<string>();
        for (var i = 0; i < live.Count; i++)
            for (var j = i + 1; j < live.Count; j++)
            {
                var ri = live[i].GetComponent<CircleCollider2D>()!.WorldRadius;
                var rj = live[j].GetComponent<CircleCollider2D>()!.WorldRadius;
                var depth = ri + rj - Vector2.Distance(live[i].Position, live[j].Position);
                if (depth > tolerance) found.Add($"{live[i].Name}/{live[j].Name}:{depth:F3}");
            }
        return found;
    }
}
