using System.Numerics;

namespace Engine.UI;

/// <summary>Told while it is dragged.</summary>
public interface IDragHandler : IEventHandler
{
    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(PointerEventData e);
}
