using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// The 2D physics world of one host, over Aether.Physics2D. Each fixed step it pushes moved nodes into
/// the world, steps it, writes body positions back to the nodes, finds trigger overlaps and then
/// delivers the contact and trigger events recorded during the step. The world is locked during the
/// step, so handlers never run inside it: they may create, disable and move bodies freely. An event
/// whose collider left or re-entered the world after it was recorded is dropped.
/// </summary>
public sealed class PhysicsWorld2D : IDisposable
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    private readonly World world;
    private readonly List<BodyLink> active = new();
    private readonly List<Collider2D> triggers = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly Dictionary<long, int> touching = new();
    private readonly List<PhysicsEvent> events = new();
    private readonly List<long> scratchKeys = new();
    private readonly List<Shape> scratchShapes = new();
    private readonly List<RaycastHit2D> rayHits = new();
    private readonly List<Collider2D> scratchColliders = new();
    private bool adopting;
    private readonly QueryReportFixtureDelegate triggerQuery;
    private readonly RayCastReportFixtureDelegate rayReport;
    private readonly QueryReportFixtureDelegate pointQuery;
    private IDisposable? system;
    private bool flushing;
    private readonly Collision2D delivered = new();
    private long stepIndex;
    private Vector2 gravity = new(0f, -9.81f);

    // Scratch state for the callbacks above (no closures per query).
    private Collider2D? queryTrigger;
    private Fixture? queryFixture;
    private AVec queryPoint;

    private struct TriggerPair
    {
        public Collider2D Trigger;
        public Collider2D Other;
        public long LastStep;
    }

    private PhysicsWorld2D(Host host)
    {
        world = new World(new AVec(gravity.X, gravity.Y));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        triggerQuery = OnTriggerQuery;
        rayReport = OnRayHit;
        pointQuery = OnPointQuery;
        system = host.AddSystem(FramePhase.FixedStep, 0, () => Step(Time.FixedDeltaTime));
    }

    /// <summary>The physics world of <paramref name="host"/>, made on first use.</summary>
    public static PhysicsWorld2D For(Host host) => host.GetService(static h => new PhysicsWorld2D(h));

    /// <summary>The world of the current host, once any physics component has been used.</summary>
    public static PhysicsWorld2D? Current
        => Host.Current != null && Host.Current.Services.TryGetValue(typeof(PhysicsWorld2D), out var w) ? (PhysicsWorld2D)w : null;

    /// <summary>The world's gravity in units per second squared ((0, -9.81) by default).</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set { gravity = value; world.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>
    /// Sweeps moving bodies against static and kinematic ones so that fast ones cannot pass through
    /// thin walls between two steps (on by default). Off, contacts are found at each step's positions
    /// only, which holds as long as no body moves further in one step than its own radius plus half
    /// the thickness of what it could hit; the sweep also builds small arrays for every pair it checks.
    /// </summary>
    public bool ContinuousCollision { get; set; } = true;

    /// <summary>Steps taken so far.</summary>
    public long StepCount => stepIndex;

    /// <summary>Bodies currently in the world.</summary>
    public int BodyCount => active.Count;

    /// <summary>True while Aether is stepping.</summary>
    public bool IsLocked => world.IsLocked;

    // ----- the step -----

    /// <summary>One physics step of <paramref name="dt"/> seconds, then the events of it.</summary>
    public void Step(float dt)
    {
        if (world.IsLocked || dt <= 0f) return;
        SyncTransforms();
        ApplyGravityScales();
        // Aether keeps this switch process-wide; each world sets its own before it steps.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = ContinuousCollision;
        world.Step(dt);
        WriteBack();
        stepIndex++;
        FindTriggerOverlaps();
        Flush();
    }

    /// <summary>Pushes nodes that were moved (or rescaled) since the last step into the world.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < active.Count; i++)
        {
            var link = active[i];
            var node = link.Node;
            var pos = node.Position;
            var rot = node.Rotation;
            if (pos != link.SyncedPosition || rot != link.SyncedRotation)
            {
                link.Body.SetTransform(new AVec(pos.X, pos.Y), rot * Deg2Rad);
                link.SyncedPosition = pos;
                link.SyncedRotation = rot;
                if (link.Body.BodyType != BodyType.Static) link.Body.Awake = true;
            }
            var colliders = link.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var col = colliders[c];
                if (col.Node.LossyScale != col.BuiltScale) BuildFixtures(col, link);
            }
        }
    }

    private void ApplyGravityScales()
    {
        for (var i = 0; i < active.Count; i++)
        {
            var link = active[i];
            var rb = link.Rigidbody;
            if (rb == null || rb.GravityScale == 1f || rb.GravityScale == 0f) continue;
            var body = link.Body;
            if (body.BodyType != BodyType.Dynamic || !body.Awake) continue;
            var f = gravity * (rb.GravityScale * body.Mass);
            body.ApplyForce(new AVec(f.X, f.Y));
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < active.Count; i++)
        {
            var link = active[i];
            var body = link.Body;
            if (body.BodyType == BodyType.Static || !body.Awake) continue;
            var p = body.Position;
            var node = link.Node;
            var pos = new Vector2(p.X, p.Y);
            node.Position = pos;
            node.Rotation = body.Rotation * Rad2Deg;
            if (node.Parent != null) { pos = node.Position; }
            link.SyncedPosition = pos;
            link.SyncedRotation = node.Rotation;
        }
    }

    // ----- bodies and colliders -----

    internal void EnsureLink(Rigidbody2D rb)
    {
        if (rb.Link != null) return;
        var node = rb.Node;
        var body = world.CreateBody(new AVec(node.Position.X, node.Position.Y), node.Rotation * Deg2Rad, Rigidbody2D.ToAether(rb.BodyType));
        body.Enabled = false;
        var link = new BodyLink(body, node, rb);
        body.Tag = link;
        rb.Link = link;
        rb.ApplyStoredState(body);
    }

    /// <summary>Moves the colliders under a newly active body onto it.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        // A shared list while no adoption is under way (the usual case); a handler run by Detach that
        // activates another body gets a list of its own.
        var list = adopting ? new List<Collider2D>() : scratchColliders;
        adopting = true;
        try
        {
            list.Clear();
            rb.Node.CollectComponents(list, includeInactive: false, includeSelf: true);
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Enabled || !c.Active || ReferenceEquals(c.Link, rb.Link)) continue;
                if (!ReferenceEquals(c.Node.GetComponentInParent<Rigidbody2D>(), rb)) continue;
                Detach(c);
                Attach(c);
            }
        }
        finally
        {
            list.Clear();
            if (ReferenceEquals(list, scratchColliders)) adopting = false;
        }
    }

    internal void EnableLink(BodyLink link)
    {
        if (link.InWorld) return;
        var node = link.Node;
        var pos = node.Position; var rot = node.Rotation;
        link.Body.SetTransform(new AVec(pos.X, pos.Y), rot * Deg2Rad);
        link.SyncedPosition = pos;
        link.SyncedRotation = rot;
        link.Body.Enabled = true;
        if (link.Body.BodyType != BodyType.Static) link.Body.Awake = true;
        link.InWorld = true;
        link.ActiveIndex = active.Count;
        active.Add(link);
        foreach (var c in link.Colliders) c.Generation++;
    }

    internal void DisableLink(BodyLink link)
    {
        if (!link.InWorld) return;
        link.InWorld = false;
        foreach (var c in link.Colliders)
        {
            c.Generation++;
            QueueTriggerExits(c);
        }
        link.Body.Enabled = false;
        RemoveActive(link);
        Flush();
    }

    private void RemoveActive(BodyLink link)
    {
        var i = link.ActiveIndex;
        if (i < 0) return;
        var last = active.Count - 1;
        if (i != last)
        {
            active[i] = active[last];
            active[i].ActiveIndex = i;
        }
        active.RemoveAt(last);
        link.ActiveIndex = -1;
    }

    internal void DestroyLink(BodyLink link)
    {
        DisableLink(link);
        if (link.Body.World != null) world.Remove(link.Body);
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        var link = rb.Link!;
        DisableLink(link);
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        rb.Link = null;
        if (link.Body.World != null) world.Remove(link.Body);
        // Colliders left without a body become static colliders where they are.
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.Enabled && c.Active) Attach(c);
    }

    internal void Attach(Collider2D c)
    {
        if (c.Link != null || c.IsDestroyed) return;
        BodyLink link;
        var rb = c.Node.GetComponentInParent<Rigidbody2D>();
        if (rb != null)
        {
            EnsureLink(rb);
            link = rb.Link!;
        }
        else
        {
            if (c.OwnLink == null)
            {
                var node = c.Node;
                var body = world.CreateBody(new AVec(node.Position.X, node.Position.Y), node.Rotation * Deg2Rad, BodyType.Static);
                body.Enabled = false;
                c.OwnLink = new BodyLink(body, node, null);
                body.Tag = c.OwnLink;
            }
            link = c.OwnLink;
        }
        c.Generation++;
        c.Link = link;
        c.BodyNode = link.Node;
        link.Colliders.Add(c);
        BuildFixtures(c, link);
        if (c.IsTrigger) triggers.Add(c);
        if (rb == null) EnableLink(link);
    }

    /// <summary>
    /// A collider whose body is leaving the world with it: it stays on the body (disabled with it), its
    /// overlaps end now. It takes part again when the body comes back; a scale change since is picked
    /// up at the next step.
    /// </summary>
    internal void Park(Collider2D c)
    {
        var link = c.Link;
        if (link == null) return;
        c.Generation++;
        QueueTriggerExits(c);
        if (link.InWorld) DisableLink(link);
        Flush();
    }

    internal void Detach(Collider2D c)
    {
        var link = c.Link;
        if (link == null) return;
        c.Generation++;
        QueueTriggerExits(c);
        if (c.IsTrigger) triggers.Remove(c);
        foreach (var f in c.Fixtures) link.Body.Remove(f);
        c.Fixtures.Clear();
        link.Colliders.Remove(c);
        c.Link = null;
        if (ReferenceEquals(link, c.OwnLink)) DisableLink(link);
        Flush();
    }

    private void BuildFixtures(Collider2D c, BodyLink link)
    {
        foreach (var f in c.Fixtures) link.Body.Remove(f);
        c.Fixtures.Clear();
        var bodyNode = link.Node;
        var bodyFrame = Matrix3x2.CreateRotation(bodyNode.Rotation * Deg2Rad) * Matrix3x2.CreateTranslation(bodyNode.Position);
        Matrix3x2.Invert(bodyFrame, out var toBodyFromWorld);
        var toBody = c.Node.LocalToWorld * toBodyFromWorld;
        var scale = c.Node.LossyScale;
        c.BuiltScale = scale;
        scratchShapes.Clear();
        c.BuildShapes(scratchShapes, toBody, scale);
        foreach (var shape in scratchShapes)
        {
            var f = link.Body.CreateFixture(shape);
            c.ApplyMaterial(f);
            c.Fixtures.Add(f);
        }
        scratchShapes.Clear();
    }

    internal void Teleport(Rigidbody2D rb)
    {
        var link = rb.Link;
        if (link == null || !link.InWorld) return;
        var pos = link.Node.Position; var rot = link.Node.Rotation;
        link.Body.SetTransform(new AVec(pos.X, pos.Y), rot * Deg2Rad);
        link.SyncedPosition = pos;
        link.SyncedRotation = rot;
        if (link.Body.BodyType != BodyType.Static) link.Body.Awake = true;
    }

    // ----- contacts -----

    private static long PairKey(Collider2D a, Collider2D b)
    {
        var lo = Math.Min(a.Id, b.Id); var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || ReferenceEquals(a, b)) return true;
        var key = PairKey(a, b);
        touching.TryGetValue(key, out var n);
        touching[key] = n + 1;
        if (n > 0) return true;
        contact.GetWorldManifold(out var normal, out var points);
        var point = contact.Manifold.PointCount > 0
            ? new Vector2(points[0].X, points[0].Y)
            : (Vec(contact.FixtureA.Body.Position) + Vec(contact.FixtureB.Body.Position)) / 2f;
        var rel = Vec(contact.FixtureB.Body.LinearVelocity) - Vec(contact.FixtureA.Body.LinearVelocity);
        events.Add(new PhysicsEvent
        {
            Kind = PhysicsEventKind.CollisionEnter, A = a, GenA = a.Generation, B = b, GenB = b.Generation,
            Point = point, Normal = new Vector2(normal.X, normal.Y), RelativeVelocity = rel,
        });
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || ReferenceEquals(a, b)) return;
        var key = PairKey(a, b);
        if (!touching.TryGetValue(key, out var n)) return;
        if (n > 1) { touching[key] = n - 1; return; }
        touching.Remove(key);
        var pa = Vec(contact.FixtureA.Body.Position); var pb = Vec(contact.FixtureB.Body.Position);
        var d = pb - pa;
        events.Add(new PhysicsEvent
        {
            Kind = PhysicsEventKind.CollisionExit, A = a, GenA = a.Generation, B = b, GenB = b.Generation,
            Point = (pa + pb) / 2f, Normal = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero,
            RelativeVelocity = Vec(contact.FixtureB.Body.LinearVelocity) - Vec(contact.FixtureA.Body.LinearVelocity),
        });
    }

    private static Vector2 Vec(AVec v) => new(v.X, v.Y);

    // ----- triggers -----

    private void FindTriggerOverlaps()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            if (trigger.Link is not { InWorld: true }) continue;
            queryTrigger = trigger;
            // The box comes from the body's current transform, not the broad-phase proxy: a static
            // body that was moved keeps its proxy where it was built.
            trigger.Link.Body.GetTransform(out var xf);
            foreach (var f in trigger.Fixtures)
            {
                queryFixture = f;
                f.Shape.ComputeAABB(out var aabb, ref xf, 0);
                world.QueryAABB(triggerQuery, ref aabb);
            }
        }
        queryTrigger = null;
        queryFixture = null;

        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
            if (pair.LastStep != stepIndex) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            AddTriggerEvent(PhysicsEventKind.TriggerExit, pair.Trigger, pair.Other);
        }
    }

    private bool OnTriggerQuery(Fixture other)
    {
        var trigger = queryTrigger!;
        if (ReferenceEquals(other, queryFixture) || other.Tag is not Collider2D oc || ReferenceEquals(oc, trigger)) return true;
        var la = trigger.Link!; var lb = oc.Link;
        if (lb == null || ReferenceEquals(la, lb)) return true;
        if (la.Body.BodyType == BodyType.Static && lb.Body.BodyType == BodyType.Static) return true;
        la.Body.GetTransform(out var xa);
        lb.Body.GetTransform(out var xb);
        if (!ShapeOverlap.Test(queryFixture!.Shape, other.Shape, ref xa, ref xb)) return true;

        var key = PairKey(trigger, oc);
        ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, key, out var known);
        if (known)
        {
            if (pair.LastStep != stepIndex)
            {
                pair.LastStep = stepIndex;
                AddTriggerEvent(PhysicsEventKind.TriggerStay, pair.Trigger, pair.Other);
            }
        }
        else
        {
            pair = new TriggerPair { Trigger = trigger, Other = oc, LastStep = stepIndex };
            AddTriggerEvent(PhysicsEventKind.TriggerEnter, trigger, oc);
        }
        return true;
    }

    private void AddTriggerEvent(PhysicsEventKind kind, Collider2D a, Collider2D b)
        => events.Add(new PhysicsEvent { Kind = kind, A = a, GenA = a.Generation, B = b, GenB = b.Generation });

    /// <summary>Ends every trigger overlap of a collider that is leaving the world.</summary>
    private void QueueTriggerExits(Collider2D c)
    {
        if (triggerPairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
            if (ReferenceEquals(pair.Trigger, c) || ReferenceEquals(pair.Other, c)) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            AddTriggerEvent(PhysicsEventKind.TriggerExit, pair.Trigger, pair.Other);
        }
    }

    /// <summary>Number of trigger overlaps going on (for tests and diagnostics).</summary>
    public int TriggerOverlapCount => triggerPairs.Count;

    // ----- event delivery -----

    private void Flush()
    {
        if (flushing || world.IsLocked || events.Count == 0) return;
        flushing = true;
        try
        {
            for (var i = 0; i < events.Count; i++) Deliver(events[i]);
        }
        finally
        {
            events.Clear();
            flushing = false;
        }
    }

    private static bool Fresh(Collider2D c, int gen) => c.Generation == gen;

    private void Deliver(in PhysicsEvent e)
    {
        var exit = e.Kind is PhysicsEventKind.CollisionExit or PhysicsEventKind.TriggerExit;
        if (!Fresh(e.A, e.GenA) || !Fresh(e.B, e.GenB)) return;
        if (!exit && (e.A.IsDestroyed || e.B.IsDestroyed)) return;
        DeliverSide(e, e.A, e.B, true, exit);
        if (!Fresh(e.A, e.GenA) || !Fresh(e.B, e.GenB)) return;
        if (!exit && (e.A.IsDestroyed || e.B.IsDestroyed)) return;
        DeliverSide(e, e.B, e.A, false, exit);
    }

    private void DeliverSide(in PhysicsEvent e, Collider2D self, Collider2D other, bool sideA, bool exit)
    {
        Collision2D? collision = null;
        if (e.Kind is PhysicsEventKind.CollisionEnter or PhysicsEventKind.CollisionExit)
        {
            // One object per world carries every contact report: it is valid during the call only.
            collision = delivered;
            if (sideA) collision.Set(other, self, e.Point, e.Normal, e.RelativeVelocity);
            else collision.Set(other, self, e.Point, -e.Normal, -e.RelativeVelocity);
        }
        var node = self.Node;
        DeliverToNode(node, e.Kind, other, collision, exit);
        var bodyNode = self.BodyNode;
        if (bodyNode != null && !ReferenceEquals(bodyNode, node)) DeliverToNode(bodyNode, e.Kind, other, collision, exit);
    }

    private static void DeliverToNode(Node node, PhysicsEventKind kind, Collider2D other, Collision2D? collision, bool exit)
    {
        if (node.IsDestroyed) return;
        if (!exit && !node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (exit ? !b.Enabled : !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.CollisionEnter when b is ICollisionHandler2D h: h.OnCollisionEnter2D(collision!); break;
                    case PhysicsEventKind.CollisionExit when b is ICollisionHandler2D h: h.OnCollisionExit2D(collision!); break;
                    case PhysicsEventKind.TriggerEnter when b is ITriggerHandler2D h: h.OnTriggerEnter2D(other); break;
                    case PhysicsEventKind.TriggerStay when b is ITriggerHandler2D h: h.OnTriggerStay2D(other); break;
                    case PhysicsEventKind.TriggerExit when b is ITriggerHandler2D h: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, b.GetType().Name); }
        }
    }

    // ----- queries -----

    /// <summary>
    /// Every collider along the segment from <paramref name="origin"/> in <paramref name="direction"/>
    /// over <paramref name="distance"/>, nearest first, one hit per collider, at most
    /// <paramref name="results"/>.Length (the nearest ones). A collider the ray starts inside is hit at
    /// the origin with distance 0. Triggers are included.
    /// </summary>
    public int RayCastAll(Vector2 origin, Vector2 direction, float distance, Span<RaycastHit2D> results)
    {
        if (results.Length == 0 || direction.LengthSquared() < 1e-12f || float.IsNaN(distance) || distance < 0f) return 0;
        if (world.IsLocked) throw new InvalidOperationException("Ray casts cannot run during the physics step.");
        SyncTransforms();
        direction = Vector2.Normalize(direction);
        distance = MathF.Min(distance, 1e6f);
        rayHits.Clear();
        queryPoint = new AVec(origin.X, origin.Y);
        var box = new AABB(new AVec(origin.X - 1e-4f, origin.Y - 1e-4f), new AVec(origin.X + 1e-4f, origin.Y + 1e-4f));
        rayDirection = direction;
        world.QueryAABB(pointQuery, ref box);
        if (distance > 1e-6f)
        {
            rayDistance = distance;
            var end = origin + direction * distance;
            world.RayCast(rayReport, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        }
        rayHits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        // One hit per collider: the nearest.
        var count = 0;
        for (var i = 0; i < rayHits.Count && count < results.Length; i++)
        {
            var hit = rayHits[i];
            var seen = false;
            for (var j = 0; j < count; j++) if (ReferenceEquals(results[j].Collider, hit.Collider)) { seen = true; break; }
            if (!seen) results[count++] = hit;
        }
        rayHits.Clear();
        return count;
    }

    private Vector2 rayDirection;
    private float rayDistance;

    private bool OnPointQuery(Fixture f)
    {
        if (f.Tag is Collider2D c && f.TestPoint(ref queryPoint))
            rayHits.Add(new RaycastHit2D(c, new Vector2(queryPoint.X, queryPoint.Y), -rayDirection, 0f, 0f));
        return true;
    }

    private float OnRayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is Collider2D c)
            rayHits.Add(new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * rayDistance, fraction));
        return 1f;
    }

    /// <summary>Takes every body out and stops stepping.</summary>
    public void Dispose()
    {
        system?.Dispose();
        system = null;
        events.Clear();
        triggerPairs.Clear();
        touching.Clear();
        world.Clear();
    }
}
