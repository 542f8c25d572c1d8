using System.Text;
using Engine;

namespace Service.Tools;

public enum FileRequestResult
{
    InProgress,
    Success,
    Failed,
}

/// <summary>
/// A request for a packaged file by address (a plain path or a "file://" address), read on a pool
/// thread. It stands where a web request for the app's packaged files would be on a phone.
/// </summary>
public sealed class FileRequest : IDisposable
{
    private const string FileScheme = "file://";

    private Task? task;
    private byte[]? data;
    private volatile bool disposed;

    public FileRequest(string address)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
    }

    public string Address { get; }

    public FileRequestResult Result { get; private set; } = FileRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool IsDone => task?.IsCompleted ?? false;

    /// <summary>The file's bytes on success, else null.</summary>
    public byte[]? Data => disposed ? null : data;

    /// <summary>The file's bytes as UTF-8 text (a leading byte-order mark skipped) on success, else null.</summary>
    public string? Text
    {
        get
        {
            var bytes = Data;
            if (bytes == null) return null;
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span.Slice(Encoding.UTF8.Preamble.Length);
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>Starts the read; a second call does nothing.</summary>
    public FileRequest SendRequest()
    {
        if (task != null) return this;
        if (disposed) throw new ObjectDisposedException(nameof(FileRequest));
        task = Task.Run(Run);
        return this;
    }

    /// <summary>Blocks the calling thread until the request has ended.</summary>
    internal void WaitUntilDone()
    {
        SendRequest();
        task!.Wait();
    }

    private void Run()
    {
        try
        {
            var path = ToPath(Address);
            if (path == null)
            {
                Fail("Only file addresses can be requested: " + Address);
                return;
            }
            if (!File.Exists(path))
            {
                Fail("No file at " + path);
                return;
            }
            data = BoundedFile.ReadAllBytes(path, FileOperator.DefaultMaxReadBytes);
            Result = FileRequestResult.Success;
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string error)
    {
        Error = error;
        data = null;
        Result = FileRequestResult.Failed;
    }

    private static string? ToPath(string address)
    {
        if (address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            return Path.GetFullPath(Uri.UnescapeDataString(address.Substring(FileScheme.Length)));
        if (address.Contains("://", StringComparison.Ordinal)) return null;
        return Path.GetFullPath(address);
    }

    public void Dispose()
    {
        disposed = true;
        data = null;
    }
}
