namespace Engine;

/// <summary>A file is larger than its reader accepts; nothing of it was kept.</summary>
public sealed class FileTooLargeException : IOException
{
    /// <summary>Tells that the file at <paramref name="path"/> holds more than <paramref name="limit"/> bytes.</summary>
    public FileTooLargeException(string path, long limit)
        : base($"{path} is larger than {limit} bytes")
    {
        FilePath = path;
        Limit = limit;
    }

    /// <summary>The file that was refused.</summary>
    public string FilePath { get; }

    /// <summary>The most bytes its reader accepts.</summary>
    public long Limit { get; }
}
