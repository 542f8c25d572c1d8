using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the layout groups: padding, child alignment and the children it arranges.</summary>
[Requires(typeof(RectTransform))]
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    /// <summary>The children the group arranges, gathered before each layout.</summary>
    protected readonly List<RectTransform> Children = new();

    /// <summary>Room kept free inside the group's edges.</summary>
    public Padding Padding { get; set; }
    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group's rectangle.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    /// <summary>Collects the active children that take part in layout.</summary>
    protected void GatherChildren()
    {
        Children.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.ActiveInHierarchy || LayoutUtility.Ignores(ch)) continue;
            if (ch.GetComponent<RectTransform>() is { } rt) Children.Add(rt);
        }
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal() => GatherChildren();
    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();
    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();
    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    /// <inheritdoc/>
    public float MinWidth => totalMin[0];
    /// <inheritdoc/>
    public float PreferredWidth => totalPreferred[0];
    /// <inheritdoc/>
    public float FlexibleWidth => totalFlexible[0];
    /// <inheritdoc/>
    public float MinHeight => totalMin[1];
    /// <inheritdoc/>
    public float PreferredHeight => totalPreferred[1];
    /// <inheritdoc/>
    public float FlexibleHeight => totalFlexible[1];
    /// <inheritdoc/>
    public int LayoutPriority => 0;

    /// <summary>The group's minimum size on the axis.</summary>
    protected float TotalMin(int axis) => totalMin[axis];
    /// <summary>The group's preferred size on the axis.</summary>
    protected float TotalPreferred(int axis) => totalPreferred[axis];
    /// <summary>The group's flexible size on the axis.</summary>
    protected float TotalFlexible(int axis) => totalFlexible[axis];

    /// <summary>Records the group's own sizes on the axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min; totalPreferred[axis] = preferred; totalFlexible[axis] = flexible;
    }

    /// <summary>The child alignment on the axis: 0 start, 0.5 middle, 1 end.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where the children start on the axis, by padding and alignment.</summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's start edge and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos, float size)
        => rt.SetInsetAndSizeFromParentEdge((Axis)axis, pos, size);

    /// <summary>Places a child at <paramref name="pos"/> from the group's start edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos)
        => rt.SetInsetAndSizeFromParentEdge((Axis)axis, pos, axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y);
}
