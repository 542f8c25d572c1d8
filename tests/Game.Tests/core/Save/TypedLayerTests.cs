/*
 * Pins the byte format of ByteWriter and ByteReader for containers, enumerations and nested
 * records, and the errors for bad data or misuse. Bytes captures what a write produces, RoundTrip
 * feeds that back to a reader, and other tests read hand-written hex to reach states a writer
 * would not produce. Leaf, BigLeaf and Stranger serve the type id checks: the first two are
 * interchangeable where a Leaf is declared, the third is not. A TestRun surrounds each test
 * because some of them register types in RWTypeManager.
 */
using Service.Save;

namespace Game.Tests.Save;

public enum Shade { None = 0, Deep = 7 }

/// <summary>
/// The value 2^40 does not fit into an int, which makes writing it overflow.
/// </summary>
public enum WideShade : long { Far = 1L << 40 }

/// <summary>A nested record that notes the version its body was read with.</summary>
public class Leaf : IRWType
{
    public int Value;
    /// <summary>
    /// Stays -1 until a body has been read, so version 0 can be told from no read.
    /// </summary>
    public int ReadVersion = -1;
    public virtual int DataType => 2;
    public void CreateNew() => Value = 0;
    public void WriteToBytes(ByteWriter writer) => writer.Write(Value);
    public void CreateByBytes(int version, ByteReader reader)
    {
        ReadVersion = version;
        Value = reader.ReadInt();
    }
}

/// <summary>
/// Derives from Leaf, so it may be created where a Leaf is declared.
/// </summary>
public sealed class BigLeaf : Leaf { public override int DataType => 9; }

/// <summary>
/// Implements the record interface without being a Leaf, so it cannot stand in a list of leaves.
/// </summary>
public sealed class Stranger : IRWType
{
    public int DataType => 9;
    public void CreateNew() { }
    public void WriteToBytes(ByteWriter writer) { }
    public void CreateByBytes(int version, ByteReader reader) { }
}

public class TypedLayerTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();

    public void Dispose() => run.Dispose();

    private static byte[] Bytes(Action<ByteWriter> write)
    {
        using var writer = new ByteWriter();
        write(writer);
        return writer.ToArray();
    }

    private static T? RoundTrip<T>(T value, int version = 0)
    {
        using var reader = new ByteReader(Bytes(w => w.Write(value)));
        var result = reader.Read<T>(version);
        // Reading past the end must fail here, which proves that the read consumed exactly the
        // bytes that were written.
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
        return result;
    }

    /// <summary>
    /// Each case holds a name, a write and the expected bytes, with numbers in little-endian order.
    /// Containers start with an int count, a nested record with its DataType (2 for Leaf), and
    /// EFD8FFFF marks an absent value. The static type chooses the encoding: a null of an
    /// unsupported type still writes the marker, and an empty list of one writes its count, since
    /// no element has to be encoded.
    /// </summary>
    public static TheoryData<string, Action<ByteWriter>, string> Encodings => new()
    {
        { "absent list", w => w.Write((List<int>?)null), "EFD8FFFF" },
        { "empty list", w => w.Write(new List<int>()), "00000000" },
        { "stack from the top down", w => w.Write(new Stack<int>(new[] { 1, 2, 3 })), "03000000 03000000 02000000 01000000" },
        { "dictionary entry", w => w.Write(new Dictionary<string, int> { ["a"] = 1 }), "01000000 01000000 01000000 3B 01000000" },
        { "enumeration", w => w.Write(Shade.Deep), "07000000" },
        { "nested record", w => w.Write(new Leaf { Value = 5 }), "02000000 05000000" },
        { "absent record", w => w.Write((Leaf?)null), "EFD8FFFF" },
        { "list with a count", w => w.Write(new List<int> { 1, 2, 3, 4, 5 }, 2), "02000000 01000000 02000000" },
        { "array with count 0 writes all", w => w.Write(new short[] { 1, 2 }, 0), "02000000 0100 0200" },
        { "absent element", w => w.Write(new[] { "x", null }), "02000000 01000000 01000000 22 EFD8FFFF" },
        { "absent value of an unsupported type", w => w.Write((object?)null), "EFD8FFFF" },
        { "empty list of an unsupported type", w => w.Write(new List<object>()), "00000000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_encode_by_their_type(string name, Action<ByteWriter> write, string expected)
    {
        // The case name is passed as the message, so a failure tells which encoding broke.
        Assert.True(Hex.Clean(expected) == Hex.Of(Bytes(write)), name);
    }

    [Fact]
    public void Containers_and_records_read_back_equal()
    {
        Assert.Null(RoundTrip((List<int>?)null));
        Assert.Empty(RoundTrip(new List<int>())!);

        var stack = RoundTrip(new Stack<int>(new[] { 1, 2, 3 }))!;
        // ToArray lists the top first. The bytes also run from the top down, so the reader has to
        // push them in reverse or the stack would come back upside down.
        Assert.Equal(new[] { 3, 2, 1 }, stack.ToArray());

        var nested = new Dictionary<string, List<int[]>?>
        {
            ["a"] = new List<int[]> { new[] { 1, 2 }, Array.Empty<int>() },
            ["b"] = null,
        };
        var back = RoundTrip(nested)!;
        Assert.Equal(new[] { 1, 2 }, back["a"]![0]);
        Assert.Empty(back["a"]![1]);
        Assert.Null(back["b"]);

        Assert.Equal(new HashSet<long> { 1, -1, long.MaxValue }, RoundTrip(new HashSet<long> { 1, -1, long.MaxValue }));
        Assert.Equal(Shade.Deep, RoundTrip(Shade.Deep));
        // Hex 63 is 99, which Shade does not define; the reader hands it back unchanged instead of
        // refusing it.
        Assert.Equal((Shade)99, new ByteReader(Hex.Parse("63000000")).Read<Shade>(0));
    }

    [Fact]
    public void Nested_records_get_the_outer_version_and_the_registered_type()
    {
        // Holds count 2, then type id 2 with value 4, then the absent marker. No version is
        // stored.
        var bytes = Bytes(w => w.Write(new List<Leaf?> { new() { Value = 4 }, null }));

        var plain = new ByteReader(bytes).Read<List<Leaf?>>(6)!;
        Assert.IsType<Leaf>(plain[0]);
        // The 6 comes from the outer Read call, which passes its version down to each nested body.
        Assert.Equal(6, plain[0]!.ReadVersion);
        Assert.Equal(4, plain[0]!.Value);
        Assert.Null(plain[1]);

        // The same bytes now give another class, because the stored id 2 is looked up in the table
        // at read time.
        RWTypeManager.RegisterClass<BigLeaf>(2);
        Assert.IsType<BigLeaf>(new ByteReader(bytes).Read<List<Leaf?>>(6)![0]);

        // Replaces the registration of id 2. The created object is not a Leaf, so the read must
        // fail as bad data and not with a cast error.
        RWTypeManager.RegisterClass<Stranger>(2);
        Assert.Throws<InvalidDataException>(() => new ByteReader(bytes).Read<List<Leaf?>>(6));
    }

    [Fact]
    public void The_init_callback_sees_the_record_before_its_body()
    {
        int seenValue = -1;
        // The callback runs between creating the record and reading its body, so it sees 0 and not
        // the stored 8. The start value -1 shows that it ran at all.
        var leaf = new ByteReader(Hex.Parse("02000000 08000000")).Read<Leaf>(1, l => seenValue = l.Value)!;
        Assert.Equal(0, seenValue);
        Assert.Equal(8, leaf.Value);
    }

    [Fact]
    public void A_stack_drops_absent_elements()
    {
        var stack = new Stack<string?>();
        stack.Push("bottom");
        stack.Push(null);
        stack.Push("top");
        var back = RoundTrip(stack)!;
        // The null between the two strings is lost and the others keep their order. In a list, by
        // contrast, an absent element comes back as null.
        Assert.Equal(new[] { "top", "bottom" }, back.ToArray());
    }

    /// <summary>Each case answers either the expected result or the type of the expected error.</summary>
    public static TheoryData<string, string, Func<ByteReader, object?>, object> CountReads => new()
    {
        { "negative list count is an empty list", "FBFFFFFF", r => r.Read<List<int>>(0)!.Count, 0 },
        { "negative array count", "FBFFFFFF", r => r.Read<int[]>(0), typeof(InvalidDataException) },
        { "negative stack count", "FBFFFFFF", r => r.Read<Stack<int>>(0), typeof(InvalidDataException) },
        { "negative set count", "FBFFFFFF", r => r.Read<HashSet<int>>(0), typeof(InvalidDataException) },
        { "negative dictionary count", "FBFFFFFF", r => r.Read<Dictionary<int, int>>(0), typeof(InvalidDataException) },
        { "huge array count", "FFFFFF7F 01", r => r.Read<byte[]>(0), typeof(EndOfStreamException) },
        { "huge list count", "FFFFFF7F 01", r => r.Read<List<byte>>(0), typeof(EndOfStreamException) },
        { "huge stack count", "FFFFFF7F 01", r => r.Read<Stack<byte>>(0), typeof(EndOfStreamException) },
        { "huge set count", "FFFFFF7F 01", r => r.Read<HashSet<byte>>(0), typeof(EndOfStreamException) },
        { "huge dictionary count", "FFFFFF7F 0101", r => r.Read<Dictionary<byte, byte>>(0), typeof(EndOfStreamException) },
        { "huge fill count", "FFFFFF7F 01", r => { r.ReadTo(0, new List<byte>()); return null; }, typeof(EndOfStreamException) },
        { "repeated dictionary key", "02000000 0101 0102", r => r.Read<Dictionary<byte, byte>>(0), typeof(InvalidDataException) },
        { "absent dictionary key", "01000000 EFD8FFFF 01", r => r.Read<Dictionary<string, byte>>(0), typeof(InvalidDataException) },
        { "repeated set element is ignored", "02000000 0505", r => r.Read<HashSet<byte>>(0)!.Count, 1 },
    };

    /// <summary>
    /// In the data, FBFFFFFF is -5 and FFFFFF7F is int.MaxValue. A negative count gives an empty
    /// list but is an error for the other containers tested. A huge count must end in
    /// EndOfStreamException when the few bytes run out, not in an attempt to allocate room for two
    /// billion elements.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountReads))]
    public void Stored_counts_are_checked(string name, string hex, Func<ByteReader, object?> read, object expected)
    {
        using var reader = new ByteReader(Hex.Parse(hex));
        object? result = null;
        var thrown = Record.Exception(() => result = read(reader));
        // A Type as the expected value means an error. The exact type is compared, so a derived
        // exception does not pass.
        if (expected is Type error) Assert.True(thrown?.GetType() == error, $"{name}: got {thrown?.GetType().Name ?? "no error"}");
        else Assert.True(thrown == null && Equals(expected, result), $"{name}: got {thrown?.Message ?? result}");
    }

    [Fact]
    public void Fill_reads_reuse_the_given_containers()
    {
        var array = new[] { 9, 9, 9, 9 };
        new ByteReader(Hex.Parse("02000000 01000000 02000000")).ReadTo(0, array);
        // The stored count 2 replaces the first two elements and leaves the rest of the array as
        // it was.
        Assert.Equal(new[] { 1, 2, 9, 9 }, array);
        // Five elements cannot fit into the given four, and an array cannot grow.
        Assert.Throws<InvalidDataException>(() => new ByteReader(Hex.Parse("05000000 01000000")).ReadTo(0, array));

        var dictionary = new Dictionary<string, int> { ["old"] = 1 };
        // For a container the absent marker means empty: the old entry goes and the instance
        // stays.
        new ByteReader(Hex.Parse("EFD8FFFF")).ReadTo(0, dictionary);
        Assert.Empty(dictionary);

        var list = new List<int> { 7 };
        new ByteReader(Hex.Parse("FBFFFFFF")).ReadTo(0, list);
        Assert.Empty(list);

        var stack = new Stack<int>(new[] { 5 });
        // The old 5 is dropped, and the elements arrive as 2, 1 from the top down.
        new ByteReader(Bytes(w => w.Write(new Stack<int>(new[] { 1, 2 })))).ReadTo(0, stack);
        Assert.Equal(new[] { 2, 1 }, stack.ToArray());

        var leaf = new Leaf { Value = 3 };
        new ByteReader(Hex.Parse("EFD8FFFF")).ReadTo(0, leaf);
        // Unlike a container, a record given for filling keeps its values when the stored one is
        // absent.
        Assert.Equal(3, leaf.Value);
        // The stored type id 9 differs from Leaf's 2, yet the body is read into the given object;
        // the id does not choose a type here.
        new ByteReader(Hex.Parse("09000000 04000000")).ReadTo(2, leaf);
        Assert.Equal((4, 2), (leaf.Value, leaf.ReadVersion));
    }

    [Fact]
    public void Unsupported_types_fail_with_the_exact_message_every_time()
    {
        const string message = "type [System.Object] is not supported for serialization.";
        using var writer = new ByteWriter();
        // A second use of the same type must give the same exception and text as the first, even
        // if a failed setup was remembered in between.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var error = Assert.Throws<NotSupportedException>(() => writer.Write(new List<object> { new() }));
            Assert.Equal(message, error.Message);
        }
        Assert.Empty(new ByteReader(Hex.Parse("00000000")).Read<List<object>>(0)!);
        // Reading checks the type before it looks at the marker, so even an absent value fails,
        // whereas writing a null object is allowed.
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => new ByteReader(Hex.Parse("EFD8FFFF")).Read<object>(0)).Message);
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => new ByteReader(Hex.Parse("01000000 00")).Read<List<object>>(0)).Message);
    }

    [Fact]
    public void Misused_operations_are_refused_before_anything_is_written()
    {
        using var writer = new ByteWriter();
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Write(new List<int> { 1, 2 }, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteDictionary(new Dictionary<int, int> { [1] = 1 }, 2));
        // A count makes sense for containers; a plain int has none.
        Assert.Throws<InvalidOperationException>(() => writer.Write(5, 1));
        Assert.Throws<OverflowException>(() => writer.Write(WideShade.Far));
        // One writer is shared by the refused calls above, so length 0 proves that none of them
        // left a partial value behind.
        Assert.Equal(0, writer.GetLength());
        // An int cannot be filled in place, so ReadTo refuses it although the bytes are valid.
        Assert.Throws<InvalidOperationException>(() => new ByteReader(Hex.Parse("01000000")).ReadTo(0, 5));
    }

    [Fact]
    public void Stack_reads_nested_in_stack_reads_of_the_same_element_type_stay_apart()
    {
        // Element type Stack<int> holds stacks of int; reading it uses two scratch lists of different
        // types, and reading two stacks of int one after another must not mix them either.
        var outer = new Stack<Stack<int>>();
        outer.Push(new Stack<int>(new[] { 1, 2 }));
        outer.Push(new Stack<int>(new[] { 3 }));
        var back = RoundTrip(outer)!;
        // The stack holding 3 was pushed last, so it must be popped first; within the other one, 2
        // still lies above 1.
        Assert.Equal(new[] { 3 }, back.Pop().ToArray());
        Assert.Equal(new[] { 2, 1 }, back.Pop().ToArray());
    }
}
