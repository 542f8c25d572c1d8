using Service.Save;

namespace Game.Tests.Save;

public class ByteFormatTests
{
    private static string Encode(Action<ByteWriter> write)
    {
        using var writer = new ByteWriter();
        write(writer);
        return Hex.Of(writer.ToArray());
    }

    public static TheoryData<string, Action<ByteWriter>, string> BaseKinds => new()
    {
        { "bool true", w => w.Write(true), "01" },
        { "bool false", w => w.Write(false), "00" },
        { "byte", w => w.Write((byte)0xFE), "FE" },
        { "sbyte", w => w.Write((sbyte)-2), "FE" },
        { "char ascii", w => w.Write('A'), "41" },
        { "char two bytes", w => w.Write('\u00E9'), "C3A9" },
        { "char three bytes", w => w.Write('\u20AC'), "E282AC" },
        { "decimal 1.5", w => w.Write(1.5m), "0F000000" + "00000000" + "00000000" + "00000100" },
        { "decimal -1", w => w.Write(-1m), "01000000" + "00000000" + "00000000" + "00000080" },
        { "double", w => w.Write(1.0), "000000000000F03F" },
        { "float", w => w.Write(1.0f), "0000803F" },
        { "int null marker", w => w.Write(-10001), "EFD8FFFF" },
        { "uint", w => w.Write(0xFFFFFFFEu), "FEFFFFFF" },
        { "long", w => w.Write(1L), "0100000000000000" },
        { "ulong", w => w.Write(0x0102030405060708UL), "0807060504030201" },
        { "short", w => w.Write((short)-2), "FEFF" },
        { "ushort", w => w.Write((ushort)0x1234), "3412" },
    };

    [Theory]
    [MemberData(nameof(BaseKinds))]
    public void Base_kinds_are_little_endian_and_fixed_width(string kind, Action<ByteWriter> write, string expected)
    {
        Assert.True(Encode(write) == expected, kind);
    }

    // These bytes pin the string mask: changing it would make every saved text unreadable.
    // (Held in code rather than attributes: attribute strings cannot carry a lone surrogate.)
    public static TheoryData<string?, string> Strings => new()
    {
        { null, "EFD8FFFF" },
        { "", "00000000" },
        { "abc", "03000000 03000000 3B6263" },
        { "\u00E9", "01000000 02000000 99A9" },
        { "\U0001F600", "02000000 04000000 AA9F98DA" },
        { "\uD800", "01000000 03000000 B5BFBD" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_encode_length_byte_count_and_masked_utf8(string? text, string expected)
    {
        Assert.Equal(Hex.Clean(expected), Encode(w => w.Write(text)));
    }

    [Fact]
    public void The_mask_touches_exactly_positions_0_to_60_in_steps_of_3()
    {
        var text = new string('x', 64);
        using var writer = new ByteWriter();
        writer.Write(text);
        var body = writer.ToArray().AsSpan(8).ToArray();

        var masked = Enumerable.Range(0, 64).Where(i => body[i] != (byte)'x').ToArray();
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i * 3), masked);
        Assert.All(masked, i => Assert.Equal((byte)('x' ^ ByteWriter.STRING_MASK), body[i]));
    }

    public static TheoryData<string, string, Func<ByteReader, object?>, object?> Reads => new()
    {
        { "length 5 with no bytes is empty", "05000000 00000000", r => r.ReadString(), "" },
        { "negative length still reads its bytes", "FDFFFFFF 01000000 1B", r => r.ReadString(), "A" },
        { "absent string", "EFD8FFFF", r => r.ReadString(), null },
        { "empty string", "00000000", r => r.ReadString(), "" },
        { "invalid utf-8 becomes U+FFFD", "01000000 01000000 A5", r => r.ReadString(), "\uFFFD" },
        { "any non-zero byte is true", "02", r => r.ReadBool(), true },
        { "null marker is an ordinary int", "EFD8FFFF", r => r.ReadInt(), -10001 },
        { "three-byte char", "E282AC", r => r.ReadChar(), '\u20AC' },
        { "stray continuation byte as char", "80", r => r.ReadChar(), '\uFFFD' },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_decode_stored_bytes(string name, string hex, Func<ByteReader, object?> read, object? expected)
    {
        using var reader = new ByteReader(Hex.Parse(hex));
        Assert.True(Equals(expected, read(reader)), name);
    }

    public static TheoryData<string, string, Action<ByteReader>, Type> Failures => new()
    {
        { "int with 3 bytes left", "010203", r => r.ReadInt(), typeof(EndOfStreamException) },
        { "string byte count beyond the data", "03000000 05000000 3B6263", r => r.ReadString(), typeof(EndOfStreamException) },
        { "huge string byte count", "03000000 FFFFFF7F 3B6263", r => r.ReadString(), typeof(EndOfStreamException) },
        { "negative string byte count", "03000000 FFFFFFFF", r => r.ReadString(), typeof(InvalidDataException) },
        { "string length without byte count", "03000000", r => r.ReadString(), typeof(EndOfStreamException) },
        { "decimal with stray flag bits", "01000000 00000000 00000000 01000000", r => r.ReadDecimal(), typeof(InvalidDataException) },
        { "decimal with scale 29", "01000000 00000000 00000000 00001D00", r => r.ReadDecimal(), typeof(InvalidDataException) },
        { "char cut short", "E282", r => r.ReadChar(), typeof(EndOfStreamException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_or_short_data_fails_the_read(string name, string hex, Action<ByteReader> read, Type error)
    {
        using var reader = new ByteReader(Hex.Parse(hex));
        var thrown = Record.Exception(() => read(reader));
        Assert.True(thrown != null && thrown.GetType() == error, $"{name}: got {thrown?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void A_lone_surrogate_char_fails_and_writes_nothing()
    {
        using var writer = new ByteWriter();
        Assert.Throws<ArgumentException>(() => writer.Write('\uDC00'));
        Assert.Equal(0, writer.GetLength());
    }

    [Fact]
    public void Every_kind_reads_back_in_order_bit_for_bit()
    {
        var weirdNaN = BitConverter.Int32BitsToSingle(0x7FC01234);
        using var writer = new ByteWriter();
        writer.Write(true);
        writer.Write((byte)200);
        writer.Write((sbyte)-100);
        writer.Write('\uFFFD');
        writer.Write(-79228162514264337593543950335m);
        writer.Write(double.NegativeInfinity);
        writer.Write(weirdNaN);
        writer.Write(int.MinValue);
        writer.Write(uint.MaxValue);
        writer.Write(long.MinValue);
        writer.Write(ulong.MaxValue);
        writer.Write(short.MinValue);
        writer.Write(ushort.MaxValue);
        writer.Write(new string('\u00E9', 100) + "\U0001F600");
        writer.Write(0.000123456789m);

        using var reader = new ByteReader(writer.ToArray());
        Assert.True(reader.ReadBool());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(-100, reader.ReadSByte());
        Assert.Equal('\uFFFD', reader.ReadChar());
        Assert.Equal(-79228162514264337593543950335m, reader.ReadDecimal());
        Assert.Equal(double.NegativeInfinity, reader.ReadDouble());
        Assert.Equal(0x7FC01234, BitConverter.SingleToInt32Bits(reader.ReadSingle()));
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(uint.MaxValue, reader.ReadUInt());
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal(ulong.MaxValue, reader.ReadULong());
        Assert.Equal(short.MinValue, reader.ReadShort());
        Assert.Equal(ushort.MaxValue, reader.ReadUShort());
        Assert.Equal(new string('\u00E9', 100) + "\U0001F600", reader.ReadString());
        Assert.Equal(0.000123456789m, reader.ReadDecimal());
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    [Fact]
    public void Reading_never_changes_the_given_bytes()
    {
        using var writer = new ByteWriter();
        writer.Write("masked text");
        var bytes = writer.ToArray();
        var copy = bytes.ToArray();
        using (var reader = new ByteReader(bytes)) Assert.Equal("masked text", reader.ReadString());
        Assert.Equal(copy, bytes);
    }
}
