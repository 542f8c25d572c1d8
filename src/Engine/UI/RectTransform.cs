using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle. UI spaces have y growing upwards. The
/// anchors (fractions of the parent's rectangle) give a reference point or area; the pivot is the
/// point of this rectangle (fractions of its size) that sits at <see cref="AnchoredPosition"/> from
/// the anchors' reference point. The rect transform drives its node's local position; moving the node
/// directly (a tween, a shake) shifts the anchored position by the same amount.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);
    private Vector2 lastDriven;
    private bool tracking;
    private Vector2 lastSize = new(float.NaN, float.NaN);

    /// <summary>Raised when the rectangle's size changes.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>Set by the canvas on its root rectangle, whose place and scale it controls itself.</summary>
    internal bool DrivenByCanvas { get; set; }

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get { Sync(); return anchorMin; } set { Sync(); anchorMin = value; Apply(); } }
    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get { Sync(); return anchorMax; } set { Sync(); anchorMax = value; Apply(); } }
    /// <summary>The point the rectangle is placed, scaled and turned by, as a fraction of its size.</summary>
    public Vector2 Pivot { get { Sync(); return pivot; } set { Sync(); pivot = value; Apply(); } }
    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get { Sync(); return anchoredPosition; } set { Sync(); anchoredPosition = value; Apply(); } }
    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta { get { Sync(); return sizeDelta; } set { Sync(); sizeDelta = value; Apply(); } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            Sync();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            Sync();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Apply();
        }
    }

    /// <summary>Sets all five placement values at once (one update).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>The parent's rectangle, if it has one.</summary>
    public RectTransform? Parent => Node.Parent?.GetComponent<RectTransform>();

    private Vector2 ParentSize => Parent is { } p ? p.Size : Vector2.Zero;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;
    /// <summary>The rectangle's width.</summary>
    public float Width => Size.X;
    /// <summary>The rectangle's height.</summary>
    public float Height => Size.Y;

    /// <summary>The rectangle in local space (y up): X, Y is its lower-left corner, relative to the pivot.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Keeps the anchors and sets the size along one axis.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var i = (int)axis;
        var parentSize = ParentSize;
        var d = sizeDelta;
        if (i == 0) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = d;
        Apply();
    }

    /// <summary>Places the rectangle at <paramref name="inset"/> from the parent's left (horizontal) or
    /// top (vertical) edge with the given size; layout groups position children this way.</summary>
    public void SetInsetAndSizeFromParentEdge(Axis axis, float inset, float size)
    {
        Sync();
        if (axis == Axis.Horizontal)
        {
            anchorMin.X = 0; anchorMax.X = 0;
            sizeDelta.X = size;
            anchoredPosition.X = inset + size * pivot.X;
        }
        else
        {
            anchorMin.Y = 1; anchorMax.Y = 1;
            sizeDelta.Y = size;
            anchoredPosition.Y = -(inset + size * (1 - pivot.Y));
        }
        Apply();
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The rectangle's bounds on screen (top-left origin, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var canvas = Canvas.FindNearest(Node);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var w in c)
            {
                var s = canvas != null ? canvas.WorldToScreenPoint(w) : new Vector2(w.X, Screen.Height - w.Y);
                min = Vector2.Min(min, s); max = Vector2.Max(max, s);
            }
            return RectF.FromMinMax(min, max);
        }
    }

    // ----- driving the node -----

    /// <summary>Takes over a move of the node made by other code.</summary>
    private void Sync()
    {
        if (!tracking) return;
        var now = Node.LocalPosition;
        if (now != lastDriven)
        {
            anchoredPosition += now - lastDriven;
            lastDriven = now;
        }
    }

    /// <summary>Recomputes this rectangle's local position and size, then its children's.</summary>
    internal void Apply()
    {
        if (IsDestroyed) return;
        var size = Size;
        if (!DrivenByCanvas)
        {
            Vector2 local;
            if (Parent is { } p)
            {
                var pr = p.Rect;
                var refPoint = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * (anchorMin + (anchorMax - anchorMin) * pivot);
                local = refPoint + anchoredPosition;
            }
            else local = anchoredPosition;
            Node.LocalPosition = local;
            lastDriven = local;
            tracking = true;
        }
        if (size != lastSize)
        {
            var first = float.IsNaN(lastSize.X);
            lastSize = size;
            if (!first)
            {
                try { DimensionsChanged?.Invoke(this); } catch (Exception e) { Log.Exception(e, "RectTransform"); }
                var components = Node.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is var c && c is IRectDimensionsListener l && !c.IsDestroyed) { try { l.OnRectTransformDimensionsChange(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); } }
            }
        }
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GetComponent<RectTransform>()?.ApplyFromParent();
    }

    private void ApplyFromParent()
    {
        Sync();
        Apply();
    }

    /// <summary>Refreshes a whole tree top-down (each frame, before drawing and hit testing).</summary>
    internal void Refresh() => ApplyFromParent();

    internal override void OnNodeActivated()
    {
        Sync();
        Apply();
    }
}
