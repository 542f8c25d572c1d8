using System.Numerics;
using Engine.Drawing;

namespace Engine.Tweens;

/// <summary>Tweens of nodes and sprite renderers. The node (or renderer) is the tween's target.</summary>
public static class TweenShortcuts
{
    private static Tweener<T> Targeted<T>(Tweener<T> t, object target) { t.Target = target; return t; }

    /// <summary>Moves the node to a world position.</summary>
    public static Tweener<Vector2> MoveTo(this Node node, Vector2 to, float duration)
        => Targeted(Tweens.To(() => node.Position, v => node.Position = v, to, duration), node);

    /// <summary>Moves the node to a world x.</summary>
    public static Tweener<float> MoveX(this Node node, float x, float duration)
        => Targeted(Tweens.To(() => node.Position.X, v => node.Position = node.Position with { X = v }, x, duration), node);

    /// <summary>Moves the node to a world y.</summary>
    public static Tweener<float> MoveY(this Node node, float y, float duration)
        => Targeted(Tweens.To(() => node.Position.Y, v => node.Position = node.Position with { Y = v }, y, duration), node);

    /// <summary>Moves the node to a local position.</summary>
    public static Tweener<Vector2> LocalMoveTo(this Node node, Vector2 to, float duration)
        => Targeted(Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, to, duration), node);

    /// <summary>Moves the node to a local x.</summary>
    public static Tweener<float> LocalMoveX(this Node node, float x, float duration)
        => Targeted(Tweens.To(() => node.LocalPosition.X, v => node.LocalPosition = node.LocalPosition with { X = v }, x, duration), node);

    /// <summary>Moves the node to a local y.</summary>
    public static Tweener<float> LocalMoveY(this Node node, float y, float duration)
        => Targeted(Tweens.To(() => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, y, duration), node);

    /// <summary>Scales the node to a local scale.</summary>
    public static Tweener<Vector2> ScaleTo(this Node node, Vector2 to, float duration)
        => Targeted(Tweens.To(() => node.LocalScale, v => node.LocalScale = v, to, duration), node);

    /// <summary>Scales the node to a uniform local scale.</summary>
    public static Tweener<Vector2> ScaleTo(this Node node, float uniform, float duration)
        => node.ScaleTo(new Vector2(uniform, uniform), duration);

    /// <summary>Rotates the local z angle (degrees) to <paramref name="degrees"/>.</summary>
    public static Tweener<float> RotateTo(this Node node, float degrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var t = Targeted(Tweens.To(() => node.LocalRotation, v => node.LocalRotation = v, degrees, duration), node);
        if (mode == RotateMode.Shortest) t.AdjustEnd = (start, end) => start + DeltaAngle(start, end);
        return t;
    }

    /// <summary>The signed smallest turn from <paramref name="from"/> to <paramref name="to"/> (-180..180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Fades the renderer's alpha.</summary>
    public static Tweener<float> FadeTo(this SpriteRenderer renderer, float alpha, float duration)
        => Targeted(Tweens.To(() => renderer.Color.A, a => renderer.Color = renderer.Color with { A = a }, alpha, duration), renderer);

    /// <summary>Changes the renderer's colour.</summary>
    public static Tweener<Color> ColorTo(this SpriteRenderer renderer, Color color, float duration)
        => Targeted(Tweens.To(() => renderer.Color, c => renderer.Color = c, color, duration), renderer);

    /// <summary>Kills the tweens whose target is this node.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Tweens.Kill(node, complete);

    // ----- shake and punch -----

    /// <summary>Shakes the local position around where it was and returns there. <paramref name="vibrato"/>
    /// is shakes per second, <paramref name="randomness"/> (0..180) how far each direction strays from
    /// the opposite of the last, <paramref name="snapping"/> rounds to whole units, and
    /// <paramref name="fadeOut"/> makes the shakes die down.</summary>
    public static Tweener<Vector2> ShakePosition(this Node node, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var path = ShakePath(duration, strength, vibrato, randomness, fadeOut);
        var t = Targeted(Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, Vector2.Zero, duration), node);
        t.Offset = (start, p) =>
        {
            var v = start + Sample(path, p);
            return snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
        };
        return t;
    }

    /// <summary>Shakes the node about its position, weaker towards the end, and puts it back.</summary>
    public static Tweener<Vector2> ShakePosition(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => node.ShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local z rotation by up to <paramref name="strength"/> degrees and returns.</summary>
    public static Tweener<float> ShakeRotation(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var path = ShakePath(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);
        var t = Targeted(Tweens.To(() => node.LocalRotation, v => node.LocalRotation = v, 0f, duration), node);
        t.Offset = (start, p) =>
        {
            var v = start + Sample(path, p).X;
            return snapping ? MathF.Round(v) : v;
        };
        return t;
    }

    /// <summary>Rotation shake with a strength vector: only its z (the 2D rotation) is used.</summary>
    public static Tweener<float> ShakeRotation(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => node.ShakeRotation(duration, strength.Z, vibrato, randomness, snapping, fadeOut);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back to where it was;
    /// <paramref name="vibrato"/> is the number of swings, <paramref name="elasticity"/> (0..1) how far
    /// the swings go past the start the other way.</summary>
    public static Tweener<Vector2> PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Targeted(Tweens.To(() => node.LocalScale, v => node.LocalScale = v, Vector2.Zero, duration), node);
        var swings = Math.Max(1, vibrato);
        var el = Math.Clamp(elasticity, 0f, 1f);
        t.Offset = (start, p) =>
        {
            if (p >= 1f) return start;
            var osc = MathF.Sin(p * MathF.PI * swings);
            if (osc < 0f) osc *= el;
            return start + punch * (osc * (1f - p));
        };
        return t;
    }

    /// <summary>Springs the node's scale out by <paramref name="punch"/> and back to where it was.</summary>
    public static Tweener<Vector2> PunchScale(this Node node, float punch, float duration, int vibrato = 10, float elasticity = 1f)
        => node.PunchScale(new Vector2(punch, punch), duration, vibrato, elasticity);

    private static Vector2[] ShakePath(float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        var rng = Tweens.Random;
        var n = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        randomness = Math.Clamp(randomness, 0f, 180f);
        var points = new Vector2[n + 2];
        points[0] = Vector2.Zero;
        var angle = (float)(rng.NextDouble() * 360.0);
        for (var i = 1; i <= n; i++)
        {
            var fade = fadeOut ? (n - i + 1f) / n : 1f;
            var a = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a) * strength.X, MathF.Sin(a) * strength.Y) * fade;
            angle += 180f + (float)(rng.NextDouble() * 2.0 - 1.0) * randomness;
        }
        points[n + 1] = Vector2.Zero;
        return points;
    }

    private static Vector2 Sample(Vector2[] path, float p)
    {
        if (p <= 0f) return path[0];
        if (p >= 1f) return path[^1];
        var f = p * (path.Length - 1);
        var i = (int)f;
        return Vector2.Lerp(path[i], path[i + 1], f - i);
    }
}
