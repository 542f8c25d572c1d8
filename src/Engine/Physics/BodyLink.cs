/*
 * Ties an Aether body to the node it follows and the colliders built on it, with the pose last
 * shared by both, so PhysicsWorld2D can tell when the node was moved.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>An Aether body and the node it follows.</summary>
internal sealed class BodyLink
{
    public BodyLink(Body body, Node node, Rigidbody2D? rigidbody)
    {
        Body = body;
        Node = node;
        Rigidbody = rigidbody;
    }

    public readonly Body Body;
    public readonly Node Node;
    public readonly Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new();
    public bool InWorld;
    /// <summary>
    /// Slot in the world's active list, which lets removal swap the last link in; -1 while out.
    /// </summary>
    public int ActiveIndex = -1;
    public Vector2 SyncedPosition;
    public float SyncedRotation;
}
