/*
 * Checks how DamagedFile moves a file or folder aside under a name made from the clock, and which
 * older copies it then deletes. Each test begins an engine run and sets that run's clock to one it
 * moves by hand, so the names are known exactly. Disposing the run drops the clock again.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Damaged files renamed aside: names by the clock, and only the newest few kept.</summary>
public sealed class DamagedFileTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tillwright-damaged", Guid.NewGuid().ToString("N"));
    private readonly StepClock clock = new();

    public DamagedFileTests()
    {
        Directory.CreateDirectory(dir);
        // Field initializers run before this body, so the run has already begun and the clock is
        // set in it.
        DamagedFile.Clock = clock;
    }

    public void Dispose()
    {
        run.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Time stands still until a test changes Seconds, which makes two moves within one second easy
    /// to produce.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        public long Seconds = 1_700_000_000;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(Seconds);
    }

    [Fact]
    public void Copies_are_named_by_the_time_and_only_the_newest_are_kept()
    {
        var path = Path.Combine(dir, "KVStore");
        // The repeated 100 makes two names collide while the loop runs. With keep at 3, five moves
        // leave the last three, from seconds 200, 300 and 400.
        var seconds = new long[] { 100, 100, 200, 300, 400 };
        for (var i = 0; i < seconds.Length; i++)
        {
            clock.Seconds = seconds[i];
            File.WriteAllText(path, "copy " + i);
            DamagedFile.MoveAside(path, keep: 3);
            Assert.False(File.Exists(path));
        }

        var kept = DamagedFile.Copies(path);
        // Copies lists the oldest first, and the order is part of what is checked.
        Assert.Equal(new[] { "KVStore.bad-200", "KVStore.bad-300", "KVStore.bad-400" }, kept.Select(Path.GetFileName));
        Assert.Equal(new[] { "copy 2", "copy 3", "copy 4" }, kept.Select(File.ReadAllText));
        // Two in the same second take a sequence number; other names are not taken for copies.
        File.WriteAllText(path + ".bad-notes", "mine");
        clock.Seconds = 400;
        File.WriteAllText(path, "copy 5");
        // The fourth copy pushes out the oldest, bad-200. The sequence number sorts after the
        // plain name of the same second, so bad-400-2 counts as the newest.
        Assert.Equal(path + ".bad-400-2", DamagedFile.MoveAside(path, keep: 3));
        Assert.True(File.Exists(path + ".bad-notes"));
        Assert.Equal(new[] { "KVStore.bad-300", "KVStore.bad-400", "KVStore.bad-400-2" }, DamagedFile.Copies(path).Select(Path.GetFileName));
    }

    [Fact]
    public void Nothing_to_move_answers_null_and_a_folder_in_the_way_moves_whole()
    {
        var path = Path.Combine(dir, "device_id");
        // Nothing exists at the path yet, so there is no new name to return.
        Assert.Null(DamagedFile.MoveAside(path));
        Directory.CreateDirectory(Path.Combine(path, "sub"));
        var aside = DamagedFile.MoveAside(path);
        Assert.True(Directory.Exists(Path.Combine(aside!, "sub")));
        Assert.False(Directory.Exists(path));
    }
}
