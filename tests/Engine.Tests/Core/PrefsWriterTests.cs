/*
 * Holds the background writer busy or makes it fail, then checks what the preferences do. Each
 * test gives the run a writer of its own, and blocks it through the callback passed with an
 * unrelated file, so that the preferences queue up behind it. Flush is the point after which the
 * queued work is finished and the disk may be inspected.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Preferences written by a background writer: the caller never waits for the disk, and a
/// new host reads what was queued.</summary>
public sealed class PrefsWriterTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-prefs-writer-" + Guid.NewGuid().ToString("N"));
    private readonly BackgroundFileWriter writer = new();

    public PrefsWriterTests()
    {
        AppInfo.PersistentDataPath = dir;
        Directory.CreateDirectory(dir);
        Prefs.Writer = writer;
    }

    public void Dispose()
    {
        run.Dispose();
        // The writer ends before the folder is deleted, since it writes into it.
        writer.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void Save_returns_while_the_writer_is_busy_and_the_file_follows()
    {
        using var host = new HeadlessHost();
        using var release = new ManualResetEventSlim();
        // The callback waits on the event, so the writer stays occupied until the test sets it.
        writer.Write(Path.Combine(dir, "other.bin"), new byte[] { 1 }, (_, _) => release.Wait());
        Prefs.SetInt("ads_shown", 4);
        Prefs.Save();
        Assert.False(File.Exists(Prefs.FilePath));

        release.Set();
        writer.Flush();
        Assert.Contains("ads_shown", File.ReadAllText(Prefs.FilePath));
    }

    [Fact]
    public void A_new_host_reads_the_preferences_still_being_written()
    {
        using var release = new ManualResetEventSlim();
        using (new HeadlessHost())
        {
            // Nothing sets this event. The wait ends by its 200 ms limit, long enough for the
            // first host to close while the writer is busy.
            writer.Write(Path.Combine(dir, "other.bin"), new byte[] { 1 }, (_, _) => release.Wait(TimeSpan.FromMilliseconds(200)));
            Prefs.SetString("install_time", "1700000000");
            Prefs.Save();
        }
        using (new HeadlessHost())
            Assert.Equal("1700000000", Prefs.GetString("install_time"));
    }

    [Fact]
    public void A_failed_write_leaves_the_preferences_to_save_again()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Prefs.FilePath + ".tmp");
        Prefs.SetInt("launch_count", 2);
        Prefs.Save();
        writer.Flush();
        Assert.False(File.Exists(Prefs.FilePath));

        Directory.Delete(Prefs.FilePath + ".tmp");
        // No value is set again: the failed write must have left the change pending, or this Save
        // would have nothing to write.
        Prefs.Save();
        writer.Flush();
        Assert.Contains("launch_count", File.ReadAllText(Prefs.FilePath));
    }
}
