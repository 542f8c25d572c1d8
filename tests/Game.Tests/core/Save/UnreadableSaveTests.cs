/*
 * Runs the record types and the key-value store through the ways a file can be unusable: refused,
 * too large, a folder in its place, or bad content. Damage prepares the state at the real save
 * path, a load must then answer defaults and leave that path alone, and the next save must move
 * the old content to a copy before it writes. A fixed clock makes the copy's name predictable, and
 * a memory log lets the tests check that the move was reported.
 */
using Engine;
using GameMain;
using Service.Audio;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

/// <summary>
/// Save files that cannot be used: a fresh record every time, and the damaged file kept aside (never
/// written over) once the game saves again.
/// </summary>
public sealed class UnreadableSaveTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly TempDataFolder folder = new();
    private readonly MemoryLogSink log = new();

    public UnreadableSaveTests()
    {
        Log.Sink = log;
        // The copy's name ends in the clock's Unix seconds, so a clock that stands still gives the
        // suffix 1800000000.
        DamagedFile.Clock = new SteppedClock(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
    }

    public void Dispose()
    {
        // Undone in reverse order of creation: the folder belongs inside the outer run.
        folder.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Four records times five kinds of damage give 20 cases. The I/O error kind is left to the
    /// store test, which can skip it outside Linux.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var record in new[] { "player", "statistics", "audio", "board" })
            foreach (var damage in new[] { "cannot read", "too large", "folder", "garbage", "zeros" })
                data.Add(record, damage);
        return data;
    }

    /// <summary>
    /// Load and save are delegates, so the damage can be put in place between finding the path and
    /// using it. Save writes a fresh record and not the loaded one.
    /// </summary>
    private static (string Path, Func<SaveData> Load, Action Save) Record(string record) => record switch
    {
        "player" => (SaveManager<GameData>.GetFilePath("GameData"), () => SaveManager<GameData>.Load("GameData"), () => SaveManager<GameData>.Save("GameData", Fresh<GameData>())),
        "statistics" => (SaveManager<GameStatsData>.GetFilePath("GameStats"), () => SaveManager<GameStatsData>.Load("GameStats"), () => SaveManager<GameStatsData>.Save("GameStats", Fresh<GameStatsData>())),
        "audio" => (SaveManager<AudioSettingsData>.GetFilePath("AudioSettings"), () => SaveManager<AudioSettingsData>.Load("AudioSettings"), () => SaveManager<AudioSettingsData>.Save("AudioSettings", Fresh<AudioSettingsData>())),
        "board" => (SaveManager<GameStateData>.GetFilePath("GameState_v2"), () => SaveManager<GameStateData>.Load("GameState_v2"), () => SaveManager<GameStateData>.Save("GameState_v2", Fresh<GameStateData>())),
        _ => throw new ArgumentException(record),
    };

    private static T Fresh<T>() where T : SaveData, new()
    {
        var record = new T();
        record.CreateNew();
        return record;
    }

    /// <summary>Damages the file at <paramref name="path"/>; answers the bytes that must survive (null for a folder).</summary>
    private static byte[]? Damage(string path, string damage)
    {
        // Nothing has been saved yet, so the parent folder may be missing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (damage)
        {
            case "cannot read":
                var kept = new byte[] { 6, 0, 0, 0, 1, 2, 3 };
                File.WriteAllBytes(path, kept);
                // The bytes on disk are whole, but reading this exact path now throws, so the old
                // content can survive only by being moved.
                FileManager.Operator = new DeniedReadOperator(path);
                return kept;
            case "too large":
                // The limit is lowered so that 5000 bytes are already too many, which avoids
                // writing a really large file.
                UnreadableSaves.MaxFileBytes = 4096;
                var big = new byte[5000];
                // The fixed seed gives the same content on every run.
                new Random(3).NextBytes(big);
                File.WriteAllBytes(path, big);
                return big;
            case "folder":
                // The inner folder lets the test check that the directory was moved with its
                // contents.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
            case "I/O error":
                // Reading this file fails with an I/O error, even for root (Linux).
                File.CreateSymbolicLink(path, "/proc/self/mem");
                return null;
            case "zeros":
                // A file whose blocks were lost: every byte zero, a version no record was ever written with.
                var zeros = new byte[64];
                File.WriteAllBytes(path, zeros);
                return zeros;
            default:
                // Holds version 6, then four bytes that read as int.MaxValue, then one lone byte.
                var garbage = new byte[] { 6, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 1 };
                File.WriteAllBytes(path, garbage);
                return garbage;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_that_cannot_be_used_loads_fresh_and_is_moved_aside_at_the_next_save(string record, string damage)
    {
        var (path, load, save) = Record(record);
        var original = Damage(path, damage);

        var loaded = load();
        // The record's runtime type selects which defaults to check, since the delegate is typed
        // as SaveData.
        switch (loaded)
        {
            case GameData player: Assert.Equal((1, -1, true), (player.CurrentLevel, player.FloatingBoxMaxTimes, player.ShowLevelUpClaim)); break;
            case GameStatsData stats: Assert.Equal((0, 0f), (stats.CurrentLevelMergeCount, stats.PendingRewardCash)); break;
            case AudioSettingsData audio: Assert.Equal((true, 1f), (audio.MusicEnabled, audio.MasterVolume)); break;
            case GameStateData board: Assert.Equal((0, 1), (board.coins!.Count, board.currentLevel)); break;
        }
        // File.Exists is false for a directory, so the folder case needs its own check.
        Assert.True(original == null ? Directory.Exists(path) : File.Exists(path), "loading leaves the damaged file where it is");

        save();
        var copy = Assert.Single(DamagedFile.Copies(path));
        Assert.Equal(path + ".bad-1800000000", copy);
        if (original == null) Assert.True(Directory.Exists(Path.Combine(copy, "inside")));
        else Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.True(File.Exists(path), "the new record is written");
        // The log must name the copy, so that the moved file can be found.
        Assert.Contains(log.Lines, l => l.Message.Contains(copy, StringComparison.Ordinal));

        // Only the first write moves the file aside.
        save();
        Assert.Single(DamagedFile.Copies(path));
    }

    [Fact]
    public void A_save_that_loaded_well_is_written_over_without_a_copy()
    {
        SaveManager<GameData>.Save("GameData", Fresh<GameData>());
        // The load between the two saves matters: having read a file successfully must not mark it
        // for being moved aside.
        SaveManager<GameData>.Load("GameData");
        SaveManager<GameData>.Save("GameData", Fresh<GameData>());
        Assert.Empty(DamagedFile.Copies(SaveManager<GameData>.GetFilePath("GameData")));
    }

    [Fact]
    public void A_flipped_byte_in_the_store_keeps_the_remembered_account_in_the_copy()
    {
        KVStoreManager.SetString("withdraw_account_dana", "081234567890", "");
        KVStoreManager.SetInt("withdraw_remember_me", 1, "");
        KVStoreManager.Save("");
        var path = KVStoreManager.GetStore("").GetFilePath();
        var bytes = File.ReadAllBytes(path);
        // Flipping the top bit adds 128 to the count's low byte, so the single entry set above is
        // announced as 129.
        bytes[4] ^= 0x80; // the int map's count
        File.WriteAllBytes(path, bytes);

        Service.Tools.GameRun.Begin(); // as after a restart: the store is read from its file again
        // The account is a string outside the damaged map, yet it is gone as well: the file is
        // rejected as a whole.
        Assert.Null(KVStoreManager.GetString("withdraw_account_dana", null, ""));
        KVStoreManager.SetString("reward_price", "1.5", "");
        KVStoreManager.Save("");

        var copy = Assert.Single(DamagedFile.Copies(path));
        // The copy holds the damaged bytes exactly, so the account is still in it.
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Equal("1.5", KVStoreReloaded().GetString("reward_price", null));
    }

    [Theory]
    [InlineData("cannot read")]
    [InlineData("too large")]
    [InlineData("folder")]
    [InlineData("I/O error")]
    public void The_store_starts_empty_when_its_file_cannot_be_used(string damage)
    {
        if (damage == "I/O error" && !OperatingSystem.IsLinux()) return;
        var path = KVStoreManager.GetStore("").GetFilePath();
        // GetStore above may already hold a loaded store, so a new run is begun to make Load read
        // the damaged path.
        Service.Tools.GameRun.Begin();
        Damage(path, damage);

        var store = KVStoreManager.Load("");
        Assert.Equal(0, store.GetInt("withdraw_remember_me", 0));
        // Falling back to an empty store is not a change in itself; the set below is what gives
        // Save something to write.
        Assert.False(store.IsDirty);
        store.SetInt("withdraw_remember_me", 1);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Single(DamagedFile.Copies(path));
    }

    /// <summary>The store as the next run reads it from its file.</summary>
    private static KeyValueStore KVStoreReloaded()
    {
        Service.Tools.GameRun.Begin();
        return KVStoreManager.Load("");
    }
}
