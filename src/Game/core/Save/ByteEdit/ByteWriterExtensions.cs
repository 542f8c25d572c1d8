using System.Buffers.Binary;
using System.Text;

namespace Service.Save;

/// <summary>
/// Write operations of the save format: the fourteen base kinds, and through <see cref="Write{T}(ByteWriter, T)"/>
/// enumerations, nested records and containers of any supported type.
/// </summary>
public static class ByteWriterExtensions
{
    /// <summary>The write of each base kind, keyed by its type.</summary>
    public static readonly IReadOnlyDictionary<Type, Delegate> BaseTypeWriteActions = new Dictionary<Type, Delegate>
    {
        [typeof(bool)] = new Action<ByteWriter, bool>(Write),
        [typeof(byte)] = new Action<ByteWriter, byte>(Write),
        [typeof(sbyte)] = new Action<ByteWriter, sbyte>(Write),
        [typeof(char)] = new Action<ByteWriter, char>(Write),
        [typeof(decimal)] = new Action<ByteWriter, decimal>(Write),
        [typeof(double)] = new Action<ByteWriter, double>(Write),
        [typeof(float)] = new Action<ByteWriter, float>(Write),
        [typeof(int)] = new Action<ByteWriter, int>(Write),
        [typeof(uint)] = new Action<ByteWriter, uint>(Write),
        [typeof(long)] = new Action<ByteWriter, long>(Write),
        [typeof(ulong)] = new Action<ByteWriter, ulong>(Write),
        [typeof(short)] = new Action<ByteWriter, short>(Write),
        [typeof(ushort)] = new Action<ByteWriter, ushort>(Write),
        [typeof(string)] = new Action<ByteWriter, string?>(Write),
    };

    // ---- base kinds ----

    public static void Write(this ByteWriter writer, bool value) => writer.Append(1)[0] = value ? (byte)1 : (byte)0;

    public static void Write(this ByteWriter writer, byte value) => writer.Append(1)[0] = value;

    public static void Write(this ByteWriter writer, sbyte value) => writer.Append(1)[0] = unchecked((byte)value);

    /// <summary>One UTF-16 code unit in its UTF-8 form (1 to 3 bytes). A lone surrogate fails and writes nothing.</summary>
    public static void Write(this ByteWriter writer, char value)
    {
        if (char.IsSurrogate(value))
            throw new ArgumentException($"A lone surrogate (U+{(int)value:X4}) cannot be written as a char.", nameof(value));
        if (value < 0x80)
        {
            writer.Append(1)[0] = (byte)value;
        }
        else if (value < 0x800)
        {
            var span = writer.Append(2);
            span[0] = (byte)(0xC0 | (value >> 6));
            span[1] = (byte)(0x80 | (value & 0x3F));
        }
        else
        {
            var span = writer.Append(3);
            span[0] = (byte)(0xE0 | (value >> 12));
            span[1] = (byte)(0x80 | ((value >> 6) & 0x3F));
            span[2] = (byte)(0x80 | (value & 0x3F));
        }
    }

    /// <summary>Three 32-bit words of the 96-bit integer, low first, then the flags word (scale and sign).</summary>
    public static void Write(this ByteWriter writer, decimal value)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        var span = writer.Append(16);
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt32LittleEndian(span.Slice(i * 4, 4), bits[i]);
    }

    public static void Write(this ByteWriter writer, double value) => BinaryPrimitives.WriteDoubleLittleEndian(writer.Append(8), value);

    public static void Write(this ByteWriter writer, float value) => BinaryPrimitives.WriteSingleLittleEndian(writer.Append(4), value);

    public static void Write(this ByteWriter writer, int value) => BinaryPrimitives.WriteInt32LittleEndian(writer.Append(4), value);

    public static void Write(this ByteWriter writer, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(writer.Append(4), value);

    public static void Write(this ByteWriter writer, long value) => BinaryPrimitives.WriteInt64LittleEndian(writer.Append(8), value);

    public static void Write(this ByteWriter writer, ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(writer.Append(8), value);

    public static void Write(this ByteWriter writer, short value) => BinaryPrimitives.WriteInt16LittleEndian(writer.Append(2), value);

    public static void Write(this ByteWriter writer, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(writer.Append(2), value);

    /// <summary>
    /// Absent: the null marker. Empty: int32 0. Otherwise int32 UTF-16 length, int32 UTF-8 byte count and
    /// the masked UTF-8 bytes (an unpaired surrogate becomes U+FFFD).
    /// </summary>
    public static void Write(this ByteWriter writer, string? value)
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        if (value.Length == 0)
        {
            writer.Write(0);
            return;
        }
        int byteCount = Encoding.UTF8.GetByteCount(value);
        var span = writer.Append(8 + byteCount);
        BinaryPrimitives.WriteInt32LittleEndian(span, value.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span.Slice(4), byteCount);
        var text = span.Slice(8, byteCount);
        Encoding.UTF8.GetBytes(value, text);
        ApplyStringMask(text);
    }

    /// <summary>XORs the bytes at positions 0, 3, 6, ..., 60 with <see cref="ByteWriter.STRING_MASK"/>; applying it twice undoes it.</summary>
    internal static void ApplyStringMask(Span<byte> bytes)
    {
        int end = Math.Min(bytes.Length, 61);
        for (int p = 0; p < end; p += 3) bytes[p] ^= ByteWriter.STRING_MASK;
    }

    // ---- typed layer ----

    /// <summary>Writes a value of any supported type; an absent value is the null marker.</summary>
    public static void Write<T>(this ByteWriter writer, T value) => WriterUtil<T>.Write(writer, value);

    /// <summary>
    /// Writes a container with only its first <paramref name="count"/> elements (all of them when
    /// <paramref name="count"/> is 0 or less). Fails for any kind that is not a container.
    /// </summary>
    public static void Write<T>(this ByteWriter writer, T value, int count) => WriterUtil<T>.Write(writer, value, count);

    /// <summary>The value's number as int32; a number outside the int32 range fails.</summary>
    public static void WriteEnum<T>(this ByteWriter writer, T value) where T : struct, Enum
        => writer.Write(EnumConvert<T>.ToInt32(value));

    /// <summary>Absent: the null marker; otherwise the record's type id, then its body.</summary>
    public static void WriteRWTypeData<T>(this ByteWriter writer, T value) where T : IRWType
    {
        if (value is null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        writer.Write(value.DataType);
        value.WriteToBytes(writer);
    }

    public static void WriteArray<T>(this ByteWriter writer, T[]? value, int count)
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        int c = ChooseCount(count, value.Length);
        writer.Write(c);
        for (int i = 0; i < c; i++) WriterUtil<T>.Write(writer, value[i]);
    }

    public static void WriteList<T>(this ByteWriter writer, List<T>? value, int count)
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        int c = ChooseCount(count, value.Count);
        writer.Write(c);
        for (int i = 0; i < c; i++) WriterUtil<T>.Write(writer, value[i]);
    }

    /// <summary>Elements from the top down, in the order popping would return them.</summary>
    public static void WriteStack<T>(this ByteWriter writer, Stack<T>? value, int count)
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        int c = ChooseCount(count, value.Count);
        writer.Write(c);
        int written = 0;
        foreach (var item in value)
        {
            if (written++ == c) break;
            WriterUtil<T>.Write(writer, item);
        }
    }

    public static void WriteHashSet<T>(this ByteWriter writer, HashSet<T>? value, int count)
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        int c = ChooseCount(count, value.Count);
        writer.Write(c);
        int written = 0;
        foreach (var item in value)
        {
            if (written++ == c) break;
            WriterUtil<T>.Write(writer, item);
        }
    }

    public static void WriteDictionary<TKey, TValue>(this ByteWriter writer, Dictionary<TKey, TValue>? value, int count) where TKey : notnull
    {
        if (value == null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        int c = ChooseCount(count, value.Count);
        writer.Write(c);
        int written = 0;
        foreach (var pair in value)
        {
            if (written++ == c) break;
            WriterUtil<TKey>.Write(writer, pair.Key);
            WriterUtil<TValue>.Write(writer, pair.Value);
        }
    }

    /// <summary>
    /// The number of elements to write. A positive count above the number of elements would promise
    /// elements that are not there, so it is refused before anything is written.
    /// </summary>
    private static int ChooseCount(int count, int elements)
    {
        if (count <= 0) return elements;
        if (count > elements)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The count {count} exceeds the {elements} elements of the container.");
        return count;
    }
}
