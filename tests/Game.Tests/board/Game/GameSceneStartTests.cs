/*
 * Checks which popups are open once the game scene has started. Each test sets the cloud switches
 * and the scripted device answers first and creates BoardFixture afterwards, because the checks
 * run while the fixture brings up the scene. The results are then read from the scene's popup
 * manager.
 */
using AntiCheatingPlugin;
using Game.Tests.Board;
using Game.Tests.Shell;
using Game.Tests.Support;
using GameMain;
using Service.Localization;
using Service.Network;
using Service.UI;

namespace Game.Tests.Wiring;

/// <summary>The real game scene's start: the gate's device checks, the server's verdict hook, the refused popups and the upgrade prompt.</summary>
public sealed class GameSceneStartTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly ScriptedRisk risk = new();

    public GameSceneStartTests()
    {
        // The scripted answers replace the device plugin before a scene exists, so the start-up
        // checks already read them.
        AntiCheatingManager.AntiCheating = risk;
    }

    public void Dispose()
    {
        run.Dispose();
    }

    private static UIManager Popups => UIManager.instance ?? throw new InvalidOperationException("No popup manager in the scene.");

    [Fact]
    public void A_device_without_a_sim_card_is_blocked_when_the_scene_starts_and_other_popups_wait()
    {
        EnvironmentCloudConfig.CheckSim = true;
        risk.SimState = 2;
        using var f = new BoardFixture(playerLevel: 3);

        var popup = Assert.IsType<AppUnavailablePopup>(Popups.GetPopupOpened<AppUnavailablePopup>());
        Assert.Equal(AppUnavailableType.SimCard, popup.Type);
        // While the blocking popup is open, a request for another one is refused and returns null.
        Assert.Null(Popups.ShowPopup<Settings>());
        Assert.NotNull(ApiManager.OnEnvironmentInvalid);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_upgrade_prompt_opens_forced_when_the_scene_starts_past_level_1(int level, bool opens)
    {
        AppUpgradeCloudConfig.HasConfig = true;   // every version must upgrade
        // The guide counts as done only past level 1, so the level-1 row starts as a new player
        // would and must see no prompt.
        using var f = new BoardFixture(playerLevel: level, guideDone: level > 1);

        Assert.Equal(opens, Popups.GetPopupOpened<AppUpgradePopup>() != null);
    }
}
