/*
 * Runs the same scenarios against the level-up and the double-reward popup, using AtOffer to bring
 * either one to its double offer and hand back the parts the tests need. The tests then step the
 * fixture's clock and check the lock's countdown, a destroy at different stages, and a repeated
 * tap on take-it. AtOffer does not wait for the buttons to become live, so each test waits for the
 * control it needs.
 */
using Engine;
using Engine.UI;
using GameMain;
using Service.UI;
using static Game.Tests.Rewards.RewardPopupFixture;

namespace Game.Tests.Rewards;

/// <summary>What the level-up reward and the double-reward popups do alike: the double button's lock and a destroy while busy.</summary>
public sealed class RewardPopupTests
{
    public static TheoryData<string> Popups => new() { "LevelUpReward", "DoubleReward" };

    /// <summary>Opens the popup of the kind at its double offer.</summary>
    private static (Popup Popup, Button Double, Text Countdown, Node Badge, Node Locked, Action PressDouble) AtOffer(RewardPopupFixture f, string kind)
    {
        // The level-up popup must claim and open its chest first, which uses one claim; the
        // double-reward popup is handed the same 1000, 12.5 and 300 directly. Any other kind
        // string falls through to the double-reward popup.
        if (kind == "LevelUpReward")
        {
            f.LevelUpAnswers.Enqueue("ok");
            var popup = f.OpenLevelUp(needAd: false);
            Click(popup.openButton);
            // The handler is returned next to the button so that a test can call it while the
            // button is hidden, which Click would refuse.
            return (popup, popup.doubleButton!, popup.doubleCountdownText!, popup.doubleCountdown!, popup.doubleButtonDisabled!, popup.OnDoubleButtonClick);
        }
        var reward = f.OpenDouble(1000, 12.5, 300, showDouble: true);
        return (reward, reward.doubleButton!, reward.doubleCountdownText!, reward.doubleCountdown!, reward.doubleButtonDisabled!, reward.OnDoubleButtonClick);
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_lock_of_2_5_s_shows_3s_2s_and_1s_and_frees_the_double_button_after_three_seconds(string kind)
    {
        using var f = new RewardPopupFixture();
        // Set before the popup opens. The 2.5 s are rounded up to whole seconds, hence three
        // labels and a lock of 3 s.
        Configure(c => c.appConfig!.doubleButtonCountdownSeconds = 2.5f);
        var (_, button, countdown, badge, locked, pressDouble) = AtOffer(f, kind);
        f.Until(() => Shows(badge), "the countdown badge");
        var start = f.Screen.Now;
        var seen = new List<(string Text, float At)>();
        // The 5 s cap ends the loop if the lock never lifts; the checks below then fail.
        while (!Shows(button) && f.Screen.Now - start < 5f)
        {
            // Records a text only when it changes, with the time since the badge appeared.
            if (Shows(badge) && (seen.Count == 0 || seen[^1].Text != countdown.Value)) seen.Add((countdown.Value, f.Screen.Now - start));
            // The double button's handler does nothing during the lock.
            pressDouble();
            f.Screen.Step();
        }
        Assert.Equal(new[] { "3s", "2s", "1s" }, seen.Select(s => s.Text));
        // Rounded to tenths because the clock adds up 0.01 s float steps.
        Assert.Equal(new[] { 0f, 1f, 2f }, seen.Select(s => MathF.Round(s.At, 1)));
        Assert.InRange(f.Screen.Now - start, 2.99f, 3.03f);
        Assert.False(Shows(locked));
        Assert.False(Shows(badge));
        // The handler was called on each frame of the lock, yet no ad was asked for.
        Assert.Empty(f.Ads.Steps);
    }

    /// <summary>
    /// "opening claim" is paired only with the level-up popup, since the double-reward popup
    /// receives its amounts when it opens.
    /// </summary>
    public static TheoryData<string, string> Destroyed => new()
    {
        { "LevelUpReward", "opening claim" },
        { "LevelUpReward", "double claim" },
        { "LevelUpReward", "double ad" },
        { "DoubleReward", "double claim" },
        { "DoubleReward", "double ad" },
        { "LevelUpReward", "offer" },
        { "DoubleReward", "offer" },
    };

    [Theory]
    [MemberData(nameof(Destroyed))]
    public void A_popup_destroyed_before_its_grant_closes_the_overlay_lowers_the_hold_and_drops_a_late_answer(string kind, string during)
    {
        using var f = new RewardPopupFixture();
        Popup popup;
        if (during == "opening claim")
        {
            f.Ads.Outcomes.Enqueue("rewarded");
            f.LevelUpAnswers.Enqueue("hold");
            var levelUp = f.OpenLevelUp(needAd: true);
            Click(levelUp.openButton);
            popup = levelUp;
        }
        else
        {
            // Holds the stage under test: the ad itself for "double ad", otherwise the claim that
            // follows a rewarded ad. For "offer" neither is used, because the button is not
            // pressed.
            f.Ads.Outcomes.Enqueue(during == "double ad" ? "hold" : "rewarded");
            f.DoubleAnswers.Enqueue("hold");
            var (offered, button, _, _, _, _) = AtOffer(f, kind);
            f.Until(() => Shows(button), "the live double button");
            if (during != "offer") Click(button);
            popup = offered;
        }
        f.Screen.Step();
        // The overlay covers a pending claim only, not a showing ad or an idle offer, whereas the
        // balance hold is up in all of these cases.
        Assert.Equal(during is not ("double ad" or "offer"), f.OverlayOpen);
        Assert.True(UserDataManager.SuppressBalanceRefresh);

        // Destroys the node directly, so the cleanup cannot depend on the popup's normal close.
        EngineObject.Destroy(popup.Node);
        f.Screen.Step(2);
        Assert.False(f.OverlayOpen);
        Assert.False(UserDataManager.SuppressBalanceRefresh);

        // The answer that comes afterwards changes nothing.
        f.HeldLevelUp?.SetResult(Support.AccountFakes.Ok(new Service.Network.Api.LevelUpRewardData { coin = 5, show_double = true }));
        f.HeldDouble?.SetResult(Support.AccountFakes.Ok(DoubleData(1, true)));
        f.Ads.Held.Close?.Invoke(true);
        f.Seconds(1f);
        Assert.Equal((0f, 0f, 0, 0.0), f.Credited);
        Assert.Empty(f.Grants);
        Assert.False(f.Screen.Manager.IsToastShowing);
        Assert.False(UserDataManager.SuppressBalanceRefresh);
        // Counts claims through their recorded ad values, less the one AtOffer spends on opening
        // the level-up chest. For its "double claim" that is 2 - 1 = 1; for "double ad" 1 - 1 = 0,
        // so the late ad end started no claim.
        Assert.Equal(during is "double ad" or "offer" ? 0 : 1, f.Ecpms.Count - (kind == "LevelUpReward" && during != "opening claim" ? 1 : 0));
    }
    [Theory]
    [MemberData(nameof(Popups))]
    public void A_second_tap_on_take_it_while_the_popup_fades_out_credits_nothing_more(string kind)
    {
        using var f = new RewardPopupFixture();
        var (popup, _, _, _, _, _) = AtOffer(f, kind);
        var takeIt = popup is LevelUpReward l ? l.takeItButton : ((DoubleReward)popup).takeItButton;
        // Also waits for the button to reach full scale, so the first tap does not land while it
        // is still growing.
        f.Until(() => Shows(takeIt) && takeIt!.Node.LocalScale.X >= 1f, "the take-it button");

        Click(takeIt);
        f.Screen.Step();
        // Without a living popup the second tap would prove nothing.
        Assert.True(popup.IsAlive(), "the popup is still fading out");
        Click(takeIt);
        f.Until(() => f.ClosedWith != null, "the close");

        // Bank cash is left out because the double-reward popup is not given any.
        Assert.Equal((1000f, 12.5f, 300), (f.Credited.Coins, f.Credited.Cash, f.Credited.Bank));
        Assert.Single(f.Grants);
        Assert.Single(f.Distributed);
    }
}
