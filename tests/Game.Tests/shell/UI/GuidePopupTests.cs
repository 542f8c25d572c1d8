/*
 * Shows single tutorial steps in a GuideFixture and checks how the overlay raises its target above
 * the mask, which input ends the step and what is put back afterwards. Each test makes a fixture
 * for a level, may swap the step's target, calls ShowGuideStep and steps two frames before it
 * looks at the overlay. Pointer and key input then goes through the fixture's host, and a null
 * Overlay means that the step has ended. Step 2 waits for a press on its button, while step 3 ends
 * on a tap anywhere.
 */
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;
using GameMain;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>The tutorial overlay: raising and restoring its targets, and what finishes each step.</summary>
public sealed class GuidePopupTests : IDisposable
{
    /// <summary>
    /// Stays null until Make is called, so Dispose also works for a test that failed earlier. It
    /// holds one fixture, so a test calls Make once.
    /// </summary>
    private GuideFixture? fixture;

    private GuideFixture Make(int level)
    {
        fixture = new GuideFixture(level);
        return fixture;
    }

    public void Dispose() => fixture?.Dispose();

    /// <summary>
    /// The kinds differ in what raising has to change: a sprite's sorting layer and order, a canvas
    /// and raycaster that must be added, or the sorting of a canvas that is already there.
    /// </summary>
    public enum TargetKind { BoardSprite, UIWithoutCanvas, UIWithOwnCanvas }

    [Theory]
    [InlineData(TargetKind.BoardSprite)]
    [InlineData(TargetKind.UIWithoutCanvas)]
    [InlineData(TargetKind.UIWithOwnCanvas)]
    public void A_target_is_drawn_above_the_mask_while_the_step_shows_and_is_put_back_exactly(TargetKind kind)
    {
        var f = Make(3);
        // Disabled beforehand, so that the test can see the button enabled while its node is
        // raised and disabled again afterwards, not merely left enabled.
        f.Task.Node.AddComponent<Button>().Interactable = false;
        var target = kind switch
        {
            TargetKind.BoardSprite => f.Sprite.Node,
            TargetKind.UIWithoutCanvas => f.Task.Node,
            _ => f.Bank.Node,
        };
        f.Guide.step3Target = target;
        f.Guide.ShowGuideStep(3);
        f.Step(2);

        var overlay = f.Overlay!;
        Assert.True(overlay.IsRaised(target));
        // A later place in this list means drawn later and so on top, which is why the positions
        // of target and mask are compared.
        var drawn = RenderList.For(f.Host).InDrawOrder().ToList();
        var mask = overlay.faderMask!.Node.GetComponent<Canvas>()!;
        // A raised sprite is looked up by its RaisedSpriteEcho in the draw list, a UI target by
        // its canvas, which for the kind without one exists only while the target is raised.
        IDrawable raised = kind switch
        {
            TargetKind.BoardSprite => drawn.Single(d => d is RaisedSpriteEcho),
            _ => target.GetComponent<Canvas>()!,
        };
        Assert.True(drawn.IndexOf(raised) > drawn.IndexOf(mask), "the target is drawn beneath the mask");
        switch (kind)
        {
            case TargetKind.BoardSprite:
                Assert.Equal(("Tutorial", 500), (f.Sprite.SortingLayerName, f.Sprite.SortingOrder));
                break;
            case TargetKind.UIWithoutCanvas:
                Assert.NotNull(target.GetComponent<GraphicRaycaster>());
                Assert.True(target.GetComponent<Button>()!.Interactable);
                break;
            default:
                Assert.Equal(("Tutorial", 500, true), (f.BankCanvas.SortingLayerName, f.BankCanvas.SortingOrder, f.BankCanvas.OverrideSorting));
                Assert.NotNull(target.GetComponent<GraphicRaycaster>());
                break;
        }

        // A tap anywhere ends step 3.
        f.Tap(GuideFixture.Elsewhere);
        f.Step();
        Assert.Null(f.Overlay);
        Assert.DoesNotContain(RenderList.For(f.Host).InDrawOrder(), d => d is RaisedSpriteEcho);
        // The checks from here on run for all three kinds: the raised target must have its old
        // values back, and the other two must not have been touched.
        Assert.Equal(("Board", 3), (f.Sprite.SortingLayerName, f.Sprite.SortingOrder));
        Assert.Equal(("UI", 7, false), (f.BankCanvas.SortingLayerName, f.BankCanvas.SortingOrder, f.BankCanvas.OverrideSorting));
        Assert.Null(f.Bank.Node.GetComponent<GraphicRaycaster>());
        Assert.Null(f.Task.Node.GetComponent<Canvas>());
        Assert.Null(f.Task.Node.GetComponent<GraphicRaycaster>());
        Assert.False(f.Task.Node.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Step_2_holds_every_other_tap_and_ends_the_frame_after_its_target_was_pressed()
    {
        var f = Make(2);
        f.Guide.ShowGuideStep(2);
        f.Step(2);
        var overlay = f.Overlay!;
        Assert.True(overlay.ShouldBlockGameInput());

        // One tap beside everything, one on another control and then 3 s of waiting: none of them
        // may end the step or reach the withdraw button.
        f.Tap(GuideFixture.Elsewhere);
        f.Tap(GuideFixture.CentreOf(f.Task));
        f.StepSeconds(3f);
        Assert.Same(overlay, f.Overlay);
        Assert.Equal(0, f.WithdrawClicks);

        var at = GuideFixture.CentreOf(f.Withdraw);
        // Pressed and released by hand instead of through Tap, to control the frames: the click
        // arrives in the frame of the release with the overlay still up, and the overlay is gone
        // one frame later.
        f.Input.PressPointer(at);
        f.Step();
        f.Input.ReleasePointer(at);
        f.Step();
        Assert.Equal(1, f.WithdrawClicks);
        Assert.Same(overlay, f.Overlay);
        f.Step();
        Assert.Null(f.Overlay);
        Assert.Contains("GuideClick 2", f.Events);
        Assert.True(f.Saved.HasCompletedGuideStep2);
        Assert.Equal(2, f.Saved.CurrentGuideStep);
        // The target keeps working as before, without the tutorial's handler.
        f.StepSeconds(0.3f);
        // The second click is counted by the button, but GuideClick 2 stays single, which shows
        // that the tutorial's handler was taken off the target.
        f.Tap(at);
        Assert.Equal(2, f.WithdrawClicks);
        Assert.Single(f.Events, "GuideClick 2");
    }

    [Fact]
    public void Step_2_on_a_target_without_a_button_ends_on_any_tap_so_the_game_is_never_locked()
    {
        var f = Make(2);
        // The task node has no button here, so there is no press to wait for; the overlay must
        // accept any tap instead.
        f.Guide.step2Target = f.Task.Node;
        f.Guide.ShowGuideStep(2);
        f.Step(2);
        Assert.NotNull(f.Overlay);
        f.Tap(GuideFixture.Elsewhere);
        Assert.Null(f.Overlay);
        Assert.True(f.Data.HasCompletedGuideStep2);
    }

    [Fact]
    public void Step_2_with_a_click_target_inside_its_target_ends_by_that_button()
    {
        var f = Make(2);
        var inner = UIFactory.CreateButton("Open", f.Task.Node, "Open", Color.White);
        // Smaller than the task it sits in, which leaves room on the target for a tap that misses
        // the button.
        inner.RectTransform.Center(new System.Numerics.Vector2(60f, 60f));
        f.Guide.step2Target = f.Task.Node;
        f.Guide.step2ClickTarget = inner.Node;
        f.Guide.ShowGuideStep(2);
        f.Step(2);
        f.Tap(GuideFixture.Elsewhere);
        // The button reaches 30 to each side of the centre, so an offset of 35 lands on the target
        // but beside the button, and the step must go on.
        f.Tap(GuideFixture.CentreOf(f.Task) + new System.Numerics.Vector2(35f, 0f));
        Assert.NotNull(f.Overlay);
        f.Tap(GuideFixture.CentreOf(inner));
        f.Step();
        Assert.Null(f.Overlay);
    }

    [Fact]
    public void Step_3_does_not_dim_and_ends_at_once_on_a_tap_anywhere_its_target_included()
    {
        var f = Make(3);
        f.Guide.ShowGuideStep(3);
        f.Step(2);
        var overlay = f.Overlay!;
        // The mask exists in this step too, but with an alpha of 0.
        Assert.Equal(0f, overlay.faderMask!.Color.A);

        // The task picture has no button of its own.
        var at = GuideFixture.CentreOf(f.Task);
        f.Input.PressPointer(at);
        f.Step();
        f.Input.ReleasePointer(at);
        f.Step();
        Assert.Null(f.Overlay);
        // The whole list is compared, so order and number count as well. Unlike in step 2, the
        // overlay is already gone in the frame of the release.
        Assert.Equal(new[] { "PageIn", "GuideShow 3", "GuideClick 3", "PageOut" }, f.Events);
        Assert.True(f.Data.HasCompletedGuideStep3);
    }

    [Fact]
    public void Back_and_a_popup_opened_above_leave_a_step_as_it_is()
    {
        var f = Make(2);
        f.Guide.ShowGuideStep(2);
        f.Step(2);
        var overlay = f.Overlay!;

        // Key down and key up each get a frame of their own, so the overlay has a chance to react
        // to either.
        f.Input.KeyDown(Key.Escape);
        f.Step();
        f.Input.KeyUp(Key.Escape);
        f.Step();
        Assert.Same(overlay, f.Overlay);

        f.Manager.ShowPopup<CoverA>();
        f.Step();
        // A covered popup might lose its input; the overlay's group must stay interactable, or the
        // target could no longer be pressed and the step could not end.
        Assert.True(overlay.Group!.Interactable);
        f.Tap(GuideFixture.CentreOf(f.Withdraw));
        f.Step();
        Assert.Null(f.Overlay);
        Assert.Equal(1, f.WithdrawClicks);
    }
}
