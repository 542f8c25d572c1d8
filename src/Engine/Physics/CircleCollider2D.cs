using System.Numerics;
using Engine.Drawing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> local units around the node (plus the offset).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>The circle's radius in local units (never negative).</summary>
    public float Radius { get => radius; set { if (radius != value) { radius = Math.Max(0f, value); Reattach(); } } }

    /// <summary>The radius in world units (scaled by the node's largest scale axis).</summary>
    public float WorldRadius => radius * MaxAbs(Node.LossyScale);

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody, Vector2 scale)
    {
        var r = radius * MaxAbs(scale);
        if (r < 1e-4f) return;
        var c = Vector2.Transform(Offset, toBody);
        into.Add(new CircleShape(r, Density) { Position = ToA(c) });
    }

    internal override void WorldOutline(List<Vector2> into)
    {
        var c = Node.TransformPoint(Offset);
        var r = WorldRadius;
        into.Add(c - new Vector2(r, r));
        into.Add(c + new Vector2(r, r));
    }
}
