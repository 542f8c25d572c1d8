/*
 * Checks that BoundedFile returns a file whole up to a byte limit, refuses longer ones, and
 * decodes text by its byte order mark. Make puts one kind of file at a fixed path in the test's
 * own folder, or names a device, and the theory reads it through both the blocking and the async
 * call, expecting the same outcome from each.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Core;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tw-bounded-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const long Limit = 100;

    public enum Shape { Empty, AtLimit, OnePast, Sparse3Gb, Device, Folder, Missing }

    private string Make(Shape shape)
    {
        var path = Path.Combine(dir, "file");
        switch (shape)
        {
            case Shape.Empty: File.WriteAllBytes(path, []); break;
            case Shape.AtLimit: File.WriteAllBytes(path, new byte[Limit]); break;
            case Shape.OnePast: File.WriteAllBytes(path, new byte[Limit + 1]); break;
            case Shape.Sparse3Gb:
                // 3L << 30 is 3,221,225,472 bytes, more than an int or a single byte array can
                // hold. Setting the length writes no data, so the case stays quick. The L is
                // needed, as the shift would overflow an int.
                using (var stream = File.OpenWrite(path)) stream.SetLength(3L << 30);
                break;
            // Endless and not seekable: only the read itself can find the limit.
            case Shape.Device: return "/dev/zero";
            case Shape.Folder: Directory.CreateDirectory(path); break;
            case Shape.Missing: break;
        }
        return path;
    }

    [Theory]
    [InlineData(Shape.Empty, 0L, null)]
    [InlineData(Shape.AtLimit, Limit, null)]
    [InlineData(Shape.OnePast, -1L, typeof(FileTooLargeException))]
    [InlineData(Shape.Sparse3Gb, -1L, typeof(FileTooLargeException))]
    [InlineData(Shape.Device, -1L, typeof(FileTooLargeException))]
    [InlineData(Shape.Folder, -1L, typeof(IOException))]
    [InlineData(Shape.Missing, -1L, typeof(FileNotFoundException))]
    public async Task A_read_takes_the_file_up_to_its_limit_and_refuses_anything_longer(Shape shape, long length, Type? refusal)
    {
        // Where this device does not exist, as on Windows, the case ends here and counts as
        // passed.
        if (shape == Shape.Device && !File.Exists("/dev/zero")) return;
        var path = Make(shape);

        foreach (var read in new Func<Task<byte[]>>[] { () => Task.FromResult(BoundedFile.ReadAllBytes(path, Limit)), () => BoundedFile.ReadAllBytesAsync(path, Limit) })
        {
            if (refusal == null) Assert.Equal(length, (await read()).Length);
            else Assert.IsType(refusal, await Assert.ThrowsAnyAsync<IOException>(read));
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x68, 0x69 }, "hi")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0x69 }, "hi")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x68, 0x00, 0x69, 0x00 }, "hi")]
    [InlineData(new byte[] { 0x68, 0xC3, 0x28 }, "h\uFFFD(")]
    public void Text_is_utf8_unless_a_byte_order_mark_says_otherwise(byte[] bytes, string expected)
    {
        var path = Path.Combine(dir, "text");
        File.WriteAllBytes(path, bytes);
        // In the last row 0xC3 opens a two-byte sequence but 0x28 cannot continue it. The bad byte
        // becomes U+FFFD, the "(" survives, and nothing is thrown.
        Assert.Equal(expected, BoundedFile.ReadAllText(path, Limit));
    }
}
