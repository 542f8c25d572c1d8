/*
 * Opens the level-up reward popup and checks when a reward recorded as owed is cleared. The theory
 * scripts the ad, the server's answer and the player's choice, waits for the popup to close and
 * reads the ledger; the other test goes offline and back while the popup stays open.
 */
using Engine;
using GameMain;
using Service.Tools;
using static Game.Tests.Rewards.RewardPopupFixture;

namespace Game.Tests.Rewards;

/// <summary>Which endings of the level-up reward popup settle an owed reward and which leave it owed.</summary>
public sealed class LevelUpRewardLedgerTests
{
    /// <summary>
    /// Any answer settles the debt, even a refusal or one without data. It stays only if the claim
    /// got no answer or the popup was closed offline.
    /// </summary>
    [Theory]
    [InlineData("paid and taken", "rewarded", "ok-no-double", "open", 0)]
    [InlineData("refused by the server", "rewarded", "code", "open", 0)]
    [InlineData("answered without data", "rewarded", "nodata", "open", 0)]
    [InlineData("no answer: the claim threw", "rewarded", "throw", "open", 1)]
    [InlineData("no answer: the claim faulted", "rewarded", "fault", "open", 1)]
    [InlineData("the ad skipped", "unrewarded", "ok", "open", 0)]
    [InlineData("no ad to show", "fail", "ok", "open", 0)]
    [InlineData("closed online", "", "ok", "close", 0)]
    [InlineData("closed offline", "", "ok", "offline close", 1)]
    public void An_owed_reward_is_settled_by_an_answer_of_the_server_or_the_player_letting_it_go(string name, string ad, string answer, string action, int owedAfter)
    {
        using var f = new RewardPopupFixture(level: 4);
        // Owing one reward beforehand means that 1 at the end is an untouched debt and 0 a settled
        // one.
        LevelUpRewardLedger.Owe(reported: true, needAd: true);
        if (ad.Length > 0) f.Ads.Outcomes.Enqueue(ad);
        f.LevelUpAnswers.Enqueue(answer);
        var popup = f.OpenLevelUp(needAd: true);

        // The network goes only after the popup has opened, so just the closing happens offline.
        if (action == "offline close") NetworkUtils.ForcedOffline = true;
        if (action == "open") Click(popup.openButton);
        else Click(popup.closeButton!.GetComponent<Engine.UI.Button>());
        f.Until(() => f.ClosedWith != null, name + ": the popup's close", 15f);

        Assert.Equal(owedAfter, LevelUpRewardLedger.Owed);
    }

    [Fact]
    public void Offline_the_open_button_shows_the_no_network_page_asks_for_no_ad_and_offers_the_chest_again_when_the_network_is_back()
    {
        using var f = new RewardPopupFixture(level: 4);
        var popup = f.OpenLevelUp(needAd: true);
        NetworkUtils.ForcedOffline = true;
        Click(popup.openButton);
        f.Seconds(0.5f);

        var page = f.Popups.GetPopupOpened<NoNetwork>();
        Assert.NotNull(page);
        // No ad may have been requested, because the offline check comes before it.
        Assert.Empty(f.Ads.Steps);
        Assert.Empty(f.Ecpms);

        // The network has to be back before the page is closed, since the chest is expected to be
        // offered again right after.
        NetworkUtils.ForcedOffline = false;
        page!.CloseAction();
        f.Seconds(0.5f);
        Assert.True(popup.IsAlive());
        Assert.True(Shows(popup.closedChestState) && Shows(popup.openButton) && Shows(popup.openAdIcon));
    }
}
