using System.Numerics;

namespace Engine.UI;

/// <summary>Told when the wheel turns over it.</summary>
public interface IScrollHandler : IEventHandler
{
    /// <summary>The wheel turned; see <see cref="PointerEventData.ScrollDelta"/>.</summary>
    void OnScroll(PointerEventData e);
}
