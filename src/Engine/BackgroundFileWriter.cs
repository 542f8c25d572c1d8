namespace Engine;

/// <summary>
/// Writes whole files on one background thread, so the main thread only serializes and never waits for
/// the disk. Writes are done in the order they were queued, so the writes of one file never overtake
/// each other; a write that a later one of the same file replaces before it has started is skipped (its
/// content would be overwritten at once). Each write goes through <see cref="AtomicFile"/> unless the
/// caller gives its own write. A failed write is logged and reported to its callback; the writer goes
/// on with the next. <see cref="Flush"/> waits for everything queued so far; the host flushes
/// <see cref="Shared"/> when the application pauses and when it quits, and the run ends it with itself. Any thread.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    /// <summary>Log tag of the writer's lines.</summary>
    public const string TAG = "FileWriter";

    private sealed class Entry
    {
        public string Path = "";
        public byte[] Bytes = [];
        public Action<string, byte[]> Write = DefaultWrite;
        public Action<Exception>? Failed;
        public long Sequence;
    }

    private readonly object gate = new();
    private readonly Queue<Entry> queue = new();
    // Entries done with (a few), taken again by later writes: a write queued now and then makes no object.
    private const int SpareEntries = 32;
    private readonly Stack<Entry> spare = new();
    // The sequence of the newest queued write per path; an older entry of the path is skipped.
    private readonly Dictionary<string, long> newest = new(StringComparer.Ordinal);
    private readonly Thread thread;
    private long queued, done;
    private bool stopping;

    /// <summary>A writer with its own thread.</summary>
    public BackgroundFileWriter()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Background file writer" };
        thread.Start();
    }

    /// <summary>The current run's writer (<see cref="EngineRun"/>), made on first use; written out and ended with the run.</summary>
    public static BackgroundFileWriter Shared => EngineRun.Current.Writer;

    /// <summary>Flushes <see cref="Shared"/> when it has been made (the host calls this at pause and quit).</summary>
    public static void FlushShared() => EngineRun.Active?.FlushWriter();

    /// <summary>Writes queued and not finished yet.</summary>
    public int Pending
    {
        get { lock (gate) return (int)(queued - done); }
    }

    /// <summary>
    /// Queues the whole content of <paramref name="path"/>. <paramref name="write"/> (run on the writer's
    /// thread) does the writing, <see cref="AtomicFile.WriteAllBytes(string, ReadOnlySpan{byte})"/> when
    /// null; <paramref name="failed"/> hears of an exception it throws. The bytes must not change afterwards.
    /// </summary>
    public void Write(string path, byte[] bytes, Action<string, byte[]>? write = null, Action<Exception>? failed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            var entry = spare.Count > 0 ? spare.Pop() : new Entry();
            entry.Path = path;
            entry.Bytes = bytes;
            entry.Write = write ?? DefaultWrite;
            entry.Failed = failed;
            entry.Sequence = ++queued;
            newest[path] = entry.Sequence;
            queue.Enqueue(entry);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every write queued before the call has been done (or skipped as replaced).</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == thread) return;
        lock (gate)
        {
            var target = queued;
            while (done < target) Monitor.Wait(gate);
        }
    }

    /// <summary>Blocks until no write of <paramref name="path"/> is queued or running, so the file can be read or deleted.</summary>
    public void WaitFor(string path)
    {
        if (Thread.CurrentThread == thread) return;
        lock (gate)
        {
            while (newest.ContainsKey(path)) Monitor.Wait(gate);
        }
    }

    private static void DefaultWrite(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    private void Run()
    {
        while (true)
        {
            Entry entry;
            bool replaced;
            lock (gate)
            {
                while (queue.Count == 0)
                {
                    if (stopping) return;
                    Monitor.Wait(gate);
                }
                entry = queue.Dequeue();
                replaced = newest.TryGetValue(entry.Path, out var latest) && latest != entry.Sequence;
            }
            if (!replaced)
            {
                try { entry.Write(entry.Path, entry.Bytes); }
                catch (Exception e)
                {
                    Log.Warning($"{entry.Path} was not written: {e.Message}", TAG);
                    try { entry.Failed?.Invoke(e); } catch (Exception inner) { Log.Exception(inner, TAG); }
                }
            }
            lock (gate)
            {
                if (newest.TryGetValue(entry.Path, out var latest) && latest == entry.Sequence) newest.Remove(entry.Path);
                done++;
                entry.Path = "";
                entry.Bytes = [];
                entry.Write = DefaultWrite;
                entry.Failed = null;
                if (spare.Count < SpareEntries) spare.Push(entry);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Writes what is queued, then ends the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (Thread.CurrentThread != thread) thread.Join();
    }
}
