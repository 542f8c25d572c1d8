namespace Service.Tools;

/// <summary>A file is larger than its reader accepts; nothing of it was kept.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long limit)
        : base($"{path} is larger than {limit} bytes")
    {
        FilePath = path;
        Limit = limit;
    }

    public string FilePath { get; }
    public long Limit { get; }
}
