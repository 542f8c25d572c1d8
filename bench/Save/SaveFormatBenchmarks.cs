/*
 * Measures one record in two encodings: the save format's ByteWriter and ByteReader, and
 * BinaryWriter and BinaryReader as the baseline. Setup fills a seeded BenchRecord once and encodes
 * it both ways; the write benchmarks encode that shared record again, and the read benchmarks
 * decode the stored bytes into a new one. BenchRecord holds both encodings, each as a writing and
 * a reading method that must go through the fields in the same order. A field added to one of
 * these four methods belongs in all four, or the two sides no longer handle the same values.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Service.Save;

namespace Bench.Save;

/// <summary>
/// A record of a few hundred fields and some containers, written and read through the save format,
/// against a plain BinaryWriter/BinaryReader handling the same values.
/// Run: dotnet run -c Release --project bench -- --filter '*SaveFormat*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFormatBenchmarks
{
    private BenchRecord record = null!;
    private byte[] recordBytes = null!;
    private byte[] plainBytes = null!;

    /// <summary>
    /// The record must come first, since both write methods read it. Their results then serve as
    /// input for the read benchmarks, so reading is measured on exactly what writing produces.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        record = BenchRecord.Sample();
        recordBytes = WriteRecord();
        plainBytes = WritePlain();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public byte[] WritePlain()
    {
        // The numeric and bool fields alone take 1400 bytes (480 + 320 + 240 + 320 + 40), so the
        // stream outgrows its 256 bytes and the cost of growing is part of the measurement.
        using var stream = new MemoryStream(256);
        using var writer = new BinaryWriter(stream);
        record.WritePlain(writer);
        writer.Flush();
        return stream.ToArray();
    }

    [Benchmark, BenchmarkCategory("Write")]
    public byte[] WriteRecord()
    {
        using var writer = new ByteWriter();
        // The version goes in ahead of the record's own data because WriteToBytes leaves it out;
        // ReadRecord takes it off again before calling CreateByBytes.
        writer.Write(record.CurrentVersion);
        record.WriteToBytes(writer);
        return writer.ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public BenchRecord ReadPlain()
    {
        // A new stream over the same array starts at position 0 on each call and copies nothing.
        using var reader = new BinaryReader(new MemoryStream(plainBytes, writable: false));
        var result = new BenchRecord();
        result.ReadPlain(reader);
        return result;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public BenchRecord ReadRecord()
    {
        using var reader = new ByteReader(recordBytes);
        var result = new BenchRecord();
        int version = reader.ReadInt();
        result.CreateByBytes(version, reader);
        return result;
    }
}

public sealed class BenchRecord : SaveData
{
    /// <summary>
    /// Neither encoding stores these counts: the readers loop to the same constants. Changing one
    /// changes the layout, so bytes written before the change no longer line up.
    /// </summary>
    private const int Ints = 120, Longs = 40, Floats = 60, Doubles = 40, Bools = 40, Strings = 40;

    public int[] IntFields = new int[Ints];
    public long[] LongFields = new long[Longs];
    public float[] FloatFields = new float[Floats];
    public double[] DoubleFields = new double[Doubles];
    public bool[] BoolFields = new bool[Bools];
    public string?[] StringFields = new string?[Strings];
    public List<int> Levels = new();
    public Dictionary<string, int> Counters = new();
    public Dictionary<string, float> Ratios = new();
    public int[] Slots = Array.Empty<int>();

    public override int CurrentVersion => 1;
    public override int DataType => 1;
    public override bool LocalData => true;

    /// <summary>
    /// The fixed seed makes runs comparable. All values come from one random sequence, so adding,
    /// removing or reordering a draw changes every value drawn after it.
    /// </summary>
    public static BenchRecord Sample()
    {
        var random = new Random(42);
        var r = new BenchRecord();
        for (int i = 0; i < Ints; i++) r.IntFields[i] = random.Next();
        for (int i = 0; i < Longs; i++) r.LongFields[i] = random.NextInt64();
        for (int i = 0; i < Floats; i++) r.FloatFields[i] = random.NextSingle() * 1000f;
        for (int i = 0; i < Doubles; i++) r.DoubleFields[i] = random.NextDouble() * 1e6;
        for (int i = 0; i < Bools; i++) r.BoolFields[i] = random.Next(2) == 1;
        // Indexes 9, 19, 29 and 39 stay null, so 4 of the 40 strings exercise the null case; the
        // others get 0 to 39 extra characters.
        for (int i = 0; i < Strings; i++) r.StringFields[i] = i % 10 == 9 ? null : "field_" + i + new string('x', random.Next(0, 40));
        for (int i = 0; i < 100; i++) r.Levels.Add(random.Next(1, 12));
        for (int i = 0; i < 50; i++) r.Counters["counter_" + i] = random.Next(1000);
        for (int i = 0; i < 30; i++) r.Ratios["ratio_" + i] = random.NextSingle();
        r.Slots = Enumerable.Range(0, 64).Select(_ => random.Next()).ToArray();
        return r;
    }

    /// <summary>
    /// Nothing to fill in: the field initialisers already give arrays of full length and empty
    /// containers.
    /// </summary>
    public override void CreateNew() { }

    public override void WriteToBytes(ByteWriter writer)
    {
        foreach (var v in IntFields) writer.Write(v);
        foreach (var v in LongFields) writer.Write(v);
        foreach (var v in FloatFields) writer.Write(v);
        foreach (var v in DoubleFields) writer.Write(v);
        foreach (var v in BoolFields) writer.Write(v);
        foreach (var v in StringFields) writer.Write(v);
        writer.Write(Levels);
        writer.Write(Counters);
        writer.Write(Ratios);
        writer.Write(Slots);
    }

    public override void CreateByBytes(int version, ByteReader reader)
    {
        for (int i = 0; i < Ints; i++) IntFields[i] = reader.ReadInt();
        for (int i = 0; i < Longs; i++) LongFields[i] = reader.ReadLong();
        for (int i = 0; i < Floats; i++) FloatFields[i] = reader.ReadSingle();
        for (int i = 0; i < Doubles; i++) DoubleFields[i] = reader.ReadDouble();
        for (int i = 0; i < Bools; i++) BoolFields[i] = reader.ReadBool();
        for (int i = 0; i < Strings; i++) StringFields[i] = reader.ReadString();
        // The containers carry their own sizes, unlike the fixed arrays above, and replace the
        // empty ones made by the initialisers.
        Levels = reader.Read<List<int>>(version)!;
        Counters = reader.Read<Dictionary<string, int>>(version)!;
        Ratios = reader.Read<Dictionary<string, float>>(version)!;
        Slots = reader.Read<int[]>(version)!;
    }

    public override void VersionUpgrade(int version) { }

    public void WritePlain(BinaryWriter writer)
    {
        writer.Write(CurrentVersion);
        foreach (var v in IntFields) writer.Write(v);
        foreach (var v in LongFields) writer.Write(v);
        foreach (var v in FloatFields) writer.Write(v);
        foreach (var v in DoubleFields) writer.Write(v);
        foreach (var v in BoolFields) writer.Write(v);
        foreach (var v in StringFields)
        {
            // BinaryWriter.Write throws on a null string, so a bool goes first to say whether a
            // string follows. ReadPlain reads that flag to choose between the string and null.
            writer.Write(v != null);
            if (v != null) writer.Write(v);
        }
        writer.Write(Levels.Count);
        foreach (var v in Levels) writer.Write(v);
        writer.Write(Counters.Count);
        foreach (var pair in Counters)
        {
            writer.Write(pair.Key);
            writer.Write(pair.Value);
        }
        writer.Write(Ratios.Count);
        foreach (var pair in Ratios)
        {
            writer.Write(pair.Key);
            writer.Write(pair.Value);
        }
        writer.Write(Slots.Length);
        foreach (var v in Slots) writer.Write(v);
    }

    public void ReadPlain(BinaryReader reader)
    {
        // Skips the version, which WritePlain puts first. Without this read, IntFields[0] would
        // become 1 and every later value would be read from the wrong place.
        reader.ReadInt32();
        for (int i = 0; i < Ints; i++) IntFields[i] = reader.ReadInt32();
        for (int i = 0; i < Longs; i++) LongFields[i] = reader.ReadInt64();
        for (int i = 0; i < Floats; i++) FloatFields[i] = reader.ReadSingle();
        for (int i = 0; i < Doubles; i++) DoubleFields[i] = reader.ReadDouble();
        for (int i = 0; i < Bools; i++) BoolFields[i] = reader.ReadBoolean();
        for (int i = 0; i < Strings; i++) StringFields[i] = reader.ReadBoolean() ? reader.ReadString() : null;
        int levels = reader.ReadInt32();
        Levels = new List<int>(levels);
        for (int i = 0; i < levels; i++) Levels.Add(reader.ReadInt32());
        int counters = reader.ReadInt32();
        Counters = new Dictionary<string, int>(counters);
        // C# evaluates arguments from left to right, so the key is read before the value, in the
        // order they were written.
        for (int i = 0; i < counters; i++) Counters.Add(reader.ReadString(), reader.ReadInt32());
        int ratios = reader.ReadInt32();
        Ratios = new Dictionary<string, float>(ratios);
        for (int i = 0; i < ratios; i++) Ratios.Add(reader.ReadString(), reader.ReadSingle());
        int slots = reader.ReadInt32();
        Slots = new int[slots];
        for (int i = 0; i < slots; i++) Slots[i] = reader.ReadInt32();
    }
}
