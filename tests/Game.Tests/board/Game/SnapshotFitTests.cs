/*
 * Saves oversized and ordinary boards, loads them through the real board and counts the coins that
 * come back, then tests BoardSnapshotFit.Fit alone. The count is limited by area: playing area
 * times packing density, divided by the footprint of a coin. The ready coin held by the player is
 * left out of the counts because it is not part of the saved board.
 */
using System.Numerics;
using Game.Tests.Board;
using GameMain;
using Service.Save;

namespace Game.Tests.Controller;

/// <summary>A saved board with more coins than the board can hold brings back only the lowest that fit.</summary>
public sealed class SnapshotFitTests
{
    /// <summary>
    /// Lays coins in rows of eight, 0.55 apart from x = -2 to 1.85, each row 0.05 above the last.
    /// Coin 9, for example, is at x = -1.45 in the second row; 3000 coins make 375 rows.
    /// </summary>
    private static GameStateData Grid(BoardFixture f, int count, int level)
    {
        var record = new GameStateData();
        record.CreateNew();
        var bottom = f.Layout.GetGameAreaBottom() + 0.3f;
        for (var i = 0; i < count; i++)
            record.coins!.Add(new CoinStateData(new Vector3(-2f + (i % 8) * 0.55f, bottom + (i / 8) * 0.05f, 0f), level, 0f));
        return record;
    }

    [Fact]
    public void Three_thousand_saved_coins_restore_only_what_fits_lowest_first()
    {
        using var f = new BoardFixture(playerLevel: 3);
        var record = Grid(f, 3000, 1);
        SaveManager<GameStateData>.Save(MergeSystem.GAME_STATE_KEY, record);

        f.Board.LoadGameState();
        f.Step(2);

        var area = (f.Layout.screenWidth - AutoBoundary.SideInset) * (f.Layout.gameAreaTop - f.Layout.gameAreaBottom);
        var most = (int)(area * BoardSnapshotFit.PackingDensity / BoardSnapshotFit.Footprint(1));
        var restored = f.ActiveCoins.Count(c => !ReferenceEquals(c.Node, f.Player.ReadyCoin));
        Assert.InRange(restored, most - 1, most);
        Assert.False(f.Board.IsRestoring());
    }

    [Fact]
    public void A_real_board_comes_back_whole()
    {
        using var f = new BoardFixture(playerLevel: 3);
        SaveManager<GameStateData>.Save(MergeSystem.GAME_STATE_KEY, Grid(f, 24, 3));

        f.Board.LoadGameState();
        f.Step(2);

        Assert.Equal(24, f.ActiveCoins.Count(c => !ReferenceEquals(c.Node, f.Player.ReadyCoin)));
    }

    [Fact]
    public void Fit_keeps_the_lowest_coins_in_their_saved_order()
    {
        var coins = new List<CoinStateData>
        {
            new(new Vector3(0, 5, 0), 1, 0), new(new Vector3(0, 1, 0), 1, 0), new(new Vector3(0, 9, 0), 1, 0), new(new Vector3(0, 2, 0), 1, 0),
        };
        // Room for two and a half coins, so the fraction must be dropped: of the heights 5, 1, 9
        // and 2 only 1 and 2 stay.
        var twoCoins = 2.5f * BoardSnapshotFit.Footprint(1) / BoardSnapshotFit.PackingDensity;

        var kept = BoardSnapshotFit.Fit(coins, twoCoins, 1f);

        Assert.Equal(new[] { 1f, 2f }, kept.Select(c => c.position.Y));
        // When everything fits, the same list instance comes back, not a copy.
        Assert.Same(coins, BoardSnapshotFit.Fit(coins, 100f, 100f));
    }
}
