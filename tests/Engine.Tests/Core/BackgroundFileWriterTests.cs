/*
 * Checks how BackgroundFileWriter orders, replaces, flushes and reports queued writes, and when
 * the host waits for the shared one. xUnit builds a new instance of the class for each test, so
 * each test has its own folder and its own writer. The tests steer the timing by passing a write
 * callback that waits on an event: work queued behind it stays queued until the event is set.
 * Results are read after Flush, WaitFor, Dispose or a host pause or quit has returned, since these
 * calls are what is claimed to put the content on disk.
 */
namespace Engine.Tests.Core;

public sealed class BackgroundFileWriterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engine-writer-tests", Guid.NewGuid().ToString("N"));
    private readonly BackgroundFileWriter writer = new();

    public BackgroundFileWriterTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The writer goes before the folder, because disposing it writes out what is still queued
        // and those writes need the folder. One test has already disposed it by now, so a second
        // Dispose has to be harmless.
        writer.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private static string Text(string path) => File.ReadAllText(path);

    /// <summary>Holds the writer's thread inside a write of its own until released.</summary>
    private ManualResetEventSlim Block()
    {
        var release = new ManualResetEventSlim();
        var entered = new ManualResetEventSlim();
        // Waiting for entered proves that the writer's thread has taken this write up. Anything
        // queued after Block returns is therefore still waiting, and can be replaced, until the
        // caller sets the returned event. The caller must set it before a Flush or Dispose on its
        // own thread, or that call waits without end.
        writer.Write(PathOf("blocker"), Bytes("x"), (p, b) => { entered.Set(); release.Wait(); File.WriteAllBytes(p, b); });
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        return release;
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own; the event is set when it has returned.</summary>
    private static ManualResetEventSlim OnThread(Action action)
    {
        var done = new ManualResetEventSlim();
        // A background thread does not keep the test process alive if the action gets stuck; the
        // caller notices through a timed wait on the event.
        new Thread(() => { action(); done.Set(); }) { IsBackground = true }.Start();
        return done;
    }

    [Fact]
    public void Writes_of_each_file_are_done_in_the_order_they_were_queued_and_the_last_content_stays()
    {
        var seen = new List<(string Path, int Round)>();
        for (var round = 0; round < 200; round++)
            foreach (var name in new[] { "a", "b", "c" })
            {
                // A for variable is shared by the lambdas of all rounds, and they run later on the
                // writer's thread. Without this copy a write of round 3 could record a later
                // number.
                var r = round;
                writer.Write(PathOf(name), Bytes($"{name}{round}"), (p, b) =>
                {
                    lock (seen) seen.Add((p, r));
                    AtomicFile.WriteAllBytes(p, b);
                });
            }
        writer.Flush();

        Assert.Equal(0, writer.Pending);
        foreach (var name in new[] { "a", "b", "c" })
        {
            var rounds = seen.Where(s => s.Path == PathOf(name)).Select(s => s.Round).ToList();
            // Rounds may be missing, because a write replaced before it started is skipped. So the
            // check asks for rising order and for 199 at the end, not for 200 entries: 0, 57, 199
            // would pass.
            Assert.Equal(rounds.OrderBy(r => r), rounds);
            Assert.Equal(199, rounds[^1]);
            Assert.Equal($"{name}199", Text(PathOf(name)));
        }
    }

    [Fact]
    public void A_write_replaced_before_it_started_is_skipped_and_the_newer_one_is_written_once()
    {
        var release = Block();
        var writes = new List<string>();
        void Record(string p, byte[] b) { lock (writes) writes.Add(System.Text.Encoding.UTF8.GetString(b)); File.WriteAllBytes(p, b); }
        writer.Write(PathOf("save"), Bytes("old"), Record);
        writer.Write(PathOf("other"), Bytes("other"), Record);
        writer.Write(PathOf("save"), Bytes("new"), Record);
        release.Set();
        writer.Flush();

        // "old" was still queued when "new" arrived for the same path, so it is dropped. "new"
        // comes after "other", which shows that the newer write goes to the back of the queue and
        // does not inherit the place of the one it replaced.
        Assert.Equal(new[] { "other", "new" }, writes);
        Assert.Equal("new", Text(PathOf("save")));
    }

    [Fact]
    public void Flush_and_wait_for_a_file_return_only_once_its_queued_writes_are_on_disk()
    {
        var release = Block();
        writer.Write(PathOf("save"), Bytes("saved"));
        var flush = OnThread(writer.Flush);
        var wait = OnThread(() => writer.WaitFor(PathOf("save")));
        // WaitFor looks at one path only: nothing is queued for this one, so it returns although
        // the writer is held up by another file.
        var idle = OnThread(() => writer.WaitFor(PathOf("never written")));

        Assert.True(idle.Wait(TimeSpan.FromSeconds(10)), "a file with nothing queued does not wait");
        Assert.False(flush.Wait(TimeSpan.FromMilliseconds(100)), "the flush waits while the write is held up");
        // No further delay is needed here, as this thread has had about the same 100 ms as the
        // flush to return too early.
        Assert.False(wait.IsSet);
        Assert.False(File.Exists(PathOf("save")));

        release.Set();
        Assert.True(flush.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(wait.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("saved", Text(PathOf("save")));
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_writes_after_it_still_happen()
    {
        Exception? reported = null;
        // The callback throws on purpose. The handler has run by the time Flush returns, which is
        // why reported can be read straight after it.
        writer.Write(PathOf("bad"), Bytes("x"), (_, _) => throw new IOException("disk full"), e => reported = e);
        writer.Write(PathOf("good"), Bytes("fine"));
        writer.Flush();

        Assert.Equal("disk full", Assert.IsType<IOException>(reported).Message);
        Assert.Equal("fine", Text(PathOf("good")));
        Assert.False(File.Exists(PathOf("bad")));
    }

    [Fact]
    public void Disposing_the_writer_writes_what_was_queued()
    {
        var release = Block();
        writer.Write(PathOf("last"), Bytes("kept"));
        // Released first, because Dispose waits for the queue and the blocker is at its head.
        release.Set();
        writer.Dispose();
        Assert.Equal("kept", Text(PathOf("last")));
        Assert.Throws<ObjectDisposedException>(() => writer.Write(PathOf("late"), Bytes("x")));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void The_host_waits_for_the_shared_writer_when_it_pauses_and_when_it_quits(string how)
    {
        using var host = new HeadlessHost();
        var path = PathOf(how);
        using var release = new ManualResetEventSlim();
        BackgroundFileWriter.Shared.Write(path, Bytes(how), (p, b) => { release.Wait(); AtomicFile.WriteAllBytes(p, b); });
        // The write is held up until the host is inside its pause or quit.
        var let = OnThread(() => { Thread.Sleep(50); release.Set(); });
        if (how == "pause") host.SetPaused(true);
        else host.Quit();
        // The write is held for about 50 ms, so a host that returned without waiting would leave
        // no file here and the read would throw.
        Assert.Equal(how, Text(path));
        Assert.True(let.Wait(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The smallest overlay that counts as covering the whole screen; it draws nothing and ignores
    /// input.
    /// </summary>
    private sealed class Cover : IScreenOverlay
    {
        public bool CoversScreen => true;
        public bool Contains(System.Numerics.Vector2 screenPoint) => true;
        public void Step(float realDeltaSeconds, OverlayInput input) { }
        public void Draw(Engine.Rendering.IRenderer renderer) { }
    }

    [Fact]
    public void A_covering_overlay_pauses_the_game_without_waiting_for_the_shared_writer_and_a_minimise_under_it_waits()
    {
        using var host = new HeadlessHost();
        var path = PathOf("under-overlay");
        using var release = new ManualResetEventSlim();
        // Let go in any case, so a host that waits in its frame still ends the test (and fails it).
        using var fallback = new Timer(_ => release.Set(), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        BackgroundFileWriter.Shared.Write(path, Bytes("saved"), (p, b) => { release.Wait(); AtomicFile.WriteAllBytes(p, b); });

        host.Overlays.Add(new Cover());
        host.Step();
        Assert.True(host.IsSuspended && host.IsPaused);
        // The write is still held, so reaching this line with no file on disk shows that the frame
        // did not wait for it.
        Assert.False(File.Exists(path));

        var let = OnThread(() => { Thread.Sleep(50); release.Set(); });
        // The overlay has already paused the game, yet an explicit pause must still wait for the
        // writer and not return early as if nothing changed.
        host.SetPaused(true);
        Assert.Equal("saved", Text(path));
        Assert.True(let.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_write_queued_now_and_then_makes_no_object_on_the_callers_thread_once_warmed()
    {
        var written = 0;
        // The lambda captures a local, so its closure and delegate are made once here, outside the
        // measured calls. The empty array expression below yields a shared empty array and
        // allocates nothing either.
        Action<string, byte[]> count = (_, _) => written++;
        var path = PathOf("lines");
        // Warm-up: these rounds let one-time allocations happen before anything is measured.
        for (var i = 0; i < 10; i++)
        {
            BackgroundFileWriter.Shared.Write(path, [], count);
            BackgroundFileWriter.Shared.Flush();
        }

        long bytes = 0;
        for (var i = 0; i < 100; i++)
        {
            // The counter covers the calling thread alone, so what the writer's thread allocates
            // does not show. Flush stays outside the two readings because the claim is about
            // Write.
            var before = GC.GetAllocatedBytesForCurrentThread();
            BackgroundFileWriter.Shared.Write(path, [], count);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            BackgroundFileWriter.Shared.Flush();
        }

        Assert.Equal(0, bytes);
        // 10 warm-up rounds plus 100 measured ones. Each is flushed before the next write to the
        // same path, so none gets replaced and skipped.
        Assert.Equal(110, written);
    }
}
