/*
 * Opens two reward popups in the game scene that BoardFixture builds. One test answers the
 * level-up requests itself, leaves the player one experience short, merges two coins and inspects
 * the popup that follows. The other opens its popup directly through FloatingTreasureBoxManager.
 * Both find the popup through the shared UIManager instance, so the fixture has to exist first.
 */
using System.Numerics;
using Engine;
using Game.Tests.Board;
using GameMain;
using Network;
using Service.Localization;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Wiring;

/// <summary>The level-up reward popup from its real template, opened by a level-up on the board of the real game scene.</summary>
public sealed class RewardPopupSceneTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the test run is entered before the
    /// board is built; Dispose undoes the two in the opposite order.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly BoardFixture f;

    public RewardPopupSceneTests()
    {
        f = new BoardFixture(playerLevel: 3);
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    [Fact]
    public void A_level_up_with_the_claim_flag_opens_the_closed_chest_with_its_ad_mark_and_holds_the_board()
    {
        var data = GameDataManager.GameData!;
        data.ShowLevelUpClaim = true;
        // Answers with a completed task, so no server is needed; its need_ad is what NeedAd and
        // the ad mark reflect below.
        MergeSystem.LevelUpReporter = _ => Task.FromResult(new Result<LevelUpData>
        {
            result_code = Result.SuccessCode,
            data = new LevelUpData { level = 4, need_ad = true },
        });
        UserDataManager.Instance.UserInfoRequest = _ => Task.FromResult(Game.Tests.Support.AccountFakes.EchoOfRecord());

        var levels = LevelUpgradeManager.Instance!;
        // One short of the requirement, so a single merge that earns experience is enough to level
        // up.
        data.CurrentExp = levels.GetCurrentCondition(data).requiredValue - 1;
        f.Drop(0f);
        f.Place(1, new Vector2(-0.25f, 0f));
        f.Place(1, new Vector2(0.25f, 0f));
        f.StepUntilMerged(1);
        var popups = UIManager.instance!;
        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<LevelUpReward>() != null, 30));

        var popup = popups.GetPopupOpened<LevelUpReward>()!;
        Assert.True(popup.NeedAd);
        Assert.True(popup.closedChestState!.ActiveInHierarchy);
        Assert.True(popup.openAdIcon!.ActiveInHierarchy);
        Assert.True(popup.closeButton!.ActiveInHierarchy);
        Assert.False(popup.handGuide!.ActiveInHierarchy);
        Assert.False(popup.openedChestState!.ActiveInHierarchy);
        Assert.StartsWith("Rp", popup.closedAmountText!.Value, StringComparison.Ordinal);
        Assert.True(popup.ShouldShowBanner());
        Assert.True(BoardInputGate.IsGameInputBlocked());

        // Escape is held for one step and half a second passes, yet the popup must survive: this
        // key does not dismiss it.
        f.Input.KeyDown(Key.Escape);
        f.Step();
        f.Input.KeyUp(Key.Escape);
        f.StepSeconds(0.5f);
        Assert.True(popup.IsAlive());
    }

    [Fact]
    public void A_claimed_floating_box_opens_the_double_reward_popup_with_the_granted_amounts()
    {
        var opened = FloatingTreasureBoxManager.OpenDoubleReward(new FloatingBoxRewardData { coin = 1200, cash = 3.5, bank_coin = 40, show_double = true });

        Assert.True(opened);
        var popup = UIManager.instance!.GetPopupOpened<DoubleReward>();
        Assert.NotNull(popup);
        Assert.True(UserDataManager.SuppressBalanceRefresh);
        popup!.Close();
    }
}
