/*
 * Sizes and places a UI tree in four recursive walks, run once per call on the calling thread. For
 * each axis, CalcInputs lets the layout elements work out their sizes, then SetLayout lets the
 * controllers apply them. The horizontal pair must finish first, because LayoutGroup gathers its
 * children in the horizontal calculation and the vertical steps can then read final widths.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Runs layout over a tree: sizes bottom-up then placement top-down, widths before heights.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="rt"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => Run(rt);

    internal static void Run(RectTransform root)
    {
        if (!root.Node.ActiveInHierarchy) return;
        if (!HasLayout(root.Node)) return;
        CalcInputs(root.Node, horizontal: true);
        SetLayout(root.Node, horizontal: true);
        CalcInputs(root.Node, horizontal: false);
        SetLayout(root.Node, horizontal: false);
    }

    /// <summary>
    /// Searches depth-first and stops at the first controller, so a tree without one skips all four
    /// walks; inactive branches do not count.
    /// </summary>
    private static bool HasLayout(Node node)
    {
        if (!node.ActiveInHierarchy) return false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++) if (components[i] is ILayoutController) return true;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) if (HasLayout(children[i])) return true;
        return false;
    }

    private static void CalcInputs(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        var children = node.Children;
        // Children go first, so a parent's calculation can read sizes they have already updated.
        for (var i = 0; i < children.Count; i++) CalcInputs(children[i], horizontal);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            // Catching per component means one failure is logged and the rest of the tree is still
            // calculated.
            try { if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical(); }
            catch (Exception ex) { Log.Exception(ex, c.GetType().Name); }
        }
    }

    private static void SetLayout(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        for (var p = 0; p < 2; p++)
        {
            var pass = p == 0;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not ILayoutController lc || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                // Pass 0 runs only self controllers and pass 1 the others, so a group on the same
                // node reads its rectangle after they have run.
                if ((c is ILayoutSelfController) != pass) continue;
                try { if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical(); }
                catch (Exception ex) { Log.Exception(ex, c.GetType().Name); }
            }
        }
        var children = node.Children;
        // Children follow their parent, since their own layout may depend on the size it just gave
        // them.
        for (var i = 0; i < children.Count; i++) SetLayout(children[i], horizontal);
    }
}
