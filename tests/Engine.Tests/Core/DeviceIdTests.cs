/*
 * Checks that AppInfo.DeviceId keeps a valid stored id, and replaces a damaged or unreadable one
 * only after moving it aside. Each test begins an engine run, points the data path at its own
 * folder and puts something at device_id. Reading the DeviceId property then does the work: it
 * checks the file, moves it if need be, logs, queues a notice for the player and stores the new
 * id. The tests compare the folder, the log and the pending notices afterwards.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Core;

/// <summary>The stored device id: read bounded and checked; a damaged one is kept aside and logged before a new id is made.</summary>
public sealed class DeviceIdTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-device-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();

    public DeviceIdTests()
    {
        Directory.CreateDirectory(dir);
        // Set after the run has begun and before any test reads DeviceId, so the id is looked up
        // in this folder.
        AppInfo.PersistentDataPath = dir;
        Log.Sink = log;
    }

    public void Dispose()
    {
        run.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    private string IdFile => Path.Combine(dir, "device_id");

    [Theory]
    [InlineData("5f551b8fc287f092c16565a80548b945", "5f551b8fc287f092c16565a80548b945")]
    [InlineData("  legacy-id_2.0\n", "legacy-id_2.0")]
    public void A_valid_stored_id_is_kept(string content, string expected)
    {
        File.WriteAllText(IdFile, content);
        // Surrounding white space is trimmed, and an id need not be 32 hex digits: "
        // legacy-id_2.0\n" gives "legacy-id_2.0".
        Assert.Equal(expected, AppInfo.DeviceId);
        Assert.Empty(Directory.GetFileSystemEntries(dir, "device_id.bad-*"));
        Assert.Empty(FileNotices.Pending);
    }

    /// <summary>
    /// Each row has a label and the bytes to store. Null bytes mean that a folder stands where the
    /// file should be.
    /// </summary>
    public static TheoryData<string, byte[]?> Damaged => new()
    {
        { "empty", [] },
        { "not an id", Encoding.UTF8.GetBytes("not an id; rm -rf /") },
        { "zeros", new byte[32] },
        { "too large", Encoding.ASCII.GetBytes(new string('a', 5000)) },
        { "too long an id", Encoding.ASCII.GetBytes(new string('b', 65)) },
        { "a folder", null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_id_is_moved_aside_and_logged_before_a_new_one_is_made(string damage, byte[]? content)
    {
        // The inner folder makes the one in the way non-empty, so it cannot simply be removed as
        // an empty folder.
        if (content == null) Directory.CreateDirectory(Path.Combine(IdFile, "x"));
        else File.WriteAllBytes(IdFile, content);

        var id = AppInfo.DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, "device_id.bad-*"));
        // What was set aside must match the damaged content byte for byte, so nothing is lost.
        if (content != null) Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(aside, StringComparison.Ordinal));
        // The player is told too: a new id is a new player to the game server.
        var notice = Assert.Single(FileNotices.Pending);
        Assert.StartsWith(IdFile + ":", notice);
        Assert.Contains(Path.GetFileName(aside), notice);
        Assert.Contains("new id", notice);
        AppInfo.PersistentDataPath = dir;
        // The id just stored must itself pass the check: reading again gives the same id and sets
        // no second copy aside.
        Assert.Equal(id, AppInfo.DeviceId);
        Assert.Single(Directory.GetFileSystemEntries(dir, "device_id.bad-*"));
        // The label is there to name the case in the test results; this line only puts the
        // parameter to use.
        Assert.NotEmpty(damage);
    }

    [Fact]
    public void An_id_file_that_cannot_be_read_still_gives_the_game_an_id()
    {
        // The file used below belongs to Linux, so elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // Reading this file fails with an I/O error, even for root.
        File.CreateSymbolicLink(IdFile, "/proc/self/mem");

        var id = AppInfo.DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, "device_id.bad-*"));
        // The link itself was moved, not followed. That is why IdFile could then be written as an
        // ordinary file.
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        Assert.Contains(log.Lines, l => l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }
}
