using System.Numerics;

namespace Engine;

/// <summary>Static entry to the current host's input.</summary>
public static class Input
{
    /// <summary>The current host's input; an empty one (the run's) when there is no host.</summary>
    public static InputState State => Host.Current is { } h ? InputState.For(h) : EngineRun.Current.WithoutHost(static () => new InputState());

    /// <inheritdoc cref="InputState.PointerPosition"/>
    public static Vector2 PointerPosition => State.PointerPosition;
    /// <inheritdoc cref="InputState.PointerDown"/>
    public static bool PointerDown => State.PointerDown;
    /// <inheritdoc cref="InputState.PointerHeld"/>
    public static bool PointerHeld => State.PointerHeld;
    /// <inheritdoc cref="InputState.PointerUp"/>
    public static bool PointerUp => State.PointerUp;
    /// <inheritdoc cref="InputState.Wheel"/>
    public static float Wheel => State.Wheel;
    /// <inheritdoc cref="InputState.TypedText"/>
    public static string TypedText => State.TypedText;
    /// <inheritdoc cref="InputState.IsKeyPressed"/>
    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);
    /// <inheritdoc cref="InputState.IsKeyHeld"/>
    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);
    /// <inheritdoc cref="InputState.IsKeyReleased"/>
    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);
    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public static bool BackPressed => State.IsKeyPressed(Key.Escape);
}
