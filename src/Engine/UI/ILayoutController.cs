using System.Numerics;

namespace Engine.UI;

/// <summary>Something that sets sizes or positions during layout.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
