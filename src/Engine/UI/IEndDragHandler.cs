using System.Numerics;

namespace Engine.UI;

/// <summary>Told when its drag ends.</summary>
public interface IEndDragHandler : IEventHandler
{
    /// <summary>The pointer was released after a drag.</summary>
    void OnEndDrag(PointerEventData e);
}
