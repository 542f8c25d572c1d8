using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer as the UI sees it. Positions are screen points (top-left origin, y down).</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in logical screen pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels with y up (as UI spaces).</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The wheel's movement this frame.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The graphic the pointer hit when pressed.</summary>
    public Graphic? PressedGraphic { get; internal set; }
    /// <summary>The node that took the press (its pointer-down or click handler).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node that takes the drag, if any.</summary>
    public Node? PointerDrag { get; internal set; }
    /// <summary>True once the pointer has moved past the drag threshold.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>False once a drag of another node cancelled the click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Set by a handler to keep the event from bubbling further (drags and scrolls).</summary>
    public bool Used { get; set; }
}
