using System.Runtime.CompilerServices;

namespace Service.Event;

/// <summary>
/// The process-wide event bus. An event is a name; the pair of name and payload type (the declared
/// type at the call site) is one channel, so a dispatch reaches only the callbacks registered with
/// exactly that payload type. Dispatch is synchronous on the caller's thread (the main thread).
/// <list type="bullet">
/// <item>A callback added twice is called twice per dispatch and must be removed twice.</item>
/// <item>A nested dispatch of a channel that is being dispatched is dropped.</item>
/// <item>Additions and removals made during a dispatch wait until a dispatch of that payload type
/// ends; all additions are applied first, then all removals.</item>
/// <item>A listener's exception ends that dispatch silently; the listeners after it are skipped.</item>
/// </list>
/// </summary>
public static class EventManager
{
    public const string TAG = "EventManager";

    public static void AddListener(string eventName, Action callback)
        => ListenerRegisterer<Action>.AddListener(eventName, callback);

    public static void AddListener<T>(string eventName, Action<T> callback)
        => ListenerRegisterer<Action<T>>.AddListener(eventName, callback);

    public static void RemoveListener(string eventName, Action callback)
        => ListenerRegisterer<Action>.RemoveListener(eventName, callback);

    public static void RemoveListener<T>(string eventName, Action<T> callback)
        => ListenerRegisterer<Action<T>>.RemoveListener(eventName, callback);

    public static void DispatchEvent(string eventName)
        => ListenerRegisterer<Action>.DealEvent(eventName, DispatchQueue.eventCallback);

    public static void DispatchEvent<T>(string eventName, T value)
        => ListenerRegisterer<Action<T>>.DealEvent(eventName, DispatchQueue<T>.eventCallback, value);

    /// <summary>
    /// Dispatches two numbers as an <see cref="EventData{T1,T2}"/> of floats ("OnRewardDistributed").
    /// It is preferred over the generic two-value form whenever both arguments convert to float, so
    /// an int amount still reaches the listeners of <c>EventData&lt;float, float&gt;</c> instead of a
    /// channel of ints that nobody hears. Other value types need the generic form with explicit type
    /// arguments.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public static void DispatchEvent(string eventName, float value1, float value2)
        => DispatchEvent(eventName, new EventData<float, float>(value1, value2));

    public static void DispatchEvent<T1, T2>(string eventName, T1 value1, T2 value2)
        => DispatchEvent(eventName, new EventData<T1, T2>(value1, value2));

    public static void DispatchEvent<T1, T2, T3>(string eventName, T1 value1, T2 value2, T3 value3)
        => DispatchEvent(eventName, new EventData<T1, T2, T3>(value1, value2, value3));

    public static void DispatchEvent<T1, T2, T3, T4>(string eventName, T1 value1, T2 value2, T3 value3, T4 value4)
        => DispatchEvent(eventName, new EventData<T1, T2, T3, T4>(value1, value2, value3, value4));
}
