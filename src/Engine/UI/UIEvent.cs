using System.Numerics;

namespace Engine.UI;

/// <summary>A list of listeners called in the order they were added. A listener that throws is logged
/// and the others still run. Adding the same callback twice calls it twice.</summary>
public class UIEvent
{
    private readonly List<Action> listeners = new();
    /// <summary>Listeners added.</summary>
    public int Count => listeners.Count;
    /// <summary>Adds a listener (twice: called twice).</summary>
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();
    /// <summary>Calls the listeners in order; one that throws is logged and the rest are still called.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Exception(e, "UI"); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    /// <summary>Listeners added.</summary>
    public int Count => listeners.Count;
    /// <summary>Adds a listener (twice: called twice).</summary>
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();
    /// <summary>Calls the listeners in order with <paramref name="value"/>; one that throws is logged and the rest are still called.</summary>
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Exception(e, "UI"); }
        }
    }
}
