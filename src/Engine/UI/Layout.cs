/*
 * Sizes and places the rectangles of a UI tree from the sizes its nodes report. LayoutRebuilder
 * drives the work, first for widths and then for heights: layout elements compute their sizes from
 * the leaves up, then controllers write rectangles from the root down. LayoutUtility merges what
 * several elements on one node report into a single number, which parent groups and fitters read.
 * Groups are both elements and controllers, so a nested group passes its totals up and gets its
 * own size back before it arranges its children. A group collects its children in the horizontal
 * calculation and reuses that list in the later steps, so the order of the steps matters.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an element reports to layout groups. A negative value means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called after the same method has run on the node's descendants, so it may read their widths.
    /// The vertical counterpart runs once widths have been written, so a height may depend on the
    /// final width.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on a node, the higher priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets sizes or positions during layout.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called after the parent node's controllers have run for this axis, so a size given by a
    /// parent group is already in place.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Controllers that size their own node (fitters); they run before groups on the same node.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// The order carries meaning: AlignmentOnAxis reads the value as row * 3 + column, so reordering
/// the names would change how children align.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Explicit sizes for layout groups, or <see cref="IgnoreLayout"/> to be left alone by them.</summary>
[Requires(typeof(RectTransform))]
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Counts only while the component is active and enabled; groups then leave this node out of
    /// their child list.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// The sizes start at -1, which LayoutUtility skips, so a size left unset lets another element
    /// on the node decide.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Starts above the 0 that layout groups report, so a size set here overrides the one a group
    /// on the same node calculates.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the sizes that a node's layout elements report.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Picks one value from the active elements on the node: the highest priority wins, and the
    /// larger value wins a tie. With a group at priority 0 reporting 200 and a LayoutElement at
    /// priority 1 reporting 50, the result is 50; if the LayoutElement reports -1, it is 200. The
    /// fallback is returned when no element gives a value of zero or more.
    /// </summary>
    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback; var bestPriority = int.MinValue;
        foreach (var c in rt.Node.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var v = pick(e);
            // Skipped before priorities are compared, so a high-priority element without an
            // opinion does not hide a lower one that has a value.
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, e => e.MinWidth, 0) : Get(rt, e => e.MinHeight, 0);
    /// <summary>
    /// Never below the minimum: a minimum of 80 with a preferred size of 50 gives 80. The space
    /// sharing in the groups relies on this when it moves from minimum to preferred.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
        => axis == 0 ? MathF.Max(GetMinSize(rt, 0), Get(rt, e => e.PreferredWidth, 0)) : MathF.Max(GetMinSize(rt, 1), Get(rt, e => e.PreferredHeight, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, e => e.FlexibleWidth, 0) : Get(rt, e => e.FlexibleHeight, 0);

    internal static bool Ignores(Node node) => node.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
}

/// <summary>Runs layout over a tree: sizes bottom-up then placement top-down, widths before heights.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="rt"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => Run(rt);

    /// <summary>
    /// Each axis is measured and written before the next begins, because heights can depend on
    /// final widths; a flexible grid, for example, counts its rows from its width. Moving the
    /// vertical calculation earlier would make it use the old width.
    /// </summary>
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
    /// Cheap test that lets Run skip trees without a controller. It looks only at active nodes and
    /// stops at the first controller found; layout elements alone do not count, since they report
    /// sizes but move nothing.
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
        // Children go first because a group's totals are built from the sizes its children report.
        for (var i = 0; i < children.Count; i++) CalcInputs(children[i], horizontal);
        foreach (var c in node.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            // Exceptions are caught per component, so one that fails is logged and the rest of the
            // tree is still laid out.
            try { if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical(); }
            catch (Exception ex) { Log.Exception(ex, c.GetType().Name); }
        }
    }

    private static void SetLayout(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        // Two rounds over the same components: self controllers first, then the others. A fitter
        // thus sets the node's size before a group on that node divides it among the children.
        foreach (var pass in new[] { true, false })
            foreach (var c in node.Components)
            {
                if (c is not ILayoutController lc || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != pass) continue;
                try { if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical(); }
                catch (Exception ex) { Log.Exception(ex, c.GetType().Name); }
            }
        var children = node.Children;
        // Descends only after this node's controllers have run, since nested groups read the size
        // they were just given.
        for (var i = 0; i < children.Count; i++) SetLayout(children[i], horizontal);
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the children it arranges.</summary>
[Requires(typeof(RectTransform))]
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Index 0 holds the horizontal totals and index 1 the vertical ones. They include padding, and
    /// stay as they are until the next calculation for that axis.
    /// </summary>
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    /// <summary>
    /// Filled by GatherChildren in the horizontal calculation and reused until the next one, so a
    /// child added or hidden in between is noticed only then.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    /// <summary>
    /// Takes direct children that are active, not ignored and have a RectTransform, in node order,
    /// which is also the order of arrangement.
    /// </summary>
    protected void GatherChildren()
    {
        Children.Clear();
        foreach (var ch in Node.Children)
        {
            if (!ch.ActiveInHierarchy || LayoutUtility.Ignores(ch)) continue;
            if (ch.GetComponent<RectTransform>() is { } rt) Children.Add(rt);
        }
    }

    /// <summary>
    /// Overrides must call this before they measure, or they would work with the child list of the
    /// previous run.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => GatherChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    public int LayoutPriority => 0;

    protected float TotalMin(int axis) => totalMin[axis];
    protected float TotalPreferred(int axis) => totalPreferred[axis];
    protected float TotalFlexible(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min; totalPreferred[axis] = preferred; totalFlexible[axis] = flexible;
    }

    /// <summary>
    /// Gives 0 for left or top, 0.5 for the centre and 1 for right or bottom. MiddleRight is 5, so
    /// horizontally 5 % 3 * 0.5 = 1 and vertically 5 / 3 * 0.5 = 0.5, with whole-number division.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>
    /// Distance from the left or top edge at which content of the given size starts. With a width
    /// of 200, padding of 10 on both sides and content of 100, the surplus is 80, so centred
    /// content starts at 10 + 40 = 50. Content that is too large gives a negative surplus, which
    /// shifts centred or end-aligned content back past the padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos, float size)
        => rt.SetInsetAndSizeFromParentEdge((Axis)axis, pos, size);

    /// <summary>
    /// For children whose size the group does not control: SizeDelta is passed back as the size and
    /// only the position is chosen.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos)
        => rt.SetInsetAndSizeFromParentEdge((Axis)axis, pos, axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y);
}

/// <summary>Shared algorithm of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When off, the child's SizeDelta serves as both its minimum and preferred width, and the
    /// group only positions it. ChildControlHeight does the same for heights.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// Gives each child a flexible width of at least 1, so it shares in spare space even if it asks
    /// for none.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Lays children out from the end (right or bottom) first.</summary>
    public bool ReverseArrangement { get; set; }

    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size, and
        // alignment places them inside it.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>
    /// Computes the group's own totals for one axis from the gathered children, for
    /// SetChildrenAlongAxis and for the parent to read.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min = padding, preferred = padding, flexible = 0;
        // True on the axis across the stacking direction: widths of a vertical group and heights
        // of a horizontal one. There the largest child decides; along the stack the sizes add up.
        var alongOther = isVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var cmin, out var cpref, out var cflex);
            if (alongOther)
            {
                min = MathF.Max(cmin + padding, min);
                preferred = MathF.Max(cpref + padding, preferred);
                flexible = MathF.Max(cflex, flexible);
            }
            else
            {
                min += cmin + Spacing;
                preferred += cpref + Spacing;
                flexible += cflex;
            }
        }
        // The loop adds spacing after each child, so the last one is taken off. Two children of 50
        // with spacing 10 and total padding 20 give 20 + 60 + 60 - 10 = 130.
        if (!alongOther && Children.Count > 0) { min -= Spacing; preferred -= Spacing; }
        preferred = MathF.Max(min, preferred);
        SetLayoutInputForAxis(min, preferred, flexible, axis);
    }

    /// <summary>
    /// Writes child positions, and sizes where controlled, for one axis. It needs the totals from
    /// CalcAlongAxis for the same axis and this node's current size.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var paddingAxis = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var count = Children.Count;
        if (alongOther)
        {
            var inner = size - paddingAxis;
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child with flexible size may fill the inner space, while others stop at their
                // preferred size. With 180 inside, a minimum of 50 and a preferred size of 100,
                // the slot is 100, or 180 if flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var offset = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }
        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var multiplier = 0f;
        // Positive only when there is room beyond the preferred sizes. The spare space then either
        // moves the whole block by alignment or, if a child is flexible, is divided per flexible
        // unit.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // Padding is taken out of the total because StartOffset adds it again.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - paddingAxis);
            else if (TotalFlexible(axis) > 0) multiplier = surplus / TotalFlexible(axis);
        }
        // How far children grow from minimum to preferred when space is short. With totals of 100
        // and 200, a size of 150 gives 0.5, and 300 gives 1 plus a surplus of 100 for flexible
        // children. Below the minimum it stays 0, so children keep their minimum and overflow.
        // Equal totals skip the division by zero, and 0 is then as good as any value.
        var lerp = 0f;
        if (TotalMin(axis) != TotalPreferred(axis))
            lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only which child comes next; pos still runs from the left or top,
            // so the last child gets the first slot.
            var child = Children[ReverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * multiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // Places an uncontrolled child inside its slot: a child of 60 in a slot of 100,
                // centred, moves by 20.
                var offset = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call gathers the children, so it must come before they are measured.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
/// <summary>
/// The order carries meaning: SetCells takes the column side from the value % 2 and the row side
/// from the value / 2.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Number of columns or rows under a fixed constraint; values below 1 count as 1, and Flexible
    /// does not use it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = Children.Count;
        if (Constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = Math.Max(1, ConstraintCount);
        else if (Constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column counts with its spacing and one spacing is removed: three columns of 100
        // with spacing 10 take 330 - 10 = 320. The flexible size of -1 leaves that to other
        // elements on the node.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var n = Children.Count;
        if (Constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) minRows = Math.Max(1, ConstraintCount);
        else
        {
            var width = RectTransform.Width;
            // Spacing is added to the width because the last cell needs no gap after it: (320 +
            // 10) / 110 fits 3 cells of 100. At least one column is kept even when the width is
            // too small.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        var minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid on both passes but writes only the given axis to the children.
    /// </summary>
    private void SetCells(int axis)
    {
        var size = RectTransform.Size;
        var n = Children.Count;
        int cellsX, cellsY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, ConstraintCount);
            // Whole-number division rounded up: seven children in three columns give (7 + 2) / 3 =
            // 3 rows.
            cellsY = n > cellsX ? (n + cellsX - 1) / cellsX : 1;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = Math.Max(1, ConstraintCount);
            cellsX = n > cellsY ? (n + cellsY - 1) / cellsY : 1;
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count is treated as
            // unlimited; the clamps below cut it to what the children need.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        // The primary count is where a line wraps. The actual counts cover only the cells in use,
        // so alignment works on the visible block: five children with three per row occupy 3 by 2.
        int cellsPrimary, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            cellsPrimary = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // With three cells per row, child 4 lands in column 1, row 1; the vertical start axis
            // swaps the two roles.
            if (StartAxis == Axis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            // Mirrors the index for a right-hand start: of three columns, column 0 becomes 2. Rows
            // are mirrored likewise for a lower start.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChildAlongAxis(Children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to the minimum or preferred size its layout elements report (a list's content).</summary>
[Requires(typeof(RectTransform))]
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Relies on the calculation for this axis having just run, so that a group on the same node
    /// reports fresh totals. Unconstrained leaves the size as it is.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = Node.GetComponent<RectTransform>()!;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}

/// <summary>
/// FitInParent gives the largest rectangle of the ratio inside the parent; EnvelopeParent gives the
/// smallest that covers it.
/// </summary>
public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its node's rectangle at a width-to-height ratio.</summary>
[Requires(typeof(RectTransform))]
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public AspectMode Mode { get; set; }
    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1f;

    public void SetLayoutHorizontal() => Apply(0);
    public void SetLayoutVertical() => Apply(1);

    private void Apply(int axis)
    {
        var rt = Node.GetComponent<RectTransform>()!;
        // A ratio of zero or less counts as 1, which keeps the divisions below valid.
        var ratio = AspectRatio <= 0 ? 1f : AspectRatio;
        switch (Mode)
        {
            // Waits for the vertical pass, when this node's width has already been settled.
            case AspectMode.WidthControlsHeight when axis == 1:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, rt.Width / ratio);
                break;
            // Acts in the horizontal pass so that groups on this node and its children see the new
            // width.
            case AspectMode.HeightControlsWidth when axis == 0:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, rt.Height * ratio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 1:
                var parent = rt.Parent;
                if (parent == null) return;
                var ps = parent.Size;
                var size = new Vector2(ps.X, ps.X / ratio);
                var fitsHeight = size.Y <= ps.Y;
                // Starts from the parent's full width and switches to its full height when that
                // suits the mode. For a 200 by 100 parent and ratio 1, the first try is 200 by
                // 200, which is too tall: FitInParent switches to 100 by 100, while EnvelopeParent
                // keeps it.
                if ((Mode == AspectMode.FitInParent) != fitsHeight) size = new Vector2(ps.Y * ratio, ps.Y);
                // The anchors stretch over the parent, so the size is given as a difference from
                // it: 100 by 100 in a 200 by 100 parent becomes (-100, 0).
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, size - ps);
                break;
        }
    }
}
