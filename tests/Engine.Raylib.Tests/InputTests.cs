using Engine.Raylib.Tests.Support;
using Engine.UI;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    /// <summary>
    /// Button events the window system delivers between two frames ('D' press, 'U' release; '|' lets a
    /// frame pass), and what the frames then tell ("DU": a press and a release in the same frame).
    /// </summary>
    [Theory]
    [InlineData("DU", new[] { "DU" }, 1)]
    [InlineData("DUDU", new[] { "DU", "DU" }, 2)]
    [InlineData("D|U", new[] { "D", "U" }, 1)]
    [InlineData("D|UD|U", new[] { "D", "U", "D", "U" }, 2)]
    public void Every_press_and_release_reaches_the_frames_in_order(string delivered, string[] frames, int clicks)
    {
        using var window = new Window();
        var input = InputState.For(window.Host);
        var clicked = 0;
        var canvas = UIFactory.CreateCanvas("Canvas");
        var image = UIFactory.CreateImage("Target", canvas.Node, Color.White);
        image.RectTransform.Stretch();
        image.Node.AddComponent<Button>().OnClick.AddListener(() => clicked++);
        EventSystem.For(window.Host);

        using var fake = new FakeInput();
        fake.MoveTo(100, 100);
        window.Host.RunFrame(first: true);
        window.Host.RunFrame();

        var told = new List<string>();
        void Step()
        {
            window.Host.RunFrame();
            var frame = (input.PointerDown ? "D" : "") + (input.PointerUp ? "U" : "");
            if (frame.Length > 0) told.Add(frame);
        }
        foreach (var batch in delivered.Split('|'))
        {
            fake.Buttons(batch.Select(c => c == 'D').ToArray());
            // The events are read at the end of a frame and given to the next one.
            Step();
            Step();
        }
        for (var i = 0; i < 4; i++) Step();

        Assert.Equal(frames, told);
        Assert.Equal(clicks, clicked);
        Assert.False(input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(100, 100), input.PointerPosition);
    }

    private const ulong ShiftL = 0xffe1, ControlL = 0xffe3, BackSpace = 0xff08, Delete = 0xffff, Escape = 0xff1b;

    /// <summary>
    /// Keys the window system delivers between two frames, each a press and release with nothing
    /// between them (a letter or space types itself, capitals with Shift held; '&lt;' is Backspace,
    /// '#' Delete, '!' Escape; '|' lets frames pass). Read as a text field reads a frame, its typed text and then
    /// its keys, the frames tell the same keys in the same order.
    /// </summary>
    [Theory]
    [InlineData("Budi Santoso")]
    [InlineData("<")]
    [InlineData("!")]
    [InlineData("<<!!")]
    [InlineData("ab<c")]
    [InlineData("#<#!<")]
    [InlineData("Budi<<|!|x")]
    public void Every_key_and_typed_character_reaches_the_frames_in_order(string delivered)
    {
        using var window = new Window();
        var input = InputState.For(window.Host);
        using var fake = new FakeInput();
        fake.MoveTo(100, 100);
        window.Host.RunFrame(first: true);
        window.Host.RunFrame();

        var told = new System.Text.StringBuilder();
        void Step()
        {
            window.Host.RunFrame();
            told.Append(input.TypedText);
            if (input.IsKeyPressed(Key.Backspace)) told.Append('<');
            if (input.IsKeyPressed(Key.Delete)) told.Append('#');
            if (input.IsKeyPressed(Key.Escape)) told.Append('!');
        }
        foreach (var batch in delivered.Split('|'))
        {
            var events = new List<(ulong, bool)>();
            foreach (var ch in batch)
            {
                var (keysym, shift) = ch switch
                {
                    '<' => (BackSpace, false),
                    '!' => (Escape, false),
                    '#' => (Delete, false),
                    >= 'A' and <= 'Z' => ((ulong)char.ToLowerInvariant(ch), true),
                    _ => ((ulong)ch, false),
                };
                if (shift) events.Add((ShiftL, true));
                events.Add((keysym, true));
                events.Add((keysym, false));
                if (shift) events.Add((ShiftL, false));
            }
            fake.Keys(events.ToArray());
            Step();
            Step();
        }
        for (var i = 0; i < delivered.Length + 4; i++) Step();

        Assert.Equal(delivered.Replace("|", ""), told.ToString());
        Assert.False(input.IsKeyHeld(Key.Backspace) || input.IsKeyHeld(Key.Escape) || input.IsKeyHeld(Key.LeftShift));
    }

    /// <summary>
    /// A shortcut typed inside one frame (Control pressed, the letter pressed and released, Control
    /// released): a frame sees the letter pressed while Control is held.
    /// </summary>
    [Theory]
    [InlineData('a', Key.A)]
    [InlineData('v', Key.V)]
    public void A_shortcut_inside_one_frame_reaches_a_frame_with_its_modifier_held(char letter, Key key)
    {
        using var window = new Window();
        var input = InputState.For(window.Host);
        using var fake = new FakeInput();
        fake.MoveTo(100, 100);
        window.Host.RunFrame(first: true);
        window.Host.RunFrame();

        fake.Keys((ControlL, true), (letter, true), (letter, false), (ControlL, false));
        var together = 0;
        var typed = "";
        for (var i = 0; i < 6; i++)
        {
            window.Host.RunFrame();
            if (input.IsKeyPressed(key) && input.IsKeyHeld(Key.LeftControl)) together++;
            typed += input.TypedText;
        }

        Assert.Equal(1, together);
        Assert.Equal("", typed);
        Assert.False(input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(key));
    }
}
