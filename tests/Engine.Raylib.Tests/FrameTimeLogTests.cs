/*
 * Checks FrameTimeLog by noting made-up frames and reading back the CSV it leaves. Each test makes
 * its own log in a new temp folder, calls Add once per frame and Write once at the end. Frame
 * counts are built from BlockFrames and Blocks, so the runs go well past what the blocks hold at
 * once.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Windowing;

namespace Engine.Raylib.Tests;

public sealed class FrameTimeLogTests
{
    private static string TempCsv() => Path.Combine(Directory.CreateTempSubdirectory("frame-times-").FullName, "frames.csv");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(FrameTimeLog.BlockFrames)]
    [InlineData(FrameTimeLog.BlockFrames * FrameTimeLog.Blocks * 3 + 17)]
    public void Every_frame_noted_is_one_row_in_order_with_its_interval_textures_and_pixels(int frames)
    {
        // The folder exists but the file does not, so the check before Write proves that nothing
        // appears under the final name during the run.
        var path = TempCsv();
        var log = new FrameTimeLog(path);
        var tick = Stopwatch.Frequency / 1000; // one millisecond
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            // Frame i is shown (i + 1) * 2 ms after the start, so every interval but the first is 2 ms.
            var shown = start + (i + 1) * 2 * tick;
            log.Add(shown - tick, shown, i % 1000, i * 1024L, i * 1000L);
        }
        Assert.False(File.Exists(path));
        log.Write();

        var lines = File.ReadAllLines(path);
        Assert.StartsWith("frame,shown_ms,interval_ms,work_ms,", lines[0]);
        Assert.Equal(frames, lines.Length - 1);
        // Row i + 1 holds frame i, below the header. Frame 0 is skipped because it has no earlier
        // frame to measure an interval from. Bytes come out divided by 1024 and pixels by 1000, so
        // both cells equal i.
        for (var i = 1; i < frames; i++)
        {
            var cells = lines[i + 1].Split(',');
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), cells[0]);
            Assert.Equal(2.0, double.Parse(cells[2], CultureInfo.InvariantCulture), 3);
            Assert.Equal((i % 1000).ToString(CultureInfo.InvariantCulture), cells[9]);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), cells[10]);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), cells[11]);
        }
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_long_run_holds_the_same_memory_and_noting_a_frame_allocates_nothing()
    {
        // Many times the frames the blocks hold: the rows must go out to the file as the run goes.
        var log = new FrameTimeLog(TempCsv());
        var frames = FrameTimeLog.BlockFrames * FrameTimeLog.Blocks * 8;
        // Read after the constructor and again before Write, so only the Add calls count, and only
        // what this thread allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var now = Stopwatch.GetTimestamp();
            log.Add(now, now, 3, 4096);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        log.Write();
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_given_up_without_stopping_the_frames()
    {
        // A plain file stands where the folder should be, so the CSV cannot be created. Two blocks
        // more than the log holds are then noted, and neither Add nor Write may throw.
        var blocker = Path.Combine(Directory.CreateTempSubdirectory("frame-times-").FullName, "not-a-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "frames.csv");
        var log = new FrameTimeLog(path);
        for (var i = 0; i < FrameTimeLog.BlockFrames * (FrameTimeLog.Blocks + 2); i++)
        {
            var now = Stopwatch.GetTimestamp();
            log.Add(now, now, 0, 0);
        }
        log.Write();
        Assert.False(File.Exists(path));
    }
}
