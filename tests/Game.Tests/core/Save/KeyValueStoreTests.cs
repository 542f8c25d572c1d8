using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

public class KeyValueStoreTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly TempDataFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        run.Dispose();
    }

    private string DefaultFile => folder.Data + "/KVStore";

    /// <summary>A store read from disk as after a restart.</summary>
    private static KeyValueStore Reloaded(string dirName = "")
    {
        Service.Tools.GameRun.Begin();
        return KVStoreManager.Load(dirName);
    }

    [Fact]
    public void The_file_holds_the_version_and_the_four_maps_in_order()
    {
        KVStoreManager.SetInt("a", 1, "");
        KVStoreManager.Save("");
        Assert.Equal(Hex.Clean("01000000 01000000 01000000 01000000 3B 01000000 00000000 00000000 00000000"), Hex.Of(File.ReadAllBytes(DefaultFile)));
        Assert.Equal(folder.Data + "/Other/KVStore", KVStoreManager.GetStore("Other").GetFilePath());
    }

    [Fact]
    public void Values_survive_a_restart_and_the_maps_stay_independent()
    {
        KVStoreManager.SetInt("k", 5, "");
        KVStoreManager.SetString("k", "five", "");
        KVStoreManager.SetFloat("f", 2.5f, "");
        KVStoreManager.SetBool("b", true, "");
        KVStoreManager.SetString("none", null, "");
        KVStoreManager.SetString("empty", "", "");
        KVStoreManager.Save("");

        var store = Reloaded();
        Assert.False(store.IsDirty);
        Assert.Equal(5, store.GetInt("k", 0));
        Assert.Equal("five", store.GetString("k", null));
        Assert.Equal(2.5f, store.GetFloat("f", 0));
        Assert.True(store.GetBool("b", false));
        Assert.Null(store.GetString("none", "default"));
        Assert.Equal("", store.GetString("empty", "default"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(8, store.GetInt("missing", 8));
        Assert.False(store.GetBool("k", false));
    }

    [Theory]
    [InlineData(1000f, 1000.0005f, false)]
    [InlineData(1000f, 1000.002f, true)]
    [InlineData(0f, 1e-45f, false)]
    [InlineData(0f, 1e-40f, true)]
    [InlineData(1f, 1.000002f, true)]
    [InlineData(-3f, -3f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, true)]
    public void SetFloat_changes_the_store_only_beyond_the_tolerance(float stored, float next, bool changes)
    {
        var store = KVStoreManager.GetStore("");
        store.SetFloat("f", stored);
        store.ResetDirty();
        store.SetFloat("f", next);
        Assert.Equal(changes, store.IsDirty);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "", true)]
    [InlineData("", null, true)]
    [InlineData("x", "x", false)]
    [InlineData("x", "X", true)]
    public void SetString_compares_by_content_and_keeps_null_apart_from_empty(string? stored, string? next, bool changes)
    {
        var store = KVStoreManager.GetStore("");
        store.SetString("s", stored);
        store.ResetDirty();
        store.SetString("s", next);
        Assert.Equal(changes, store.IsDirty);
    }

    [Fact]
    public void An_unchanged_value_writes_no_file()
    {
        var store = KVStoreManager.GetStore("");
        store.SetInt("k", 3);
        store.Save();
        Assert.False(store.IsDirty);
        File.Delete(DefaultFile);

        store.SetInt("k", 3);
        store.SetBool("b", false);
        store.ResetDirty();
        store.Save();
        KVStoreManager.SaveAll();
        Assert.False(File.Exists(DefaultFile));
    }

    [Theory]
    [InlineData("0100")]
    [InlineData("01000000 01000000 01000000")]
    [InlineData("01000000 FFFFFF7F")]
    public void A_broken_file_gives_an_empty_clean_store(string hex)
    {
        KVStoreManager.SetInt("k", 3, "");
        KVStoreManager.Save("");
        FileManager.WriteAllBytes(DefaultFile, Hex.Parse(hex));

        var store = Reloaded();
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public async Task A_failing_target_leaves_the_store_dirty_until_a_save_succeeds()
    {
        var store = KVStoreManager.GetStore("");
        store.SetInt("k", 1);
        // The write itself fails (a folder in the file's place would only be moved aside).
        FileManager.Operator = new HalfWriteOperator();

        store.Save();
        Assert.True(store.IsDirty);
        await KVStoreManager.SaveAllAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(store.IsDirty);

        FileManager.Operator = new FileOperator_Android();
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Reloaded().GetInt("k", 0));
    }

    [Fact]
    public void A_save_that_fails_half_way_keeps_the_old_file_and_the_dirty_flag()
    {
        var store = KVStoreManager.GetStore("");
        store.SetString("name", "old");
        store.Save();
        var before = File.ReadAllBytes(DefaultFile);

        FileManager.Operator = new HalfWriteOperator();
        store.SetString("name", new string('n', 500));
        store.Save();
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(DefaultFile));
        Assert.Equal(new[] { "KVStore" }, Directory.GetFiles(folder.Data).Select(Path.GetFileName));

        FileManager.Operator = new FileOperator_Android();
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(500, Reloaded().GetString("name", null)!.Length);
    }

    [Fact]
    public void DeleteAll_removes_the_file_but_keeps_the_values()
    {
        KVStoreManager.SetString("k", "v", "");
        KVStoreManager.Save("");
        KVStoreManager.DeleteAll("");
        Assert.False(File.Exists(DefaultFile));
        Assert.Equal("v", KVStoreManager.GetString("k", null, ""));

        KVStoreManager.SetString("k", "w", "");
        KVStoreManager.Save("");
        Assert.Equal("w", Reloaded().GetString("k", null));
    }

    [Fact]
    public async Task SaveAllAsync_saves_the_dirty_stores_on_pool_threads()
    {
        Assert.True(KVStoreManager.SaveAllAsync().IsCompleted);
        Assert.True(KVStoreManager.SaveAsync("").IsCompleted);
        Assert.False(File.Exists(DefaultFile));

        KVStoreManager.SetInt("a", 1, "");
        KVStoreManager.SetInt("b", 2, "Other");
        KVStoreManager.GetStore("Clean");
        await KVStoreManager.SaveAllAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(KVStoreManager.GetStore("").IsDirty);
        Assert.False(KVStoreManager.GetStore("Other").IsDirty);
        Assert.False(File.Exists(folder.Data + "/Clean/KVStore"));
        Assert.Equal(2, Reloaded("Other").GetInt("b", 0));
    }

    [Fact]
    public async Task A_setter_during_a_pool_save_waits_and_leaves_the_store_dirty()
    {
        var gate = new GatedWriteOperator();
        FileManager.Operator = gate;
        var store = KVStoreManager.GetStore("");
        store.SetInt("k", 1);

        var save = KVStoreManager.SaveAsync("");
        Assert.True(gate.WriteStarted.Wait(TimeSpan.FromSeconds(30)));
        var setter = Task.Run(() => store.SetInt("k", 2));
        await Task.WhenAny(setter, Task.Delay(200));
        Assert.False(setter.IsCompleted, "the setter must wait for the save that holds the lock");

        gate.Release.Set();
        await save.WaitAsync(TimeSpan.FromSeconds(30));
        await setter.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("k", 0));
        FileManager.Operator = new FileOperator_Android();
        Assert.Equal(1, Reloaded().GetInt("k", 0));
    }
}
