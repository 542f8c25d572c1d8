/*
 * Runs a reward toast on a stepped clock, from the panel sliding in to the claim being settled:
 * pending reward cleared, the hold on balance refreshes lowered and one refresh made. A test
 * usually arranges a claim, shows the toast and then steps until a condition holds. The waits
 * return the fixture's running time, not the length of the wait, so the expected times within a
 * test add up from its start. Flight ends, refreshes, sounds and tutorial requests gather in the
 * fixture's lists, from which the tests read order and counts.
 */
using Engine;
using Engine.UI;
using GameMain;
using Service.UI;

namespace Game.Tests.Rewards;

public sealed class RewardToastTests
{
    /// <summary>
    /// Events are seen only at whole steps, so a measured time can be off by a step. The margin is
    /// wider than the 0.016 s between the last coins dropping (0.75) and the flight starting
    /// (0.766), so it does not separate events that close together.
    /// </summary>
    private const float Tolerance = 0.025f;

    private static void Near(float expected, float actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= Tolerance, $"{what}: expected about {expected:0.000} s, was {actual:0.000} s");

    /// <summary>
    /// The timeline is panel in by 0.3 s, coins dropped by 0.75 s, flight from 0.766 s for 1.2 s
    /// until 1.966 s, then 0.3 s to slide out, which gives 2.266 s. Changing one stage shifts the
    /// later numbers here and in the tests below.
    /// </summary>
    [Fact]
    public void A_reward_toast_enters_drops_its_coins_flies_them_to_both_targets_and_leaves_then_settles_the_claim()
    {
        using var f = new RewardToastFixture();
        f.Data.CurrentLevel = 5;
        f.ArrangeClaim(12_000, 3_000);

        RewardToastManager.ShowReward("+ Rp12.000");
        Assert.Equal("+ Rp12.000", f.Toast.coinText!.Value);
        Assert.True(f.Manager.IsToastShowing);

        var shown = f.StepUntil(() => f.Toast.PanelPosition == f.Toast.ShownPosition && f.Toast.Alpha >= 1f);
        Near(0.3f, shown, "panel in");
        var baseGroup = f.Toast.baseTransform!.GetComponent<CanvasGroup>()!;
        Near(0.45f, f.StepUntil(() => baseGroup.Alpha >= 1f), "base dropped");
        var lastCoin = f.Toast.coinElements![4]!.GetComponent<CanvasGroup>()!;
        Near(0.75f, f.StepUntil(() => lastCoin.Alpha >= 1f), "last coins dropped");
        Near(0.766f, f.StepUntil(() => f.Flight.IsPlaying()), "flight starts");
        // The pictures are counted one step after the flight starts playing. Twenty is ten for
        // each of the two targets.
        f.Step();
        Assert.Equal(20, f.CoinsInFlight());

        Near(1.966f, f.StepUntil(() => f.FlightEnds.Count == 1), "flight ends");
        f.Step();
        Assert.True(f.Flight.accountToast!.IsShowing);
        Assert.Equal("+12.000", f.Flight.accountToast.coinText!.Value);
        Assert.Equal("+3.000", f.Flight.bankToast!.coinText!.Value);
        // The hold outlasts the flight and is lowered only when the panel has left, so the claim
        // is still unsettled at this point.
        Assert.True(UserDataManager.SuppressBalanceRefresh);

        Near(2.266f, f.StepUntil(() => !f.Manager.IsToastShowing), "toast done");
        Assert.False(f.Toast.Node.ActiveSelf);
        Assert.False(UserDataManager.SuppressBalanceRefresh);
        Assert.Equal((0f, 0f), (f.Stats.PendingRewardCoins, f.Stats.PendingRewardCash));
        Assert.Single(f.Refreshes);
        // At level 5 the end of the toast asks for no tutorial step, in contrast to the level 3
        // test below.
        Assert.Empty(f.GuideSteps);
        // The list is compared as a whole, so a missing, extra or reordered sound fails.
        Assert.Equal(
            new[] { RewardToast.CoinEarnSound, CoinFlyEffect.AddCoinsSound, CoinFlyEffect.AddCoinsSound },
            f.Sounds.Select(s => s.Path));

        // The coin pictures vanish after arriving; the "+N" toasts are gone after their second.
        f.StepSeconds(1f);
        Assert.Equal(0, f.CoinsInFlight());
        Assert.False(f.Flight.accountToast.Node.ActiveSelf);
    }

    /// <summary>
    /// The account gets its ten pictures even for a claim of zero, while the bank's ten need bank
    /// coins above zero, so 5 and 7 give 20. The account's "+N" toast is stricter than its flight:
    /// with zero coins the pictures fly but no toast appears.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10, true)]
    [InlineData(0f, 0f, 10, false)]
    [InlineData(5f, 7f, 20, true)]
    public void The_account_flight_always_goes_and_the_bank_flight_only_for_bank_coins(float coins, float bank, int pictures, bool accountToast)
    {
        using var f = new RewardToastFixture();
        f.ArrangeClaim(coins, bank);

        RewardToastManager.ShowReward("+");
        f.StepUntil(() => f.Flight.IsPlaying());
        f.Step();
        Assert.Equal(pictures, f.CoinsInFlight());

        f.StepUntil(() => f.FlightEnds.Count == 1);
        Assert.Equal(accountToast, f.Flight.accountToast!.IsShowing);
        Assert.Equal(bank > 0, f.Flight.bankToast!.IsShowing);
    }

    /// <summary>
    /// With no effect there is no flight end to wait for, so the panel holds for a fixed time
    /// instead: 0.766 + 2 + 0.3 = 3.066 s.
    /// </summary>
    [Fact]
    public void Without_a_flight_the_toast_holds_for_two_seconds()
    {
        using var f = new RewardToastFixture();
        f.Toast.coinFlyEffect = null;
        f.ArrangeClaim(100, 0);

        RewardToastManager.ShowReward("+100");

        Near(3.066f, f.StepUntil(() => !f.Manager.IsToastShowing), "toast done");
        Assert.Empty(f.FlightEnds);
        Assert.False(UserDataManager.SuppressBalanceRefresh);
    }

    [Fact]
    public void At_level_3_the_end_asks_for_tutorial_step_3_after_clearing_the_reward_and_before_lowering_the_hold_and_refreshing()
    {
        using var f = new RewardToastFixture();
        f.Data.CurrentLevel = 3;
        f.ArrangeClaim(500, 0);

        RewardToastManager.ShowReward("+ Rp500");
        f.StepUntil(() => !f.Manager.IsToastShowing);

        // An entry holds the step asked for, then the pending coins, the hold and the number of
        // refreshes as they stood at that moment. So (3, 0, true, 0) proves the order: reward
        // already cleared, hold still up, no refresh yet.
        Assert.Equal(new[] { (3, 0f, true, 0) }, f.GuideSteps);
        Assert.Single(f.Refreshes);
        Assert.False(UserDataManager.SuppressBalanceRefresh);
    }

    [Fact]
    public void A_second_reward_during_the_first_flight_restarts_the_panel_and_the_claim_settles_once_at_the_end()
    {
        using var f = new RewardToastFixture();
        f.ArrangeClaim(1_000, 0);
        RewardToastManager.ShowReward("+ Rp1.000");
        // The first flight runs from 0.766 to 1.966 s, so 1.5 s falls well inside it.
        f.StepSeconds(1.5f);
        Assert.True(f.Flight.IsPlaying());

        f.ArrangeClaim(2_000, 0);
        RewardToastManager.ShowReward("+ Rp2.000");
        var second = f.Now;
        Assert.Equal("+ Rp2.000", f.Toast.coinText!.Value);

        // The first flight ends on its own 1.966 s after the first show: it still tells the home screen,
        // but no longer slides the new panel out.
        var firstEnd = f.StepUntil(() => f.FlightEnds.Count == 1);
        Near(1.966f, firstEnd, "first flight ends");
        // The amount is still the first claim's, although the second was arranged at 1.5 s: a
        // running flight is not changed by a claim that follows it.
        Assert.Equal("+1.000", f.Flight.accountToast!.coinText!.Value);
        f.Step();
        Assert.True(f.Toast.Node.ActiveSelf);
        Assert.True(f.Manager.IsToastShowing);
        Assert.Empty(f.Refreshes);

        // The second flight starts at about 1.5 + 0.766 = 2.266 s, after the first has ended. Both
        // report an end, but only the second panel's exit settles, with a single refresh for the
        // two rewards.
        Near(second + 2.266f, f.StepUntil(() => !f.Manager.IsToastShowing), "second toast done");
        Assert.Equal(2, f.FlightEnds.Count);
        Assert.Equal("+2.000", f.Flight.accountToast.coinText!.Value);
        Assert.Single(f.Refreshes);
        Assert.False(UserDataManager.SuppressBalanceRefresh);
    }

    [Fact]
    public void A_new_flight_replaces_a_running_one_whose_end_never_comes()
    {
        using var f = new RewardToastFixture();
        var ends = new List<string>();
        var source = f.Toast.coinElements![3]!;

        f.Flight.StartCoinFlyEffect(source, 10, () => ends.Add("first"));
        f.StepSeconds(0.5f);
        f.Flight.StartCoinFlyEffect(source, 20, () => ends.Add("second"));
        var second = f.Now;

        // The second flight starts at 0.5 s and ends at 1.7 s. The first would have ended at 1.2
        // s, so if its callback still ran, this wait would stop there and find "first" in the
        // list.
        f.StepUntil(() => ends.Count > 0);
        Near(second + 1.2f, f.Now, "second flight ends");
        Assert.Equal(new[] { "second" }, ends);
        Assert.Single(f.FlightEnds);
        // Both flights' pictures were made; the first's still arrive and vanish.
        f.StepSeconds(1f);
        Assert.Equal(0, f.CoinsInFlight());
    }

    [Fact]
    public void Two_on_top_toasts_in_a_row_end_with_the_container_back_in_its_place_and_no_canvas_left_behind()
    {
        using var f = new RewardToastFixture();
        f.Data.CurrentLevel = 3;
        var container = f.Toast.Node.Parent!;
        var home = container.Parent!;
        var index = container.SiblingIndex;
        var rect = container.GetComponent<RectTransform>()!;
        var before = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition);
        f.ArrangeClaim(300, 0);

        RewardToastManager.ShowRewardOnTop("+300 Koin");
        Assert.Same(f.Popups!.Node, container.Parent);
        var canvas = container.GetComponent<Canvas>()!;
        Assert.Equal((true, RewardToastManager.OnTopSortingOrder, "Popup"), (canvas.OverrideSorting, canvas.SortingOrder, canvas.SortingLayerName));
        Assert.Equal(RewardToastManager.OnTopContainerSize, rect.SizeDelta);
        f.StepSeconds(0.5f);

        // The container is still lifted when this toast comes. The place to return to must stay
        // the one from before the first lift, or the popup root would be taken for its home.
        RewardToastManager.ShowRewardOnTop("+400 Koin");
        Assert.Equal("+400 Koin", f.Toast.coinText!.Value);
        Assert.Single(container.GetComponents<Canvas>());

        // No flight in on-top mode: the panel holds for 2 s.
        var second = f.Now;
        Near(second + 3.066f, f.StepUntil(() => !f.Manager.IsToastShowing), "toast done");
        Assert.Empty(f.FlightEnds);
        Assert.Same(home, container.Parent);
        Assert.Equal(index, container.SiblingIndex);
        Assert.Equal(before, (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Null(container.GetComponent<Canvas>());
        Assert.Null(container.GetComponent<GraphicRaycaster>());
        // The player is at level 3, where an ordinary toast asks for a tutorial step; an on-top
        // toast does not.
        Assert.Empty(f.GuideSteps);
        Assert.Single(f.Refreshes);
        Assert.False(UserDataManager.SuppressBalanceRefresh);

        // The next ordinary toast flies its coins again and asks for the tutorial step.
        f.ArrangeClaim(100, 0);
        RewardToastManager.ShowReward("+100");
        f.StepUntil(() => !f.Manager.IsToastShowing);
        Assert.Single(f.FlightEnds);
        Assert.Single(f.GuideSteps);
    }

    /// <summary>
    /// A canvas added for the lift is removed afterwards, but one the container already had must be
    /// reused and kept. The reference checks show it is the same object, and the last check that
    /// its three settings returned.
    /// </summary>
    [Fact]
    public void A_container_with_its_own_canvas_gets_its_settings_back_after_an_on_top_toast()
    {
        using var f = new RewardToastFixture();
        var container = f.Toast.Node.Parent!;
        var own = container.AddComponent<Canvas>();
        (own.OverrideSorting, own.SortingOrder, own.SortingLayerName) = (false, 7, "UI");

        RewardToastManager.ShowRewardOnTop("+1");
        Assert.Same(own, container.GetComponent<Canvas>());
        f.StepUntil(() => !f.Manager.IsToastShowing);

        Assert.Same(own, container.GetComponent<Canvas>());
        Assert.Equal((false, 7, "UI"), (own.OverrideSorting, own.SortingOrder, own.SortingLayerName));
    }

    /// <summary>
    /// Nothing is stepped between the call and the checks. With no toast to reach its end, the
    /// claim has to be settled inside the call, or the hold would stay up with nothing left to
    /// lower it.
    /// </summary>
    [Theory]
    [InlineData("no manager", false)]
    [InlineData("no manager", true)]
    [InlineData("no text", false)]
    [InlineData("no text", true)]
    public void A_toast_that_cannot_show_settles_the_claim_at_once(string missing, bool onTop)
    {
        using var f = new RewardToastFixture();
        if (missing == "no manager") EngineObject.DestroyImmediate(f.Manager.Node);
        else f.Toast.coinText = null;
        f.ArrangeClaim(250, 0);

        if (onTop) RewardToastManager.ShowRewardOnTop("+250");
        else RewardToastManager.ShowReward("+250");

        Assert.False(UserDataManager.SuppressBalanceRefresh);
        Assert.Equal(0f, f.Stats.PendingRewardCoins);
        Assert.Single(f.Refreshes);
    }

    /// <summary>
    /// With nothing to lift onto, the toast behaves like an ordinary one, flight included. That is
    /// why one flight end is expected here, while a lifted toast gives none.
    /// </summary>
    [Fact]
    public void Without_a_popup_root_an_on_top_toast_shows_in_place_and_nothing_is_left_to_restore()
    {
        using var f = new RewardToastFixture(popupRoot: false);
        var container = f.Toast.Node.Parent!;
        var home = container.Parent;

        RewardToastManager.ShowRewardOnTop("+1");
        Assert.Same(home, container.Parent);
        Assert.False(f.Manager.IsLifted);
        f.StepUntil(() => !f.Manager.IsToastShowing);

        Assert.Single(f.FlightEnds);
        Assert.Null(container.GetComponent<Canvas>());
    }

    [Fact]
    public void Clearing_a_lifted_toast_puts_everything_back_lowers_the_hold_and_runs_no_bookkeeping()
    {
        using var f = new RewardToastFixture();
        var container = f.Toast.Node.Parent!;
        var home = container.Parent;
        // Clearing before anything has been shown must leave the hold down.
        RewardToastManager.ClearToast();
        Assert.True(UserDataManager.SuppressBalanceRefresh == false);

        f.ArrangeClaim(50, 0);
        RewardToastManager.ShowRewardOnTop("+50");
        f.StepSeconds(0.5f);
        RewardToastManager.ClearToast();

        Assert.False(f.Toast.Node.ActiveSelf);
        Assert.False(f.Manager.IsToastShowing);
        Assert.Same(home, container.Parent);
        Assert.Null(container.GetComponent<Canvas>());
        Assert.False(UserDataManager.SuppressBalanceRefresh);
        // The flag has to be on after a clear, since the ordinary toast further down is expected
        // to fly its coins.
        Assert.True(f.Toast.enableCoinFlyEffect);
        // Four seconds is longer than the 3.066 s a lifted toast lasts, so a callback left over
        // from it would have shown up as a refresh. The 50 pending coins stay: clearing removes
        // the toast, not the claim.
        f.StepSeconds(4f);
        Assert.Empty(f.Refreshes);
        Assert.Equal(50f, f.Stats.PendingRewardCoins);

        // The next toast is an ordinary one again.
        RewardToastManager.ShowReward("+1");
        f.StepUntil(() => !f.Manager.IsToastShowing);
        Assert.Single(f.FlightEnds);
        Assert.Single(f.Refreshes);
    }

    [Fact]
    public void Clearing_during_a_flight_keeps_the_flight_from_sliding_out_a_later_toast()
    {
        using var f = new RewardToastFixture();
        RewardToastManager.ShowReward("+1");
        f.StepSeconds(1f);
        Assert.True(f.Flight.IsPlaying());

        RewardToastManager.ClearToast();
        // Clearing hides the panel, but the flight runs on and still reports its end. The further
        // 0.5 s is longer than the 0.3 s slide-out, so an exit started by that flight would have
        // finished and left a refresh in the list.
        f.StepUntil(() => f.FlightEnds.Count == 1);
        f.StepSeconds(0.5f);

        Assert.False(f.Toast.Node.ActiveSelf);
        Assert.Empty(f.Refreshes);
    }
}
