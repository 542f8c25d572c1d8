using System.Numerics;

namespace Engine.UI;

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
