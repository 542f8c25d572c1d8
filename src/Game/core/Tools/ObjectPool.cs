namespace Service.Tools;

/// <summary>
/// A stack of reusable objects: <see cref="GetItem"/> answers the most recently recycled item or a new
/// one. The stack starts with room for 16 and grows by its own size, at most 256 at a time. Items are
/// neither reset nor checked: the caller resets them and must not recycle one twice.
/// </summary>
public class ObjectPool_Native<T> where T : new()
{
    internal T?[] cachedItem = new T?[16];
    internal int nextIndex;
    internal int maxIndex = 16;

    /// <summary>Items held for reuse.</summary>
    public int Count => nextIndex;
    /// <summary>Room of the stack.</summary>
    public int Capacity => maxIndex;

    public T GetItem()
    {
        if (nextIndex == 0) return new T();
        nextIndex--;
        var item = cachedItem[nextIndex]!;
        cachedItem[nextIndex] = default;
        return item;
    }

    public void Recycle(T item)
    {
        if (nextIndex >= maxIndex) Grow(ref cachedItem, ref maxIndex);
        cachedItem[nextIndex] = item;
        nextIndex++;
    }

    internal static void Grow(ref T?[] items, ref int capacity)
    {
        capacity += Math.Min(capacity, 256);
        Array.Resize(ref items, capacity);
    }
}

/// <summary>
/// The same stack as <see cref="ObjectPool_Native{T}"/> with hooks: <see cref="CreateFunc"/> makes new
/// items (else the parameterless constructor), <see cref="OnCreated"/> sees each new item,
/// <see cref="OnUse"/> each item handed out and <see cref="OnRecycle"/> each item taken back.
/// </summary>
public class ObjectPool<T>
{
    internal T?[] cachedItem = new T?[16];
    internal int nextIndex;
    internal int maxIndex = 16;

    public Func<T>? CreateFunc;
    public Action<T>? OnCreated;
    public Action<T>? OnUse;
    public Action<T>? OnRecycle;

    public int Count => nextIndex;

    public T GetItem()
    {
        T item;
        if (nextIndex == 0)
        {
            item = CreateFunc != null ? CreateFunc() : Activator.CreateInstance<T>();
            OnCreated?.Invoke(item);
        }
        else
        {
            nextIndex--;
            item = cachedItem[nextIndex]!;
            cachedItem[nextIndex] = default;
        }
        OnUse?.Invoke(item);
        return item;
    }

    public void Recycle(T item)
    {
        if (nextIndex >= maxIndex)
        {
            maxIndex += Math.Min(maxIndex, 256);
            Array.Resize(ref cachedItem, maxIndex);
        }
        cachedItem[nextIndex] = item;
        nextIndex++;
        OnRecycle?.Invoke(item);
    }

    /// <summary>Recycles an item known only as an object; anything that is not a T is refused.</summary>
    public void TryRecycle(object item)
    {
        if (item is not T typed)
            throw new ArgumentException($"Cannot recycle a {item?.GetType().Name ?? "null"} into a pool of {typeof(T).Name}.", nameof(item));
        Recycle(typed);
    }
}

/// <summary>One pool per type for the run.</summary>
public static class ObjectManager<T> where T : new()
{
    private sealed class Pool : ObjectPool_Native<T> { }

    internal static ObjectPool_Native<T> pool => GameRun.Current.Get<Pool>();

    public static T Get() => pool.GetItem();
    public static void Recycle(T data) => pool.Recycle(data);
}
