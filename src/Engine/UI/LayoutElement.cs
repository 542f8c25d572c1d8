using System.Numerics;

namespace Engine.UI;

/// <summary>Explicit sizes for layout groups, or <see cref="IgnoreLayout"/> to be left alone by them.</summary>
[Requires(typeof(RectTransform))]
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>Whether layout groups leave this element out.</summary>
    public bool IgnoreLayout { get; set; }
    /// <inheritdoc/>
    public float MinWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float MinHeight { get; set; } = -1;
    /// <inheritdoc/>
    public float PreferredWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float PreferredHeight { get; set; } = -1;
    /// <inheritdoc/>
    public float FlexibleWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float FlexibleHeight { get; set; } = -1;
    /// <inheritdoc/>
    public int LayoutPriority { get; set; } = 1;
    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() { }
    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() { }
}
