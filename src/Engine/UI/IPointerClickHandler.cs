using System.Numerics;

namespace Engine.UI;

/// <summary>Told when it is clicked.</summary>
public interface IPointerClickHandler : IEventHandler
{
    /// <summary>A press and release on the element, not cancelled by a drag.</summary>
    void OnPointerClick(PointerEventData e);
}
