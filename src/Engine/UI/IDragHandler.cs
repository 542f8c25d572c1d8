using System.Numerics;

namespace Engine.UI;

public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
