using System.Numerics;

namespace Engine.UI;

/// <summary>Told when it is pressed.</summary>
public interface IPointerDownHandler : IEventHandler
{
    /// <summary>The pointer went down on the element.</summary>
    void OnPointerDown(PointerEventData e);
}
