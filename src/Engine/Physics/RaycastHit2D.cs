using System.Numerics;

namespace Engine.Physics;

/// <summary>One hit of a ray cast.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    /// <summary>The body of the collider hit, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The node of the collider hit.</summary>
    public Node Node => Collider.Node;
}
