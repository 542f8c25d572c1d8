using System.Numerics;

namespace Engine.Physics;

/// <summary>One hit of a ray cast.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Node Node => Collider.Node;
}
