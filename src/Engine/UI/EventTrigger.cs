using System.Numerics;

namespace Engine.UI;

/// <summary>Pointer callbacks on any element, without writing a component.</summary>
[Requires(typeof(RectTransform))]
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Called when the element is pressed.</summary>
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    /// <summary>Called when the press that began here ends.</summary>
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    /// <summary>Called when the element is clicked.</summary>
    public UIEvent<PointerEventData> Click { get; } = new();
    /// <summary>Called when a drag starts here.</summary>
    public UIEvent<PointerEventData> BeginDrag { get; } = new();
    /// <summary>Called while the pointer drags.</summary>
    public UIEvent<PointerEventData> Drag { get; } = new();
    /// <summary>Called when the drag ends.</summary>
    public UIEvent<PointerEventData> EndDrag { get; } = new();

    /// <summary>Drag interfaces count only with drag listeners, so a trigger used for clicks does not
    /// take the drag from a scroll view around it.</summary>
    internal bool Handles(Type handler)
    {
        if (handler == typeof(IDragHandler) || handler == typeof(IBeginDragHandler) || handler == typeof(IEndDragHandler))
            return BeginDrag.Count + Drag.Count + EndDrag.Count > 0;
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    void IDragHandler.OnDrag(PointerEventData e) => Drag.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
}
