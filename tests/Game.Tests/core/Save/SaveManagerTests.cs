/*
 * Exercises SaveManager from path to disk and back: where a file lies, what its first bytes hold,
 * when a record is upgraded, and what a load gives when the file is missing or damaged. The probe
 * records from the support code count the calls made on them, so the tests can tell a record read
 * from bytes from one made fresh. TempDataFolder gives each test its own data path and file
 * operator.
 */
using System.Buffers.Binary;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

public class SaveManagerTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Named like the player record, to pin the file-name rule.</summary>
    public sealed class GameData : ProbeBase { public override int CurrentVersion => 6; }

    /// <summary>
    /// The items are unsorted and the name is not ASCII, so a lost order or a broken text encoding
    /// would show.
    /// </summary>
    private static V3.Probe Sample() => new() { Number = 12, Name = "\u00E9t\u00E9", Items = new List<int> { 3, 1, 2 } };

    [Fact]
    public void The_file_is_named_by_the_md5_of_the_class_name_under_its_folder()
    {
        // The exact name is pinned because a change in how it is derived would leave existing
        // saves unfound.
        Assert.Equal(folder.Data + "/GameData/de4b8ad8f5bd8da62248e48ba2e7ae76", SaveManager<GameData>.GetFilePath("GameData"));
        Assert.Equal(folder.Data, SaveManagerHelper.GetDirectoryPath(""));
    }

    [Fact]
    public void Load_without_a_file_gives_a_fresh_record_and_creates_nothing()
    {
        var record = SaveManager<V3.Probe>.Load("Probes");
        Assert.Equal(1, record.CreateNewCalls);
        Assert.Empty(record.ReadVersions);
        Assert.False(Directory.Exists(folder.Data + "/Probes"));
    }

    [Fact]
    public void Save_then_Load_gives_an_equal_record_behind_the_current_version()
    {
        SaveManager<V3.Probe>.Save("Probes", Sample());

        var bytes = File.ReadAllBytes(SaveManager<V3.Probe>.GetFilePath("Probes"));
        // The file opens with the record's CurrentVersion as a little-endian int, ahead of the
        // body.
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes));

        var back = SaveManager<V3.Probe>.Load("Probes");
        Assert.Equal((12, "\u00E9t\u00E9"), (back.Number, back.Name));
        Assert.Equal(new[] { 3, 1, 2 }, back.Items);
        Assert.Equal(new[] { 3 }, back.ReadVersions);
        Assert.Empty(back.UpgradeVersions);
        // A good load fills the record through CreateByBytes alone, without calling CreateNew
        // first.
        Assert.Equal(0, back.CreateNewCalls);
    }

    [Fact]
    public void An_older_file_is_read_under_its_version_and_upgraded_once()
    {
        // Both Probe classes have the same class name, so V3.Probe finds the file written here.
        SaveManager<V1.Probe>.Save("Probes", new V1.Probe { Number = 4, Items = new List<int>() });

        var upgraded = SaveManager<V3.Probe>.Load("Probes");
        Assert.Equal(new[] { 1 }, upgraded.ReadVersions);
        // VersionUpgrade gets the stored version 1 in a single call, not one call for each step up
        // to 3.
        Assert.Equal(new[] { 1 }, upgraded.UpgradeVersions);
        Assert.Equal(4, upgraded.Number);

        // A newer file is read as it is, with no upgrade.
        SaveManager<V3.Probe>.Save("Probes", Sample());
        var newer = SaveManager<V1.Probe>.Load("Probes");
        Assert.Equal(new[] { 3 }, newer.ReadVersions);
        Assert.Empty(newer.UpgradeVersions);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0300")]
    [InlineData("03000000")]
    [InlineData("03000000 0C000000 05000000")]
    [InlineData("03000000 0C000000 EFD8FFFF FFFFFF7F")]
    [InlineData("5A5A5A5A 5A5A5A5A 5A5A5A5A 5A5A5A5A")]
    [InlineData("00000000 00000000 00000000 00000000 00000000")]
    [InlineData("FFFFFFFF 00000000 00000000 00000000 00000000")]
    public void Short_or_garbage_content_gives_a_fresh_record_and_keeps_the_file(string hex)
    {
        // The cases run from no bytes and half a version, through a missing body, to a string that
        // claims five bytes and has none, and a list that claims int.MaxValue elements. The
        // all-zero case is long enough to parse as a body, so it has to be refused for its version
        // 0; the last case holds version -1.
        var path = SaveManager<V3.Probe>.GetFilePath("Probes");
        var content = Hex.Parse(hex);
        FileManager.WriteAllBytes(path, content);

        var record = SaveManager<V3.Probe>.Load("Probes");
        Assert.Equal(1, record.CreateNewCalls);
        // In the fourth case Number can be read as 12 before the string fails, and that half-read
        // value must not reach the caller.
        Assert.Equal((0, (string?)null), (record.Number, record.Name));
        Assert.Empty(record.Items!);
        Assert.Empty(record.UpgradeVersions);
        Assert.Equal(content, File.ReadAllBytes(path));
    }

    [Fact]
    public void Record_types_and_folders_keep_independent_files()
    {
        // A path is made of the folder and the class name, so the same type in two folders, or two
        // types in one folder, must not touch each other's file.
        SaveManager<V3.Probe>.Save("A", new V3.Probe { Number = 1, Items = new() });
        SaveManager<V3.Probe>.Save("B", new V3.Probe { Number = 2, Items = new() });
        SaveManager<OtherRecord>.Save("A", new OtherRecord { Number = 3, Items = new() });

        Assert.Equal(1, SaveManager<V3.Probe>.Load("A").Number);
        Assert.Equal(2, SaveManager<V3.Probe>.Load("B").Number);
        Assert.Equal(3, SaveManager<OtherRecord>.Load("A").Number);
        Assert.Equal(Path.GetFileName(SaveManager<V3.Probe>.GetFilePath("A")), Path.GetFileName(SaveManager<V3.Probe>.GetFilePath("B")));

        SaveManager<V3.Probe>.Delete("A");
        // The second delete finds no file and must pass quietly.
        SaveManager<V3.Probe>.Delete("A");
        Assert.Equal(1, SaveManager<V3.Probe>.Load("A").CreateNewCalls);
        Assert.Equal(3, SaveManager<OtherRecord>.Load("A").Number);
    }

    [Fact]
    public void A_null_record_is_not_saved_and_a_memory_only_record_ignores_its_file()
    {
        SaveManager<V3.Probe>.Save("Probes", null);
        Assert.False(File.Exists(SaveManager<V3.Probe>.GetFilePath("Probes")));

        SaveManager<MemoryOnlyRecord>.Save("Probes", new MemoryOnlyRecord { Number = 9, Items = new() });
        var record = SaveManager<MemoryOnlyRecord>.Load("Probes");
        // With LocalData false the saved 9 does not come back; the load answers a record made by
        // CreateNew.
        Assert.Equal((1, 0), (record.CreateNewCalls, record.Number));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_save_whole()
    {
        SaveManager<V3.Probe>.Save("Probes", Sample());
        var path = SaveManager<V3.Probe>.GetFilePath("Probes");
        var before = File.ReadAllBytes(path);

        // Swapped in after the first save, so that one succeeds and the next one breaks.
        FileManager.Operator = new HalfWriteOperator();
        var bigger = Sample();
        // Half of this write is longer than the whole old save, so writing straight into the
        // target would visibly destroy it.
        bigger.Items = Enumerable.Range(0, 1000).ToList();
        Assert.Throws<IOException>(() => SaveManager<V3.Probe>.Save("Probes", bigger));

        Assert.Equal(before, File.ReadAllBytes(path));
        // The half-written temporary file must be gone too, leaving the save as the sole file in
        // the folder.
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal(12, SaveManager<V3.Probe>.Load("Probes").Number);
    }

    [Fact]
    public void DeleteDirectory_removes_only_the_files_directly_inside()
    {
        SaveManager<V3.Probe>.Save("Probes", Sample());
        SaveManager<OtherRecord>.Save("Probes", new OtherRecord { Items = new() });
        FileManager.WriteAllBytes(folder.Data + "/Probes/sub/keep", new byte[] { 1 });

        SaveManagerHelper.DeleteDirectory("Probes");
        // A folder that does not exist is accepted without an error.
        SaveManagerHelper.DeleteDirectory("Missing");

        Assert.Empty(Directory.GetFiles(folder.Data + "/Probes"));
        Assert.True(File.Exists(folder.Data + "/Probes/sub/keep"));
    }
}
