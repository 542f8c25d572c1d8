using System.Numerics;

namespace Engine.UI;

public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
