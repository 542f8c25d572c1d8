using System.Numerics;

namespace Engine.UI;

/// <summary>Told when a press that began on it ends.</summary>
public interface IPointerUpHandler : IEventHandler
{
    /// <summary>The pointer was released.</summary>
    void OnPointerUp(PointerEventData e);
}
