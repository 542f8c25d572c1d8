using System.Numerics;

namespace Engine.UI;

/// <summary>Told at the press that a drag may follow (a scroll view stops its glide here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    /// <summary>The pointer went down; a drag may follow.</summary>
    void OnInitializePotentialDrag(PointerEventData e);
}
