using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The logical screen of the current host: its size in pixels and its safe area. Screen points are
/// logical pixels with (0, 0) at the top left and y growing downwards, as everywhere in the engine
/// (pointer, renderer). A desktop window has no insets; tests and the sample simulate them.
/// </summary>
public static class Screen
{
    private sealed class State
    {
        public Vector2 Size = new(540, 960);
        public ScreenInsets Insets = ScreenInsets.None;
    }

    // The current host's screen; without a host, the run's.
    private static State Current => Host.Current is { } h ? h.GetService(static () => new State()) : EngineRun.Current.WithoutHost(static () => new State());

    /// <summary>The logical screen size in pixels (the window host sets it; 540x960 by default).</summary>
    public static Vector2 Size
    {
        get => Current.Size;
        set => Current.Size = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Screen size must be positive, got {value}");
    }

    /// <summary>The logical screen's width in pixels.</summary>
    public static float Width => Size.X;
    /// <summary>The logical screen's height in pixels.</summary>
    public static float Height => Size.Y;

    /// <summary>Insets that stand in for a phone's notch and bars.</summary>
    public static ScreenInsets SimulatedInsets
    {
        get => Current.Insets;
        set => Current.Insets = value;
    }

    /// <summary>The part of the screen not covered by insets (top-left origin, y down).</summary>
    public static RectF SafeArea
    {
        get
        {
            var s = Size; var i = Current.Insets;
            return new RectF(i.Left, i.Top, MathF.Max(0, s.X - i.Left - i.Right), MathF.Max(0, s.Y - i.Top - i.Bottom));
        }
    }
}
