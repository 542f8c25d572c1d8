using System.Text;

namespace Engine;

/// <summary>
/// Whole-file reads that never take more than a given number of bytes into memory. The limit holds
/// whatever length the file system reports: a sparse file, a device, a pipe or a file that grows while
/// it is read is refused with <see cref="FileTooLargeException"/> once it passes the limit, without
/// being read further. A missing file raises <see cref="FileNotFoundException"/>, a folder in its place
/// <see cref="IOException"/>.
/// </summary>
public static class BoundedFile
{
    private const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// The limit for files of the program's own (packaged assets, pictures, sounds, libraries) that have
    /// no tighter one: far above any of them, so only a damaged or foreign file is refused.
    /// </summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>The file's bytes, at most <paramref name="maxBytes"/> of them (a longer file is refused, not cut).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = Open(path);
        var length = KnownLength(stream, path, maxBytes);
        using var buffer = new MemoryStream(length);
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = stream.Read(chunk, 0, Room(buffer, maxBytes))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, reading without blocking the caller's thread.</summary>
    public static async Task<byte[]> ReadAllBytesAsync(string path, long maxBytes, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        await using var stream = Open(path, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = KnownLength(stream, path, maxBytes);
        using var buffer = new MemoryStream(length);
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await stream.ReadAsync(chunk.AsMemory(0, Room(buffer, maxBytes)), cancellation).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The file's text, at most <paramref name="maxBytes"/> bytes of it: UTF-8 unless a byte-order mark
    /// says otherwise, bytes that are not valid text read as replacement characters.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes) => Decode(ReadAllBytes(path, maxBytes));

    /// <summary>Bytes read as <see cref="ReadAllText"/> reads them.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static FileStream Open(string path, FileOptions options = FileOptions.SequentialScan)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, options);
    }

    /// <summary>The starting capacity: the reported length when it fits; a longer file is refused at once.</summary>
    private static int KnownLength(FileStream stream, string path, long maxBytes)
    {
        if (!stream.CanSeek) return 0;
        var length = stream.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        return (int)Math.Min(length, int.MaxValue);
    }

    // One byte past the limit is asked for, so a longer file is seen without reading more of it.
    private static int Room(MemoryStream buffer, long maxBytes) => (int)Math.Min(ChunkBytes, maxBytes + 1 - buffer.Length);
}
