using System.Numerics;

namespace Engine.UI;

public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
