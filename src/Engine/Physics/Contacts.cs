using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear when its colliders start or stop touching a solid
/// collider. The calls come after the physics step (never inside it), to the behaviours on the
/// collider's node and, when different, on its body's node. Both sides of a pair are told, each with
/// itself as <see cref="Collision2D.OtherCollider"/>.
/// </summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>
/// Implemented by a behaviour that wants to hear about overlaps with trigger colliders (its own
/// trigger overlapping something, or its collider inside another's trigger). Enter comes on the
/// step the overlap starts, Stay on every later step it lasts (sleeping bodies included), Exit when
/// it ends or when either collider is disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// What one side of a contact is told. The world reuses one of these for every report, so it holds
/// this contact only during the handler's call: copy what you need to keep.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D() { }

    internal void Set(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was touched (the other party).</summary>
    public Collider2D Collider { get; private set; } = null!;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>The node of the touched collider.</summary>
    public Node Node => Collider.Node;
    /// <summary>A contact point in world units (the colliders' positions for an exit).</summary>
    public Vector2 Point { get; private set; }
    /// <summary>The contact normal, pointing from the receiver towards the other collider.</summary>
    public Vector2 Normal { get; private set; }
    /// <summary>The other body's velocity relative to the receiver's when the contact was recorded.</summary>
    public Vector2 RelativeVelocity { get; private set; }
}

/// <summary>One hit of a ray cast.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Node Node => Collider.Node;
}

internal enum PhysicsEventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

/// <summary>A contact or trigger event recorded during (or right after) a step, with the collider
/// generations of that moment so that stale events can be dropped.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider2D A;
    public int GenA;
    public Collider2D B;
    public int GenB;
    public Vector2 Point;
    public Vector2 Normal; // from A towards B
    public Vector2 RelativeVelocity; // B relative to A
}
