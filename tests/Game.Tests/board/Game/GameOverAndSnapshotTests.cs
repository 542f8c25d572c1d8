/*
 * Plays rounds to their end and sends the board through save and load, comparing what is on disk
 * with what lies on the board. Stored and BoardCoins give the two sides of that comparison: the
 * first reads the snapshot file after flushing queued writes, the second lists the active coins
 * without the held one. Most checks depend on when they are made, since ending a round and
 * restoring a board both pass through short phases in which coins are frozen, merging is blocked
 * or sound is off.
 */
using System.Numerics;
using Engine;
using Game.Tests.Board;
using GameMain;
using Service.Event;
using Service.Save;

namespace Game.Tests.Controller;

/// <summary>The end of a round and the board snapshot, on the real board with real physics.</summary>
public sealed class GameOverAndSnapshotTests
{
    private static float FloorY(BoardFixture f) => f.Layout.gameAreaBottom - 0.1f;

    private static Coin OnFloor(BoardFixture f, int level, float x)
        => f.Place(level, new Vector2(x, FloorY(f) + BoardTuning.CoinDiameters[level - 1] / 2f + 0.01f));

    // The game's saves go through the background writer: what it has queued is on disk first.
    private static GameStateData? Stored(BoardFixture f)
    {
        SaveWrites.Flush();
        // Null means that no snapshot file exists, which is different from a snapshot with an
        // empty coin list.
        return File.Exists(SaveManager<GameStateData>.GetFilePath(MergeSystem.GAME_STATE_KEY))
            ? SaveManager<GameStateData>.Load(MergeSystem.GAME_STATE_KEY) : null;
    }

    private static List<Coin> BoardCoins(BoardFixture f)
        => f.ActiveCoins.Where(c => !ReferenceEquals(c.Node, f.Player.ReadyCoin)).ToList();

    [Fact]
    public void Game_over_freezes_blinks_clears_from_the_top_down_and_starts_again_with_the_level_kept()
    {
        using var f = new BoardFixture(playerLevel: 4);
        var resting = new[] { OnFloor(f, 2, -2f), OnFloor(f, 6, -0.5f), OnFloor(f, 4, 1.5f) };
        f.StepSeconds(1f);
        // Saved before the trigger coin is placed, so the file holds exactly the three resting
        // coins.
        f.Board.SaveGameState();
        var trigger = f.Place(1, new Vector2(2.2f, f.Layout.deathLine!.Node.Position.Y));
        trigger.Body!.GravityScale = 0f;

        // A negative time means that the event has not come yet; game time itself does not go
        // below zero.
        var cleared = -1f;
        Action onCleared = () => cleared = Time.GameTime;
        EventManager.AddListener(MergeSystem.EVENT_PLAY_AREA_CLEARED, onCleared);
        try
        {
            Assert.True(f.Host.StepUntil(() => f.Board.GameOverCount == 1, 200));
            var over = Time.GameTime;
            Assert.True(f.Board.IsClearing() && f.Board.IsGameOverInProgress());
            Assert.All(resting, c => Assert.False(c.Body!.Simulated));
            Assert.Null(f.Player.ReadyCoin);

            // At the moment the round ends the file still holds the earlier save; the empty board
            // is written later, with the clearing.
            Assert.Equal(3, Stored(f)!.coins!.Count);

            var gone = new Dictionary<Coin, float>();
            var all = resting.Append(trigger).ToArray();
            var snapshotAtClearing = -1;
            while (Time.GameTime < over + 3f)
            {
                f.Step();
                // Read once, on the first frame after the cleared event, when the resting coins
                // are still leaving one by one. The file must already be empty then, so that
                // quitting midway does not bring them back.
                if (cleared >= 0 && snapshotAtClearing < 0) snapshotAtClearing = Stored(f)!.coins!.Count;
                foreach (var c in all)
                    if (!c.Node.ActiveSelf && !gone.ContainsKey(c)) gone[c] = Time.GameTime - over;
            }

            // The trigger coin leaves in the same window as the cleared event, a little over one
            // second after the end; the resting coins follow from there.
            Assert.InRange(gone[trigger], 1.05f, 1.2f);
            Assert.InRange(cleared - over, 1.05f, 1.2f);
            Assert.Equal(0, snapshotAtClearing);
            // All three rest on the same floor, so the one with the larger diameter reaches
            // higher, and sorting by diameter gives the order from the top down.
            var order = resting.OrderByDescending(c => BoardTuning.CoinDiameters[c.Level - 1]).ToArray();
            // One coin goes every 0.1 seconds after the cleared event: the first between 0.08 and
            // 0.14, the second between 0.18 and 0.24, the third between 0.28 and 0.34. The slack
            // allows for whole frames.
            for (var i = 0; i < order.Length; i++)
                Assert.InRange(gone[order[i]] - (cleared - over), 0.1f * (i + 1) - 0.02f, 0.1f * (i + 1) + 0.04f);

            Assert.False(f.Board.IsClearing() || f.Board.IsGameOverInProgress());
            Assert.Empty(BoardCoins(f));
            Assert.NotNull(f.Player.ReadyCoin);
            Assert.Equal(3, CoinPreviewQueue.Instance!.Levels.Count);
            Assert.Equal(4, GameDataManager.GameData!.CurrentLevel);
            Assert.Equal(1, f.Board.GameOverCount);
        }
        finally
        {
            // The listener is registered statically and not on the fixture, so it has to be taken
            // off even when a check above fails.
            EventManager.RemoveListener(MergeSystem.EVENT_PLAY_AREA_CLEARED, onCleared);
        }
    }

    [Fact]
    public void A_second_game_over_is_ignored_and_a_pause_while_the_round_ends_saves_the_empty_board()
    {
        using var f = new BoardFixture();
        var a = OnFloor(f, 3, -1f);
        OnFloor(f, 5, 1f);
        f.StepSeconds(0.5f);
        f.Board.SaveGameState();
        Assert.Equal(2, Stored(f)!.coins!.Count);
        // Only the first call may start the ending. The repeat with the same coin and the one with
        // null arrive while it is running and must leave the count at 1.
        f.Board.TriggerGameOver(a);
        f.Board.TriggerGameOver(a);
        f.Board.TriggerGameOver(null);

        // While the round ends, a pause writes the empty board, never the coins about to go.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Empty(Stored(f)!.coins!);
        f.StepSeconds(3f);
        Assert.Equal(1, f.Board.GameOverCount);
        Assert.Empty(BoardCoins(f));
        Assert.NotNull(f.Player.ReadyCoin);
    }

    [Fact]
    public void The_snapshot_holds_the_board_but_not_the_held_coin_and_restores_it_at_rest_for_one_frame()
    {
        using var f = new BoardFixture(playerLevel: 3);
        OnFloor(f, 2, -2f);
        OnFloor(f, 5, 0f);
        OnFloor(f, 8, 1.6f);
        f.StepSeconds(1.5f);
        // The three levels differ, so sorting by level lines up each coin with its saved and its
        // restored counterpart by index.
        var before = BoardCoins(f).Select(c => (c.Level, c.Node.Position, c.Node.Rotation)).OrderBy(c => c.Level).ToList();

        f.Board.SaveGameState();
        var stored = Stored(f)!;
        Assert.Equal(3, stored.currentLevel);
        Assert.InRange(stored.saveTimestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        var saved = stored.coins!.OrderBy(c => c.level).ToList();
        Assert.Equal(before.Select(c => c.Level), saved.Select(c => c.level));
        for (var i = 0; i < saved.Count; i++)
        {
            Assert.Equal(before[i].Position, new Vector2(saved[i].position.X, saved[i].position.Y));
            Assert.InRange(saved[i].rotation, 0f, 359.9999f);
            // A body may have turned below 0 or past 360 degrees while the file keeps 0 to 360.
            // The remainder ignores full turns: -10 saved as 350 differs by 360, which counts as
            // 0.
            Assert.Equal(0f, MathF.IEEERemainder(saved[i].rotation - before[i].Rotation, 360f), 0.01f);
        }

        foreach (var c in BoardCoins(f)) Coin.RecycleCoin(c.Node);
        f.Step();
        f.Board.LoadGameState();

        Assert.True(f.Board.IsRestoring());
        Assert.False(AudioManager.IsCollisionSoundEnabled);
        var restored = BoardCoins(f);
        Assert.Equal(3, restored.Count);
        // Kinematic bodies are not moved by gravity or contacts, so the coins keep their saved
        // places until the restoring frame has passed.
        Assert.All(restored, c => Assert.True(c.Body!.IsKinematic));
        f.Step();
        Assert.False(f.Board.IsRestoring());
        Assert.All(restored, c => Assert.False(c.Body!.IsKinematic));
        var back = restored.Select(c => (c.Level, c.Node.Position)).OrderBy(c => c.Level).ToList();
        // Positions are compared after the step that hands the coins back to physics, so a drift
        // below 0.02 is accepted here, unlike the exact match with the file.
        for (var i = 0; i < saved.Count; i++)
            Assert.True(Vector2.Distance(before[i].Position, back[i].Position) < 0.02f, $"coin {back[i].Level} moved");
        f.StepSeconds(0.2f);
        // Sound comes back later than physics: still off after one frame and 0.2 seconds, on again
        // after a further 0.15. Coins settling into place therefore make no noise.
        Assert.False(AudioManager.IsCollisionSoundEnabled);
        f.StepSeconds(0.15f);
        Assert.True(AudioManager.IsCollisionSoundEnabled);
    }

    [Fact]
    public void With_only_the_held_coin_a_save_writes_an_empty_board()
    {
        using var f = new BoardFixture();
        Assert.NotNull(f.Player.ReadyCoin);
        // Pausing is what triggers the save here; the test does not call SaveGameState itself.
        f.Host.SetPaused(true);
        Assert.Empty(Stored(f)!.coins!);
    }

    /// <summary>
    /// At player level 1 nothing comes back. From level 2 on, saved levels are brought into the
    /// range 1 to 10, so 11 gives 10 while 0 and -4 give 1, and a coin below the floor line is
    /// dropped.
    /// </summary>
    public static TheoryData<int, int, float, int> RestoreRows => new()
    {
        // player level, saved coin level, height above the floor line, restored level (0: none)
        { 2, 3, 1f, 3 },
        { 1, 3, 1f, 0 },
        { 2, 11, 2f, 10 },
        { 2, 0, 1f, 1 },
        { 2, -4, 1f, 1 },
        { 2, 3, -0.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(RestoreRows))]
    public void The_snapshot_restores_coins_by_player_level_saved_level_and_height(int playerLevel, int savedLevel, float height, int restoredLevel)
    {
        using var f = new BoardFixture(playerLevel: playerLevel);
        var record = new GameStateData();
        record.CreateNew();
        record.coins!.Add(new CoinStateData(new Vector3(-1f, f.Layout.GetGameAreaBottom() + height, 5f), savedLevel, 30f));
        SaveManager<GameStateData>.Save(MergeSystem.GAME_STATE_KEY, record);

        f.Board.LoadGameState();
        var restored = BoardCoins(f);
        if (restoredLevel == 0)
        {
            Assert.Empty(restored);
            // At level 1 the whole snapshot is discarded, not just its coins.
            if (playerLevel == 1) Assert.Null(f.Board.GameStateData);
        }
        else
        {
            var coin = Assert.Single(restored);
            Assert.Equal(restoredLevel, coin.Level);
            Assert.Equal(30f, coin.Node.Rotation, 0.01f);
        }
        // The restoring state must also end when no coin came back; otherwise merging would stay
        // blocked and landings silent.
        f.StepSeconds(0.5f);
        Assert.False(f.Board.IsRestoring());
        Assert.True(AudioManager.IsCollisionSoundEnabled);
    }
}
