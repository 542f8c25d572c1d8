using System.Numerics;

namespace Engine.UI;

/// <summary>Something that sets sizes or positions during layout.</summary>
public interface ILayoutController
{
    /// <summary>Sets widths and x positions.</summary>
    void SetLayoutHorizontal();
    /// <summary>Sets heights and y positions.</summary>
    void SetLayoutVertical();
}
