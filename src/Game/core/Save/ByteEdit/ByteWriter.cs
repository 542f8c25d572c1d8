namespace Service.Save;

/// <summary>
/// An append-only, little-endian record stream held in memory. A record writes its fields into it one
/// after another (see <see cref="ByteWriterExtensions"/>); the finished bytes are taken with
/// <see cref="ToArray"/>.
/// </summary>
public sealed class ByteWriter : IDisposable
{
    /// <summary>Stands where an absent string, container or nested record would be (bytes EF D8 FF FF).</summary>
    public const int OBJECT_NULL_CODE = -10001;

    /// <summary>
    /// The byte that string contents are masked with. Saved texts can only be read back with the same
    /// value, so this must never change.
    /// </summary>
    public const byte STRING_MASK = 0x5A;

    private const int InitialCapacity = 256;

    private byte[] stream;
    private int length;
    private bool disposed;

    public ByteWriter() : this(InitialCapacity) { }

    internal ByteWriter(int capacity)
    {
        stream = new byte[Math.Max(16, capacity)];
    }

    /// <summary>A copy of everything written so far.</summary>
    public byte[] ToArray()
    {
        ThrowIfDisposed();
        return stream.AsSpan(0, length).ToArray();
    }

    /// <summary>The number of bytes written so far.</summary>
    public int GetLength()
    {
        ThrowIfDisposed();
        return length;
    }

    /// <summary>The bytes written so far, without copying; valid until the next write.</summary>
    internal ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            ThrowIfDisposed();
            return stream.AsSpan(0, length);
        }
    }

    public void Dispose()
    {
        disposed = true;
        stream = Array.Empty<byte>();
        length = 0;
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end of the stream and returns them for filling.</summary>
    internal Span<byte> Append(int count)
    {
        ThrowIfDisposed();
        int needed = length + count;
        if ((uint)needed > (uint)stream.Length) Grow(needed);
        var span = stream.AsSpan(length, count);
        length = needed;
        return span;
    }

    private void Grow(int needed)
    {
        if (needed < 0 || needed > Array.MaxLength)
            throw new InvalidOperationException("A record may not exceed " + Array.MaxLength + " bytes.");
        long doubled = Math.Max((long)stream.Length * 2, InitialCapacity);
        int size = (int)Math.Min(Math.Max(doubled, needed), Array.MaxLength);
        var bigger = new byte[size];
        stream.AsSpan(0, length).CopyTo(bigger);
        stream = bigger;
    }

    private void ThrowIfDisposed()
    {
        if (disposed) throw new ObjectDisposedException(nameof(ByteWriter));
    }
}
