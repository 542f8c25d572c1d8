using System.Collections.Concurrent;

namespace StandInServer;

/// <summary>
/// One thread of its own that runs every use of the state store, one after the other in the order
/// asked. Requests hand their transaction over and wait for it without holding a thread, so many
/// clients at once queue here instead of convoying on a lock.
/// </summary>
internal sealed class StoreThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public StoreThread(string name)
    {
        _thread = new Thread(RunLoop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> on the store thread; its exception, if any, ends the task.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(StoreThread), "The server's state store is closed.");
        }
        return done.Task;
    }

    /// <summary>Runs <paramref name="work"/> on the store thread and waits for it.</summary>
    public T Run<T>(Func<T> work) => Thread.CurrentThread == _thread ? work() : RunAsync(work).GetAwaiter().GetResult();

    private void RunLoop()
    {
        foreach (var item in _work.GetConsumingEnumerable()) item();
    }

    /// <summary>Lets the work already asked for finish, then ends the thread.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join();
        _work.Dispose();
    }
}
