using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer as the UI sees it. Positions are screen points (top-left origin, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels with y up (as UI spaces).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>The graphic the pointer hit when pressed.</summary>
    public Graphic? PressedGraphic { get; internal set; }
    /// <summary>The node that took the press (its pointer-down or click handler).</summary>
    public Node? PointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Set by a handler to keep the event from bubbling further (drags and scrolls).</summary>
    public bool Used { get; set; }
}
