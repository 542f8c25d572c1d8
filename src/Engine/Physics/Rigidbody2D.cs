using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// A 2D rigid body on a node. The colliders on the node and its children (down to another body) make
/// its shape; its mass comes from their densities. The physics step moves the node; moving the node
/// yourself teleports the body at the next step (or at once through <see cref="Position"/>).
/// Angles are degrees, angular velocity degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float gravityScale = 1f;
    private bool simulated = true;
    private Vector2 velocity;
    private float angularVelocity;
    internal BodyLink? Link;
    internal bool Active;

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Dynamic (moved by forces), kinematic (moved by code) or static.</summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Link != null)
            {
                Link.Body.BodyType = ToAether(value);
                Link.Body.IgnoreGravity = gravityScale != 1f;
                Link.Body.Awake = true;
            }
        }
    }

    /// <summary>Kinematic bodies move only by their velocity; they push dynamic bodies and report triggers.</summary>
    public bool IsKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Multiplies the world gravity for this body (0: no gravity).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (Link != null)
            {
                Link.Body.IgnoreGravity = value != 1f;
                Link.Body.Awake = true;
            }
        }
    }

    /// <summary>Off: the body leaves the world (no contacts, exits reported). On again: it comes back
    /// where its node is then, so set the position first.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value || IsDestroyed) return;
            simulated = value;
            var world = PhysicsWorld2D.Current;
            if (world == null || Link == null) return;
            if (value && Active) world.EnableLink(Link);
            else if (!value) world.DisableLink(Link);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Link != null ? new Vector2(Link.Body.LinearVelocity.X, Link.Body.LinearVelocity.Y) : velocity;
        set
        {
            velocity = value;
            if (Link != null && bodyType != RigidbodyType2D.Static) Link.Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Link != null ? Link.Body.AngularVelocity * (180f / MathF.PI) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Link != null && bodyType != RigidbodyType2D.Static) Link.Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>The world position; setting it teleports the body and its node.</summary>
    public new Vector2 Position
    {
        get => Node.Position;
        set
        {
            Node.Position = value;
            PhysicsWorld2D.Current?.Teleport(this);
        }
    }

    /// <summary>The world rotation in degrees; setting it teleports.</summary>
    public float Rotation
    {
        get => Node.Rotation;
        set
        {
            Node.Rotation = value;
            PhysicsWorld2D.Current?.Teleport(this);
        }
    }

    /// <summary>Moves the body and node to a place at once (velocity kept).</summary>
    public void Teleport(Vector2 position, float rotation)
    {
        Node.Position = position;
        Node.Rotation = rotation;
        PhysicsWorld2D.Current?.Teleport(this);
    }

    /// <summary>Total mass of the attached colliders.</summary>
    public float Mass => Link?.Body.Mass ?? 0f;

    /// <summary>False while the body sleeps (at rest and not simulated until touched).</summary>
    public bool IsAwake => Link is { InWorld: true } && Link.Body.Awake;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() { if (Link is { InWorld: true }) Link.Body.Awake = true; }

    /// <summary>True while the body is part of the world (simulated, on an active node).</summary>
    public bool IsInWorld => Link is { InWorld: true };

    internal void ApplyStoredState(Body body)
    {
        body.BodyType = ToAether(bodyType);
        body.IgnoreGravity = gravityScale != 1f;
        if (bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = new AVec(velocity.X, velocity.Y);
            body.AngularVelocity = angularVelocity * (MathF.PI / 180f);
        }
    }

    internal override void OnNodeActivated()
    {
        Active = true;
        var world = PhysicsWorld2D.For(Host.Current!);
        world.EnsureLink(this);
        world.AdoptColliders(this);
        if (simulated) world.EnableLink(Link!);
    }

    internal override void OnNodeDeactivated()
    {
        Active = false;
        if (Link != null) PhysicsWorld2D.Current?.DisableLink(Link);
    }

    internal override void TearDown()
    {
        if (IsDestroyed) return;
        Active = false;
        var world = PhysicsWorld2D.Current;
        if (world != null && Link != null) world.RemoveRigidbody(this);
        Link = null;
        base.TearDown();
    }
}
