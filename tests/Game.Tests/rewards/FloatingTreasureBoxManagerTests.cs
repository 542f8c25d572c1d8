using Engine;
using GameMain;
using Network;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Rewards;

public sealed class FloatingTreasureBoxManagerTests
{
    /// <summary>The box schedule with its first check at 3 s; the server allows 30 boxes, the stage comes every 10 s.</summary>
    private static FloatingTreasureBoxManager Place(BoxBankFixture f, List<string>? log = null)
    {
        // The schedule shows no box until the maximum is known, so this has to be set before the
        // first check.
        f.Data.FloatingBoxMaxTimes = 30;
        var manager = FloatingBoxTemplate.AddToScene(f.Canvas.Node);
        // A fixed seed makes the side the box starts from repeatable.
        manager.Direction = new Random(1);
        // This ad only logs and calls neither callback, so a test that needs an outcome must set
        // its own.
        manager.ShowRewardAd = (fail, close) => log?.Add("ad");
        manager.ClaimRequest = _ => Task.FromResult(new Result<FloatingBoxRewardData> { result_code = -1 });
        return manager;
    }

    /// <summary>
    /// Returns the clock's reading, not a duration, so callers subtract their own start. Reaching
    /// the limit raises no error here; the caller's range check or use of CurrentBox fails instead.
    /// </summary>
    private static float TimeOfFirstBox(BoxBankFixture f, FloatingTreasureBoxManager manager, float limit)
    {
        while (manager.CurrentBox == null && f.Board.Now < limit) f.Advance(0.125f);
        return f.Board.Now;
    }

    [Fact]
    public void The_first_check_records_the_start_and_the_box_rises_one_interval_later()
    {
        using var f = new BoxBankFixture();
        var manager = Place(f);
        var placed = f.Board.Now;
        f.Advance(3.4f);
        Assert.NotEqual(0, f.Data.GameFirstOpenTime);
        var shown = TimeOfFirstBox(f, manager, 40f) - placed;
        // 3 s to the first check plus the 10 s interval, with half a second for the steps of the
        // clock and the checks.
        Assert.InRange(shown, 13.0f, 13.5f);
        Assert.Equal(FloatingBoxState.Floating, manager.CurrentState);
        Assert.Contains("TreasureboxShow", f.Board.EventNames);
    }

    [Fact]
    public void A_popup_open_for_20_seconds_of_the_countdown_delays_the_box_by_20_seconds()
    {
        using var f = new BoxBankFixture();
        var manager = Place(f);
        var placed = f.Board.Now;
        // Gets past the first check at 3 s, so that the popup opens while the countdown is
        // running.
        f.Advance(5f);
        var overlay = f.Popups.ShowPopup<LoadingOverlay>();
        Assert.True(manager.IsCountdownPaused);
        f.Advance(20f);
        overlay!.Close();
        var shown = TimeOfFirstBox(f, manager, 60f) - placed;
        // 3 + 10 + 20 = 33 s: the time under the popup is added in full.
        Assert.InRange(shown, 33.0f, 33.5f);
    }

    [Fact]
    public void A_box_left_alone_fades_and_the_next_is_due_one_interval_after_it_left()
    {
        using var f = new BoxBankFixture();
        var manager = Place(f);
        // Checks 5 s apart could find a due box seconds late; the range at the end demands that it
        // still appears close to its due time.
        manager.checkInterval = 5f;
        TimeOfFirstBox(f, manager, 40f);
        // Covers the 10 s flight and the fade after it.
        f.Advance(10.5f);
        Assert.Null(manager.CurrentBox);
        f.Advance(0.5f);
        Assert.Equal(FloatingBoxState.Idle, manager.CurrentState);
        Assert.InRange(f.NowMs - f.Data.LastFloatingBoxEndTime, 0, 200);
        var left = f.Board.Now;
        var next = TimeOfFirstBox(f, manager, left + 40f) - left;
        Assert.InRange(next, 9.9f, 10.5f);
    }

    [Fact]
    public void A_tap_while_no_ad_can_show_toasts_removes_the_box_and_restarts_the_countdown_from_the_tap()
    {
        using var f = new BoxBankFixture();
        var manager = Place(f);
        // The failure is reported from inside the show call, before OnClick returns.
        manager.ShowRewardAd = (fail, close) => fail();
        TimeOfFirstBox(f, manager, 40f);
        var box = manager.CurrentBox!;
        f.Advance(2f);
        var tapped = f.NowMs;
        box.OnClick();
        f.Advance(0.25f);

        Assert.Equal(new[] { "No ad" }, f.ToastTexts);
        Assert.False(box.IsAlive());
        Assert.Equal(FloatingBoxState.Idle, manager.CurrentState);
        // The end time is the moment of the tap and not that of the box's later removal.
        Assert.Equal(tapped, f.Data.LastFloatingBoxEndTime);
        // Compared to whole seconds: the quarter second since the tap leaves about 9.75 s, which
        // rounds to 10.
        Assert.Equal(10f, f.Rules.GetNextFloatingBoxTriggerRemainingTime(f.Data, 0), 0);
        Assert.Contains("TreasureboxClick", f.Board.EventNames);
        // A second tap on the gone box changes nothing.
        box.OnClick();
        Assert.Single(f.ToastTexts);
    }

    public enum Answer { Granted, Refused, Throws, ManagerDestroyed }

    [Theory]
    [InlineData(Answer.Granted)]
    [InlineData(Answer.Refused)]
    [InlineData(Answer.Throws)]
    [InlineData(Answer.ManagerDestroyed)]
    public void A_watched_ad_claims_under_the_busy_overlay_which_closes_on_every_path(Answer answer)
    {
        using var f = new BoxBankFixture();
        var manager = Place(f);
        var handed = new List<FloatingBoxRewardData>();
        FloatingTreasureBoxManager.DoubleRewardOpener = data => { handed.Add(data); return true; };
        // Leaves the claim unanswered until the test decides, so the overlay can be seen while the
        // request is pending.
        var server = new TaskCompletionSource<Result<FloatingBoxRewardData>>();
        var claims = 0;
        manager.ClaimRequest = _ => { claims++; return server.Task; };
        manager.ShowRewardAd = (fail, close) => close(true);
        TimeOfFirstBox(f, manager, 40f);
        manager.CurrentBox!.OnClick();
        f.Advance(0.25f);

        Assert.Equal(1, claims);
        Assert.NotNull(f.Popups.GetPopupOpened<LoadingOverlay>());
        // The manager is idle again while its claim is still waiting; the overlay is what marks
        // the pending request.
        Assert.Equal(FloatingBoxState.Idle, manager.CurrentState);

        var reward = new FloatingBoxRewardData { coin = 1200, cash = 350, bank_coin = 240, bank = 70, show_double = true };
        switch (answer)
        {
            case Answer.Granted: server.SetResult(new Result<FloatingBoxRewardData> { result_code = Result.SuccessCode, data = reward }); break;
            case Answer.Refused: server.SetResult(new Result<FloatingBoxRewardData> { result_code = 1004, msg = "no more" }); break;
            case Answer.Throws: server.SetException(new HttpRequestException("down")); break;
            case Answer.ManagerDestroyed:
                // The server never answers in this case, so the overlay has to close because of
                // the destruction alone.
                Engine.EngineObject.Destroy(manager.Node);
                f.Advance(0.25f);
                break;
        }
        f.Advance(0.5f);

        Assert.Null(f.Popups.GetPopupOpened<LoadingOverlay>());
        Assert.Equal(answer == Answer.Granted ? new[] { reward } : Array.Empty<FloatingBoxRewardData>(), handed);
        // A destroyed manager neither hands over a reward nor reports a failure; only a refusal or
        // an exception shows the toast.
        var failed = answer is Answer.Refused or Answer.Throws;
        Assert.Equal(failed ? new[] { "Reward failed" } : Array.Empty<string>(), f.ToastTexts);
    }
}
