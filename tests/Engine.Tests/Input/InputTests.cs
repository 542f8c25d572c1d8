/*
 * Feeds pointer, key and text events to the host's input state and checks that the static Input
 * shows them after the next step, with presses, releases and typed text lasting one frame and held
 * states lasting until release.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Fed_events_hold_for_exactly_one_frame()
    {
        var input = InputState.For(host);
        input.PressPointer(new Vector2(10, 20));
        input.KeyDown(Key.Escape);
        input.TypeText("ab");
        host.Step();
        Assert.True(Input.PointerDown && Input.PointerHeld && Input.BackPressed);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Equal("ab", Input.TypedText);
        // A step without new events ends the one-frame flags and the typed text, while held states
        // carry over.
        host.Step();
        Assert.False(Input.PointerDown || Input.BackPressed);
        Assert.True(Input.PointerHeld && Input.IsKeyHeld(Key.Escape));
        Assert.Equal("", Input.TypedText);
        input.ReleasePointer(new Vector2(30, 40));
        input.KeyUp(Key.Escape);
        host.Step();
        Assert.True(Input.PointerUp && Input.IsKeyReleased(Key.Escape));
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void A_tap_within_one_frame_is_pressed_and_released()
    {
        var input = InputState.For(host);
        input.PressPointer(new Vector2(5, 5));
        // Both events arrive before one step: neither may swallow the other, yet nothing is left
        // held.
        input.ReleasePointer(new Vector2(5, 5));
        host.Step();
        Assert.True(Input.PointerDown && Input.PointerUp);
        Assert.False(Input.PointerHeld);
    }
}
