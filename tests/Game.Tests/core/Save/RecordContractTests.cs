/*
 * Pins how RWTypeManager maps type ids to record types and how it frames a record on disk. xUnit
 * builds a new instance per case, so the TempDataFolder field starts and ends a test run around
 * each one. The table checks count on a creator table that starts with 32 slots.
 */
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

public class RecordContractTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(0)]
    [InlineData(-5)]
    public void An_empty_table_gives_a_new_record_of_the_declared_type(int id)
    {
        // Ids 31 and 32 lie on both sides of the initial table's end. Lookup accepts 0 and -5 as
        // well, although registration refuses negative ids.
        var first = RWTypeManager.GetInstance(typeof(Leaf), id);
        var second = RWTypeManager.GetInstance<Leaf>(id);
        Assert.IsType<Leaf>(first);
        Assert.IsType<Leaf>(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Registered_ids_create_their_type_and_the_table_grows_to_fit()
    {
        RWTypeManager.RegisterClass<BigLeaf>(3);
        Assert.IsType<BigLeaf>(RWTypeManager.GetInstance(typeof(Leaf), 3));
        Assert.IsType<Leaf>(RWTypeManager.GetInstance(typeof(Leaf), 4));
        Assert.Equal(32, RWTypeManager.DataCreators.Length);

        // Slots run from 0 to 31, so id 32 forces growth to 64, and id 100 then takes it to 128.
        RWTypeManager.RegisterClass<BigLeaf>(32);
        Assert.Equal(64, RWTypeManager.DataCreators.Length);
        // Growing must carry earlier registrations over.
        Assert.IsType<BigLeaf>(RWTypeManager.GetInstance(typeof(Leaf), 3));

        RWTypeManager.RegisterClass<BigLeaf>(100);
        Assert.Equal(128, RWTypeManager.DataCreators.Length);
        Assert.IsType<BigLeaf>(RWTypeManager.GetInstance<Leaf>(100));

        // Registered under id 0 nothing changes: id 0 always gives the declared type.
        RWTypeManager.RegisterClass<BigLeaf>(0);
        Assert.IsType<Leaf>(RWTypeManager.GetInstance(typeof(Leaf), 0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(RWTypeManager.MaxTypeId + 1)]
    public void Ids_outside_the_table_range_are_refused(int id)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RWTypeManager.RegisterClass<Leaf>(id));
        // A refused id must not have grown the table first.
        Assert.Equal(32, RWTypeManager.DataCreators.Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0102")]
    public void ReadFrom_resets_the_record_on_absent_or_short_bytes(string? hex)
    {
        var record = new V1.Probe { Number = 5 };
        // Two bytes cannot hold the four-byte version. Number starts at 5, so reading 0 afterwards
        // shows that the old state was cleared.
        RWTypeManager.ReadFrom(record, hex == null ? null : Hex.Parse(hex));
        Assert.Equal(1, record.CreateNewCalls);
        Assert.Equal(0, record.Number);
    }

    [Fact]
    public void WriteTo_frames_the_given_version_and_ReadFrom_hands_it_on_without_upgrade()
    {
        var path = folder.Data + "/deep/er/record";
        // The frame takes the 7 passed here, not the probe's CurrentVersion of 3. The parent
        // folders do not exist yet, so the write has to create them.
        RWTypeManager.WriteTo(new V3.Probe { Number = 42, Name = "n", Items = new List<int> { 1 } }, 7, path);

        var other = new V1.Probe();
        RWTypeManager.ReadFrom(other, FileManager.ReadTargetBytes(path));
        Assert.Equal(new[] { 7 }, other.ReadVersions);
        Assert.Empty(other.UpgradeVersions);
        Assert.Equal((42, "n"), (other.Number, other.Name));
    }
}
