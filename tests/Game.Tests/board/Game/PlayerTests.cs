/*
 * Drives the player object with simulated pointer input on a full board: a press aims the held
 * coin, a release drops it, and a later step brings the next one. BoardFixture supplies window,
 * scene and physics, and nothing happens until frames are stepped, so tests alternate between an
 * input call and Step. ReadyCoin is the main witness: null after a drop, the same object when
 * input was refused. Other tests cover the weighted choice of the next level, the coin templates
 * and the guide board of player level 1.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;

namespace Game.Tests.Board;

/// <summary>Aiming, dropping, spawning, the level choice and the guide board, through the real input.</summary>
public class PlayerTests
{
    /// <summary>A random source that answers the given values in turn.</summary>
    private sealed class Scripted : Random
    {
        /// <summary>
        /// Taking a value from an empty queue throws, so a roll the test did not plan for fails it.
        /// </summary>
        private readonly Queue<int> values;
        public Scripted(params int[] values) { this.values = new Queue<int>(values); }
        /// <summary>
        /// Keeps the upper bound asked for, which tells a test the sum of the weights in use.
        /// </summary>
        public int LastMax { get; private set; }
        public override int Next(int maxValue) { LastMax = maxValue; return values.Dequeue(); }
    }

    /// <summary>
    /// The stages change at 12 and 27 coins. With 12 coins, rolls 0 to 19 give level 2 and roll 20
    /// gives level 3; with 27, rolls 0 to 29 give level 3 and roll 30 gives level 4. The rows sit
    /// on both sides of these borders.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(11, 0, 1)]
    [InlineData(11, 99, 5)]
    [InlineData(12, 0, 2)]
    [InlineData(12, 19, 2)]
    [InlineData(12, 20, 3)]
    [InlineData(26, 89, 5)]
    [InlineData(27, 0, 3)]
    [InlineData(27, 29, 3)]
    [InlineData(27, 30, 4)]
    [InlineData(27, 99, 5)]
    [InlineData(400, 70, 5)]
    public void The_level_follows_how_full_the_board_is(int coins, int roll, int level)
    {
        using var f = new BoardFixture();
        var random = new Scripted(roll);
        f.Player.Random = random;
        Assert.Equal(level, f.Player.SelectCoinLevelByGameStage(coins));
        // The bound is the sum of the stage's weights: 90 from 12 to 26 coins and 100 otherwise. A
        // fixed bound of 100 would fall outside the middle table.
        Assert.Equal(coins < 12 ? 100 : coins < 27 ? 90 : 100, random.LastMax);
    }

    [Fact]
    public void All_zero_weights_give_the_last_level_and_a_seeded_source_stays_within_the_table()
    {
        using var f = new BoardFixture();
        // Three weights starting at level 5 cover 5, 6 and 7. With no weight to hit, the last of
        // them is returned.
        Assert.Equal(7, f.Player.SelectCoinFromWeights(new[] { 0, 0, 0 }, 5));
        // A fixed seed keeps the 500 draws the same from run to run on one runtime.
        f.Player.Random = new Random(42);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 500; i++) seen.Add(f.Player.SelectCoinLevelByGameStage(15));
        // The set is sorted, so it can be compared in order; it shows that each level of the
        // middle stage turns up and no other.
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen);
    }

    [Fact]
    public void A_release_drops_the_coin_straight_down_and_the_next_one_comes_0_8_s_later()
    {
        using var f = new BoardFixture();
        // Held in a variable because ReadyCoin becomes null with the drop.
        var coin = f.Player.ReadyCoin!;
        f.Drop(1f, holdFrames: 40);
        Assert.Null(f.Player.ReadyCoin);
        var body = coin.GetComponent<Engine.Physics.Rigidbody2D>()!;
        Assert.Equal(1f, body.GravityScale);
        Assert.InRange(coin.Position.X, 0.9f, 1.1f);
        Assert.Equal(1, f.Board.DropCount);
        // Moves the pointer out of the window; otherwise the next coin would follow it and not
        // stay at 0 as checked below.
        f.Input.MovePointer(new Vector2(-50f, -50f));
        // 0.75 s and then 0.1 s more put the checks on both sides of the 0.8 s delay.
        f.StepSeconds(0.75f);
        Assert.Null(f.Player.ReadyCoin);
        f.StepSeconds(0.1f);
        Assert.NotNull(f.Player.ReadyCoin);
        Assert.Equal(0f, f.Player.ReadyCoin!.Position.X);
    }

    [Fact]
    public void The_first_frame_of_a_drop_has_the_drop_velocity()
    {
        using var f = new BoardFixture();
        var coin = f.Player.ReadyCoin!;
        var body = coin.GetComponent<Engine.Physics.Rigidbody2D>()!;
        var at = f.ScreenOf(new Vector2(0f, 0f));
        f.Input.PressPointer(at);
        f.Step();
        f.Input.ReleasePointer(at);
        f.Step();
        // Read one step after the release, when the speed must already be about 10 downwards and
        // not have to build up from rest.
        Assert.InRange(body.Velocity.Y, -10.3f, -9.9f);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_press_above_the_top_limit_moves_nothing_until_it_comes_down()
    {
        using var f = new BoardFixture();
        var coin = f.Player.ReadyCoin!;
        // Placed relative to the limit, so the test holds for whatever height the layout gives it.
        var high = f.ScreenOf(new Vector2(1.5f, f.Player.TopLimitY + 0.5f));
        f.Input.PressPointer(high);
        f.Step(20);
        Assert.Equal(0f, coin.Position.X);
        f.Input.ReleasePointer(high);
        f.Step(2);
        // A press that begins and ends above the limit neither aims nor drops.
        Assert.Same(coin, f.Player.ReadyCoin);

        f.Input.PressPointer(high);
        f.Step(5);
        var low = f.ScreenOf(new Vector2(1.5f, f.Player.TopLimitY - 0.5f));
        // The press began above the limit and becomes an aim once it comes below it; no new press
        // is needed.
        f.Input.MovePointer(low);
        f.Step(30);
        Assert.InRange(coin.Position.X, 1.45f, 1.55f);
        // Back above the limit while pressed: it keeps following.
        f.Input.MovePointer(f.ScreenOf(new Vector2(-1f, f.Player.TopLimitY + 0.5f)));
        f.Step(30);
        Assert.InRange(coin.Position.X, -1.05f, -0.95f);
        f.Input.ReleasePointer(low);
        f.Step();
        Assert.Null(f.Player.ReadyCoin);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-10f, 1)]
    [InlineData(10f, 11)]
    public void The_held_coin_stays_inside_the_walls(float pointerX, int level)
    {
        using var f = new BoardFixture();
        // The coin the fixture supplied makes room, so that one of the tested level can be held.
        f.Player.RecycleHeldCoin();
        var coin = f.Player.New(level, new Vector2(0f, f.Layout.GetCoinSpawnY(BoardTuning.CoinDiameters[level - 1] / 2f)), false)!;
        // Without gravity the coin hangs at its spawn height while it is being aimed.
        coin.GetComponent<Engine.Physics.Rigidbody2D>()!.GravityScale = 0f;
        f.Player.ReadyCoin = coin;
        var at = f.ScreenOf(new Vector2(pointerX, 0f));
        f.Input.PressPointer(at);
        f.Step(60);
        var e = f.Layout.GetGameAreaHalfWidth();
        var w = BoardTuning.CoinDiameters[level - 1] / 2f;
        // The centre may go no further than the half width of the area less the coin's radius, on
        // either side. A coin wider than the area has no room to move and is expected in the
        // middle.
        var expected = w > e ? 0f : MathF.Sign(pointerX) * (e - w);
        Assert.Equal(expected, coin.Position.X, 2);
    }

    [Fact]
    public void The_mouse_over_the_play_area_aims_without_a_press_and_shows_the_line()
    {
        using var f = new BoardFixture();
        var coin = f.Player.ReadyCoin!;
        // Only moved, never pressed: hovering aims and shows the line but must not drop the coin.
        f.Input.MovePointer(f.ScreenOf(new Vector2(-1.2f, 0f)));
        f.Step(40);
        Assert.InRange(coin.Position.X, -1.25f, -1.15f);
        Assert.True(f.Player.DropLine!.IsShown);
        Assert.Same(coin, f.Player.ReadyCoin);
        // Outside the window the coin stays where it is.
        f.Input.MovePointer(new Vector2(-50f, 400f));
        f.Step(20);
        Assert.InRange(coin.Position.X, -1.25f, -1.15f);
        Assert.False(f.Player.DropLine.IsShown);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void The_coin_skin_of_the_game_manager_chooses_the_player_s_second_set_of_templates_for_any_value_but_0(int skin, bool second)
    {
        using var f = new BoardFixture();
        var p = f.Player;
        // If the two sets were the same objects, the checks below would pass whatever the skin.
        Assert.NotSame(p.CoinPrefabs, p.CoinPrefabs2);
        Assert.NotSame(p.guideStep1Prefab, p.guideStep1Prefab2);
        Assert.NotSame(p.guideStep1ReadyCoinPrefab, p.guideStep1ReadyCoinPrefab2);

        // Set after the player was built, so the getters must look at the skin when they are
        // called.
        GameManager.Instance.skinFlag = skin;

        Assert.Same(second ? p.CoinPrefabs2 : p.CoinPrefabs, p.GetCoinPrefabArr());
        Assert.Same(second ? p.guideStep1Prefab2 : p.guideStep1Prefab, p.GetGuideStep1Prefab());
        Assert.Same(second ? p.guideStep1ReadyCoinPrefab2 : p.guideStep1ReadyCoinPrefab, p.GetGuideStep1ReadyPrefab());
    }

    [Fact]
    public void During_player_level_1_the_held_coin_does_not_move_sideways_but_still_drops()
    {
        using var f = new BoardFixture(playerLevel: 1, guideDone: true);
        var coin = f.Player.ReadyCoin!;
        f.Drop(1.5f, holdFrames: 30);
        // The pointer is held at 1.5 for 30 frames, which would carry a free coin there.
        Assert.Equal(0f, coin.Position.X, 3);
        Assert.Null(f.Player.ReadyCoin);
    }

    [Fact]
    public void Blocked_input_ignores_presses_and_a_block_during_a_press_cancels_that_press()
    {
        using var f = new BoardFixture();
        var blocked = true;
        // The hook reads the variable at each call, so the test blocks and unblocks just by
        // assigning it.
        BoardInputGate.ShouldBlockGameInput = () => blocked;
        var coin = f.Player.ReadyCoin!;
        f.Drop(1f, holdFrames: 20);
        Assert.Same(coin, f.Player.ReadyCoin);
        Assert.Equal(0f, coin.Position.X);

        blocked = false;
        var at = f.ScreenOf(new Vector2(1f, 0f));
        f.Input.PressPointer(at);
        f.Step(20);
        Assert.True(f.Player.IsGameTouchEnabled);
        Assert.True(f.Player.DropLine!.IsShown);
        blocked = true;
        // One blocked step is enough to cancel the press and hide the line.
        f.Step();
        Assert.False(f.Player.IsGameTouchEnabled);
        Assert.False(f.Player.DropLine.IsShown);
        // Input is free again while the pointer is still down; the old press must stay cancelled,
        // so its release drops nothing.
        blocked = false;
        f.Step(5);
        f.Input.ReleasePointer(at);
        f.Step();
        Assert.Same(coin, f.Player.ReadyCoin);
        // A new press works again.
        f.Drop(1f);
        Assert.Null(f.Player.ReadyCoin);
    }

    [Fact]
    public void The_popup_managers_interaction_window_holds_the_board_for_its_length()
    {
        using var f = new BoardFixture();
        var manager = Service.UI.UIManager.instance!; // the game scene's own
        manager.SetUIInteracting(0.2f);
        var coin = f.Player.ReadyCoin!;
        // Three frames are far shorter than the 0.2 s window, so both press and release fall
        // inside it.
        f.Drop(1f, holdFrames: 3);
        Assert.Same(coin, f.Player.ReadyCoin);
        f.StepSeconds(0.2f);
        f.Drop(1f, holdFrames: 3);
        Assert.Null(f.Player.ReadyCoin);
    }

    [Fact]
    public void Guide_mode_outside_guide_step_1_blocks_input()
    {
        using var f = new BoardFixture(playerLevel: 2);
        // Pretends that the guide popup is open; at player level 2 the board is not in guide step
        // 1, where the drop would be allowed.
        BoardInputGate.IsPopupStacked = name => name == BoardInputGate.GuidePopupTypeName;
        var coin = f.Player.ReadyCoin!;
        f.Drop(1f);
        Assert.Same(coin, f.Player.ReadyCoin);
        Assert.False(f.Player.isDraggingCoin);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_neither_moves_nor_drops_the_coin()
    {
        using var f = new BoardFixture();
        var canvas = UIFactory.CreateCanvas("Buttons", sortingOrder: 50);
        var button = UIFactory.CreateButton("Button", canvas.Node, "Go", Color.White);
        button.GetComponent<RectTransform>()!.Center(new Vector2(400f, 400f));
        f.Step();
        var coin = f.Player.ReadyCoin!;
        // The middle of the window, where the button lies, so the press lands on it.
        var centre = new Vector2(270f, 480f);
        f.Input.PressPointer(centre);
        f.Step(10);
        // Moving on with the press held must not turn it into an aim: where a press began decides.
        f.Input.MovePointer(centre + new Vector2(100f, 0f));
        f.Step(10);
        f.Input.ReleasePointer(centre);
        f.Step();
        Assert.Same(coin, f.Player.ReadyCoin);
        Assert.Equal(0f, coin.Position.X);
    }

    [Fact]
    public void A_release_while_a_board_is_restored_is_ignored_and_the_next_release_drops()
    {
        using var f = new BoardFixture();
        var coin = f.Player.ReadyCoin!;
        f.Board.SetRestoring(true);
        f.Drop(0.5f);
        Assert.Same(coin, f.Player.ReadyCoin);
        // The ignored release leaves touch enabled, so the next drop works as soon as restoring
        // ends.
        Assert.True(f.Player.IsGameTouchEnabled);
        f.Board.SetRestoring(false);
        f.Drop(0.5f);
        Assert.Null(f.Player.ReadyCoin);
    }

    [Fact]
    public void The_guide_board_sets_off_a_chain_at_player_level_1_and_goes_away_when_empty()
    {
        using var f = new BoardFixture(playerLevel: 1, guideDone: false);
        // Without the level manager: the chain's experience would finish level 1 and end the guide step.
        EngineObject.DestroyImmediate(LevelUpgradeManager.Instance!.Node);
        var guide = f.Player.GuideBoard;
        Assert.NotNull(guide);
        // One child for each entry of the column table.
        Assert.Equal(BoardTuning.GuideColumnLevels.Length, guide!.ChildCount);
        Assert.Equal(1, f.Player.ReadyCoin!.GetComponent<Coin>()!.Level);
        Assert.Equal(0.9f, f.Player.ReadyCoin.LocalScale.X, 3);
        f.Drop(1f);
        f.StepSeconds(3f);
        // The column's coins and the dropped one are one more than the column's length. Each merge
        // leaves one coin fewer, so as many merges as there are columns end with a single coin.
        Assert.Equal(BoardTuning.GuideColumnLevels.Length, f.Board.MergeCount);
        Assert.False(guide.IsAlive());
        // The coin waiting to be dropped is left out, as it is not part of the chain.
        var onBoard = f.ActiveCoins.Where(c => !ReferenceEquals(c.Node, f.Player.ReadyCoin)).Select(c => c.Level).ToArray();
        // The last coin is one level above the table's first entry, which makes that entry the end
        // of the chain.
        Assert.Equal(new[] { BoardTuning.GuideColumnLevels[0] + 1 }, onBoard);
        // Later coins of level 1 are plain guide coins without a second board.
        Assert.Null(f.Player.GuideBoard);
        Assert.Equal(1, f.Player.ReadyCoin!.GetComponent<Coin>()!.Level);
    }

    [Fact]
    public void The_tutorial_reset_recycles_every_coin_once_and_builds_the_guide_board_again()
    {
        using var f = new BoardFixture(playerLevel: 1, guideDone: false);
        // Without the level manager: the chain's experience would finish level 1 and end the guide step.
        EngineObject.DestroyImmediate(LevelUpgradeManager.Instance!.Node);
        f.Drop(0f);
        f.StepSeconds(3f);
        f.Player.ResetGuideStep1State();
        // Called twice in a row because the second call meets a board already reset and must not
        // put the same coins into the pool again.
        f.Player.ResetGuideStep1State();
        f.Step();
        Assert.NotNull(f.Player.GuideBoard);
        var waiting = f.Pool.TotalWaiting;
        var queued = Enumerable.Range(1, 11).Sum(f.Pool.WaitingCount);
        // The pool's total has to agree with the sum of its queues for levels 1 to 11.
        Assert.Equal(waiting, queued);
        // A waiting coin has to be inactive, or it would still take part in the scene.
        Assert.All(f.Pool.PoolRoot!.Children, n => Assert.False(n.ActiveSelf));
    }
}
