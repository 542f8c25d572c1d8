namespace Service.Tools;

/// <summary>
/// The result of a loader read: either the data of a local file, read at once, or a pending request
/// for a packaged file. The owner disposes it.
/// </summary>
public sealed class FileLoader : IDisposable
{
    /// <summary>The file path that was read, or the request address.</summary>
    public string? path;

    /// <summary>Text read at once from a local file.</summary>
    public string? text;

    /// <summary>Bytes read at once from a local file.</summary>
    public byte[]? bytes;

    /// <summary>The pending request when the file comes from the packaged files, else null.</summary>
    public FileRequest? reqeust;

    public bool IsDone => reqeust?.IsDone ?? true;

    public string? Text => reqeust != null ? reqeust.Text : text;

    public byte[]? Bytes => reqeust != null ? reqeust.Data : bytes;

    public void Dispose()
    {
        reqeust?.Dispose();
    }
}
