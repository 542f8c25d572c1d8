/*
 * Starts the real game scene on a temporary folder in which the player, statistics and audio saves
 * have been spoiled beforehand. The constructor prepares the folder and the game, the test writes
 * the bad files and only then starts the scene, because the saves have to be in place before
 * startup reads them. Dispose takes things down in reverse and removes the folder last.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using Service.Audio;
using Service.Save;
using Service.Tools;
using Service.UI;
using Game.Tests.Save;

namespace Game.Tests.Wiring;

/// <summary>The game scene over a data folder whose saves cannot be read: the board comes up with fresh records.</summary>
public sealed class DamagedSavesSceneTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly string root = Path.Combine(Path.GetTempPath(), "tillwright-damaged-scene", Guid.NewGuid().ToString("N"));
    private readonly GameRoot game;

    public DamagedSavesSceneTests()
    {
        Directory.CreateDirectory(root);
        game = Game.Tests.Shell.TestGame.Begin(root);
    }

    public void Dispose()
    {
        game.Dispose();
        run.Dispose();
        // The folder is removed on a best-effort basis: a file still in use or a denied delete
        // must not turn a passed test into a failed one.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("cannot read")]
    [InlineData("too large")]
    public void Damaged_player_statistics_and_audio_files_still_give_a_playable_board(string damage)
    {
        var paths = new[]
        {
            SaveManager<GameData>.GetFilePath(GameDataManager.SAVE_KEY),
            SaveManager<GameStatsData>.GetFilePath(GameDataManager.STATS_SAVE_KEY),
            SaveManager<AudioSettingsData>.GetFilePath(GameCore.AudioManager.AUDIO_SETTINGS_SAVE_KEY),
        };
        foreach (var path in paths)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The oversized file is a single byte above the limit, the smallest size that counts
            // as too large. For the other case the content hardly matters, since reading is
            // refused.
            File.WriteAllBytes(path, damage == "too large" ? new byte[UnreadableSaves.MaxFileBytes + 1] : [6, 0, 0, 0]);
        }
        // The refusing operator is installed after the files are written and before the scene
        // starts, so the files exist but loading them fails.
        if (damage == "cannot read") FileManager.Operator = new DeniedReadOperator(paths);

        using var host = new HeadlessHost();
        game.Start(host);
        host.Step(5);

        Assert.Null(SceneFailureScreen.Failure);
        Assert.NotNull(Player.Instance);
        Assert.NotNull(MergeSystem.Instance);
        // Level 1 shows that a new player record was made.
        Assert.Equal(1, GameDataManager.GameData!.CurrentLevel);
        Assert.NotNull(GameDataManager.StatsData);
    }
}
