using Service.Tools;

namespace Service.Save;

/// <summary>
/// The table from stored type ids to record types, used when a nested record is read back; and the
/// whole-file write and read of a single record.
/// </summary>
public static class RWTypeManager
{
    public const string TAG = "RWTypeManager";

    private const int TableStep = 32;

    /// <summary>The largest id that may be registered; keeps a mistaken id from allocating a huge table.</summary>
    public const int MaxTypeId = 65535;

    private static readonly object registerGate = new();

    private sealed class State
    {
        /// <summary>Record factories indexed by type id.</summary>
        public volatile Func<object?>?[] DataCreators = new Func<object?>?[TableStep];
    }

    private static State S => GameRun.Current.Get<State>();

    internal static Func<object?>?[] DataCreators => S.DataCreators;

    /// <summary>
    /// Makes <paramref name="id"/> create a new <typeparamref name="T"/>. A later registration of the same
    /// id replaces the earlier one; the table grows in steps of 32 slots to hold any id up to
    /// <see cref="MaxTypeId"/>. Negative ids are refused.
    /// </summary>
    public static void RegisterClass<T>(int id) where T : IRWType, new()
    {
        if (id < 0 || id > MaxTypeId)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"A type id must lie between 0 and {MaxTypeId}.");
        lock (registerGate)
        {
            var state = S;
            var table = state.DataCreators;
            if (id >= table.Length)
            {
                var grown = new Func<object?>?[(id / TableStep + 1) * TableStep];
                Array.Copy(table, grown, table.Length);
                table = grown;
            }
            table[id] = static () => new T();
            state.DataCreators = table;
        }
    }

    /// <summary>
    /// A new record for a stored type id: the registered type's, or else a new <paramref name="type"/>.
    /// Id 0, negative ids, ids past the table and empty slots all give the declared type.
    /// </summary>
    public static IRWType GetInstance(Type type, int id)
    {
        ArgumentNullException.ThrowIfNull(type);
        var table = DataCreators;
        if (id > 0 && id < table.Length && table[id]?.Invoke() is IRWType registered) return registered;
        if (!typeof(IRWType).IsAssignableFrom(type))
            throw new ArgumentException($"[{type.FullName}] is not a record type.", nameof(type));
        return (IRWType)(Activator.CreateInstance(type)
                         ?? throw new InvalidOperationException($"[{type.FullName}] could not be created."));
    }

    /// <summary>As <see cref="GetInstance(Type, int)"/>, taking the registered record only when it is a <typeparamref name="T"/>.</summary>
    public static T GetInstance<T>(int id) where T : IRWType
    {
        var table = DataCreators;
        if (id > 0 && id < table.Length && table[id]?.Invoke() is T registered) return registered;
        return Activator.CreateInstance<T>();
    }

    /// <summary>Writes <paramref name="version"/> and the body of <paramref name="data"/> as the whole file <paramref name="path"/>.</summary>
    public static void WriteTo(IRWType data, int version, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var writer = new ByteWriter();
        writer.Write(version);
        data.WriteToBytes(writer);
        FileManager.WriteAllBytes(path, writer.ToArray());
    }

    /// <summary>Fills <paramref name="data"/> from the bytes of such a file; absent or unreadable bytes reset it.</summary>
    public static void ReadFrom(IRWType data, byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (bytes == null)
        {
            data.CreateNew();
            return;
        }
        using var reader = new ByteReader(bytes);
        try
        {
            int stored = reader.ReadInt();
            data.CreateByBytes(stored, reader);
        }
        catch (Exception)
        {
            data.CreateNew();
        }
    }
}
