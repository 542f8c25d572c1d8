using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Windowing;

/// <summary>
/// Frame times of a window run, written as CSV: per frame shown, the milliseconds since the window
/// opened at which it was presented, the interval since the frame before, the main thread's work (from
/// the frame's start to the picture handed to the driver, before the wait for the frame rate), the
/// managed bytes the main thread allocated since the frame before, the garbage collections of each
/// generation since the frame before (a collection of generation 1 or 2 counts in the younger ones too),
/// the time the runtime was paused for them, and the textures the renderer held uploaded when the frame
/// was shown (their count and kilobytes) and the thousands of pixels the frame drew (its picture, the
/// overlays' and the copy into the window).
/// The frames are noted into a few fixed blocks; a full block goes to a thread of the log's own, which
/// writes its rows to a temporary file beside the target and hands the block back, so however long the
/// run the log holds the same memory and the frame neither allocates nor writes. The target appears,
/// complete, when the log is written at the end.
/// </summary>
internal sealed class FrameTimeLog
{
    /// <summary>Frames per block (about a minute at 60 fps).</summary>
    internal const int BlockFrames = 4096;

    /// <summary>Blocks the log owns. When all are waiting for the writer (minutes of frames behind), the
    /// next frame waits for one to come back.</summary>
    internal const int Blocks = 3;

    private sealed class Block
    {
        public readonly long[] Presented = new long[BlockFrames];
        public readonly long[] Work = new long[BlockFrames];
        public readonly long[] Allocated = new long[BlockFrames];
        public readonly int[] Textures = new int[BlockFrames];
        public readonly int[] TextureKb = new int[BlockFrames];
        public readonly int[] KiloPixels = new int[BlockFrames];
        public readonly int[] Collections = new int[3 * BlockFrames];
        public readonly long[] Paused = new long[BlockFrames];
        public int Count;
    }

    private const string Header = "frame,shown_ms,interval_ms,work_ms,alloc_bytes,gc0,gc1,gc2,gc_pause_ms,textures,texture_kb,kpixels\n";

    private readonly string path;
    private readonly string temp;
    private readonly long opened = Stopwatch.GetTimestamp();
    private long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    private readonly int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private TimeSpan pausedBefore = GC.GetTotalPauseDuration();
    private long frameStart, workEnd;
    private bool written;

    // Shared with the writer, under the gate.
    private readonly object gate = new();
    private readonly Stack<Block> free = new(Blocks);
    private readonly Queue<Block> full = new(Blocks);
    private bool closing;
    private string? failure;

    private Block current;
    private readonly Thread writer;

    // The writer's own.
    private StreamWriter? file;
    private readonly StringBuilder rows = new();
    private long rowsWritten;
    private long lastPresented;

    public FrameTimeLog(string path)
    {
        this.path = Path.GetFullPath(path);
        temp = this.path + ".tmp";
        for (var i = 0; i < Blocks - 1; i++) free.Push(new Block());
        current = new Block();
        writer = new Thread(WriteBlocks) { IsBackground = true, Name = "frame times" };
        writer.Start();
    }

    /// <summary>The picture of this frame is complete; what follows is the wait for the frame rate.</summary>
    public void WorkDone() => workEnd = Stopwatch.GetTimestamp();

    public void Add(long started, long shown, int texturesUploaded, long textureBytes, long pixels = 0)
    {
        if (written) return;
        var b = current;
        var i = b.Count;
        b.Textures[i] = texturesUploaded;
        b.TextureKb[i] = (int)(textureBytes / 1024);
        b.KiloPixels[i] = (int)(pixels / 1000);
        for (var g = 0; g < 3; g++)
        {
            var n = GC.CollectionCount(g);
            b.Collections[i * 3 + g] = n - collectionsBefore[g];
            collectionsBefore[g] = n;
        }
        var pause = GC.GetTotalPauseDuration();
        b.Paused[i] = (pause - pausedBefore).Ticks;
        pausedBefore = pause;
        var now = GC.GetAllocatedBytesForCurrentThread();
        b.Allocated[i] = now - allocatedBefore;
        allocatedBefore = now;
        frameStart = started;
        b.Presented[i] = shown;
        b.Work[i] = (workEnd > frameStart ? workEnd : shown) - frameStart;
        b.Count = i + 1;
        if (b.Count == BlockFrames) current = HandOver(b);
    }

    /// <summary>Queues a full block for the writer and takes an empty one.</summary>
    private Block HandOver(Block done)
    {
        lock (gate)
        {
            full.Enqueue(done);
            Monitor.PulseAll(gate);
            while (free.Count == 0) Monitor.Wait(gate);
            var next = free.Pop();
            next.Count = 0;
            return next;
        }
    }

    /// <summary>Writes what is left, waits for the writer and puts the complete file in place.</summary>
    public void Write()
    {
        if (written) return;
        written = true;
        lock (gate)
        {
            full.Enqueue(current);
            closing = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        string? problem;
        lock (gate) problem = failure;
        if (problem == null)
        {
            try { File.Move(temp, path, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        }
        if (problem != null)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Warning($"frame times not written to {path}: {problem}");
        }
    }

    private void WriteBlocks()
    {
        while (true)
        {
            Block block;
            bool last;
            lock (gate)
            {
                while (full.Count == 0 && !closing) Monitor.Wait(gate);
                if (full.Count == 0) break;
                block = full.Dequeue();
                last = closing && full.Count == 0;
            }
            if (failure == null) WriteRows(block, last);
            lock (gate)
            {
                free.Push(block);
                Monitor.PulseAll(gate);
            }
            if (last) break;
        }
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lock (gate) failure ??= e.Message; }
        file = null;
    }

    private void WriteRows(Block block, bool last)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        rows.Clear();
        for (var i = 0; i < block.Count; i++)
        {
            var shown = block.Presented[i];
            var interval = Ms(shown - (rowsWritten == 0 ? opened : lastPresented));
            rows.Append(CultureInfo.InvariantCulture, $"{rowsWritten},{Ms(shown - opened):F3},{interval:F3},{Ms(block.Work[i]):F3},{block.Allocated[i]},{block.Collections[i * 3]},{block.Collections[i * 3 + 1]},{block.Collections[i * 3 + 2]},{TimeSpan.FromTicks(block.Paused[i]).TotalMilliseconds:F3},{block.Textures[i]},{block.TextureKb[i]},{block.KiloPixels[i]}\n");
            lastPresented = shown;
            rowsWritten++;
        }
        try
        {
            if (file == null)
            {
                var dir = Path.GetDirectoryName(temp);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                file.Write(Header);
            }
            file.Write(rows);
            if (last) file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) failure ??= e.Message;
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
        }
    }
}
