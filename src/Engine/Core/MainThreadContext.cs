using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's SynchronizationContext: work posted from any thread (await continuations of HTTP,
/// file and delay tasks) is queued and run on the main thread when the host pumps it, once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    /// <summary>A context whose main thread is the calling thread.</summary>
    public MainThreadContext() { MainThreadId = Environment.CurrentManagedThreadId; }

    /// <summary>The managed id of the main thread.</summary>
    public int MainThreadId { get; }
    /// <summary>True on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    /// <summary>Posted work not run yet.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues the work for the next frame; any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    /// <summary>Runs the work at once on the main thread; from another thread, queues it and waits for it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    /// <summary>The context itself: there is one per host.</summary>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued so far (work posted while pumping waits for the next pump).</summary>
    public void Pump()
    {
        var count = queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
            {
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Exception(e, "MainThread"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}
