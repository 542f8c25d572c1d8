/*
 * Walks a canvas's nodes depth first, parents before children, either to draw their graphics or to
 * list those that can take raycasts. Both walks first call Inherited for the state handed down by
 * the ancestors, then recurse with alpha, blocking and clip as arguments, so a node's settings
 * reach only its own subtree. Inactive nodes end a branch, and so do nested enabled canvases that
 * sort on their own.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Walks a canvas's tree in hierarchy order, to draw it and to find what the pointer hits.</summary>
internal static class CanvasWalker
{
    /// <summary>
    /// Reused between draws on a thread, and replaced when a different renderer is passed.
    /// </summary>
    [ThreadStatic] private static UIDrawContext? context;
    // Scratch lists of the ancestors' walk, reused by every call on the thread (a walk never nests).
    [ThreadStatic] private static List<Node>? chainScratch;
    [ThreadStatic] private static List<RectF>? clipScratch;

    public static void Draw(Canvas canvas, IRenderer renderer)
    {
        var ctx = context != null && ReferenceEquals(context.Renderer, renderer) ? context : context = new UIDrawContext(renderer);
        var m = canvas.WorldToScreenMatrix;
        var (alpha, _, _, clips) = Inherited(canvas.Node, m);
        // Held in a local so the number of pops doesn't depend on the scratch list, which a later
        // call may refill.
        var pushed = clips.Count;
        for (var i = 0; i < pushed; i++) renderer.PushClip(clips[i]);
        try { Visit(canvas.Node, alpha, true, ctx, m); }
        finally { for (var i = 0; i < pushed; i++) renderer.PopClip(); }
    }

    private static void Visit(Node node, float alpha, bool start, UIDrawContext ctx, Matrix3x2 m)
    {
        if (!node.ActiveInHierarchy) return;
        // The start node is exempt: it carries the canvas being drawn and would otherwise end the
        // walk at once.
        if (!start && node.GetComponent<Canvas>() is { Enabled: true, IsSortingRoot: true }) return;
        RectMask2D? mask = null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Groups are read before anything is drawn, so they also affect graphics listed
            // earlier on the same node. An inherited 0.5 and a group of 0.5 give 0.25, or 0.5 if
            // the group ignores its parents.
            if (c is CanvasGroup g && !g.IsDestroyed) alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
            else if (c is RectMask2D { IsActiveAndEnabled: true } rm) mask = rm;
        }
        // Only this node's graphics are skipped at zero alpha; the children are still visited, as
        // a group below may ignore its parents and be visible.
        if (alpha > 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
                ctx.Alpha = alpha;
                ctx.Begin(node, m);
                // A graphic that throws is logged, and the walk goes on with the next one.
                try { graphic.OnDraw(ctx); } catch (Exception e) { Log.Exception(e, graphic.GetType().Name); }
            }
        }
        // Pushed after the node's own graphics, so a mask clips its descendants but not its own
        // node.
        if (mask != null) ctx.Renderer.PushClip(ScreenBounds(mask.RectTransform, m));
        try
        {
            var children = node.Children;
            for (var i = 0; i < children.Count; i++) Visit(children[i], alpha, false, ctx, m);
        }
        finally { if (mask != null) ctx.Renderer.PopClip(); }
    }

    /// <summary>Screen bounds of a rectangle under a world-to-screen map.</summary>
    public static RectF ScreenBounds(RectTransform rt, Matrix3x2 worldToScreen)
    {
        var r = rt.Rect;
        // Vectors are transformed as rows, so the left matrix applies first: local to world, then
        // to screen.
        var m = rt.Node.LocalToWorld * worldToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        // Any corner can be the extreme one once the map flips or rotates, so all four count. A
        // rotated rectangle yields its larger axis-aligned box.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>What the ancestors of a canvas pass down: group alpha, raycast blocking, raycaster, masks.
    /// The list of masks is the thread's scratch list, good until the next call.</summary>
    private static (float Alpha, bool Blocks, bool Raycastable, List<RectF> Clips) Inherited(Node node, Matrix3x2 m)
    {
        var chain = chainScratch ??= new List<Node>();
        chain.Clear();
        // Starts at the parent because the walks read the canvas node's own groups and masks
        // themselves.
        for (var n = node.Parent; n != null; n = n.Parent) chain.Add(n);
        float alpha = 1f; var blocks = true; var raycastable = node.GetComponent<GraphicRaycaster>() is { Enabled: true };
        var clips = clipScratch ??= new List<RectF>();
        clips.Clear();
        // From the root down.
        for (var k = chain.Count - 1; k >= 0; k--)
        {
            var components = chain[k].Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is CanvasGroup g && !g.IsDestroyed)
                {
                    // Working downwards lets a group that ignores its parents discard the alpha
                    // gathered above it; masks from above still apply.
                    alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
                    blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
                }
                else if (c is RectMask2D { IsActiveAndEnabled: true } rm) clips.Add(ScreenBounds(rm.RectTransform, m));
                else if (c is GraphicRaycaster { Enabled: true }) raycastable = true;
            }
        }
        chain.Clear();
        return (alpha, blocks, raycastable, clips);
    }

    /// <summary>The raycast targets of a canvas (its own tree, without sorting-root canvases beneath) in drawing order.</summary>
    public static void Collect(Canvas canvas, List<RaycastEntry> into)
    {
        var m = canvas.WorldToScreenMatrix;
        var (_, blocks, raycastable, clips) = Inherited(canvas.Node, m);
        RectF? clip = null;
        // Overlaps all ancestor masks into one rectangle; null means nothing clips.
        for (var i = 0; i < clips.Count; i++) clip = clip is { } k ? k.Intersect(clips[i]) : clips[i];
        CollectVisit(canvas.Node, blocks, raycastable, clip, true, m, into);
    }

    private static void CollectVisit(Node node, bool blocks, bool raycastable, RectF? clip, bool start, Matrix3x2 m, List<RaycastEntry> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (!start && node.GetComponent<Canvas>() is { Enabled: true, IsSortingRoot: true }) return;
        RectMask2D? mask = null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A group that ignores its parents can turn blocking on again beneath one that lets
            // the pointer through.
            if (c is CanvasGroup g && !g.IsDestroyed) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            else if (c is RectMask2D { IsActiveAndEnabled: true } rm) mask = rm;
            else if (c is GraphicRaycaster { Enabled: true }) raycastable = true;
        }
        // Checked after the whole component loop, so a raycaster or group counts wherever it
        // stands on the node. The entries get the clip from above, without this node's own mask,
        // as in drawing.
        if (blocks && raycastable)
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic) into.Add(new RaycastEntry(graphic, clip));
        if (mask != null)
        {
            var r = ScreenBounds(mask.RectTransform, m);
            clip = clip is { } k ? k.Intersect(r) : r;
        }
        var children = node.Children;
        // Children follow their parent in the list, so a reader wanting the topmost target goes
        // from the end.
        for (var i = 0; i < children.Count; i++) CollectVisit(children[i], blocks, raycastable, clip, false, m, into);
    }
}
