/*
 * Turns a box into a four-point polygon: Corners gives the local corners, which BuildShapes moves
 * into body space for fixtures and WorldOutline into world space for bounds.
 */
using System.Numerics;
using Engine.Drawing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> local units centred on the node (plus the offset).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>The box's size in local units (never negative).</summary>
    public Vector2 Size { get => size; set { if (size != value) { size = Vector2.Max(value, Vector2.Zero); Reattach(); } } }

    private void Corners(Span<Vector2> c)
    {
        // Size (2, 1) with no offset gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5).
        var h = size / 2f;
        c[0] = Offset + new Vector2(-h.X, -h.Y);
        c[1] = Offset + new Vector2(h.X, -h.Y);
        c[2] = Offset + new Vector2(h.X, h.Y);
        c[3] = Offset + new Vector2(-h.X, h.Y);
    }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody, Vector2 scale)
    {
        // A box or scale under 1e-4 on either axis adds no shape, so the collider stays linked
        // without fixtures.
        if (size.X < 1e-4f || size.Y < 1e-4f || Degenerate(scale)) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        // toBody already carries the node's scale; multiplying by scale here would apply it twice.
        for (var i = 0; i < 4; i++) c[i] = Vector2.Transform(c[i], toBody);
        AddPolygon(into, c);
    }

    internal override void WorldOutline(List<Vector2> into)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        var m = Node.LocalToWorld;
        foreach (var p in c) into.Add(Vector2.Transform(p, m));
    }
}
