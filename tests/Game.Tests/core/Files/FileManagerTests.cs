/*
 * Checks FileManager's whole-file, uri-based and loader reads, and the hashing and AES helpers of
 * EncryptUtil. The file tests work in a temporary folder: one helper plants packaged files
 * directly on disk, the other writes local copies through FileManager, so a test decides which of
 * the two a uri can find. xUnit builds a new instance of the class for each test, so no test sees
 * files left by another. The EncryptUtil tests use fixed digests, a known cipher block and round
 * trips, and touch no files.
 */
using System.Security.Cryptography;
using System.Text;
using Service.Tools;

namespace Game.Tests.Save;

public class FileManagerTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Uses plain File calls, so reads are checked against bytes FileManager did not write.
    /// File.WriteAllText does not create folders, so a uri such as Config/both.txt needs its parent
    /// made first.
    /// </summary>
    private void Packaged(string uri, string text)
    {
        var path = Path.Combine(folder.Packaged, uri);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Relies on FileManager.WriteAllText to create missing parents, since nothing here makes the
    /// Config folder under LocalAssetsPath.
    /// </summary>
    private void Local(string uri, string text) => FileManager.WriteAllText(FileManager.LocalAssetsPath + "/" + uri, text);

    [Fact]
    public void First_use_creates_the_local_assets_folder()
    {
        Assert.Equal(folder.Data + "/Assets", FileManager.LocalAssetsPath);
        Assert.True(Directory.Exists(folder.Data + "/Assets"));
    }

    [Fact]
    public void Whole_file_operations_on_target_paths()
    {
        var path = folder.Data + "/one/two/file.bin";
        Assert.Null(FileManager.ReadTargetBytes(path));
        Assert.Null(FileManager.ReadTargetText(path));
        // A directory does not count as a file: reading it gives null, like a missing path, and
        // Exists answers false although the folder is there.
        Assert.Null(FileManager.ReadTargetBytes(folder.Data));
        Assert.False(FileManager.Exists(folder.Data));
        Assert.False(FileManager.Delete(path));

        FileManager.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 });
        // One byte over five: a leftover tail from the first write would show up in the next read.
        FileManager.WriteAllBytes(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, FileManager.ReadTargetBytes(path));
        Assert.True(FileManager.Exists(path));

        FileManager.WriteAllText(path, "h\u00E9");
        // The accented letter must become the two UTF-8 bytes C3 A9, with no byte order mark
        // before the h.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, File.ReadAllBytes(path));
        // The UTF-16 preamble must steer the decoding; read as UTF-8, these bytes would not give
        // "wide".
        File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("wide")).ToArray());
        Assert.Equal("wide", FileManager.ReadTargetText(path));

        var moved = folder.Data + "/one/moved.bin";
        FileManager.Move(path, moved);
        // The first move took the source away, so it is written again; the second move then fails
        // because of the existing destination, not a missing source.
        FileManager.WriteAllBytes(path, new byte[] { 1 });
        Assert.Throws<IOException>(() => FileManager.Move(path, moved));

        Assert.True(FileManager.Delete(moved));
        Assert.False(File.Exists(moved));
    }

    [Fact]
    public void Reads_by_uri_prefer_the_local_copy_over_the_packaged_file()
    {
        Packaged("Config/both.txt", "packaged");
        Packaged("Config/packaged.txt", "only packaged");
        Local("Config/both.txt", "local");

        Assert.Equal("local", FileManager.ReadText("Config/both.txt"));
        Assert.Equal("only packaged", FileManager.ReadText("Config/packaged.txt"));
        Assert.Equal("packaged", FileManager.ReadStreamingText("Config/both.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes("local"), FileManager.ReadBytes("Config/both.txt"));
        Assert.Null(FileManager.ReadBytes("Config/none.txt"));
        Assert.Null(FileManager.ReadStreamingBytes("Config/none.txt"));
    }

    [Fact]
    public void Asynchronous_and_loader_reads_deliver_the_same_files()
    {
        // The leading mark is stored as the three bytes EF BB BF. Text reads drop it, but the byte
        // loader below keeps it, hence the AsSpan(3).
        Packaged("a.txt", "\uFEFFpackaged");
        Local("b.txt", "local");

        var results = new List<string?>();
        FileManager.ReadTextAsync("a.txt", results.Add);
        FileManager.ReadTextAsync("b.txt", results.Add);
        FileManager.ReadBytesAsync("missing.txt", bytes => results.Add(bytes == null ? "null" : "bytes"));
        var routine = FileManager.ReadStreamingTextAsync("a.txt", results.Add);
        // Bounds the polling: a routine that never finishes leaves three results instead of four,
        // so the comparison fails rather than hangs.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext() && DateTime.UtcNow < deadline) Thread.Yield();
        Assert.Equal(new[] { "packaged", "local", "null", "packaged" }, results);

        using var local = FileManager.ReadTextToLoader("b.txt");
        Assert.True(local.IsDone);
        // A local file is read without a request and is done on return, whereas the packaged one
        // goes through a request and has to be waited for.
        Assert.Null(local.reqeust);
        Assert.Equal("local", local.Text);

        using var packaged = FileManager.ReadBytesToLoader("a.txt");
        Assert.NotNull(packaged.reqeust);
        Assert.True(SpinWait.SpinUntil(() => packaged.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal("packaged", Encoding.UTF8.GetString(packaged.Bytes!.AsSpan(3)));

        var empty = FileManager.GetFileLoader("ignored");
        Assert.True(empty.IsDone);
        Assert.Null(empty.Bytes);
    }

    [Fact]
    public void Hashes_are_lowercase_hex()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EncryptUtil.ComputeMD5(""));
        Assert.Equal("de4b8ad8f5bd8da62248e48ba2e7ae76", EncryptUtil.ComputeMD5("Save_GameData"));
        Assert.Equal(EncryptUtil.ComputeMD5("abc"), EncryptUtil.ComputeMD5(Encoding.UTF8.GetBytes("abc")));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", EncryptUtil.ComputeSHA256(Encoding.UTF8.GetBytes("abc")));
        Assert.Equal(EncryptUtil.ComputeSHA256(new byte[] { 1 }), EncryptUtil.ComputeHash(new byte[] { 1 }, SHA256.Create()));
    }

    [Fact]
    public void Aes_helpers_match_the_standard_and_round_trip()
    {
        // FIPS-197 appendix C.1: the first ciphertext block; PKCS7 adds a second one.
        var key = Convert.FromHexString("000102030405060708090A0B0C0D0E0F");
        var plain = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");
        var cipher = EncryptUtil.EncryptAES(plain, key);
        Assert.Equal("69C4E0D86A7B0430D8CDB78070B4C55A", Convert.ToHexString(cipher, 0, 16));
        Assert.Equal(32, cipher.Length);

        Assert.Equal("h\u00E9llo", EncryptUtil.DecryptAES(EncryptUtil.EncryptAES("h\u00E9llo", "0123456789abcdef"), "0123456789abcdef"));
        var cbc = EncryptUtil.EncryptAES("payload", "0123456789abcdef", "fedcba9876543210");
        Assert.NotEqual(EncryptUtil.EncryptAES("payload", "0123456789abcdef"), cbc);
        Assert.Equal("payload", EncryptUtil.DecryptAES(cbc, "0123456789abcdef", "fedcba9876543210"));

        // Empty ciphertext gives null from the overload without an IV but an empty string from the
        // one with it, so callers cannot treat the two alike.
        Assert.Null(EncryptUtil.DecryptAES("", "0123456789abcdef"));
        Assert.Equal("", EncryptUtil.DecryptAES("", "0123456789abcdef", "fedcba9876543210"));
        // AES accepts keys of 16, 24 or 32 bytes and an IV of 16, so five characters fail in
        // either place.
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.EncryptAES("x", "short"));
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.EncryptAES("x", "0123456789abcdef", "short"));
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.DecryptAES(cbc, "0123456789abcdeX", "fedcba9876543210"));
    }
}
