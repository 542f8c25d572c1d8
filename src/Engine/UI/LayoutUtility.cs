using System.Numerics;

namespace Engine.UI;

/// <summary>Reads the sizes that a node's layout elements report.</summary>
public static class LayoutUtility
{
    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback; var bestPriority = int.MinValue;
        var components = rt.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var v = pick(e);
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>The rectangle's minimum size on the axis, from its layout elements.</summary>
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, e => e.MinWidth, 0) : Get(rt, e => e.MinHeight, 0);
    /// <summary>The rectangle's preferred size on the axis (at least its minimum).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
        => axis == 0 ? MathF.Max(GetMinSize(rt, 0), Get(rt, e => e.PreferredWidth, 0)) : MathF.Max(GetMinSize(rt, 1), Get(rt, e => e.PreferredHeight, 0));
    /// <summary>The rectangle's flexible size on the axis.</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, e => e.FlexibleWidth, 0) : Get(rt, e => e.FlexibleHeight, 0);

    internal static bool Ignores(Node node) => node.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
}
