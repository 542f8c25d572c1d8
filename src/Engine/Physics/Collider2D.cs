using System.Numerics;
using Engine.Drawing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// A 2D collision shape on a node. It belongs to the nearest <see cref="Rigidbody2D"/> on its node or
/// an ancestor; without one it is a static collider placed where its node is. Shapes follow the
/// node's world scale. A trigger collider has no physical response and reports overlaps instead.
/// </summary>
public abstract class Collider2D : Component
{
    private static int nextId;
    private bool enabled = true;
    private bool isTrigger;
    private float density = 1f;
    private float friction = 0.4f;
    private float bounciness;
    private Vector2 offset;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> Fixtures = new();
    /// <summary>Bumped whenever the collider enters or leaves the world: events recorded before are stale.</summary>
    internal int Generation;
    internal BodyLink? Link;
    internal BodyLink? OwnLink;
    internal Node? BodyNode;
    internal Vector2 BuiltScale;
    internal bool Active;

    /// <summary>Off: the collider takes no part in the world (exits are reported at once).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (value) { if (Active) PhysicsWorld2D.Current?.Attach(this); }
            else PhysicsWorld2D.Current?.Detach(this);
        }
    }

    /// <summary>A trigger (sensor) collider: no collision response, overlap events instead.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; Reattach(); } } }

    /// <summary>Mass per square unit; the body's mass is the sum over its colliders.</summary>
    public float Density { get => density; set { if (density != value) { density = Math.Max(0f, value); Reattach(); } } }

    /// <summary>How much the surface resists sliding (0 none).</summary>
    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0f, value); foreach (var f in Fixtures) f.Friction = friction; }
    }

    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); foreach (var f in Fixtures) f.Restitution = bounciness; }
    }

    /// <summary>Shift of the shape in the node's local units.</summary>
    public Vector2 Offset { get => offset; set { if (offset != value) { offset = value; Reattach(); } } }

    /// <summary>The body this collider is attached to (null for a static collider without one).</summary>
    public Rigidbody2D? AttachedRigidbody => Link?.Rigidbody ?? GetComponentInParent<Rigidbody2D>();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var pts = new List<Vector2>(8);
            WorldOutline(pts);
            return Bounds2D.Around(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts));
        }
    }

    /// <summary>Half the size of <see cref="Bounds"/>.</summary>
    public Vector2 Extents => Bounds.Extents;

    /// <summary>True while the collider's shape is in the physics world.</summary>
    public bool IsInWorld => Link is { InWorld: true } && Fixtures.Count > 0;

    /// <summary>Called when a shape setting changes: the shape is rebuilt (overlaps start over).</summary>
    protected void Reattach()
    {
        if (Link == null) return;
        var world = PhysicsWorld2D.Current;
        if (world == null) return;
        world.Detach(this);
        if (enabled && Active) world.Attach(this);
    }

    internal void ApplyMaterial(nkast.Aether.Physics2D.Dynamics.Fixture f)
    {
        f.Tag = this;
        f.Friction = friction;
        f.Restitution = bounciness;
        f.IsSensor = isTrigger;
        if (isTrigger)
        {
            // Triggers are found by overlap tests after each step; they make no contacts of their own.
            f.CollisionCategories = nkast.Aether.Physics2D.Dynamics.Category.None;
            f.CollidesWith = nkast.Aether.Physics2D.Dynamics.Category.None;
        }
    }

    /// <summary>Adds the Aether shapes for this collider in body space.</summary>
    internal abstract void BuildShapes(List<Shape> into, Matrix3x2 toBody, Vector2 scale);

    /// <summary>World points that outline the shape (for bounds).</summary>
    internal abstract void WorldOutline(List<Vector2> into);

    internal override void OnNodeActivated()
    {
        Active = true;
        if (enabled) PhysicsWorld2D.For(Host.Current!).Attach(this);
    }

    internal override void OnNodeDeactivated()
    {
        Active = false;
        var world = PhysicsWorld2D.Current;
        if (world == null) return;
        // A collider on its body's own node goes out of the world with the body and keeps its shape
        // on it, so a pooled object that comes back does not build its shapes again.
        if (Link is { Rigidbody: not null } link && ReferenceEquals(link.Node, Node) && !Node.ActiveInHierarchy)
            world.Park(this);
        else
            world.Detach(this);
    }

    internal override void TearDown()
    {
        if (IsDestroyed) return;
        Active = false;
        var world = PhysicsWorld2D.Current;
        if (world != null)
        {
            world.Detach(this);
            if (OwnLink != null) world.DestroyLink(OwnLink);
        }
        OwnLink = null;
        base.TearDown();
    }

    internal static float MaxAbs(Vector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    internal static bool Degenerate(Vector2 s) => MathF.Abs(s.X) < 1e-4f || MathF.Abs(s.Y) < 1e-4f;
    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);

    /// <summary>Adds convex polygon shapes for the points (in body space); more than the engine's
    /// vertex limit are split into a fan of convex pieces. Concave outlines use their convex hull.</summary>
    internal void AddPolygon(List<Shape> into, ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) return;
        var verts = new Vertices(points.Length);
        foreach (var p in points) verts.Add(ToA(p));
        var hull = GiftWrap.GetConvexHull(verts);
        if (hull.Count < 3 || MathF.Abs(hull.GetSignedArea()) < 1e-6f) return;
        hull.ForceCounterClockWise();
        var max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (hull.Count <= max)
        {
            into.Add(new PolygonShape(hull, density));
            return;
        }
        // Fan pieces that share vertex 0: each is convex because the hull is.
        var start = 1;
        while (start < hull.Count - 1)
        {
            var end = Math.Min(start + max - 2, hull.Count - 1);
            var piece = new Vertices(end - start + 2) { hull[0] };
            for (var i = start; i <= end; i++) piece.Add(hull[i]);
            if (MathF.Abs(piece.GetSignedArea()) > 1e-6f) into.Add(new PolygonShape(piece, density));
            start = end;
        }
    }
}
