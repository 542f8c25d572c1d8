using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Windowing;

/// <summary>
/// Frame times of a window run, kept in memory and written as CSV at the end: per frame shown, the
/// milliseconds since the window opened at which it was presented, the interval since the frame before,
/// the main thread's work (from the frame's start to the picture handed to the driver, before the
/// wait for the frame rate), the managed bytes the main thread allocated since the frame before, the
/// garbage collections of each generation since the frame before (a collection of generation 1 or 2
/// counts in the younger ones too), the time the runtime was paused for them, and the textures the
/// renderer held uploaded when the frame was shown (their count and kilobytes) and the thousands of
/// pixels the frame drew (its picture, the overlays' and the copy into the window).
/// </summary>
internal sealed class FrameTimeLog
{
    private readonly string path;
    private readonly long opened = Stopwatch.GetTimestamp();
    private long[] presented = new long[1 << 16];
    private long[] work = new long[1 << 16];
    private long[] allocated = new long[1 << 16];
    private int[] textures = new int[1 << 16];
    private int[] textureKb = new int[1 << 16];
    private int[] kiloPixels = new int[1 << 16];
    private long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    private int[] collections = new int[3 << 16];
    private long[] paused = new long[1 << 16];
    private readonly int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private TimeSpan pausedBefore = GC.GetTotalPauseDuration();
    private long frameStart, workEnd;
    private int count;
    private bool written;

    public FrameTimeLog(string path) { this.path = path; }

    /// <summary>The picture of this frame is complete; what follows is the wait for the frame rate.</summary>
    public void WorkDone() => workEnd = Stopwatch.GetTimestamp();

    public void Add(long started, long shown, int texturesUploaded, long textureBytes, long pixels = 0)
    {
        if (count == presented.Length)
        {
            Array.Resize(ref presented, count * 2);
            Array.Resize(ref work, count * 2);
            Array.Resize(ref allocated, count * 2);
            Array.Resize(ref textures, count * 2);
            Array.Resize(ref textureKb, count * 2);
            Array.Resize(ref kiloPixels, count * 2);
            Array.Resize(ref collections, count * 6);
            Array.Resize(ref paused, count * 2);
        }
        textures[count] = texturesUploaded;
        textureKb[count] = (int)(textureBytes / 1024);
        kiloPixels[count] = (int)(pixels / 1000);
        for (var g = 0; g < 3; g++)
        {
            var n = GC.CollectionCount(g);
            collections[count * 3 + g] = n - collectionsBefore[g];
            collectionsBefore[g] = n;
        }
        var pause = GC.GetTotalPauseDuration();
        paused[count] = (pause - pausedBefore).Ticks;
        pausedBefore = pause;
        var now = GC.GetAllocatedBytesForCurrentThread();
        allocated[count] = now - allocatedBefore;
        allocatedBefore = now;
        frameStart = started;
        presented[count] = shown;
        work[count] = (workEnd > frameStart ? workEnd : shown) - frameStart;
        count++;
    }

    public void Write()
    {
        if (written) return;
        written = true;
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var text = new StringBuilder("frame,shown_ms,interval_ms,work_ms,alloc_bytes,gc0,gc1,gc2,gc_pause_ms,textures,texture_kb,kpixels\n");
        for (var i = 0; i < count; i++)
        {
            var interval = i == 0 ? Ms(presented[0] - opened) : Ms(presented[i] - presented[i - 1]);
            text.Append(CultureInfo.InvariantCulture, $"{i},{Ms(presented[i] - opened):F3},{interval:F3},{Ms(work[i]):F3},{allocated[i]},{collections[i * 3]},{collections[i * 3 + 1]},{collections[i * 3 + 2]},{TimeSpan.FromTicks(paused[i]).TotalMilliseconds:F3},{textures[i]},{textureKb[i]},{kiloPixels[i]}\n");
        }
        try { AtomicFile.WriteAllText(path, text.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"frame times not written to {path}: {e.Message}"); }
    }
}
