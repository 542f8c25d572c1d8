using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame, right after input is read and before the per-frame
/// callbacks. A press goes to the topmost raycast target under the pointer (the front canvas first,
/// then the later element in the hierarchy) and bubbles up its ancestors to the first node that
/// handles it; a target without handlers still swallows the press, so what lies beneath (the board)
/// gets nothing. Moving a held pointer past <see cref="DragThreshold"/> starts a drag, which cancels
/// the click unless the same node handles both. The wheel scrolls the element under the pointer.
/// </summary>
public sealed class EventSystem
{
    private readonly Host host;
    private readonly PointerEventData data = new();
    private readonly List<RaycastEntry> scratch = new();
    private Vector2 lastPosition;
    private long cacheFrame = -1;
    private Vector2 cachePos;
    private Graphic? cacheHit;

    private EventSystem(Host host)
    {
        this.host = host;
        host.AddSystem(FramePhase.BeginFrame, 0, Process);
    }

    /// <summary>The event system of <paramref name="host"/>, made on first use.</summary>
    public static EventSystem For(Host host) => host.GetService(static h => new EventSystem(h));
    /// <summary>The current host's event system; null without a host.</summary>
    public static EventSystem? Current => Host.Current is { } h ? For(h) : null;

    /// <summary>Screen pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The element holding the keyboard focus (an input field).</summary>
    public Node? Selected { get; private set; }

    /// <summary>True when the pointer is over a UI element that catches it.</summary>
    public static bool IsPointerOverUI() => Current?.IsPointerOverUIAt(Input.PointerPosition) ?? false;

    /// <summary>True when the press of this frame was taken by the UI.</summary>
    public bool PressTakenByUI { get; private set; }

    /// <summary>True when a raycast target lies under the screen point.</summary>
    public bool IsPointerOverUIAt(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (cacheFrame == Time.FrameCount && cachePos == screenPoint) return cacheHit;
        Graphic? hit = null;
        foreach (var canvas in UISystem.For(host).FrontToBack())
        {
            scratch.Clear();
            CanvasWalker.Collect(canvas, scratch);
            for (var i = scratch.Count - 1; i >= 0; i--)
            {
                var e = scratch[i];
                if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (!e.Graphic.IsRaycastHit(screenPoint)) continue;
                hit = e.Graphic;
                break;
            }
            if (hit != null) break;
        }
        cacheFrame = Time.FrameCount; cachePos = screenPoint; cacheHit = hit;
        return hit;
    }

    /// <summary>Every raycast target at a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<Graphic>();
        foreach (var canvas in UISystem.For(host).FrontToBack())
        {
            scratch.Clear();
            CanvasWalker.Collect(canvas, scratch);
            for (var i = scratch.Count - 1; i >= 0; i--)
            {
                var e = scratch[i];
                if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (e.Graphic.IsRaycastHit(screenPoint)) result.Add(e.Graphic);
            }
        }
        return result;
    }

    /// <summary>Gives the keyboard focus to a node (null clears it).</summary>
    public void SetSelected(Node? node)
    {
        if (ReferenceEquals(Selected, node) && Selected.IsAlive()) return;
        var old = Selected;
        Selected = node;
        if (old.IsAlive()) Send<ISelectHandler>(old!, h => h.OnDeselect());
        if (node.IsAlive()) Send<ISelectHandler>(node!, h => h.OnSelect());
    }

    private void Process()
    {
        cacheFrame = -1;
        var input = InputState.For(host);
        var pos = input.PointerPosition;
        var delta = pos - lastPosition;
        lastPosition = pos;
        data.Position = pos;
        data.Delta = new Vector2(delta.X, -delta.Y);
        PressTakenByUI = false;
        if (Selected != null && !Selected.IsAlive()) Selected = null;

        if (input.PointerDown) Press(pos);

        if (data.PointerDrag.IsAlive() && (input.PointerHeld || input.PointerUp))
        {
            if (!data.Dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                data.Dragging = true;
                Send<IBeginDragHandler>(data.PointerDrag!, h => h.OnBeginDrag(data));
                if (data.PointerPress.IsAlive() && !ReferenceEquals(data.PointerPress, data.PointerDrag))
                {
                    Send<IPointerUpHandler>(data.PointerPress!, h => h.OnPointerUp(data));
                    data.EligibleForClick = false;
                    data.PointerPress = null;
                }
            }
            if (data.Dragging && delta != Vector2.Zero) Send<IDragHandler>(data.PointerDrag!, h => h.OnDrag(data));
        }

        if (input.PointerUp) Release(pos);

        if (input.Wheel != 0)
        {
            var hit = Raycast(pos);
            if (hit != null)
            {
                data.ScrollDelta = input.Wheel;
                var target = FindHandler<IScrollHandler>(hit.Node);
                if (target != null) Send<IScrollHandler>(target, h => h.OnScroll(data));
            }
        }
    }

    private void Press(Vector2 pos)
    {
        data.PressPosition = pos;
        data.Dragging = false;
        data.Used = false;
        var hit = Raycast(pos);
        data.PressedGraphic = hit;
        if (hit == null)
        {
            data.PointerPress = null; data.PointerDrag = null; data.EligibleForClick = false;
            SetSelected(null);
            return;
        }
        PressTakenByUI = true;
        var node = hit.Node;
        var selectable = FindHandler<ISelectHandler>(node);
        SetSelected(selectable);
        var down = FindHandler<IPointerDownHandler>(node);
        if (down != null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(node);
        data.EligibleForClick = true;
        data.PointerDrag = FindHandler<IDragHandler>(node);
        if (data.PointerDrag != null) Send<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Release(Vector2 pos)
    {
        if (data.PointerPress.IsAlive())
        {
            var press = data.PointerPress!;
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var hit = Raycast(pos);
            var clickTarget = hit != null ? FindHandler<IPointerClickHandler>(hit.Node) : null;
            var pressClick = FindHandler<IPointerClickHandler>(press);
            if (data.EligibleForClick && clickTarget != null && ReferenceEquals(clickTarget, pressClick))
                Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag.IsAlive()) Send<IEndDragHandler>(data.PointerDrag!, h => h.OnEndDrag(data));
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    /// <summary>The node itself or the nearest ancestor with an active handler of type T.</summary>
    public static Node? FindHandler<T>(Node? node) where T : class, IEventHandler
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) continue;
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not T || c is Behaviour { IsActiveAndEnabled: false } || c.IsDestroyed) continue;
                if (c is EventTrigger trigger && !trigger.Handles(typeof(T))) continue;
                return n;
            }
        }
        return null;
    }

    private static void Send<T>(Node node, Action<T> call) where T : class, IEventHandler
    {
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(h); } catch (Exception e) { Log.Exception(e, c.GetType().Name); }
        }
    }
}
