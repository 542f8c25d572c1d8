/*
 * Drives the guide controller through its requests and checks the three ways one can end: the
 * overlay opens, the step waits in _pendingGuideStep, or nothing happens. A waiting step is taken
 * up a frame after the last popup closes, when its completion is looked at again. Finished steps
 * are recorded in the player's data, which also decides whether a later request is refused. The
 * last tests run the developer commands, which rewrite that record or show a step without the
 * checks. Each case makes its fixture through Make, at the level it needs.
 */
using Engine;
using GameMain;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>Which tutorial requests show, wait for the popups or are dropped, and how progress is recorded.</summary>
public sealed class GuideControllerTests : IDisposable
{
    private GuideFixture? fixture;

    /// <summary>
    /// Stores the fixture so that Dispose can reach it. Call it once in a test: a second call would
    /// replace the first fixture without disposing it.
    /// </summary>
    private GuideFixture Make(int level)
    {
        fixture = new GuideFixture(level);
        return fixture;
    }

    public void Dispose() => fixture?.Dispose();

    /// <summary>
    /// Shown means an overlay with the requested step and nothing waiting; Deferred means no
    /// overlay and the step kept as pending; Nothing means no new overlay, a pending step of -1 and
    /// no GuideShow event.
    /// </summary>
    public enum Outcome { Shown, Deferred, Nothing }

    [Theory]
    // Steps outside 1..4.
    [InlineData("step 0", 0, 3, 0, false, false, false, false, false, Outcome.Nothing)]
    [InlineData("step 5", 5, 3, 0, false, false, false, false, false, Outcome.Nothing)]
    // The level rule.
    [InlineData("step 2 at level 2", 2, 2, 0, false, false, false, false, false, Outcome.Shown)]
    [InlineData("step 2 at level 3", 2, 3, 0, false, false, false, false, false, Outcome.Nothing)]
    [InlineData("step 3 at level 2", 3, 2, 0, false, false, false, false, false, Outcome.Nothing)]
    [InlineData("step 3 at level 3", 3, 3, 0, false, false, false, false, false, Outcome.Shown)]
    [InlineData("step 4 at level 7", 4, 7, 0, false, false, false, false, false, Outcome.Shown)]
    [InlineData("step 1 at level 2", 1, 2, 0, false, false, false, false, false, Outcome.Nothing)]
    // Completed steps; step 1 is never refused for it.
    [InlineData("step 2 done", 2, 2, 2, false, false, false, false, false, Outcome.Nothing)]
    [InlineData("step 3 done", 3, 3, 3, false, false, false, false, false, Outcome.Nothing)]
    [InlineData("step 1 done", 1, 1, 1, false, false, false, false, false, Outcome.Shown)]
    // A missing target drops steps 2 to 4.
    [InlineData("step 2 without target", 2, 2, 0, false, false, true, false, false, Outcome.Nothing)]
    [InlineData("step 4 without target", 4, 3, 0, false, false, true, false, false, Outcome.Nothing)]
    // An open popup: step 2 goes over it, steps 3 and 4 wait for it.
    [InlineData("step 2 over a popup", 2, 2, 0, true, false, false, false, false, Outcome.Shown)]
    [InlineData("step 3 under a popup", 3, 3, 0, true, false, false, false, false, Outcome.Deferred)]
    [InlineData("step 4 under a popup", 4, 3, 0, true, false, false, false, false, Outcome.Deferred)]
    // A tutorial step already open refuses every other.
    [InlineData("step 4 while step 3 shows", 4, 3, 0, false, true, false, false, false, Outcome.Nothing)]
    // Popups refused by the game, or no player record: nothing, and nothing remembered.
    [InlineData("popups forbidden", 3, 3, 0, false, false, false, true, false, Outcome.Nothing)]
    [InlineData("no player record", 3, 3, 0, false, false, false, false, true, Outcome.Nothing)]
    public void A_request_shows_waits_or_is_dropped(string name, int step, int level, int doneStep, bool coverOpen, bool step3Open,
        bool noTarget, bool forbidden, bool noRecord, Outcome expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var f = Make(level);
        if (step == 1) f.Guide.SetGuideTargets(f.Sprite.Node, null, null, null);
        if (doneStep > 0) SetDone(f, doneStep);
        if (noTarget) { f.Guide.step2Target = null; f.Guide.step4Target = null; }
        if (coverOpen) Assert.NotNull(f.Manager.ShowPopup<CoverA>());
        if (step3Open)
        {
            f.Guide.ShowGuideStep(3);
            f.Step();
            // Forgets the GuideShow of step 3, so that the check for no such event sees only what
            // the request under test sends.
            f.Events.Clear();
        }
        // Set only now, because the cover popup and step 3 have to be opened first and a refusal
        // would stop them; the record goes last for the same reason, as SetDone writes to it.
        if (forbidden) f.Manager.ForbiddenShowPopup = () => true;
        if (noRecord) GameDataManager.GameData = null;

        f.Guide.ShowGuideStep(step);
        f.Step(2);

        var overlay = f.Overlay;
        switch (expected)
        {
            case Outcome.Shown:
                Assert.NotNull(overlay);
                Assert.Equal(step, overlay!.currentStep);
                // The overlay has to be the last popup, which for step 2 over a cover means that
                // it really lies on top.
                Assert.Same(overlay, f.Manager.GetLastPopup());
                Assert.Equal(-1, f.Guide._pendingGuideStep);
                break;
            case Outcome.Deferred:
                Assert.Null(overlay);
                Assert.Equal(step, f.Guide._pendingGuideStep);
                break;
            default:
                // The refused request must leave the open overlay as it was, still on step 3.
                if (step3Open) Assert.Equal(3, overlay!.currentStep);
                else Assert.Null(overlay);
                Assert.Equal(-1, f.Guide._pendingGuideStep);
                Assert.DoesNotContain(f.Events, e => e.StartsWith("GuideShow", StringComparison.Ordinal));
                break;
        }
    }

    /// <summary>
    /// Marks a step as done directly in the record, without showing it; numbers other than 1 to 3
    /// change nothing.
    /// </summary>
    private static void SetDone(GuideFixture f, int step)
    {
        switch (step)
        {
            case 1: f.Data.HasCompletedGuideStep1 = true; break;
            case 2: f.Data.HasCompletedGuideStep2 = true; break;
            case 3: f.Data.HasCompletedGuideStep3 = true; break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiting_step_shows_one_frame_after_the_last_popup_closes_unless_it_was_done_meanwhile(bool doneMeanwhile)
    {
        var f = Make(3);
        var a = f.Manager.ShowPopup<CoverA>()!;
        var b = f.Manager.ShowPopup<CoverB>()!;
        f.Guide.ShowGuideStep(3);

        // Only one of the two popups closes, so the step must go on waiting, even over several
        // frames.
        a.Close();
        f.Step(3);
        Assert.Null(f.Overlay);
        Assert.Equal(3, f.Guide._pendingGuideStep);

        if (doneMeanwhile) f.Data.HasCompletedGuideStep3 = true;
        // The close alone shows nothing; the waiting step is handled on the next frame. A step
        // completed in the meantime is then dropped, and in both cases the pending value returns
        // to -1.
        b.Close();
        Assert.Null(f.Overlay);
        f.Step();
        if (doneMeanwhile) Assert.Null(f.Overlay);
        else Assert.Equal(3, f.Overlay!.currentStep);
        Assert.Equal(-1, f.Guide._pendingGuideStep);

        // Later closes do nothing more.
        f.Step(3);
        // Either the overlay of step 3 or null; with nothing waiting any more, opening and closing
        // another popup must leave it the same.
        var shown = f.Overlay;
        var c = f.Manager.ShowPopup<CoverA>()!;
        c.Close();
        f.Step(2);
        Assert.Same(shown, f.Overlay);
    }

    [Fact]
    public void Two_requests_of_step_4_under_a_popup_give_one_overlay()
    {
        var f = Make(3);
        var cover = f.Manager.ShowPopup<CoverA>()!;
        f.Guide.ShowGuideStep(4);
        f.Guide.ShowGuideStep(4);
        cover.Close();
        f.Step(3);
        // The pending step is a single number and not a queue, so asking twice still leaves one
        // request to carry out.
        Assert.Single(f.Manager.popupStack);
        Assert.Equal(4, f.Overlay!.currentStep);
        Assert.Single(f.Events, "GuideShow 4");
    }

    [Fact]
    public void A_waiting_step_does_not_take_over_a_step_that_opened_in_between()
    {
        var f = Make(3);
        var cover = f.Manager.ShowPopup<CoverA>()!;
        f.Guide.ShowGuideStep(3);
        cover.Close();
        // Step 4 opens in the same frame (no popup is open now); step 3 must not reuse its overlay.
        f.Guide.ShowGuideStep(4);
        f.Step(2);
        Assert.Equal(4, f.Overlay!.currentStep);
        // Step 3 had its turn while step 4 was open: it was not shown, but it was not lost either
        // and waits for the next close.
        Assert.Equal(3, f.Guide._pendingGuideStep);

        // Long enough for step 4 to close by itself after 2 s; that close records it as done and
        // makes way for the waiting step 3.
        f.StepSeconds(2.2f);
        Assert.True(f.Data.HasCompletedGuideStep4);
        f.Step(2);
        Assert.Equal(3, f.Overlay!.currentStep);
    }

    [Fact]
    public void Step_4_records_the_whole_tutorial_and_sends_GuideAllCompleted_once()
    {
        var f = Make(3);
        f.Guide.ShowGuideStep(4);
        // Just short of the 2 s after which step 4 closes by itself; the pointer then goes down
        // and stays down for the 0.1 s in which that close falls.
        f.StepSeconds(1.9f);
        Assert.NotNull(f.Overlay);
        // A tap in the very frame of the auto close must not finish the step twice.
        f.Input.PressPointer(GuideFixture.Elsewhere);
        f.StepSeconds(0.1f);
        f.Input.ReleasePointer(GuideFixture.Elsewhere);
        f.Step(5);

        Assert.Null(f.Overlay);
        Assert.Equal(1, f.AllCompleted);
        var saved = f.Saved;
        Assert.True(saved.HasShownGuide);
        Assert.True(saved.HasCompletedGuideStep4);
        // The record keeps the number of the last step finished, here 4.
        Assert.Equal(4, saved.CurrentGuideStep);

        // Done: later requests of step 4 do nothing.
        f.Guide.ShowGuideStep(4);
        f.Step(2);
        Assert.Null(f.Overlay);
        Assert.Equal(1, f.AllCompleted);
    }

    [Theory]
    [InlineData("DebugResetToStep2", 1, 2)]
    [InlineData("DebugResetToStep3", 2, 3)]
    [InlineData("DebugResetToStep4", 3, 3)]
    public void The_reset_commands_set_the_steps_before_and_the_level_and_save(string command, int done, int level)
    {
        // Level 9 and the two flags describe a finished tutorial, so each value the command has to
        // reset starts out different from the expected one.
        var f = Make(9);
        f.Data.HasShownGuide = true;
        f.Data.HasCompletedGuideStep4 = true;
        Run(command);
        var saved = f.Saved;
        Assert.Equal(level, saved.CurrentLevel);
        Assert.Equal(done, saved.CurrentGuideStep);
        Assert.False(saved.HasShownGuide);
        // done is how many steps come before the one reset to. For DebugResetToStep3 it is 2,
        // which gives true, true, false, false; step 4 is open again after each of the commands.
        Assert.Equal(new[] { true, done >= 2, done >= 3, false },
            new[] { saved.HasCompletedGuideStep1, saved.HasCompletedGuideStep2, saved.HasCompletedGuideStep3, saved.HasCompletedGuideStep4 });
    }

    [Fact]
    public void The_show_commands_skip_the_checks_and_replace_an_open_step()
    {
        var f = Make(2);
        // An ordinary request for step 3 would be refused here three times over: the level is 2,
        // the step is done and step 2 is open.
        f.Data.HasCompletedGuideStep3 = true;
        f.Guide.ShowGuideStep(2);
        f.Step();
        var first = f.Overlay;
        Run("DebugShowStep3");
        f.Step(2);
        // The old overlay must be gone, not reused with another step number.
        Assert.False(first.IsAlive());
        Assert.Equal(3, f.Overlay!.currentStep);

    }

    /// <summary>
    /// Single throws when no command has the name or when two share it, so a renamed command fails
    /// here instead of doing nothing.
    /// </summary>
    private static void Run(string command) => GuideController.DeveloperCommands.Single(c => c.Name == command).Run();
}
