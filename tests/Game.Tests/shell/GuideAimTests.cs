/*
 * Opens tutorial steps 2 to 4 on a board built for a given window size and compares rectangles in
 * screen space: spotlight against target, hand against window, hand against tip. The guide
 * controller supplies the target, and the open popup supplies the spotlight, hand and tip for the
 * step. The spotlight is measured once after the popup has settled, the hand and tip again on each
 * of 70 frames because the hand moves.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Board;
using GameMain;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>
/// Tutorial steps 2 to 4 on the real home screen, at each window shape it is laid out for: the
/// spotlight on the middle of the target as drawn, the hand wholly on the screen and clear of the tip.
/// </summary>
public sealed class GuideAimTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private BoardFixture? f;

    public GuideAimTests()
    {
    }

    public void Dispose()
    {
        f?.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Three window shapes (tall, wide and in between) times three steps give nine cases. The step
    /// comes first in each, to match the order of the test's parameters.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1000, 700), (540, 700) })
            foreach (var step in new[] { 2, 3, 4 })
                cases.Add(step, w, h);
        return cases;
    }

    /// <summary>
    /// Allows half a unit on each side for rounding: in a window 540 wide, a right edge at 540.4 is
    /// inside and one at 540.6 is not.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so boxes that only touch don't overlap, such as one that ends at
    /// X 100 and one that starts there.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_spotlight_sits_on_the_middle_of_the_target_and_the_hand_is_on_screen_clear_of_the_tip(int step, int width, int height)
    {
        // Step 2 is shown only to a player at level 2, while steps 3 and 4 are shown at level 3.
        f = new BoardFixture(playerLevel: step == 2 ? 2 : 3, tutorial: true, screen: new Vector2(width, height));
        f.Step(3);
        var guide = GuideController.Instance!;
        guide.ShowGuideStep(step);
        // Placed the frame after it opens (step 4 closes by itself after 2 s).
        f.StepSeconds(0.3f);
        var popup = UIManager.instance!.GetPopupOpened<GuidePopup>();
        Assert.NotNull(popup);
        var target = guide.GetTargetForStep(step)!.GetComponent<RectTransform>()!.ScreenRect;

        var spot = popup!.spotlightArea!.ScreenRect;
        // With a precision of 0 both numbers are rounded to whole units before they are compared.
        Assert.Equal(target.Center.X, spot.Center.X, 0);
        Assert.Equal(target.Center.Y, spot.Center.Y, 0);
        // Together with the shared middle, being at least as wide and high means that the
        // spotlight covers the whole target.
        Assert.True(spot.Width >= target.Width && spot.Height >= target.Height);

        var hand = (step switch { 2 => popup.step2HandIcon, 3 => popup.step3HandIcon, _ => popup.step4HandIcon })!.GetComponent<RectTransform>()!;
        // Step 3 has no tip to compare with, so tip is null and the loop checks only its hand.
        var tip = (step switch { 2 => popup.step2TipElement, 4 => popup.step4TipElement, _ => null })?.GetComponent<RectTransform>();
        var window = new RectF(0, 0, width, height);
        // Over a whole beat of the hand's pulse.
        for (var frame = 0; frame < 70; frame++)
        {
            f.Step();
            Assert.True(hand.Node.ActiveInHierarchy);
            var drawn = hand.ScreenRect;
            Assert.True(Inside(window, drawn), $"the hand at ({drawn.X:0},{drawn.Y:0})-({drawn.XMax:0},{drawn.YMax:0})");
            if (tip == null || !tip.Node.ActiveInHierarchy) continue;
            var tipBox = tip.ScreenRect;
            Assert.True(Inside(window, tipBox), $"the tip at ({tipBox.X:0},{tipBox.Y:0})-({tipBox.XMax:0},{tipBox.YMax:0})");
            Assert.False(Overlaps(drawn, tipBox), $"the hand ({drawn.X:0},{drawn.Y:0})-({drawn.XMax:0},{drawn.YMax:0}) covers the tip ({tipBox.X:0},{tipBox.Y:0})-({tipBox.XMax:0},{tipBox.YMax:0})");
        }
    }
}
