using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

/// <summary>A record that uses every kind of container, so that broken bytes reach each kind of read.</summary>
public sealed class FuzzRecord : SaveData
{
    public string? Title;
    public int[]? Numbers;
    public Dictionary<string, List<double>>? Series;
    public HashSet<long>? Ids;
    public Stack<string?>? History;
    public Leaf? Child;
    public decimal Money;
    public char Mark;

    public bool WasReset;

    public override int CurrentVersion => 2;
    public override int DataType => 4;
    public override bool LocalData => true;

    public override void CreateNew()
    {
        WasReset = true;
        Title = null;
        Numbers = null;
        Series = null;
        Ids = null;
        History = null;
        Child = null;
        Money = 0;
        Mark = '\0';
    }

    public override void CreateByBytes(int version, ByteReader reader)
    {
        Title = reader.ReadString();
        Numbers = reader.Read<int[]>(version);
        Series = reader.Read<Dictionary<string, List<double>>>(version);
        Ids = reader.Read<HashSet<long>>(version);
        History = reader.Read<Stack<string?>>(version);
        Child = reader.Read<Leaf>(version);
        Money = reader.ReadDecimal();
        Mark = reader.ReadChar();
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(Title);
        writer.Write(Numbers);
        writer.Write(Series);
        writer.Write(Ids);
        writer.Write(History);
        writer.Write(Child);
        writer.Write(Money);
        writer.Write(Mark);
    }

    public override void VersionUpgrade(int version) { }
}

public class LoaderFuzzTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private const long AllocationLimit = 4 * 1024 * 1024;

    private readonly TempDataFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        run.Dispose();
    }

    private static byte[] ValidRecordFile()
    {
        var record = new FuzzRecord
        {
            Title = "fuzz \u00E9\U0001F600",
            Numbers = new[] { 1, -2, 3 },
            Series = new() { ["a"] = new() { 1.5, double.NaN }, ["b"] = new() },
            Ids = new() { 7, 8 },
            History = new Stack<string?>(new[] { "x", null, "y" }),
            Child = new Leaf { Value = 3 },
            Money = 12.34m,
            Mark = '\u20AC',
        };
        using var writer = new ByteWriter();
        writer.Write(record.CurrentVersion);
        record.WriteToBytes(writer);
        return writer.ToArray();
    }

    private static byte[] ValidStoreFile()
    {
        var store = new KeyValueStore("");
        store.CreateNew();
        store.SetInt("i", 1);
        store.SetFloat("f", 2f);
        store.SetBool("b", true);
        store.SetString("s", "text");
        store.SetString("n", null);
        using var writer = new ByteWriter();
        writer.Write(store.CurrentVersion);
        store.WriteToBytes(writer);
        return writer.ToArray();
    }

    /// <summary>Random bytes, every truncation of a valid file, and single-byte corruptions of it.</summary>
    private static IEnumerable<byte[]> Inputs(byte[] valid, Random random)
    {
        for (int i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(0, 300)];
            random.NextBytes(bytes);
            if (bytes.Length >= 4 && i % 2 == 0) valid.AsSpan(0, 4).CopyTo(bytes);
            yield return bytes;
        }
        for (int length = 0; length < valid.Length; length++) yield return valid[..length];
        for (int position = 4; position < valid.Length; position++)
        {
            foreach (var value in new byte[] { 0x00, 0x7F, 0xFF, 0x80 })
            {
                var bytes = valid.ToArray();
                bytes[position] = value;
                yield return bytes;
            }
        }
    }

    private static void AssertBounded(Action load, string what)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(load);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(error == null, $"{what} threw {error}");
        Assert.True(allocated < AllocationLimit, $"{what} allocated {allocated} bytes");
    }

    [Fact]
    public void The_record_loader_answers_a_record_for_any_bytes()
    {
        var valid = ValidRecordFile();
        var path = SaveManager<FuzzRecord>.GetFilePath("Fuzz");
        int index = 0;
        foreach (var bytes in Inputs(valid, new Random(20240611)))
        {
            FileManager.WriteAllBytes(path, bytes);
            FuzzRecord? loaded = null;
            AssertBounded(() => loaded = SaveManager<FuzzRecord>.Load("Fuzz"), $"record input {index++} ({Hex.Of(bytes)})");
            Assert.NotNull(loaded);
        }
        FileManager.WriteAllBytes(path, valid);
        var whole = SaveManager<FuzzRecord>.Load("Fuzz");
        Assert.False(whole.WasReset);
        Assert.Equal(new[] { "y", "x" }, whole.History!.ToArray());
    }

    [Fact]
    public void The_store_loader_answers_a_clean_store_for_any_bytes()
    {
        var valid = ValidStoreFile();
        var path = folder.Data + "/KVStore";
        int index = 0;
        foreach (var bytes in Inputs(valid, new Random(7)))
        {
            FileManager.WriteAllBytes(path, bytes);
            Service.Tools.GameRun.Begin();
            AssertBounded(() =>
            {
                var store = KVStoreManager.Load("");
                store.GetString("s", null);
                Assert.False(store.IsDirty);
            }, $"store input {index++} ({Hex.Of(bytes)})");
        }
        FileManager.WriteAllBytes(path, valid);
        Service.Tools.GameRun.Begin();
        Assert.Equal("text", KVStoreManager.GetString("s", null, ""));
    }

    [Fact]
    public void ReadFrom_answers_a_filled_or_reset_record_for_any_bytes()
    {
        var valid = ValidRecordFile();
        int index = 0, filled = 0, reset = 0;
        foreach (var bytes in Inputs(valid, new Random(99)))
        {
            // The record holds values of its own first: none of them may survive a read.
            var record = Stale();
            AssertBounded(() => RWTypeManager.ReadFrom(record, bytes), $"ReadFrom input {index}");
            var what = $"ReadFrom input {index} ({Hex.Of(bytes)})";
            if (record.WasReset)
            {
                Assert.True(IsFresh(record), $"{what} left a half-read record");
                reset++;
            }
            else
            {
                Assert.False(HasStaleValue(record), $"{what} left a value of the record from before the read");
                // What was decoded is a record the format can hold: written and read again, it stays the same.
                var again = new FuzzRecord();
                RWTypeManager.ReadFrom(again, Encode(record));
                Assert.False(again.WasReset, what);
                Assert.Equal(Encode(record), Encode(again));
                filled++;
            }
            // A valid file cut short never reads as a record.
            if (bytes.Length < valid.Length && valid.AsSpan().StartsWith(bytes)) Assert.True(record.WasReset, $"{what} is a cut file read as whole");
            index++;
        }
        Assert.True(filled > 0 && reset > 0);

        var whole = Stale();
        RWTypeManager.ReadFrom(whole, valid);
        Assert.False(whole.WasReset);
        Assert.Equal(("fuzz \u00E9\U0001F600", 12.34m, '\u20AC', 3), (whole.Title, whole.Money, whole.Mark, whole.Child!.Value));
        Assert.Equal(new[] { 1, -2, 3 }, whole.Numbers);
        Assert.Equal(new[] { 1.5, double.NaN }, whole.Series!["a"]);
        Assert.Equal(new long[] { 7, 8 }, whole.Ids!.Order());
    }

    private static FuzzRecord Stale() => new()
    {
        Title = "stale",
        Numbers = new[] { -99 },
        Series = new() { ["stale"] = new() { -99 } },
        Ids = new() { -99 },
        History = new Stack<string?>(new[] { "stale" }),
        Child = new Leaf { Value = -99 },
        Money = -99m,
        Mark = '\u2603',
    };

    private static bool HasStaleValue(FuzzRecord r)
        => r.Title == "stale" || r.Numbers is [-99] || r.Series?.ContainsKey("stale") == true || r.Ids?.Contains(-99) == true
           || r.History?.Contains("stale") == true || r.Child?.Value == -99 || r.Money == -99m || r.Mark == '\u2603';

    private static bool IsFresh(FuzzRecord r)
        => r.Title == null && r.Numbers == null && r.Series == null && r.Ids == null && r.History == null && r.Child == null
           && r.Money == 0 && r.Mark == '\0';

    private static byte[] Encode(FuzzRecord record)
    {
        using var writer = new ByteWriter();
        writer.Write(record.CurrentVersion);
        record.WriteToBytes(writer);
        return writer.ToArray();
    }
}
