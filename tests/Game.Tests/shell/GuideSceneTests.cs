/*
 * Runs the first tutorial step against a full board scene and checks when the overlay opens, which
 * coin it points at, and what is restored and saved once that coin is dropped. The constructor
 * builds a fresh BoardFixture for each test, which then drives it frame by frame, so results
 * depend on stepped time and not on the clock. PressAndRelease is the shared gesture that drops
 * the held coin, and Overlay looks the popup up again at each read, so a reference kept from
 * earlier can be compared with the current one.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Game.Tests.Board;
using GameMain;
using Service.Save;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>Tutorial step 1 in the real game scene at player level 1: the held coin, the drop through the overlay.</summary>
public sealed class GuideSceneTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the run is entered before the board
    /// is built; Dispose undoes the two in reverse.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly BoardFixture f;

    public GuideSceneTests()
    {
        f = new BoardFixture(playerLevel: 1, guideDone: false, tutorial: true);
        // Without the level manager: the guide board's chain would finish level 1.
        EngineObject.DestroyImmediate(LevelUpgradeManager.Instance!.Node);
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    private static GuidePopup? Overlay => UIManager.instance?.GetPopupOpened<GuidePopup>();

    /// <summary>Presses below the held coin and releases: the frame of the release is stepped.</summary>
    private void PressAndRelease()
    {
        var at = f.ScreenOf(new Vector2(0f, f.Layout.gameAreaCenterY));
        f.Input.PressPointer(at);
        f.Step();
        // Holds the pointer still for five frames, so the whole gesture takes seven: press, five
        // held, release.
        for (var i = 0; i < 5; i++) { f.Input.MovePointer(at); f.Step(); }
        f.Input.ReleasePointer(at);
        f.Step();
    }

    [Fact]
    public void Step_1_opens_on_the_held_coin_half_a_second_in_and_closes_in_the_frame_the_coin_is_dropped()
    {
        // The scene has been running for two frames.
        f.StepSeconds(0.4f);
        Assert.Null(Overlay);
        f.StepSeconds(0.15f);
        var overlay = Overlay;
        Assert.NotNull(overlay);
        f.Step();

        var coin = f.Player.ReadyCoin!;
        // Both renderers are fetched now because ReadyCoin is null after the drop, yet their
        // layers are checked again then.
        var sprite = coin.GetComponent<SpriteRenderer>()!;
        var face = coin.Find(GameMain.CoinFace.NodeName)!.GetComponent<SpriteRenderer>()!;
        Assert.Same(coin, overlay!.CurrentTarget);
        Assert.Equal(("Tutorial", 500), (sprite.SortingLayerName, sprite.SortingOrder));
        // The coin's value is raised with it and stays above the disc.
        Assert.Equal("Tutorial", face.SortingLayerName);
        Assert.True(face.SortingOrder >= sprite.SortingOrder);
        Assert.False(overlay.ShouldBlockGameInput());
        Assert.False(overlay.faderMask!.RaycastTarget);

        PressAndRelease();
        Assert.Null(f.Player.ReadyCoin);
        Assert.Null(Overlay);
        Assert.Equal(("Board", 1), (sprite.SortingLayerName, sprite.SortingOrder));
        Assert.Equal("Board", face.SortingLayerName);
        Assert.True(face.SortingOrder >= sprite.SortingOrder);
        // Reads the record back through the save manager, so completion must already be stored by
        // the end of the release frame.
        var saved = SaveManager<GameData>.Load(GameDataManager.SAVE_KEY);
        Assert.True(saved.HasCompletedGuideStep1);
        Assert.Equal(1, saved.CurrentGuideStep);
    }

    [Fact]
    public void Step_1_asked_for_while_no_coin_is_held_waits_for_the_next_coin_and_points_at_it()
    {
        f.StepSeconds(0.6f);
        var first = f.Player.ReadyCoin!;
        PressAndRelease();
        Assert.Null(Overlay);

        GuideController.Instance!.ShowGuideStep(1);
        f.Step();
        Assert.Null(Overlay);
        Assert.True(GuideController.Instance.IsWaitingForCoin);

        f.StepSeconds(1f);
        var next = f.Player.ReadyCoin;
        Assert.NotNull(next);
        // Without this check the test could pass on the coin that was already dropped.
        Assert.NotSame(first, next);
        Assert.Same(next, Overlay!.CurrentTarget);
    }

    [Fact]
    public void The_reset_command_starts_step_1_again_on_the_coin_held_after_the_reset()
    {
        f.StepSeconds(0.6f);
        var before = Overlay!;
        var oldCoin = f.Player.ReadyCoin!;
        f.Step();

        GuideController.DeveloperCommands.Single(c => c.Name == "DebugResetToStep1").Run();
        f.StepSeconds(0.2f);
        var after = Overlay;
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        var newCoin = f.Player.ReadyCoin!;
        Assert.NotSame(oldCoin, newCoin);
        Assert.Same(newCoin, after!.CurrentTarget);
        // The coin held before the reset must get its board layer back, although the overlay now
        // points at another coin.
        Assert.Equal("Board", oldCoin.GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.False(f.Player.GuideBoard == null);
    }
}
