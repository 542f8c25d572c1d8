namespace Service.Tools;

/// <summary>
/// The state of one run of the game: every service instance and every value that lives as long as
/// the game does is kept here, in a slot of its own, instead of in a static field. The program makes
/// one run at start and drops it at the end; a test begins a fresh run instead of putting values back.
/// <para>Each holder of run state reads its slot through <see cref="Get{T}"/> (made on first use with
/// the parameterless constructor) or <see cref="Find{T}"/>/<see cref="Set{T}"/>. Slots are numbered
/// once per type, so a read is an array index, not a dictionary look-up.</para>
/// </summary>
public sealed class GameRun : IDisposable
{
    private static GameRun? _current;
    private static int _slotCount;

    private object?[] _slots = new object?[Math.Max(64, Volatile.Read(ref _slotCount))];
    private readonly object _gate = new();
    private bool _ended;

    private GameRun() { }

    /// <summary>The run in progress; one is begun on first use when none was.</summary>
    public static GameRun Current
    {
        get
        {
            var run = Volatile.Read(ref _current);
            if (run != null) return run;
            var made = new GameRun();
            return Interlocked.CompareExchange(ref _current, made, null) ?? made;
        }
    }

    /// <summary>Ends the run in progress (if any) and begins a fresh one, which becomes <see cref="Current"/>.</summary>
    public static GameRun Begin()
    {
        var made = new GameRun();
        var previous = Interlocked.Exchange(ref _current, made);
        previous?.End();
        return made;
    }

    /// <summary>Raised on the run that ends, before its slots are dropped (services let go of what they hold).</summary>
    public event Action<GameRun>? Ending;

    /// <summary>True once the run has ended; a run that ended is no longer current.</summary>
    public bool HasEnded => Volatile.Read(ref _ended);

    /// <summary>The run's <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var slots = Volatile.Read(ref _slots);
        var index = Slot<T>.Index;
        if (index < slots.Length && slots[index] is T found) return found;
        lock (_gate)
        {
            if (Find<T>() is { } again) return again;
            var made = new T();
            Store(index, made);
            return made;
        }
    }

    /// <summary>The run's <typeparamref name="T"/>, or null when none was made or set.</summary>
    public T? Find<T>() where T : class
    {
        var slots = Volatile.Read(ref _slots);
        var index = Slot<T>.Index;
        return index < slots.Length ? slots[index] as T : null;
    }

    /// <summary>Puts <paramref name="value"/> (or nothing) in the run's slot for <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_gate) Store(Slot<T>.Index, value);
    }

    /// <summary>Empties the run's slot for <typeparamref name="T"/> when it holds <paramref name="value"/>; answers whether it did.</summary>
    public bool Release<T>(T value) where T : class
    {
        lock (_gate)
        {
            var index = Slot<T>.Index;
            if (index >= _slots.Length || !ReferenceEquals(_slots[index], value)) return false;
            Store(index, null);
            return true;
        }
    }

    /// <summary>Ends this run: raises <see cref="Ending"/>, drops every slot, and stops being current.</summary>
    public void Dispose() => End();

    private void End()
    {
        lock (_gate)
        {
            if (_ended) return;
            _ended = true;
        }
        Interlocked.CompareExchange(ref _current, null, this);
        Ending?.Invoke(this);
        Ending = null;
        lock (_gate) _slots = new object?[_slots.Length];
    }

    private void Store(int index, object? value)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            _slots = slots;
        }
        slots[index] = value;
        Volatile.Write(ref _slots, slots);
    }

    /// <summary>The slot number of a type, given once per process.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
