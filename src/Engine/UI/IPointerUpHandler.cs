using System.Numerics;

namespace Engine.UI;

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
