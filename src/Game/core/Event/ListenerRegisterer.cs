namespace Service.Event;

/// <summary>
/// The callbacks of one callback type (<c>Action</c>, or <c>Action&lt;V&gt;</c> for a payload type V),
/// by event name. Each callback holds a slot and a registration count; a dispatch walks the slots in
/// order and calls each callback as often as it was registered. While a name is being dispatched,
/// additions and removals for it wait on <see cref="waitForAdd"/> and <see cref="waitForRemove"/> and are
/// applied when a dispatch of this registry ends, all additions first.
/// </summary>
public static class ListenerRegisterer<T> where T : Delegate
{
    public const string TAG = "EventManager";

    private sealed class State
    {
        public readonly Dictionary<string, CallbackSlots<T>> Listeners = new();
        public readonly Dictionary<string, bool> Locks = new();

        // Kept as lists used as stacks (the end is the top) so that a pending pair whose name is still
        // being dispatched can stay where it is while the others are applied.
        public readonly List<(string Name, T Callback)> WaitForAdd = new();
        public readonly List<(string Name, T Callback)> WaitForRemove = new();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    internal static Dictionary<string, CallbackSlots<T>> eventListeners => S.Listeners;
    internal static Dictionary<string, bool> eventLocks => S.Locks;
    internal static List<(string Name, T Callback)> waitForAdd => S.WaitForAdd;
    internal static List<(string Name, T Callback)> waitForRemove => S.WaitForRemove;

    public static void AddListener(string eventName, T eventCallback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(eventCallback);
        if (!eventLocks.TryGetValue(eventName, out var locked))
            eventLocks[eventName] = false;
        if (locked)
        {
            waitForAdd.Add((eventName, eventCallback));
            return;
        }
        if (!eventListeners.TryGetValue(eventName, out var slots))
        {
            slots = new CallbackSlots<T>();
            eventListeners[eventName] = slots;
        }
        slots.Add(eventCallback);
    }

    public static void RemoveListener(string eventName, T eventCallback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(eventCallback);
        if (!eventLocks.TryGetValue(eventName, out var locked)) return;
        if (locked)
        {
            waitForRemove.Add((eventName, eventCallback));
            return;
        }
        if (eventListeners.TryGetValue(eventName, out var slots))
            slots.Remove(eventCallback);
    }

    /// <summary>Dispatches <paramref name="eventName"/>: the invoker is called once per registration.</summary>
    public static void DealEvent(string eventName, Action<T> invoker)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(invoker);
        if (!eventListeners.TryGetValue(eventName, out var slots)) return;
        if (eventLocks[eventName]) return; // a nested dispatch of the same channel is dropped

        eventLocks[eventName] = true;
        try
        {
            for (var i = 0; i < slots.SlotCount; i++)
            {
                if (!slots.TryGet(i, out var callback, out var count)) continue;
                for (var n = 0; n < count; n++) invoker(callback);
            }
        }
        catch
        {
            // A throwing listener ends this dispatch; the dispatcher carries on as if it had returned.
        }
        EndDispatch(eventName);
    }

    /// <summary>Dispatches <paramref name="eventName"/> with a value: the invoker gets each callback and the value.</summary>
    public static void DealEvent<TValue>(string eventName, Action<T, TValue> invoker, TValue value)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(invoker);
        if (!eventListeners.TryGetValue(eventName, out var slots)) return;
        if (eventLocks[eventName]) return;

        eventLocks[eventName] = true;
        try
        {
            for (var i = 0; i < slots.SlotCount; i++)
            {
                if (!slots.TryGet(i, out var callback, out var count)) continue;
                for (var n = 0; n < count; n++) invoker(callback, value);
            }
        }
        catch
        {
            // See the payload-less form.
        }
        EndDispatch(eventName);
    }

    private static void EndDispatch(string eventName)
    {
        eventLocks[eventName] = false;
        ApplyPending(waitForAdd, AddListener);
        ApplyPending(waitForRemove, RemoveListener);
    }

    // Most recent first. A pair whose name is still being dispatched (this dispatch ran inside a
    // dispatch of that name) stays in place until a later dispatch of this registry ends.
    private static void ApplyPending(List<(string Name, T Callback)> pending, Action<string, T> apply)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (i >= pending.Count) continue;
            var (name, callback) = pending[i];
            if (eventLocks.TryGetValue(name, out var locked) && locked) continue;
            pending.RemoveAt(i);
            apply(name, callback);
        }
    }

    /// <summary>The callbacks of a name in slot order, with their counts (for diagnostics and tests).</summary>
    internal static IReadOnlyList<(T Callback, int Count)> Snapshot(string eventName)
    {
        var list = new List<(T, int)>();
        if (eventListeners.TryGetValue(eventName, out var slots))
            for (var i = 0; i < slots.SlotCount; i++)
                if (slots.TryGet(i, out var cb, out var count)) list.Add((cb, count));
        return list;
    }
}

/// <summary>
/// The callbacks of one event name. A new callback takes the most recently freed slot, else a new
/// slot at the end; raising a callback's count keeps its slot. Callbacks are compared by value (the
/// same method on the same object).
/// </summary>
internal sealed class CallbackSlots<T> where T : Delegate
{
    private readonly List<T?> callbacks = new();
    private readonly List<int> counts = new();
    private readonly Stack<int> freed = new();
    private readonly Dictionary<T, int> slotOf = new();

    public int SlotCount => callbacks.Count;

    public bool TryGet(int slot, out T callback, out int count)
    {
        var cb = callbacks[slot];
        callback = cb!;
        count = counts[slot];
        return cb is not null;
    }

    public void Add(T callback)
    {
        if (slotOf.TryGetValue(callback, out var slot))
        {
            counts[slot]++;
            return;
        }
        if (freed.Count > 0)
        {
            slot = freed.Pop();
            callbacks[slot] = callback;
            counts[slot] = 1;
        }
        else
        {
            slot = callbacks.Count;
            callbacks.Add(callback);
            counts.Add(1);
        }
        slotOf[callback] = slot;
    }

    public void Remove(T callback)
    {
        if (!slotOf.TryGetValue(callback, out var slot)) return;
        var left = counts[slot] - 1;
        if (left > 0)
        {
            counts[slot] = left;
            return;
        }
        slotOf.Remove(callback);
        callbacks[slot] = null;
        counts[slot] = 0;
        freed.Push(slot);
    }
}
