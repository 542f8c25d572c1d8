using System.Collections.Concurrent;

namespace GameMain.Platform;

/// <summary>
/// The desktop ad SDK's own thread: work posted from any thread, and work due after a delay on the SDK's
/// clock, runs there one item at a time, each in its own exception guard.
/// </summary>
internal sealed class SdkWorker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly TimeProvider clock;
    private readonly HashSet<ITimer> timers = new();

    public SdkWorker(string threadName, TimeProvider clock)
    {
        this.clock = clock;
        thread = new Thread(Run) { Name = threadName, IsBackground = true };
        thread.Start();
    }

    public bool IsWorkerThread => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    public void Post(Action work)
    {
        try { queue.Add(work); }
        catch (InvalidOperationException) { /* stopped: nothing runs any more */ }
    }

    /// <summary>Posts the work once the delay has passed on the SDK's clock.</summary>
    public void After(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Post(work);
            return;
        }
        ITimer? timer = null;
        var fired = 0;
        lock (timers)
        {
            timer = clock.CreateTimer(_ =>
            {
                if (Interlocked.Exchange(ref fired, 1) != 0) return;
                lock (timers) if (timer != null) timers.Remove(timer);
                timer?.Dispose();
                Post(work);
            }, null, delay, Timeout.InfiniteTimeSpan);
            if (Volatile.Read(ref fired) == 0) timers.Add(timer);
        }
    }

    /// <summary>
    /// Work posted after a delay, made once and started as often as needed, one wait at a time: the same
    /// timer and the same work each time, so starting it again makes no objects (a placement's loads).
    /// </summary>
    public sealed class Delayed
    {
        private readonly SdkWorker worker;
        private readonly Action work;
        private readonly object gate = new();
        private ITimer? timer;
        private long wait, postedWait = -1;

        internal Delayed(SdkWorker worker, Action work)
        {
            this.worker = worker;
            this.work = work;
        }

        /// <summary>Posts the work once the delay has passed on the SDK's clock; a wait already running is replaced.</summary>
        public void Start(TimeSpan delay)
        {
            long current;
            lock (gate)
            {
                current = ++wait;
                if (delay > TimeSpan.Zero)
                {
                    if (timer == null)
                    {
                        lock (worker.timers)
                        {
                            timer = worker.clock.CreateTimer(static state => ((Delayed)state!).Fired(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                            worker.timers.Add(timer);
                        }
                    }
                    try { timer.Change(delay, Timeout.InfiniteTimeSpan); }
                    catch (ObjectDisposedException) { /* stopped: nothing runs any more */ }
                    return;
                }
            }
            Post(current);
        }

        private void Fired()
        {
            long current;
            lock (gate) current = wait;
            Post(current);
        }

        private void Post(long current)
        {
            lock (gate)
            {
                if (current != wait || postedWait == current) return;
                postedWait = current;
            }
            worker.Post(work);
        }
    }

    /// <summary>Work to post after a delay again and again (see <see cref="Delayed"/>).</summary>
    public Delayed Reusable(Action work) => new(this, work);

    /// <summary>Waits until everything posted so far has run (for tests and shutdown).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsWorkerThread) return true;
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        lock (timers)
        {
            foreach (var t in timers) t.Dispose();
            timers.Clear();
        }
        if (!IsWorkerThread) thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Engine.Log.Error("Desktop ad SDK work failed: " + e.Message + "\n" + e.StackTrace, DesktopAdSdk.Tag); }
        }
    }
}
