namespace Service.Save;

/// <summary>
/// A forward-only, little-endian reader over the bytes of a record (see <see cref="ByteReaderExtensions"/>).
/// The array is not copied and never changed.
/// </summary>
public sealed class ByteReader : IDisposable
{
    /// <summary>The null marker, as in <see cref="ByteWriter.OBJECT_NULL_CODE"/>.</summary>
    public const int OBJECT_NULL_CODE = ByteWriter.OBJECT_NULL_CODE;

    private readonly byte[] stream;
    private int position;
    private bool disposed;

    public ByteReader(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        stream = data;
    }

    /// <summary>Bytes not read yet.</summary>
    internal int Remaining => stream.Length - position;

    public void Dispose() => disposed = true;

    /// <summary>Consumes the next <paramref name="count"/> bytes; fails at the end of the data.</summary>
    internal ReadOnlySpan<byte> Take(int count)
    {
        if (disposed) throw new ObjectDisposedException(nameof(ByteReader));
        if ((uint)count > (uint)(stream.Length - position))
            throw new EndOfStreamException($"Unexpected end of data: {count} bytes needed, {stream.Length - position} left.");
        var span = stream.AsSpan(position, count);
        position += count;
        return span;
    }

    /// <summary>The next byte without consuming it; fails at the end of the data.</summary>
    internal byte Peek()
    {
        if (disposed) throw new ObjectDisposedException(nameof(ByteReader));
        if (position >= stream.Length) throw new EndOfStreamException("Unexpected end of data: 1 byte needed, 0 left.");
        return stream[position];
    }

    /// <summary>
    /// Fails when a stored element count cannot be satisfied by the data left: every element takes at
    /// least one byte, so a larger count is corrupt and must not be used to size anything.
    /// </summary>
    internal void CheckCount(int count)
    {
        if (count > Remaining)
            throw new EndOfStreamException($"Stored count {count} exceeds the {Remaining} bytes left.");
    }
}
