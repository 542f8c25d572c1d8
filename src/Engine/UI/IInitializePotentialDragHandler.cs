using System.Numerics;

namespace Engine.UI;

/// <summary>Told at the press that a drag may follow (a scroll view stops its glide here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
