/*
 * Exercises a text input field from the user's side: focus, typing, caret moves, selection,
 * clipboard and content filters. The constructor builds one field with a text component and a
 * second image to tap elsewhere, and subscribes two shared lists, one for text changes and one for
 * focus events. Tests then feed keys and taps, running frames so that the field handles them, and
 * compare its text with the lists.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests : UITestBase
{
    private readonly InputField field;
    private readonly List<string> changes = new();
    private readonly List<string> log = new();

    public InputFieldTests()
    {
        var canvas = NewCanvas();
        var bg = UIFactory.CreateImage("Field", canvas.Node, Color.White);
        bg.RectTransform.Center(new Vector2(800, 100));
        var text = UIFactory.CreateText("Text", bg.Node, "", 40, Color.Black, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(10);
        // Keeps the label out of raycasts, so taps land on the background image that carries the
        // field.
        text.RaycastTarget = false;
        field = bg.Node.AddComponent<InputField>();
        field.TextComponent = text;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSelect.AddListener(() => log.Add("focus"));
        field.OnDeselect.AddListener(() => log.Add("blur"));
        field.OnEndEdit.AddListener(v => log.Add("end:" + v));
        // An anchor at 0.1 of the height from the bottom puts the centre at screen y 864, the
        // point tapped to take focus away.
        UIFactory.CreateImage("Elsewhere", canvas.Node, Color.Gray).RectTransform.Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 100));
        Frame();
    }

    private void Type(string s) { InputFeed.TypeText(s); Frame(); }
    /// <summary>
    /// All keys go down before the frame, so a pair such as LeftControl and A counts as a chord.
    /// The frame after the release lets the same key be pressed again.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var k in keys) InputFeed.KeyDown(k);
        Frame();
        foreach (var k in keys) InputFeed.KeyUp(k);
        Frame();
    }

    [Fact]
    public void Editing_focus_and_events()
    {
        Type("ignored");
        Assert.Equal("", field.Text);
        Tap(CenterOf(field.RectTransform));
        Assert.True(field.IsFocused);
        Type("hello");
        Press(Key.Backspace);
        // Backspace gives "hell", two moves left put the caret at 2, and Delete removes the letter
        // after it, leaving "hel".
        Press(Key.Left); Press(Key.Left);
        Press(Key.Delete);
        Assert.Equal("hel", field.Text);
        Assert.Equal(2, field.CaretPosition);
        Type("X");
        Assert.Equal("heXl", field.Text);
        // Select all, copy, paste over the selection twice.
        Press(Key.LeftControl, Key.A);
        Assert.Equal("heXl", field.SelectedText);
        Press(Key.LeftControl, Key.C);
        // End drops the selection, so the paste adds to the text instead of replacing it.
        Press(Key.End);
        Press(Key.LeftControl, Key.V);
        Assert.Equal("heXlheXl", field.Text);
        Press(Key.Home);
        // Shift stays down across both presses, which selects "he"; typing Q then replaces the two
        // letters at once.
        InputFeed.KeyDown(Key.LeftShift); Frame();
        Press(Key.Right); Press(Key.Right);
        InputFeed.KeyUp(Key.LeftShift); Frame();
        Type("Q");
        Assert.Equal("QXlheXl", field.Text);
        Tap(new Vector2(270, 864));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "focus", "blur", "end:QXlheXl" }, log);
        Assert.Equal("QXlheXl", changes[^1]);
        // One change each for hello, Backspace, Delete, X, the paste and Q; moving the caret,
        // selecting and copying raise none.
        Assert.Equal(6, changes.Count);
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "Hi 08!", "Hi 08!")]
    [InlineData(ContentType.PhoneNumber, 0, "+62 812-3456", "+628123456")]
    [InlineData(ContentType.PhoneNumber, 0, "08+12a3", "08123")]
    [InlineData(ContentType.PhoneNumber, 6, "081234567890", "081234")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3.5", "-1235")]
    [InlineData(ContentType.Standard, 4, "line\nbreak", "line")]
    public void Content_types_and_limit_filter_every_change(ContentType type, int limit, string typed, string expected)
    {
        field.ContentType = type;
        // A limit of 0 means no limit. A sign survives only in first place, so "-12-3.5" becomes
        // "-1235".
        field.CharacterLimit = limit;
        field.ActivateInputField();
        Type(typed);
        Assert.Equal(expected, field.Text);
        // Text set by code goes through the same filter, and so does a paste.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
        // Emptied first, so that what is checked next can come only from the paste.
        field.Text = "";
        InputFeed.Clipboard = typed;
        Press(Key.LeftControl, Key.V);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Leading_sign_cannot_be_pushed_back()
    {
        field.ContentType = ContentType.PhoneNumber;
        field.Text = "+62";
        field.ActivateInputField();
        // With the caret before the plus, a 9 would push the sign to second place, so the typed
        // character is refused.
        field.CaretPosition = 0;
        Type("9");
        Assert.Equal("+62", field.Text);
    }

    [Fact]
    public void Non_interactable_field_drops_focus()
    {
        field.ActivateInputField();
        Frame();
        Assert.True(field.IsFocused);
        field.Interactable = false;
        Frame();
        Assert.False(field.IsFocused);
        Tap(CenterOf(field.RectTransform));
        Assert.False(field.IsFocused);
    }
}
