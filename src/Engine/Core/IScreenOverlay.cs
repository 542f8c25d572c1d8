using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Something the host shows above everything the game draws, as a phone shows another app's screen
/// (a full-screen ad) or a system strip over it. An overlay that covers the screen suspends the game
/// under it and takes all input; one that does not takes only the presses that begin inside it.
/// Its members are called on the main thread.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>True while the overlay covers the whole screen: the game is suspended under it.</summary>
    bool CoversScreen { get; }

    /// <summary>True while the overlay covers the screen and paints every pixel of it opaque, so nothing
    /// of the game shows: the window then draws no game picture under it.</summary>
    bool HidesGame => false;

    /// <summary>Whether a press at this screen point (logical pixels, top-left origin) belongs to the overlay.</summary>
    bool Contains(Vector2 screenPoint);

    /// <summary>One step of the overlay: real seconds since the last step and the input meant for it.</summary>
    void Step(float realDeltaSeconds, OverlayInput input);

    /// <summary>Draws the overlay in logical screen pixels.</summary>
    void Draw(IRenderer renderer);
}
