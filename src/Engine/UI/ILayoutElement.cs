using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an element reports to layout groups. A negative value means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Works out the widths below, before they are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Works out the heights below, before they are read.</summary>
    void CalculateLayoutInputVertical();
    /// <summary>The width the element must have.</summary>
    float MinWidth { get; }
    /// <summary>The width the element would like.</summary>
    float PreferredWidth { get; }
    /// <summary>The element's share of spare width.</summary>
    float FlexibleWidth { get; }
    /// <summary>The height the element must have.</summary>
    float MinHeight { get; }
    /// <summary>The height the element would like.</summary>
    float PreferredHeight { get; }
    /// <summary>The element's share of spare height.</summary>
    float FlexibleHeight { get; }
    /// <summary>Among several elements on a node, the higher priority wins.</summary>
    int LayoutPriority { get; }
}
