/*
 * Plays through the UI sample scene as a user would, with synthetic taps, typing and a drag, and
 * no window. The steps share one scene instance and run in order: each reads the state left by the
 * input before it, and the drawing at the end shows the scene after all of them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Tests.UI;
using Engine.UI.Samples;

namespace Samples.Tests;

public class UISampleSceneTests : UITestBase
{
    [Fact]
    public void Clicking_through_the_sample_works_headless()
    {
        UISampleScene.Register();
        SceneManager.LoadScene(UISampleScene.Name);
        var s = UISampleScene.Last!;
        Frame(2);

        // Claim button: counts and fills the bar.
        Tap(CenterOf(s.ClaimButton.RectTransform));
        Assert.Equal(1, s.Claims);
        // One claim leaves the bar at 0.7, and the label shows the same value as a percentage.
        Assert.Equal(0.7f, s.ProgressFill.FillAmount, 3);
        Assert.Equal("70%", s.ProgressLabel.Value);

        // Toggle flips.
        Tap(CenterOf(s.SoundToggle.RectTransform));
        Assert.False(s.SoundToggle.IsOn);

        // Phone field: focus, type (spaces and letters are dropped), blur by tapping elsewhere.
        Tap(CenterOf(s.PhoneField.RectTransform));
        Assert.True(s.PhoneField.IsFocused);
        InputFeed.TypeText("0812 3456 78ab90");
        Frame();
        Tap(CenterOf(s.Title.RectTransform));
        Assert.False(s.PhoneField.IsFocused);
        // The digits kept are 0812, 3456, 78 and 90, joined to twelve characters.
        Assert.Equal("081234567890", s.PhoneField.Text);

        // The list starts at the top and scrolls down when dragged up.
        Assert.Equal(1f, s.List.VerticalNormalizedPosition, 2);
        var list = CenterOf(s.List.RectTransform());
        // Screen y grows downwards, so subtracting 150 drags up. The normalized position is 1 at
        // the top and falls as the list scrolls down.
        Drag(list, list - new Vector2(0, 150));
        Frame(30);
        Assert.True(s.List.VerticalNormalizedPosition < 0.95f, $"list at {s.List.VerticalNormalizedPosition}");

        using var r = Draw();
        Assert.Equal(2, r.ClipsSeen.Count);
        // A picture is written only when the variable names a folder; otherwise the test leaves no
        // file behind.
        if (Environment.GetEnvironmentVariable("UI_SNAPSHOT_DIR") is { Length: > 0 } dir)
            r.SavePng(Path.Combine(dir, "ui-sample.png"));
    }
}

internal static class ScrollRectTestExtensions
{
    /// <summary>
    /// Gives the list the same way to its rectangle as the other controls have; the node must carry
    /// a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this ScrollRect s) => s.Node.GetComponent<RectTransform>()!;
}
