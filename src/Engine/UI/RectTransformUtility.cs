using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Conversions between screen points, UI world points and rectangles' local points.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (top-left origin, y down) as a local point of <paramref name="rect"/>; null
    /// when the rectangle's transform cannot be inverted.</summary>
    public static Vector2? ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, Canvas? canvas = null)
    {
        canvas ??= Canvas.FindNearest(rect.Node);
        var world = canvas != null ? canvas.ScreenToWorldPoint(screenPoint) : new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        if (!Matrix3x2.Invert(rect.Node.LocalToWorld, out var inv)) return null;
        return Vector2.Transform(world, inv);
    }

    /// <summary>Screen point to a local point of <paramref name="rect"/>. With a camera, the screen point is
    /// taken through that camera into the world; without one, as a point of an overlay canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera, out Vector2 local)
    {
        var world = camera != null ? camera.ScreenToWorldPoint(screenPoint) : new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        if (!Matrix3x2.Invert(rect.Node.LocalToWorld, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>A world point as a screen point, through a camera or as an overlay canvas point.</summary>
    public static Vector2 WorldToScreenPoint(IScreenCamera? camera, Vector2 world)
        => camera != null ? camera.WorldToScreenPoint(world) : new Vector2(world.X, Screen.Height - world.Y);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera ?? CameraOf(rect), out var p) && rect.Rect.Contains(p);

    /// <summary>The camera a rectangle's canvas draws through (null for overlay canvases).</summary>
    public static IScreenCamera? CameraOf(RectTransform rect)
        => Canvas.FindRoot(rect.Node) is { UsesCamera: true } c ? c.WorldCamera : null;
}
