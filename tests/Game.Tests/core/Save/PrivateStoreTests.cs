/*
 * Checks the Unix permission bits of the data folder and of the key-value store file. Each test
 * leaves at once on Windows, which has no such bits, then opens a TempDataFolder so that the paths
 * point into a temporary folder. From there the tests set rights by hand or let the code under
 * test create things, and compare the resulting mode exactly.
 */
using Engine;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

/// <summary>The key-value store keeps the player's saved payment accounts: only its user may read it.</summary>
public sealed class PrivateStoreTests
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void A_new_data_folder_and_the_store_file_are_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDataFolder();
        // Must come before PersistentDataPath is read: the test expects that read to create the
        // folder with user-only rights.
        Assert.False(Directory.Exists(Path.Combine(data.Root, "data")));
        var folder = AppInfo.PersistentDataPath;
        Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(folder));

        KVStoreManager.SetString("withdraw_account_dana", "081234567890", "");
        KVStoreManager.Save("");
        var file = KVStoreManager.GetStore("").GetFilePath();
        Assert.Equal(UserOnlyFile, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_store_file_written_before_with_wider_rights_is_narrowed_by_the_next_save_and_a_stale_temporary_file_does_not_widen_it()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDataFolder();
        var file = KVStoreManager.GetStore("").GetFilePath();
        File.WriteAllBytes(file, Array.Empty<byte>());
        // Mode 0644, against the 0600 expected after the save.
        File.SetUnixFileMode(file, UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.WriteAllBytes(file + ".tmp", new byte[] { 1 });
        // Opening an existing file on Unix keeps its mode, so a leftover at 0604 that was simply
        // reused and renamed would carry its wider rights to the store.
        File.SetUnixFileMode(file + ".tmp", UserOnlyFile | UnixFileMode.OtherRead);

        KVStoreManager.SetInt("withdraw_remember_me", 1, "");
        KVStoreManager.Save("");

        Assert.Equal(UserOnlyFile, File.GetUnixFileMode(file));
        Assert.False(File.Exists(file + ".tmp"));
        Service.Tools.GameRun.Begin(); // as after a restart: the store is read from its file again
        Assert.Equal(1, KVStoreManager.GetInt("withdraw_remember_me", 0, ""));
    }

    [Fact]
    public void An_existing_data_folder_keeps_its_rights()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDataFolder();
        var folder = Path.Combine(data.Root, "data");
        Directory.CreateDirectory(folder);
        // Mode 0750: reading the path must not tighten a folder that was already there to 0700.
        File.SetUnixFileMode(folder, UserOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        Assert.Equal(UserOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute, File.GetUnixFileMode(AppInfo.PersistentDataPath));
        Assert.Equal(FileManager.PersistentDataPath, folder.Replace('\\', '/'));
    }
}
