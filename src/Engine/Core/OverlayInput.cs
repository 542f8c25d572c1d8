using System.Numerics;

namespace Engine;

/// <summary>The input a screen overlay receives in one step: its share of the pointer, and the keys when it covers the screen.</summary>
public readonly record struct OverlayInput(Vector2 Pointer, bool PointerDown, bool PointerHeld, bool PointerUp, InputState? Keys)
{
    /// <summary>No input (the pointer is elsewhere or belongs to the game).</summary>
    public static OverlayInput None => default;

    /// <summary>True when the key went down this step and the keys are the overlay's.</summary>
    public bool IsKeyPressed(Key key) => Keys?.IsKeyPressed(key) ?? false;
}
