/*
 * Lays children out in a line, with one algorithm serving both directions through an axis (0 for
 * x, 1 for y) and an isVertical flag. CalcAlongAxis combines the children's sizes into the group's
 * totals, and SetChildrenAlongAxis later reads those totals to divide the actual size, so
 * calculation has to come first for each axis. Both get child sizes from ChildSizes, which keeps
 * the measured and the placed sizes in agreement.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Shared algorithm of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>The gap between children.</summary>
    public float Spacing { get; set; }
    /// <summary>Whether the group sets its children's widths.</summary>
    public bool ChildControlWidth { get; set; } = true;
    /// <summary>Whether the group sets its children's heights.</summary>
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>Whether children share spare width even without flexible width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    /// <summary>Whether children share spare height even without flexible height.</summary>
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Lays children out from the end (right or bottom) first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// An uncontrolled child reports its current SizeDelta as both minimum and preferred, so
    /// shrinking the group never narrows its slot.
    /// </summary>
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
        // Applies to uncontrolled children too: their slot grows while they keep their size. A
        // flexible size above 1 stays as it is.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>Sums the children's sizes on one axis (along the group's direction, or across it).</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min = padding, preferred = padding, flexible = 0;
        // True when the axis runs across the group's direction: y for a horizontal group, x for a
        // vertical one.
        var alongOther = isVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var cmin, out var cpref, out var cflex);
            if (alongOther)
            {
                // Across the direction children don't add up, so the largest one plus padding
                // decides.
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
        // The loop added a gap after each child, so the last is removed: 50 and 70 with spacing 10
        // make 130. An empty group has none to remove and keeps just its padding.
        if (!alongOther && Children.Count > 0) { min -= Spacing; preferred -= Spacing; }
        // A child may prefer less than its minimum; this keeps the total from doing so.
        preferred = MathF.Max(min, preferred);
        SetLayoutInputForAxis(min, preferred, flexible, axis);
    }

    /// <summary>Places and sizes the children on one axis.</summary>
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
                // With 80 inside the padding, a child with minimum 20 and preferred 50 gets 50, or
                // 80 if it is flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // Aligns an uncontrolled child within its slot: 50 wide in a slot of 80 at
                    // alignment 0.5 moves by 15.
                    var offset = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }
        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var multiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With no flexible child the spare space stays outside the row, which is shifted as a
            // block by the alignment. Otherwise it is shared out: 60 spare over a flexible total
            // of 3 gives 20 per unit.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - paddingAxis);
            else if (TotalFlexible(axis) > 0) multiplier = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // Places the group between its minimum and preferred totals: 150 between 100 and 200 gives
        // 0.5, so each child gets half of its own range. Below the minimum it stays 0 and children
        // run past the edge. Equal totals are skipped to avoid dividing by zero.
        if (TotalMin(axis) != TotalPreferred(axis))
            lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only which child comes next; positions still advance from the left
            // or top.
            var child = Children[ReverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * multiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var offset = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its full share.
            pos += childSize + Spacing;
        }
    }
}
