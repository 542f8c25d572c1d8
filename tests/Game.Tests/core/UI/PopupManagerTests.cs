/*
 * Drives a UIManager through PopupFixture and checks how popups are stacked, ordered, closed,
 * cached and reached by the back key. The tests open popups by type or by path, step the host
 * where time matters, then read `popupStack` and the fixture's trace of events. A plain popup
 * leaves the stack as soon as it is closed, while its node lives on until the next frame; an
 * animated one stays stacked until its hide has finished. Timing tests choose step lengths that
 * land on either side of a limit.
 */
using Engine;
using Service.Localization;
using Service.UI;

namespace Game.Tests.Popups;

public class PopupManagerTests : IDisposable
{
    /// <summary>
    /// Entered before the fixture enters a run of its own; Dispose leaves them in reverse order.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly PopupFixture f = new();
    private UIManager M => f.Manager;

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Maps the short names used in the inline data to typed opens. An unknown name throws, so a
    /// typing error in a test row cannot pass unnoticed.
    /// </summary>
    private Popup Open(string name) => name switch
    {
        "A" => M.ShowPopup<PlainA>()!,
        "B" => M.ShowPopup<PlainB>()!,
        "C" => M.ShowPopup<PlainC>()!,
        "Loading" => M.ShowPopup<Loading>()!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// An unlisted popup gets 50 plus 10 for each unlisted popup already stacked. Loading keeps
    /// 1000 and is not counted, so in "A,Loading,B" the last one gets 60, not 70.
    /// </summary>
    [Theory]
    [InlineData("Loading,A,B", new[] { 1000, 50, 60 })]
    [InlineData("A,Loading,B", new[] { 50, 1000, 60 })]
    [InlineData("A,B,C", new[] { 50, 60, 70 })]
    public void Sorting_orders_count_only_unlisted_popups(string opens, int[] orders)
    {
        // The list is built at once because the query opens popups as it is read; reading it again
        // in the asserts would open them again.
        var popups = opens.Split(',').Select(Open).ToList();
        Assert.Equal(orders, popups.Select(f.OrderOf));
        Assert.Equal(popups, M.popupStack);
    }

    [Fact]
    public void Orders_come_from_the_count_not_from_the_orders_in_use()
    {
        var a = Open("A");
        var b = Open("B");
        a.Close();
        var c = Open("C");
        Assert.Equal(60, f.OrderOf(b));
        // With A closed, one popup is left, so C gets 50 + 10 = 60, the same order as B.
        Assert.Equal(60, f.OrderOf(c));
    }

    [Fact]
    public void A_second_open_answers_the_first_without_callbacks_or_event()
    {
        var closes = new List<string>();
        var first = M.ShowPopup<PlainA>(onClose: () => closes.Add("first"));
        // The popup is already open, so this call returns it and drops its own close callback.
        var second = M.ShowPopup<PlainA>(onClose: () => closes.Add("second"));
        var sub = M.ShowPopup<PlainA>();
        Assert.Same(first, second);
        Assert.Same(first, sub);
        Assert.Single(f.Trace, "OnPopupOpened");
        first!.Close();
        Assert.Equal(new[] { "first" }, closes);
    }

    [Fact]
    public void An_open_popup_beneath_another_keeps_its_place()
    {
        var a = Open("A");
        var b = Open("B");
        Assert.Same(a, M.ShowPopup<PlainA>());
        Assert.Equal(new[] { a, b }, M.popupStack);
        // Asking for A again does not bring it to the front: B still covers it and keeps the
        // input.
        Assert.False(a.Group!.Interactable);
        Assert.Same(b, M.GetLastPopup());
        Assert.Equal("PlainB", M.GetCurrentPageName());
    }

    [Fact]
    public void Forbidding_hook_refuses_typed_opening_unless_forced()
    {
        // The hook is consulted for typed opens. A forced open and an open by path both go
        // through, which makes the two popups counted at the end.
        M.ForbiddenShowPopup = () => true;
        Assert.Null(M.ShowPopup<PlainA>());
        Assert.Empty(M.popupStack);
        Assert.NotNull(M.ShowPopup<PlainB>(forceShow: true));
        Assert.NotNull(M.ShowPopupByPath("Prefabs/Popups/Test/PlainC"));
        Assert.Equal(2, M.popupStack.Count);
    }

    /// <summary>
    /// The first path has no template at all; the second has one whose root carries no Popup
    /// component.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Popups/Test/Missing")]
    [InlineData("Prefabs/Popups/Test/NotAPopup")]
    public void Missing_or_non_popup_templates_change_nothing(string path)
    {
        Assert.Null(M.ShowPopupByPath(path));
        Assert.Empty(M.popupStack);
        Assert.DoesNotContain("OnPopupOpened", f.Trace);
    }

    [Fact]
    public void A_type_without_a_declared_path_loads_from_Popups_and_its_name()
    {
        // The fixture holds this type's template at "Popups/Undeclared" only.
        var popup = M.ShowPopup<Undeclared>();
        Assert.NotNull(popup);
        Assert.Same(popup, M.popupStack.Last());
    }

    [Fact]
    public void Close_runs_its_steps_in_order_and_shows_the_popup_beneath()
    {
        var a = Open("A");
        var b = Open("B");
        b.OnCloseAction = () => f.Trace.Add($"close action, stacked {M.popupStack.Count}, beneath interactable {a.Group!.Interactable}");
        // Drops the two opening events so that the trace holds the closing steps alone.
        f.Trace.Clear();
        b.Close();
        // By the time the close action runs, the popup has left the stack and the one beneath
        // takes input again, so the action may open or inspect popups on an up-to-date stack.
        Assert.Equal(new[] { "OnPopupClosed", "close action, stacked 1, beneath interactable True", "end PlainB" }, f.Trace);
        Assert.True(b.Node.IsAlive());
        f.Host.Step();
        Assert.False(b.Node.IsAlive());
    }

    [Fact]
    public void Two_closes_in_one_frame_close_once()
    {
        var a = Open("A");
        var calls = 0;
        a.OnCloseAction = () => calls++;
        a.Close();
        // The node is still alive here, since no frame has passed, so the second call does reach a
        // popup that has already closed.
        a.Close();
        Assert.Equal(1, calls);
        Assert.Single(f.Trace, "OnPopupClosed");
    }

    [Fact]
    public void The_hide_animation_runs_in_real_time_at_time_scale_zero_and_keeps_the_popup_stacked()
    {
        Time.TimeScale = 0f;
        var p = M.ShowPopup<AnimatedPopup>()!;
        // 0.3 s of real time is enough for the show animation to reach full scale, although game
        // time stands still.
        f.Host.Step(3, 0.1f);
        Assert.Equal(1f, p.Node.LocalScale.X, 3);
        p.Close();
        f.Host.Step(0.1f);
        Assert.Contains(p, M.popupStack);
        p.Close(); // restarts the hide; still one close
        // 0.15 s after the second close the popup is still stacked; 0.25 s after it, the popup is
        // gone. The hide is timed from the latest close.
        f.Host.Step(3, 0.05f);
        Assert.Contains(p, M.popupStack);
        f.Host.Step(2, 0.05f);
        Assert.Empty(M.popupStack);
        Assert.Single(f.Trace, "OnPopupClosed");
    }

    [Fact]
    public void A_delayed_popup_closed_before_it_appears_never_shows()
    {
        var shown = 0;
        var p = M.ShowPopup<DelayedPopup>(onShow: () => shown++)!;
        Assert.Equal(0f, p.Group!.Alpha);
        // Closed while still transparent, before its 0.02 s appearance delay is over. The 0.15 s
        // that follow would have shown it.
        p.Close();
        f.Host.Step(3, 0.05f);
        Assert.Equal(0, shown);
    }

    [Fact]
    public void A_cached_popup_is_reused_and_never_stacked_twice()
    {
        var first = M.ShowPopup<CachedPopup>()!;
        first.Close();
        Assert.Same(first, UIManager.CachedPopups[typeof(CachedPopup)]);
        Assert.False(first.Node.ActiveSelf);
        // A node marked for destruction would be gone after this frame; the cached one was only
        // switched off and comes back as the same object.
        f.Host.Step();
        var again = M.ShowPopup<CachedPopup>();
        Assert.Same(first, again);
        // The path's last segment is not the type name, so only the cache can tell that it is open.
        Assert.Same(first, M.ShowPopupByPath("Prefabs/Popups/Test/CachedAlias"));
        Assert.Single(M.popupStack);
    }

    /// <summary>
    /// Closing blocks input for 0.2 s, and a later call with 0.1 s replaces that time instead of
    /// adding to it. Each pair of rows sits one 0.01 s step before and after the limit.
    /// </summary>
    [Theory]
    [InlineData(false, 0.19f, true)]
    [InlineData(false, 0.21f, false)]
    [InlineData(true, 0.09f, true)]
    [InlineData(true, 0.11f, false)]
    public void Input_stays_blocked_for_a_moment_after_a_close(bool shortenTo01, float after, bool blocked)
    {
        var a = Open("A");
        Assert.True(M.ShouldBlockGameInput());
        a.Close();
        if (shortenTo01) M.SetUIInteracting(0.1f);
        Assert.False(M.IsAnyPopupOpened());
        Assert.True(M.ShouldBlockGameInput());
        // Rounded because the single-precision quotient can land just below the whole number, and
        // a plain cast would then lose a step.
        var steps = (int)MathF.Round(after / 0.01f);
        f.Host.Step(steps, 0.01f);
        Assert.Equal(blocked, M.ShouldBlockGameInput());
    }

    [Fact]
    public void A_popup_that_does_not_block_leaves_input_free_and_a_destroyed_one_is_skipped()
    {
        M.ShowPopup<PassivePopup>();
        Assert.False(M.ShouldBlockGameInput());
        var a = Open("A");
        // Destroyed without Close, so the short block that follows a close does not start either.
        EngineObject.DestroyImmediate(a.Node);
        Assert.False(M.ShouldBlockGameInput());
    }

    [Fact]
    public void CloseAll_closes_every_popup_and_empties_the_stack()
    {
        Open("A"); Open("B"); Open("C");
        M.CloseAllPopups();
        Assert.Empty(M.popupStack);
        // The text reported when no popup is open, spelled exactly as the manager returns it.
        Assert.Equal("UnknowPage", M.GetCurrentPageName());
    }

    [Fact]
    public void Back_closes_the_top_popup()
    {
        var a = Open("A");
        var b = Open("B");
        f.PressBack();
        Assert.Equal(new[] { a }, M.popupStack);
        Assert.False(Application.IsQuitRequested);
    }

    /// <summary>
    /// The first gap is the wait before the first press. In the last row the second press comes
    /// after 2.5 s, too late to quit, so it counts as a first press again: hook and toast a second
    /// time. The third follows within 1 s and quits without asking the hook.
    /// </summary>
    public static TheoryData<string, float[], bool, int, int> BackChains => new()
    {
        // hook, seconds between presses, quits, hook calls, exit toasts
        { "unset", new[] { 0f, 0.5f }, false, 0, 0 },
        { "handled", new[] { 0f, 0.5f }, false, 2, 0 },
        { "declined", new[] { 0f }, false, 1, 1 },
        { "declined", new[] { 0f, 1.5f }, true, 1, 1 },
        { "declined", new[] { 0f, 2.5f }, false, 2, 2 },
        { "declined", new[] { 0f, 2.5f, 1f }, true, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(BackChains))]
    public void Back_with_no_popup_open_asks_the_hook_and_a_second_press_within_2s_quits(string hook, float[] gaps, bool quits, int hookCalls, int toasts)
    {
        var toast = ToastFixture.MakeManager(singleMode: true);
        // Supplies the exit message, so that its toast can be told apart by its text.
        Resources.Provide("Tests/ExitToastTerms", () => new TextAsset("terms", System.Text.Encoding.UTF8.GetBytes("Key,English [en]\nCommon/ExitToast,Press again to exit\n")));
        LocalizationUtils.LoadAdditionalTranslation("Tests/ExitToastTerms");
        const string expected = "Press again to exit";
        var calls = 0;
        M.OnFirstBackClick = hook switch
        {
            "unset" => null,
            "handled" => () => { calls++; return true; },
            _ => () => { calls++; return false; },
        };
        var shown = 0;
        foreach (var gap in gaps)
        {
            var steps = (int)MathF.Round(gap / 0.05f);
            if (steps > 0) f.Host.Step(steps, 0.05f);
            // Blanks all toast texts, hidden ones included, so that a message left from an earlier
            // press is not counted again.
            foreach (var t in toast.Node.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true)) t.Value = "";
            f.PressBack();
            if (toast.ActiveToasts.Any(t => ToastFixture.TextOf(t) == expected)) shown++;
        }
        Assert.Equal(quits, Application.IsQuitRequested);
        Assert.Equal(hookCalls, calls);
        Assert.Equal(toasts, shown);
    }
}
