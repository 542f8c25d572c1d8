using System.Numerics;
using Engine.Drawing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A convex outline of points in local units (a concave one acts as its convex hull).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The outline; setting it copies the array and rebuilds the shape.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set { points = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Reattach(); }
    }

    /// <summary>Number of outline points.</summary>
    public int PointCount => points.Length;
    /// <summary>An outline point in local units.</summary>
    public Vector2 GetPoint(int i) => points[i];

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody, Vector2 scale)
    {
        if (points.Length < 3 || Degenerate(scale)) return;
        var body = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) body[i] = Vector2.Transform(points[i] + Offset, toBody);
        AddPolygon(into, body);
    }

    internal override void WorldOutline(List<Vector2> into)
    {
        var m = Node.LocalToWorld;
        foreach (var p in points) into.Add(Vector2.Transform(p + Offset, m));
    }
}
