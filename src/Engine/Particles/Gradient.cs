using System.Numerics;
using Engine.Drawing;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>A colour ramp over 0..1 (linear between keys, clamped at the ends).</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] keys;

    /// <summary>A gradient through the keys (times 0 to 1).</summary>
    public Gradient(params (float Time, Color Color)[] keys)
    {
        this.keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From the colour to the same colour fully transparent.</summary>
    public static Gradient Fade(Color color) => new((0f, color), (1f, color.WithAlpha(0f)));

    /// <summary>The colour at <paramref name="t"/> (0 to 1), blended between the nearest keys.</summary>
    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.Lerp(c0, c1, t1 <= t0 ? 1f : (t - t0) / (t1 - t0));
        }
        return keys[^1].Color;
    }
}
