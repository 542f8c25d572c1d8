using Engine;
using GameMain;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

/// <summary>Saves handed to the background writer: what reaches the disk, in what order, and what reads see.</summary>
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly TempDataFolder folder = new();
    private readonly BackgroundFileWriter writer = new();
    private readonly MemoryLogSink log = new();

    public BackgroundSaveTests()
    {
        Log.Sink = log;
        SaveWrites.Writer = writer;
        DamagedFile.Clock = new SteppedClock(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
    }

    public void Dispose()
    {
        writer.Dispose();
        folder.Dispose();
        run.Dispose();
    }

    private static GameData Player(int level)
    {
        var record = new GameData();
        record.CreateNew();
        record.CurrentLevel = level;
        return record;
    }

    [Fact]
    public void A_load_right_after_saves_reads_the_last_record_saved()
    {
        for (var level = 1; level <= 30; level++) SaveManager<GameData>.Save("GameData", Player(level));
        Assert.Equal(30, SaveManager<GameData>.Load("GameData").CurrentLevel);
    }

    [Fact]
    public void A_delete_after_a_save_is_not_undone_by_the_queued_write()
    {
        SaveManager<GameData>.Save("GameData", Player(4));
        SaveManager<GameData>.Delete("GameData");
        writer.Flush();
        Assert.False(File.Exists(SaveManager<GameData>.GetFilePath("GameData")));
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_by_the_first_background_write()
    {
        var path = SaveManager<GameData>.GetFilePath("GameData");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var garbage = new byte[] { 6, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 1 };
        File.WriteAllBytes(path, garbage);
        Assert.Equal(1, SaveManager<GameData>.Load("GameData").CurrentLevel);

        SaveManager<GameData>.Save("GameData", Player(7));
        SaveManager<GameData>.Save("GameData", Player(8));
        writer.Flush();

        var copy = Assert.Single(DamagedFile.Copies(path));
        Assert.Equal(garbage, File.ReadAllBytes(copy));
        Assert.Equal(8, SaveManager<GameData>.Load("GameData").CurrentLevel);
    }

    [Fact]
    public void A_store_whose_background_write_fails_is_dirty_again_and_the_next_save_writes_it()
    {
        KVStoreManager.SetInt("coins", 5, "");
        var store = KVStoreManager.GetStore("");
        var path = store.GetFilePath();
        // A folder where the file goes: the atomic rename fails.
        Directory.CreateDirectory(Path.Combine(path, "in the way"));
        store.Save();
        writer.Flush();
        Assert.True(store.IsDirty);
        Assert.Contains(log.Lines, l => l.Message.Contains("was not written", StringComparison.Ordinal));

        Directory.Delete(path, recursive: true);
        store.Save();
        writer.Flush();
        Assert.False(store.IsDirty);
        Service.Tools.GameRun.Begin(); // as after a restart: the store is read from its file again
        Assert.Equal(5, KVStoreManager.GetInt("coins", 0, ""));
    }
}
