using System.Numerics;

namespace Engine.Physics;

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
    /// <summary>The body of <see cref="Collider"/>, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The body of <see cref="OtherCollider"/>, if any.</summary>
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
