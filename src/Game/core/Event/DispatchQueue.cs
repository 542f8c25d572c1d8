namespace Service.Event;

/// <summary>
/// Invoker of payload-less callbacks, and a queue of dispatches that can be run later. Every dispatch
/// of the game is immediate; the queue is there for callers that want to defer one.
/// </summary>
public static class DispatchQueue
{
    private sealed class State
    {
        public readonly Queue<string> EventNames = new();
    }

    public static Queue<string> eventNames => Service.Tools.GameRun.Current.Get<State>().EventNames;

    /// <summary>Dequeues the oldest queued name and dispatches it.</summary>
    public static readonly Action invokeAction = Invoke;

    /// <summary>Calls one payload-less callback; every payload-less dispatch hands this to the registry.</summary>
    public static readonly Action<Action> eventCallback = Invoke;

    public static void Enqueue(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        eventNames.Enqueue(eventName);
    }

    /// <summary>Dispatches the oldest queued name; does nothing when the queue is empty.</summary>
    public static void Invoke()
    {
        if (eventNames.TryDequeue(out var name))
            ListenerRegisterer<Action>.DealEvent(name, eventCallback);
    }

    public static void Invoke(Action callback) => callback();
}

/// <summary>Invoker of callbacks taking one <typeparamref name="T"/>, and a queue of such dispatches.</summary>
public static class DispatchQueue<T>
{
    private sealed class State
    {
        public readonly Queue<string> EventNames = new();
        public readonly Queue<T> Values = new();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    public static Queue<string> eventNames => S.EventNames;
    public static Queue<T> values => S.Values;

    /// <summary>Dequeues the oldest queued name and value and dispatches them.</summary>
    public static readonly Action invokeAction = Invoke;

    /// <summary>Calls one callback with the dispatched value.</summary>
    public static readonly Action<Action<T>, T> eventCallback = Invoke;

    public static void Enqueue(string eventName, T value)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        eventNames.Enqueue(eventName);
        values.Enqueue(value);
    }

    /// <summary>Dispatches the oldest queued name with its value; does nothing when the queue is empty.</summary>
    public static void Invoke()
    {
        if (!eventNames.TryDequeue(out var name)) return;
        var value = values.Dequeue();
        ListenerRegisterer<Action<T>>.DealEvent(name, eventCallback, value);
    }

    public static void Invoke(Action<T> callback, T value) => callback(value);
}
