using System.Collections;
using System.Text;
using Engine;

namespace Service.Tools;

/// <summary>
/// Does the work behind <see cref="FileManager"/>: whole-file reads and writes, and reads of the files
/// packaged with the app, with a copy under the local-assets folder taking precedence.
/// </summary>
public class FileOperator
{
    public const string TAG = "FileOperator";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Runs a routine of the file layer (the packaged-file request routines). The default drives it to
    /// its end on the calling thread; the host replaces it with its main-thread routine runner.
    /// </summary>
    public static Action<IEnumerator> StartRoutine { get => S.StartRoutine; set => S.StartRoutine = value; }

    private sealed class State
    {
        public volatile Action<IEnumerator> StartRoutine = RunToEnd;
    }

    private static State S => GameRun.Current.Get<State>();

    public string LocalAssetsPath = "";
    public string StreamingAssetsPath = "";

    /// <summary>Creates the local-assets folder (an existing one is kept) and takes the two base folders.</summary>
    public virtual void Init(string localAssetsPath, string streamingAssetsPath)
    {
        LocalAssetsPath = localAssetsPath;
        StreamingAssetsPath = streamingAssetsPath;
        CreateDirectory(localAssetsPath);
    }

    // ---- reads by uri: the local copy first, else the packaged file ----

    public virtual byte[]? ReadBytes(string uri)
    {
        var local = GetLocalPath(uri);
        return Exists(local) ? ReadTargetBytes(local) : ReadStreamingBytes(uri);
    }

    public virtual void ReadBytesAsync(string uri, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var local = GetLocalPath(uri);
        if (Exists(local))
        {
            callback(ReadTargetBytes(local));
            return;
        }
        LoadFile_Async(GetStreamingRequestPath(uri), request => callback(request.Result == FileRequestResult.Success ? request.Data : null));
    }

    public virtual FileLoader ReadBytesToLoader(string uri)
    {
        var local = GetLocalPath(uri);
        if (Exists(local)) return new FileLoader { path = local, bytes = ReadTargetBytes(local) };
        var address = GetStreamingRequestPath(uri);
        return new FileLoader { path = address, reqeust = new FileRequest(address).SendRequest() };
    }

    public virtual string? ReadText(string uri)
    {
        var local = GetLocalPath(uri);
        return Exists(local) ? ReadTargetText(local) : ReadStreamingText(uri);
    }

    public virtual void ReadTextAsync(string uri, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var local = GetLocalPath(uri);
        if (Exists(local))
        {
            callback(ReadTargetText(local));
            return;
        }
        LoadFile_Async(GetStreamingRequestPath(uri), request => callback(request.Result == FileRequestResult.Success ? request.Text : null));
    }

    public virtual FileLoader ReadTextToLoader(string uri)
    {
        var local = GetLocalPath(uri);
        if (Exists(local)) return new FileLoader { path = local, text = ReadTargetText(local) };
        var address = GetStreamingRequestPath(uri);
        return new FileLoader { path = address, reqeust = new FileRequest(address).SendRequest() };
    }

    // ---- packaged files ----

    /// <summary>The packaged file, read by a blocking request; null unless the request succeeds.</summary>
    public virtual byte[]? ReadStreamingBytes(string uri)
    {
        byte[]? result = null;
        LoadFile(GetStreamingRequestPath(uri), request => { if (request.Result == FileRequestResult.Success) result = request.Data; });
        return result;
    }

    /// <summary>A routine that requests the packaged file, waits for it and calls back with the data or null.</summary>
    public virtual IEnumerator ReadStreamingBytesAsync(string uri, Action<byte[]?>? callback)
        => LoadFileRequest(GetStreamingRequestPath(uri), request => callback?.Invoke(request.Result == FileRequestResult.Success ? request.Data : null));

    public virtual string? ReadStreamingText(string uri)
    {
        string? result = null;
        LoadFile(GetStreamingRequestPath(uri), request => { if (request.Result == FileRequestResult.Success) result = request.Text; });
        return result;
    }

    public virtual IEnumerator ReadStreamingTextAsync(string uri, Action<string?>? callback)
        => LoadFileRequest(GetStreamingRequestPath(uri), request => callback?.Invoke(request.Result == FileRequestResult.Success ? request.Text : null));

    // ---- whole files by full path ----

    /// <summary>
    /// The most bytes a whole-file read takes when its caller names no limit: far above any file of the
    /// game, so only a damaged or foreign file is refused.
    /// </summary>
    public const long DefaultMaxReadBytes = BoundedFile.DefaultMaxBytes;

    /// <summary>
    /// The whole file, at most <see cref="DefaultMaxReadBytes"/> of it (a longer one raises
    /// <see cref="FileTooLargeException"/>); null when no file exists at the path (also when it names a folder).
    /// </summary>
    public virtual byte[]? ReadTargetBytes(string path) => ReadTargetBytes(path, DefaultMaxReadBytes);

    /// <summary>
    /// The whole file when it holds at most <paramref name="maxBytes"/> bytes; null when no file exists
    /// at the path. A longer file raises <see cref="FileTooLargeException"/> without being read whole,
    /// whatever length the file system reports.
    /// </summary>
    public virtual byte[]? ReadTargetBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!File.Exists(path)) return null;
        try
        {
            return BoundedFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark says otherwise), at most
    /// <see cref="DefaultMaxReadBytes"/> of it; null when no file exists.
    /// </summary>
    public virtual string? ReadTargetText(string path)
    {
        var bytes = ReadTargetBytes(path);
        return bytes == null ? null : BoundedFile.Decode(bytes);
    }

    /// <summary>
    /// Replaces the whole file, creating missing folders. The bytes go to a temporary file in the same
    /// folder, which is flushed and then renamed over the target, so a failed or interrupted write
    /// leaves the previous content intact and never a short or mixed file.
    /// </summary>
    public virtual void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteReplacing(path, bytes);
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, the new file readable and writable by its user only: it replaces
    /// the old one whole, so a file written before with wider rights is narrowed by the write. The write
    /// goes through <see cref="WriteAllBytes"/> and <see cref="OpenTempFile"/>, so an operator that
    /// changes those changes this too.
    /// </summary>
    public virtual void WritePrivateBytes(string path, byte[] bytes)
    {
        var outer = privateWrite;
        privateWrite = true;
        try { WriteAllBytes(path, bytes); }
        finally { privateWrite = outer; }
    }

    /// <summary>As <see cref="WriteAllBytes"/>, with the text as UTF-8 without a byte-order mark.</summary>
    public virtual void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteReplacing(path, Utf8NoBom.GetBytes(text));
    }

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Renames or moves one file; a missing source or an existing destination fails.</summary>
    public virtual void Move(string sourcePath, string destPath) => File.Move(sourcePath, destPath);

    /// <summary>True when a file (not a folder) exists at the path.</summary>
    public virtual bool Exists(string path) => File.Exists(path);

    /// <summary>Deletes the file and answers true; false, doing nothing, when there is none.</summary>
    public virtual bool Delete(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    public virtual string GetLocalPath(string uri) => LocalAssetsPath + "/" + uri;

    public virtual string GetStreamingPath(string uri) => StreamingAssetsPath + "/" + uri;

    public virtual string GetLocalRequestPath(string uri) => LocalAssetsPath + "/" + uri;

    public virtual string GetStreamingRequestPath(string uri) => StreamingAssetsPath + "/" + uri;

    // ---- requests ----

    /// <summary>Sends a request, blocks until it ends, calls back with it and disposes it (also when the callback throws).</summary>
    public void LoadFile(string address, Action<FileRequest> callback)
    {
        using var request = new FileRequest(address);
        request.WaitUntilDone();
        callback(request);
    }

    /// <summary>Starts <see cref="LoadFileRequest"/> through <see cref="StartRoutine"/>.</summary>
    public void LoadFile_Async(string address, Action<FileRequest>? callback)
        => StartRoutine(LoadFileRequest(address, callback));

    /// <summary>
    /// A routine that sends the request, waits for it across frames and calls back with it. The request
    /// is disposed at the end, when the callback throws, and when the routine is disposed early.
    /// </summary>
    public IEnumerator LoadFileRequest(string address, Action<FileRequest>? callback)
    {
        var request = new FileRequest(address);
        try
        {
            request.SendRequest();
            while (!request.IsDone) yield return null;
            callback?.Invoke(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Opens the temporary file that a write fills before it replaces the target.</summary>
    protected virtual Stream OpenTempFile(string tempPath)
    {
        if (!privateWrite || OperatingSystem.IsWindows())
            return new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
        // A leftover temporary file would keep its own mode; the private one is created afresh.
        if (File.Exists(tempPath)) File.Delete(tempPath);
        return new FileStream(tempPath, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 1,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    // Set while a private write runs on this thread (saves run on pool threads of their own).
    [ThreadStatic] private static bool privateWrite;

    private void WriteReplacing(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes, OpenTempFile);

    private static void RunToEnd(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext()) Thread.Yield();
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }
}

/// <summary>The operator in use on every platform: packaged files are read through requests.</summary>
public class FileOperator_Android : FileOperator
{
}

/// <summary>A variant that reads packaged files straight from the file system and requests them by "file:///" address.</summary>
public class FileOperator_iOS : FileOperator
{
    public override byte[]? ReadStreamingBytes(string uri) => ReadTargetBytes(GetStreamingPath(uri));

    public override string? ReadStreamingText(string uri) => ReadTargetText(GetStreamingPath(uri));

    public override string GetLocalRequestPath(string uri) => "file:///" + LocalAssetsPath + "/" + uri;

    public override string GetStreamingRequestPath(string uri) => "file:///" + StreamingAssetsPath + "/" + uri;
}
