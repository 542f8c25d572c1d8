using System.Numerics;

namespace Engine.UI;

public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
