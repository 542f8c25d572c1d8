using System.Numerics;

namespace Engine.Physics;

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
