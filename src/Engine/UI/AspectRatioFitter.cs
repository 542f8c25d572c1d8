/*
 * Sizes the node's RectTransform by the ratio during the layout passes. Each mode acts in one pass
 * at most: HeightControlsWidth in the horizontal one, the other sizing modes in the vertical one,
 * and None in neither.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Keeps its node's rectangle at a width-to-height ratio.</summary>
[Requires(typeof(RectTransform))]
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    /// <summary>How the size follows the aspect ratio.</summary>
    public AspectMode Mode { get; set; }
    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Apply(0);
    /// <inheritdoc/>
    public void SetLayoutVertical() => Apply(1);

    private void Apply(int axis)
    {
        var rt = Node.GetComponent<RectTransform>()!;
        // A ratio of zero or less counts as square, so the divisions below stay valid.
        var ratio = AspectRatio <= 0 ? 1f : AspectRatio;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight when axis == 1:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, rt.Width / ratio);
                break;
            case AspectMode.HeightControlsWidth when axis == 0:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, rt.Height * ratio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 1:
                var parent = rt.Parent;
                if (parent == null) return;
                var ps = parent.Size;
                var size = new Vector2(ps.X, ps.X / ratio);
                var fitsHeight = size.Y <= ps.Y;
                // For a 200x100 parent and ratio 1, the width-first size is 200x200: envelope
                // keeps it, fit switches to 100x100.
                if ((Mode == AspectMode.FitInParent) != fitsHeight) size = new Vector2(ps.Y * ratio, ps.Y);
                // The anchors span the parent, so the size is given as a difference: 100x100 in
                // 200x100 passes (-100, 0).
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, size - ps);
                break;
        }
    }
}
