using System.Numerics;

namespace Engine.UI;

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
