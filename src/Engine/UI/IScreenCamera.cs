using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a camera-mode canvas needs of a camera: its mapping between world points and screen points
/// (logical pixels, top-left origin, y down). The world camera implements it.
/// </summary>
public interface IScreenCamera
{
    /// <summary>A world point in logical screen pixels (top-left origin, y down).</summary>
    Vector2 WorldToScreenPoint(Vector2 world);
    /// <summary>A point in logical screen pixels in world units.</summary>
    Vector2 ScreenToWorldPoint(Vector2 screen);
}
