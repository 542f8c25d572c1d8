using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an element reports to layout groups. A negative value means "no opinion".</summary>
public interface ILayoutElement
{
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
