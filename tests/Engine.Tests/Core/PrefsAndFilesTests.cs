/*
 * Runs the engine's on-disk storage against a real temporary folder: saved preferences, atomic
 * file writes, the device id and packaged text assets, plus assets made by registered factories.
 * The test framework builds a new instance for each test, so each one begins its own run and
 * points the engine at a folder with a fresh GUID in its name. Persistence is checked by making a
 * second headless host, which reads the preference file again, so a value that lived only in
 * memory would not be found.
 */
using Engine;

namespace Engine.Tests.Core;

public class PrefsAndFilesTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsAndFilesTests() { AppInfo.PersistentDataPath = dir; }

    public void Dispose()
    {
        run.Dispose();
        // The folder may never have been created, and deleting a missing folder throws. The empty
        // catch keeps clean-up from failing a test that passed.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// No test line calls Save here, so the values can reach the second host only through what
    /// disposing the first one writes.
    /// </summary>
    [Fact]
    public void Preferences_survive_a_host_restart_and_quit_saves_without_explicit_save()
    {
        using (new HeadlessHost())
        {
            Prefs.SetString("name", "Ayu");
            Prefs.SetInt("LaunchCount", 3);
            Prefs.SetFloat("volume", 0.5f);
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
        }
        using (new HeadlessHost())
        {
            Assert.Equal("Ayu", Prefs.GetString("name"));
            Assert.Equal(3, Prefs.GetInt("LaunchCount"));
            Assert.Equal(0.5f, Prefs.GetFloat("volume"));
            Assert.False(Prefs.HasKey("gone"));
            // The key exists but holds a string, so asking for an int gives the caller's default
            // of 7, not a conversion or an exception.
            Assert.Equal(7, Prefs.GetInt("name", 7));
            // The deletion also depends on the save at host disposal, which the third host checks.
            Prefs.DeleteAll();
        }
        using (new HeadlessHost())
            Assert.False(Prefs.HasKey("name"));
    }

    /// <summary>
    /// A fragment without outer braces, so a case can put a broken entry in front of it or cut the
    /// text off after it.
    /// </summary>
    private const string Good = "\"InstallTime\": {\"t\": \"s\", \"v\": \"1700000000\"}, \"WithDrawAdCount\": {\"t\": \"i\", \"v\": 4}";

    /// <summary>
    /// The last two have no text form and fall to the null arm of the switch, so the test builds
    /// them on disk itself.
    /// </summary>
    public enum PrefsDamage { BadEntryFirst, WrongKinds, IntPastRange, NotJson, Array, Zeros, Sparse3Gb, Folder }

    /// <summary>The file's content for each damage, and the good entries it still holds.</summary>
    private static (string? Text, bool KeepsGood) Damaged(PrefsDamage damage) => damage switch
    {
        PrefsDamage.BadEntryFirst => ("{\"Broken\": {\"t\": \"i\", \"v\": \"abc\"}, " + Good + "}", true),
        PrefsDamage.WrongKinds => ("{\"A\": 5, \"B\": {\"t\": \"x\", \"v\": 1}, \"C\": {\"t\": \"s\", \"v\": {}}, " + Good + "}", true),
        PrefsDamage.IntPastRange => ("{\"Big\": {\"t\": \"i\", \"v\": 99999999999}, " + Good + "}", true),
        PrefsDamage.NotJson => ("{" + Good + ", \"cut", false),
        PrefsDamage.Array => ("[1, 2]", false),
        PrefsDamage.Zeros => ("\0\0\0\0\0\0\0\0", false),
        _ => (null, false),
    };

    [Theory]
    [InlineData(PrefsDamage.BadEntryFirst)]
    [InlineData(PrefsDamage.WrongKinds)]
    [InlineData(PrefsDamage.IntPastRange)]
    [InlineData(PrefsDamage.NotJson)]
    [InlineData(PrefsDamage.Array)]
    [InlineData(PrefsDamage.Zeros)]
    [InlineData(PrefsDamage.Sparse3Gb)]
    [InlineData(PrefsDamage.Folder)]
    public void Damaged_preferences_keep_their_good_entries_and_the_file_is_moved_aside_before_it_is_written(PrefsDamage damage)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Prefs.FileName);
        var (text, keepsGood) = Damaged(damage);
        // The L suffix matters: 3L << 30 is 3,221,225,472, while the same shift on an int wraps to
        // -1,073,741,824, which SetLength rejects. The braces close the stream before the
        // preferences open the file.
        if (damage == PrefsDamage.Sparse3Gb) { using var stream = File.OpenWrite(path); stream.SetLength(3L << 30); }
        else if (damage == PrefsDamage.Folder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, text);

        Assert.Equal(keepsGood ? "1700000000" : "", Prefs.GetString("InstallTime"));
        Assert.Equal(keepsGood ? 4 : 0, Prefs.GetInt("WithDrawAdCount"));

        Prefs.SetInt("LaunchCount", 2);
        Prefs.Save();

        // Listing file system entries, not just files, lets the same check find the folder case
        // after it is moved aside.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, Prefs.FileName + ".bad-*"));
        if (text != null) Assert.Equal(text, File.ReadAllText(aside));
        // A new host reads the file again, as a restarted program does.
        using var restarted = new HeadlessHost();
        Assert.Equal(2, Prefs.GetInt("LaunchCount"));
        Assert.Equal(keepsGood ? 4 : 0, Prefs.GetInt("WithDrawAdCount"));
        // Still one: the file written by Save was read by the new host without being moved aside
        // in its turn.
        Assert.Single(Directory.GetFileSystemEntries(dir, Prefs.FileName + ".bad-*"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.25f)]
    public void Every_float_that_is_saved_reads_back_without_the_file_counting_as_damaged(float value)
    {
        Prefs.SetFloat("volume", value);
        Prefs.Save();
        // A new host reads the file again, as a restarted program does.
        using var restarted = new HeadlessHost();

        // Equality holds for NaN too, because the assertion compares with Equals and not with the
        // == operator. A dropped entry would show up as the default, 7.
        Assert.Equal(value, Prefs.GetFloat("volume", 7f));
        // A damaged file is moved aside only when the next write comes, so a second change and
        // save are needed before the absence of a .bad entry proves anything.
        Prefs.SetInt("LaunchCount", 1);
        Prefs.Save();
        Assert.Empty(Directory.GetFileSystemEntries(dir, Prefs.FileName + ".bad-*"));
    }

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file_intact()
    {
        var path = Path.Combine(dir, "save.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // A folder standing where the temporary file goes makes the write fail before the target
        // is touched.
        Directory.CreateDirectory(path + ".tmp");
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, new byte[] { 9, 9, 9, 9 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Directory.Delete(path + ".tmp");
        AtomicFile.WriteAllBytes(path, new byte[] { 4 });
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Device_id_is_made_once_and_kept()
    {
        var first = AppInfo.DeviceId;
        // Setting the path again, to the same folder, must not lead to a new id.
        AppInfo.PersistentDataPath = dir;
        Assert.Equal(first, AppInfo.DeviceId);
        Assert.Equal(32, first.Length);
    }

    [Fact]
    public void Text_assets_load_by_path_without_extension()
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Localization"));
        File.WriteAllText(Path.Combine(assets, "Localization", "Terms.csv"), "Key,en\nA/B,hello\n");
        AppInfo.PackagedFilesPath = assets;
        using var host = new HeadlessHost();
        Assert.Equal("Key,en\nA/B,hello\n", Resources.Load<TextAsset>("Localization/Terms")!.Text);
        Assert.Null(Resources.Load<TextAsset>("Localization/Missing"));
        Assert.Single(Resources.LoadAll<TextAsset>("Localization"));
    }

    [Fact]
    public void Providing_the_same_factory_again_keeps_what_it_made_and_another_factory_replaces_it()
    {
        using var host = new HeadlessHost();
        var made = 0;
        // The counter is part of the content, so a second run of the factory would yield "made 2"
        // and leave the count at 2.
        Func<TextAsset> factory = () => new TextAsset("made", System.Text.Encoding.UTF8.GetBytes("made " + ++made));
        Resources.Provide("Made/Thing", factory);
        var first = Resources.Load<TextAsset>("Made/Thing");

        // The same delegate object is passed again. A lambda written out a second time would be a
        // different factory and would replace the asset.
        Resources.Provide("Made/Thing", factory);
        Assert.Same(first, Resources.Load<TextAsset>("Made/Thing"));

        Resources.Provide("Made/Thing", () => new TextAsset("other", System.Text.Encoding.UTF8.GetBytes("other")));
        Assert.Equal("other", Resources.Load<TextAsset>("Made/Thing")!.Text);
        Assert.Equal(1, made);
    }
}
