using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Overlap tests for the shapes colliders are made of (circles and convex polygons, each with its skin
/// radius), worked out on the stack. Aether's general test builds its shape proxies on the heap each
/// call, which trigger checks would otherwise do for every candidate pair on every step.
/// </summary>
internal static class ShapeOverlap
{
    // The same touching tolerance as Aether's own overlap test.
    private const float Tolerance = 10f * nkast.Aether.Physics2D.Settings.Epsilon;

    public static bool Test(Shape a, Shape b, ref Transform xa, ref Transform xb)
    {
        if (a is CircleShape ca)
        {
            if (b is CircleShape cb) return CircleCircle(ca, cb, ref xa, ref xb);
            if (b is PolygonShape pb) return CirclePolygon(ca, ref xa, pb, ref xb);
        }
        else if (a is PolygonShape pa)
        {
            if (b is CircleShape cb) return CirclePolygon(cb, ref xb, pa, ref xa);
            if (b is PolygonShape pb) return PolygonPolygon(pa, ref xa, pb, ref xb);
        }
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
    }

    private static Vector2 World(AVec local, ref Transform xf)
    {
        var w = Transform.Multiply(ref local, ref xf);
        return new Vector2(w.X, w.Y);
    }

    private static bool CircleCircle(CircleShape a, CircleShape b, ref Transform xa, ref Transform xb)
    {
        var d = World(b.Position, ref xb) - World(a.Position, ref xa);
        var r = a.Radius + b.Radius + Tolerance;
        return d.LengthSquared() < r * r;
    }

    private static int WorldVertices(PolygonShape p, ref Transform xf, Span<Vector2> into)
    {
        var verts = p.Vertices;
        var n = Math.Min(verts.Count, into.Length);
        for (var i = 0; i < n; i++) into[i] = World(verts[i], ref xf);
        return n;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool CirclePolygon(CircleShape c, ref Transform xc, PolygonShape p, ref Transform xp)
    {
        Span<Vector2> v = stackalloc Vector2[Math.Max(3, p.Vertices.Count)];
        var n = WorldVertices(p, ref xp, v);
        if (n < 3) return false;
        var centre = World(c.Position, ref xc);
        var reach = c.Radius + p.Radius + Tolerance;
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var v0 = v[i];
            var v1 = v[(i + 1) % n];
            var edge = v1 - v0;
            if (Cross(edge, centre - v0) < 0f) inside = false; // outside this edge of a counter-clockwise outline
            var len2 = edge.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(centre - v0, edge) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(centre, v0 + edge * t));
        }
        return inside || best < reach * reach;
    }

    private static bool PolygonPolygon(PolygonShape a, ref Transform xa, PolygonShape b, ref Transform xb)
    {
        Span<Vector2> va = stackalloc Vector2[Math.Max(3, a.Vertices.Count)];
        Span<Vector2> vb = stackalloc Vector2[Math.Max(3, b.Vertices.Count)];
        var na = WorldVertices(a, ref xa, va);
        var nb = WorldVertices(b, ref xb, vb);
        if (na < 3 || nb < 3) return false;
        var gap = a.Radius + b.Radius + Tolerance;
        return !Separated(va[..na], vb[..nb], gap) && !Separated(vb[..nb], va[..na], gap);
    }

    /// <summary>True when an edge normal of <paramref name="p"/> parts the two outlines by more than <paramref name="gap"/>.</summary>
    private static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q, float gap)
    {
        for (var i = 0; i < p.Length; i++)
        {
            var edge = p[(i + 1) % p.Length] - p[i];
            var len = edge.Length();
            if (len < 1e-9f) continue;
            var normal = new Vector2(edge.Y, -edge.X) / len; // outward for a counter-clockwise outline
            var maxP = float.MinValue;
            for (var k = 0; k < p.Length; k++) maxP = MathF.Max(maxP, Vector2.Dot(p[k], normal));
            var minQ = float.MaxValue;
            for (var k = 0; k < q.Length; k++) minQ = MathF.Min(minQ, Vector2.Dot(q[k], normal));
            if (minQ - maxP > gap) return true;
        }
        return false;
    }
}
