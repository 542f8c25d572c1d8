using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Service.Save;

/// <summary>
/// Read operations of the save format, the counterparts of <see cref="ByteWriterExtensions"/>. Every read
/// takes the stored version of the record being read; the base kinds ignore it, the typed layer hands
/// it on to elements and nested records.
/// </summary>
public static class ByteReaderExtensions
{
    /// <summary>The read of each base kind, keyed by its type.</summary>
    public static readonly IReadOnlyDictionary<Type, Delegate> BaseTypeReadFuncs = new Dictionary<Type, Delegate>
    {
        [typeof(bool)] = new Func<ByteReader, int, bool>(ReadBool),
        [typeof(byte)] = new Func<ByteReader, int, byte>(ReadByte),
        [typeof(sbyte)] = new Func<ByteReader, int, sbyte>(ReadSByte),
        [typeof(char)] = new Func<ByteReader, int, char>(ReadChar),
        [typeof(decimal)] = new Func<ByteReader, int, decimal>(ReadDecimal),
        [typeof(double)] = new Func<ByteReader, int, double>(ReadDouble),
        [typeof(float)] = new Func<ByteReader, int, float>(ReadSingle),
        [typeof(int)] = new Func<ByteReader, int, int>(ReadInt),
        [typeof(uint)] = new Func<ByteReader, int, uint>(ReadUInt),
        [typeof(long)] = new Func<ByteReader, int, long>(ReadLong),
        [typeof(ulong)] = new Func<ByteReader, int, ulong>(ReadULong),
        [typeof(short)] = new Func<ByteReader, int, short>(ReadShort),
        [typeof(ushort)] = new Func<ByteReader, int, ushort>(ReadUShort),
        [typeof(string)] = new Func<ByteReader, int, string?>(ReadString),
    };

    private const int StackDecodeLimit = 512;

    // ---- base kinds ----

    /// <summary>Any non-zero byte is true.</summary>
    public static bool ReadBool(this ByteReader reader, int version = 0) => reader.Take(1)[0] != 0;

    public static byte ReadByte(this ByteReader reader, int version = 0) => reader.Take(1)[0];

    public static sbyte ReadSByte(this ByteReader reader, int version = 0) => unchecked((sbyte)reader.Take(1)[0]);

    /// <summary>One UTF-16 code unit from its UTF-8 form; a malformed sequence reads as U+FFFD.</summary>
    public static char ReadChar(this ByteReader reader, int version = 0)
    {
        byte lead = reader.Peek();
        int size = lead < 0x80 ? 1 : lead is >= 0xC2 and <= 0xDF ? 2 : lead is >= 0xE0 and <= 0xEF ? 3 : 0;
        if (size == 0)
        {
            reader.Take(1);
            return '\uFFFD';
        }
        var bytes = reader.Take(size);
        if (size == 1) return (char)lead;
        Span<char> chars = stackalloc char[3];
        int count = Encoding.UTF8.GetChars(bytes, chars);
        return count == 1 ? chars[0] : '\uFFFD';
    }

    public static decimal ReadDecimal(this ByteReader reader, int version = 0)
    {
        var span = reader.Take(16);
        Span<int> bits = stackalloc int[4];
        for (int i = 0; i < 4; i++) bits[i] = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(i * 4, 4));
        int flags = bits[3];
        int scale = (flags >> 16) & 0xFF;
        if ((flags & 0x7F00FFFF) != 0 || scale > 28)
            throw new InvalidDataException($"Invalid decimal flags word 0x{flags:X8}.");
        return new decimal(bits);
    }

    public static double ReadDouble(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadDoubleLittleEndian(reader.Take(8));

    public static float ReadSingle(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadSingleLittleEndian(reader.Take(4));

    public static int ReadInt(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadInt32LittleEndian(reader.Take(4));

    public static uint ReadUInt(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadUInt32LittleEndian(reader.Take(4));

    public static long ReadLong(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadInt64LittleEndian(reader.Take(8));

    public static ulong ReadULong(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadUInt64LittleEndian(reader.Take(8));

    public static short ReadShort(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadInt16LittleEndian(reader.Take(2));

    public static ushort ReadUShort(this ByteReader reader, int version = 0) => BinaryPrimitives.ReadUInt16LittleEndian(reader.Take(2));

    /// <summary>
    /// The null marker reads as absent and 0 as empty; any other length is followed by the byte count
    /// and the masked UTF-8 bytes. A negative byte count, or one larger than the data left, fails.
    /// </summary>
    public static string? ReadString(this ByteReader reader, int version = 0)
    {
        int length = reader.ReadInt();
        if (length == ByteReader.OBJECT_NULL_CODE) return null;
        if (length == 0) return string.Empty;
        int byteCount = reader.ReadInt();
        if (byteCount < 0) throw new InvalidDataException($"Negative string byte count {byteCount}.");
        var source = reader.Take(byteCount);
        if (byteCount == 0) return string.Empty;

        byte[]? rented = null;
        Span<byte> copy = byteCount <= StackDecodeLimit
            ? stackalloc byte[StackDecodeLimit]
            : (rented = ArrayPool<byte>.Shared.Rent(byteCount));
        copy = copy.Slice(0, byteCount);
        try
        {
            source.CopyTo(copy);
            ByteWriterExtensions.ApplyStringMask(copy);
            return Encoding.UTF8.GetString(copy);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // ---- typed layer ----

    /// <summary>
    /// Reads one value of any supported type. <paramref name="initCallback"/> applies to records only: it
    /// is called with the new record before its body is read.
    /// </summary>
    public static T? Read<T>(this ByteReader reader, int version, Action<T>? initCallback = null)
        => ReaderUtil<T>.Read(reader, version, initCallback);

    /// <summary>Fills an existing container or record; fails for base kinds and enumerations.</summary>
    public static void ReadTo<T>(this ByteReader reader, int version, T value) => ReaderUtil<T>.ReadTo(reader, version, value);

    public static T ReadEnum<T>(this ByteReader reader, int version) where T : struct, Enum
        => EnumConvert<T>.FromInt32(reader.ReadInt());

    /// <summary>
    /// A nested record: the type id picks the registered type (or <typeparamref name="T"/> itself), whose
    /// body is read with the version handed in.
    /// </summary>
    public static T? ReadRWType<T>(this ByteReader reader, int version, Action<T>? initCallback) where T : IRWType
    {
        int id = reader.ReadInt();
        if (id == ByteReader.OBJECT_NULL_CODE) return default;
        var created = RWTypeManager.GetInstance(typeof(T), id);
        if (created is not T record)
            throw new InvalidDataException($"The type id {id} creates a [{created.GetType().FullName}], which is not a [{typeof(T).FullName}].");
        initCallback?.Invoke(record);
        record.CreateByBytes(version, reader);
        return record;
    }

    /// <summary>Fills an existing record; the null marker leaves it unchanged. The stored id is not checked.</summary>
    public static void ReadToRWType<T>(this ByteReader reader, int version, T value) where T : IRWType
    {
        ArgumentNullException.ThrowIfNull(value);
        int id = reader.ReadInt();
        if (id == ByteReader.OBJECT_NULL_CODE) return;
        value.CreateByBytes(version, reader);
    }

    public static T[]? ReadArray<T>(this ByteReader reader, int version)
    {
        int count = reader.ReadInt();
        if (count == ByteReader.OBJECT_NULL_CODE) return null;
        if (count < 0) throw new InvalidDataException($"Negative array count {count}.");
        reader.CheckCount(count);
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = ReaderUtil<T>.Read(reader, version, null)!;
        return result;
    }

    /// <summary>A negative count other than the null marker reads as an empty list.</summary>
    public static List<T>? ReadList<T>(this ByteReader reader, int version)
    {
        int count = reader.ReadInt();
        if (count == ByteReader.OBJECT_NULL_CODE) return null;
        if (count <= 0) return new List<T>();
        reader.CheckCount(count);
        var result = new List<T>(count);
        for (int i = 0; i < count; i++) result.Add(ReaderUtil<T>.Read(reader, version, null)!);
        return result;
    }

    /// <summary>The first element stored ends on top; absent elements are dropped.</summary>
    public static Stack<T>? ReadStack<T>(this ByteReader reader, int version)
    {
        int count = reader.ReadInt();
        if (count == ByteReader.OBJECT_NULL_CODE) return null;
        if (count < 0) throw new InvalidDataException($"Negative stack count {count}.");
        reader.CheckCount(count);
        var result = new Stack<T>(count);
        FillStack(reader, version, count, result);
        return result;
    }

    public static HashSet<T>? ReadHashSet<T>(this ByteReader reader, int version)
    {
        int count = reader.ReadInt();
        if (count == ByteReader.OBJECT_NULL_CODE) return null;
        if (count < 0) throw new InvalidDataException($"Negative set count {count}.");
        reader.CheckCount(count);
        var result = new HashSet<T>(count);
        for (int i = 0; i < count; i++) result.Add(ReaderUtil<T>.Read(reader, version, null)!);
        return result;
    }

    /// <summary>A repeated or absent key fails the read.</summary>
    public static Dictionary<TKey, TValue>? ReadDictionary<TKey, TValue>(this ByteReader reader, int version) where TKey : notnull
    {
        int count = reader.ReadInt();
        if (count == ByteReader.OBJECT_NULL_CODE) return null;
        if (count < 0) throw new InvalidDataException($"Negative dictionary count {count}.");
        reader.CheckCount(count);
        var result = new Dictionary<TKey, TValue>(count);
        FillDictionary(reader, version, count, result);
        return result;
    }

    /// <summary>Reads into positions 0 to count-1; later positions keep their values. A count above the array's length fails.</summary>
    public static void ReadToArray<T>(this ByteReader reader, int version, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int count = reader.ReadInt();
        if (count <= 0) return;
        if (count > value.Length)
            throw new InvalidDataException($"Stored array count {count} exceeds the {value.Length} elements of the target array.");
        reader.CheckCount(count);
        for (int i = 0; i < count; i++) value[i] = ReaderUtil<T>.Read(reader, version, null)!;
    }

    public static void ReadToList<T>(this ByteReader reader, int version, List<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        value.Clear();
        int count = reader.ReadInt();
        if (count <= 0) return;
        reader.CheckCount(count);
        for (int i = 0; i < count; i++) value.Add(ReaderUtil<T>.Read(reader, version, null)!);
    }

    public static void ReadToStack<T>(this ByteReader reader, int version, Stack<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        value.Clear();
        int count = reader.ReadInt();
        if (count <= 0) return;
        reader.CheckCount(count);
        FillStack(reader, version, count, value);
    }

    public static void ReadToHashSet<T>(this ByteReader reader, int version, HashSet<T> hashSet)
    {
        ArgumentNullException.ThrowIfNull(hashSet);
        hashSet.Clear();
        int count = reader.ReadInt();
        if (count <= 0) return;
        reader.CheckCount(count);
        for (int i = 0; i < count; i++) hashSet.Add(ReaderUtil<T>.Read(reader, version, null)!);
    }

    public static void ReadToDictionary<TKey, TValue>(this ByteReader reader, int version, Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        dictionary.Clear();
        int count = reader.ReadInt();
        if (count <= 0) return;
        reader.CheckCount(count);
        FillDictionary(reader, version, count, dictionary);
    }

    private static void FillStack<T>(ByteReader reader, int version, int count, Stack<T> target)
    {
        // The scratch list is taken out of its slot while in use, so a read on another thread, or a
        // nested read of the same element type, gets a list of its own instead of sharing this one.
        var scratch = Interlocked.Exchange(ref TempList<T>.tempList, null) ?? new List<T>();
        scratch.Clear();
        try
        {
            for (int i = 0; i < count; i++) scratch.Add(ReaderUtil<T>.Read(reader, version, null)!);
            for (int i = scratch.Count - 1; i >= 0; i--)
            {
                var item = scratch[i];
                if (item is not null) target.Push(item);
            }
        }
        finally
        {
            scratch.Clear();
            TempList<T>.tempList = scratch;
        }
    }

    private static void FillDictionary<TKey, TValue>(ByteReader reader, int version, int count, Dictionary<TKey, TValue> target) where TKey : notnull
    {
        for (int i = 0; i < count; i++)
        {
            var key = ReaderUtil<TKey>.Read(reader, version, null);
            var item = ReaderUtil<TValue>.Read(reader, version, null);
            if (key is null) throw new InvalidDataException("A dictionary entry has an absent key.");
            if (!target.TryAdd(key, item!)) throw new InvalidDataException($"The dictionary key '{key}' is stored twice.");
        }
    }
}
