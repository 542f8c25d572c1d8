/*
 * Runs coins through the board that BoardFixture builds, by placing them at chosen points,
 * stepping the physics and then reading the merge count, round count and pool state. Stack and
 * InLine prepare the two recurring situations, a coin about to land on another and a coin hanging
 * in the death line. Timing matters throughout: a resting coin is stepped until it settles before
 * anything is counted, and each limit is bracketed by a check just before and just after it.
 * Several tests also set static switches such as Coin.DisableMerge or the gravity, which act on
 * the whole board.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using GameMain;
using GameMain.Config;

namespace Game.Tests.Board;

/// <summary>The contact rule, the level-11 removal, the landing sound, the upward clamp and the death line,
/// on the real board with real physics.</summary>
public class CoinRuleTests
{
    /// <summary>
    /// The line that coins rest on lies 0.1 below the bottom of the game area, so heights are
    /// worked out from here and not from gameAreaBottom itself.
    /// </summary>
    private static float FloorY(BoardFixture f) => f.Layout.gameAreaBottom - 0.1f;

    /// <summary>
    /// The centre goes one radius plus a 0.01 gap above the floor, so the coin starts without
    /// overlapping it. Levels count from 1 and the diameter table from 0: level 3 reads entry 2.
    /// </summary>
    private static Vector2 OnFloor(BoardFixture f, int level, float x)
        => new(x, FloorY(f) + BoardTuning.CoinDiameters[level - 1] / 2f + 0.01f);

    /// <summary>Places a resting coin, then drops a second coin onto it from just above.</summary>
    private static (Coin Lower, Coin Upper) Stack(BoardFixture f, int lowerLevel, int upperLevel, float x = -1f)
    {
        var lower = f.Place(lowerLevel, OnFloor(f, lowerLevel, x));
        f.StepSeconds(0.5f);
        // Two touching coins have their centres half the sum of their diameters apart; the extra
        // 0.3 keeps the upper coin clear at first, so that contact comes from a fall during later
        // steps.
        var y = lower.Node.Position.Y + (BoardTuning.CoinDiameters[lowerLevel - 1] + BoardTuning.CoinDiameters[upperLevel - 1]) / 2f + 0.3f;
        var upper = f.Place(upperLevel, new Vector2(x + 0.05f, y));
        return (lower, upper);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without a case would
    /// block nothing, the coins would merge and the test would fail.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "held", "restoring", "clearing", "merge disabled" };

    [Fact]
    public void Two_equal_coins_merge_into_the_next_level_at_the_newer_coins_place()
    {
        using var f = new BoardFixture();
        var merges = new List<(int Level, Vector2 At)>();
        f.Board.CoinMerged += (level, at) => merges.Add((level, at));
        var (lower, upper) = Stack(f, 3, 3);
        Assert.True(upper.Index > lower.Index);

        f.StepSeconds(1f);

        // The event carries the level of the two coins that met, 3, while the coin left on the
        // board has level 4.
        var (level, at) = Assert.Single(merges);
        Assert.Equal(3, level);
        // Both merged coins are back in the pool by now, but their nodes still hold the last
        // position, so the place of the merge can be compared exactly.
        Assert.Equal(upper.Node.Position, at);
        Assert.NotEqual(lower.Node.Position, at);
        Assert.False(lower.Node.ActiveSelf);
        Assert.False(upper.Node.ActiveSelf);
        Assert.Same(f.Pool.PoolRoot, lower.Node.Parent);
        // The coin waiting in the player's hand is active too, so it is taken out before counting
        // what lies on the board.
        var board = f.ActiveCoins.Where(c => !ReferenceEquals(c.Node, f.Player.ReadyCoin)).ToList();
        Assert.Equal(4, Assert.Single(board).Level);
    }

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Nothing_merges_while_blocked_and_no_sound_plays_unless_merging_is_switched_off(string blocker)
    {
        using var f = new BoardFixture();
        var drops = 0;
        void Count(string path) { if (path == AudioConfig.SFX_COLLIDE) drops++; }
        AudioManager.EffectPlayed += Count;
        var lower = f.Place(2, OnFloor(f, 2, -1f));
        f.StepSeconds(0.5f);
        // The lower coin may have sounded when it settled; starting again from zero leaves only
        // the contact with the upper coin to count.
        drops = 0;
        switch (blocker)
        {
            // The player's own coin and any pending replacement are cleared first, so that the
            // lower coin can take the held slot.
            case "held": f.Player.RecycleHeldCoin(); f.Player.CancelScheduledCreation(); f.Player.ReadyCoin = lower.Node; break;
            case "restoring": f.Board.SetRestoring(true); break;
            case "clearing": f.Board.SetClearing(true); break;
            case "merge disabled": Coin.DisableMerge = true; break;
        }
        var upper = f.Place(2, lower.Node.Position + new Vector2(0f, 1f));
        f.StepSeconds(1f);

        Assert.Equal(0, f.Board.MergeCount);
        Assert.True(upper.Node.ActiveSelf);
        // Holding, restoring and clearing silence the contact as well as the merge. With merging
        // switched off the contact still counts as a landing, hence one sound.
        Assert.Equal(blocker == "merge disabled" ? 1 : 0, drops);
    }

    [Fact]
    public void Two_level_10_coins_make_a_level_11_coin_that_leaves_one_second_later_and_11s_never_merge()
    {
        using var f = new BoardFixture();
        Stack(f, 10, 10);
        f.StepUntilMerged(1);
        var top = Assert.Single(f.ActiveCoins, c => c.Level == 11);
        // The one-second removal is bracketed: at about 0.9 seconds after the merge the coin is
        // still there, at about 1.1 it is gone.
        f.StepSeconds(0.9f);
        Assert.True(top.Node.ActiveSelf);
        f.StepSeconds(0.2f);
        Assert.False(top.Node.ActiveSelf);

        // With merging explicitly on, the level alone can explain why the two 11s stay apart. The
        // merge count of 1 below is the earlier merge of the two 10s.
        Coin.DisableMerge = false;
        var a = f.Place(11, OnFloor(f, 11, 0f));
        var b = f.Place(11, OnFloor(f, 11, 0f) + new Vector2(0f, 3.45f));
        f.StepSeconds(1f);
        Assert.Equal(1, f.Board.MergeCount);
        Assert.True(a.Node.ActiveSelf && b.Node.ActiveSelf);
    }

    [Fact]
    public void The_late_removal_of_a_level_11_coin_leaves_alone_a_coin_the_pool_handed_out_again()
    {
        using var f = new BoardFixture();
        Stack(f, 10, 10);
        f.StepUntilMerged(1);
        var top = Assert.Single(f.ActiveCoins, c => c.Level == 11);
        // The coin goes back to the pool before its second is up, while its delayed removal is
        // still to come.
        Coin.RecycleCoin(top.Node);
        var again = f.Place(11, OnFloor(f, 11, 0f));
        // The case only exists if the pool returns the very same object; with a different coin,
        // the wait of 1.5 seconds below would prove nothing.
        Assert.Same(top, again);
        f.StepSeconds(1.5f);
        Assert.True(again.Node.ActiveSelf);
    }

    [Fact]
    public void A_coin_sounds_once_on_its_first_landing_and_not_again_on_the_floor()
    {
        using var f = new BoardFixture();
        var drops = 0;
        void Count(string path) { if (path == AudioConfig.SFX_COLLIDE) drops++; }
        var lower = f.Place(3, OnFloor(f, 3, -1f));
        f.StepSeconds(0.5f);
        // Listening starts after the lower coin has settled, so its own landing is not in the
        // count.
        AudioManager.EffectPlayed += Count;
        // The level-2 coin lands on the level-3 coin, rolls off and reaches the floor.
        var upper = f.Place(2, lower.Node.Position + new Vector2(0.25f, 0.9f));
        f.StepSeconds(3f);
        Assert.False(upper.IsFirstCollide);
        // Without this check a coin that stayed on top would also give one sound, and the second
        // contact would go untested.
        Assert.True(upper.Node.Position.Y < lower.Node.Position.Y, "the upper coin never rolled down to the floor");
        Assert.Equal(1, drops);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(-2f, -2f)]
    public void Upward_speed_above_the_limit_is_cut_at_the_next_step(float upward, float expected)
    {
        using var f = new BoardFixture();
        // Without gravity the vertical speed changes only through the clamp: 3 becomes 0 and not
        // the limit itself, while 0.05 and -2 pass unchanged. The sideways 1.5 must survive in
        // each case.
        Engine.Physics.Physics2D.Gravity = Vector2.Zero;
        var coin = f.Place(2, new Vector2(0f, 0f));
        coin.Body!.Velocity = new Vector2(1.5f, upward);
        f.Step();
        Assert.Equal(expected, coin.Body.Velocity.Y, 3);
        Assert.Equal(1.5f, coin.Body.Velocity.X, 3);
    }

    // ----- death line -----

    /// <summary>Puts a coin in the death line, held there without gravity.</summary>
    private static Coin InLine(BoardFixture f, float x = 0f)
    {
        var coin = f.Place(1, new Vector2(x, f.Layout.deathLine!.Node.Position.Y));
        coin.Body!.GravityScale = 0f;
        return coin;
    }

    [Fact]
    public void A_coin_that_stays_in_the_death_line_for_one_and_a_half_seconds_ends_the_round_once()
    {
        using var f = new BoardFixture();
        var held = f.Player.ReadyCoin!;
        var coin = InLine(f, -1.5f);
        f.Step();
        Assert.True(coin.HasPassedDeathLine);
        // About 1.4 seconds in the line end nothing; the 0.2 added next brings the stay to about
        // 1.6 and past the limit of 1.5.
        f.StepSeconds(1.4f);
        Assert.Equal(0, f.Board.GameOverCount);
        f.StepSeconds(0.2f);
        Assert.Equal(1, f.Board.GameOverCount);
        Assert.True(coin.IsGameOver);
        Assert.NotSame(held, f.Player.ReadyCoin);
        f.StepSeconds(1.2f);
        Assert.False(coin.Node.ActiveSelf);
        f.StepSeconds(2f);
        Assert.Equal(1, f.Board.GameOverCount);
    }

    [Fact]
    public void Leaving_after_1_4_seconds_and_coming_back_ends_the_round_at_the_re_entry()
    {
        using var f = new BoardFixture();
        var coin = InLine(f, -1.5f);
        f.StepSeconds(1.4f);
        // The coin has no gravity, so it stays one unit below the line until it is moved back.
        coin.Body!.Teleport(coin.Node.Position - new Vector2(0f, 1f), 0f);
        f.Step(2);
        Assert.Equal(0f, coin.TimeInDeathLine);
        Assert.Equal(0, f.Board.GameOverCount);
        coin.Body.Teleport(coin.Node.Position + new Vector2(0f, 1f), 0f);
        // Two steps are enough here although the timer had gone back to 0: a coin that returns is
        // not given another 1.5 seconds.
        f.Step(2);
        Assert.Equal(1, f.Board.GameOverCount);
    }

    [Fact]
    public void At_player_level_1_the_death_line_ends_nothing()
    {
        using var f = new BoardFixture(playerLevel: 1, guideDone: true);
        var coin = InLine(f, -1.5f);
        f.StepSeconds(3f);
        // The coin is marked as having ended the round even at level 1; it is the board that does
        // not act on it, so the mark alone does not mean that a round is over.
        Assert.True(coin.IsGameOver);
        Assert.Equal(0, f.Board.GameOverCount);
        Assert.NotNull(f.Player.ReadyCoin);
    }
}
