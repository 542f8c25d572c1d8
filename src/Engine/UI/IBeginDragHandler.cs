using System.Numerics;

namespace Engine.UI;

/// <summary>Told when a drag that began on it starts.</summary>
public interface IBeginDragHandler : IEventHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData e);
}
