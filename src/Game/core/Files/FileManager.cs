using System.Collections;
using Engine;

namespace Service.Tools;

/// <summary>
/// The file layer's entry point: whole-file reads and writes, existence, deletion and moves, and reads
/// of the files packaged with the app. Every operation forwards to the file operator. The base folders
/// follow the engine's persistent data path and packaged-files path; when either changes, the layer is
/// set up again for the new folders (which creates the "Assets" folder there).
/// </summary>
public static class FileManager
{
    public const string TAG = "FileManager";

    private sealed record Folders(string EnginePersistent, string EnginePackaged, string Persistent, string LocalAssets, string Streaming);

    private sealed class State
    {
        public readonly object Gate = new();
        public volatile Folders? Folders;
        public volatile FileOperator Operator = new FileOperator_Android();
    }

    private static State S => GameRun.Current.Get<State>();

    public static string PersistentDataPath => Current.Persistent;

    /// <summary>The persistent data path followed by "/Assets": local copies that override packaged files.</summary>
    public static string LocalAssetsPath => Current.LocalAssets;

    /// <summary>The folder of the read-only files packaged with the app.</summary>
    public static string StreamingAssetsPath => Current.Streaming;

    /// <summary>The operator in use; tests may put in one of their own.</summary>
    internal static FileOperator Operator
    {
        get
        {
            var state = S;
            _ = FoldersOf(state);
            return state.Operator;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var state = S;
            lock (state.Gate)
            {
                state.Operator = value;
                state.Folders = null;
            }
        }
    }

    private static Folders Current => FoldersOf(S);

    private static Folders FoldersOf(State state)
    {
        var enginePersistent = AppInfo.PersistentDataPath;
        var enginePackaged = AppInfo.PackagedFilesPath;
        var known = state.Folders;
        if (known != null && known.EnginePersistent == enginePersistent && known.EnginePackaged == enginePackaged) return known;
        lock (state.Gate)
        {
            known = state.Folders;
            if (known != null && known.EnginePersistent == enginePersistent && known.EnginePackaged == enginePackaged) return known;
            var persistent = enginePersistent.Replace('\\', '/');
            var local = (enginePersistent + "/Assets").Replace('\\', '/');
            var streaming = enginePackaged.Replace('\\', '/');
            state.Operator.Init(local, streaming);
            known = new Folders(enginePersistent, enginePackaged, persistent, local, streaming);
            state.Folders = known;
            return known;
        }
    }

    public static byte[]? ReadTargetBytes(string path) => Operator.ReadTargetBytes(path);

    /// <summary>The whole file when it holds at most <paramref name="maxBytes"/> bytes, else <see cref="FileTooLargeException"/>; null when there is none.</summary>
    public static byte[]? ReadTargetBytes(string path, long maxBytes) => Operator.ReadTargetBytes(path, maxBytes);

    public static string? ReadTargetText(string path) => Operator.ReadTargetText(path);

    public static void WriteAllBytes(string path, byte[] bytes) => Operator.WriteAllBytes(path, bytes);

    /// <summary>As <see cref="WriteAllBytes"/>, the file readable and writable by the user only (where the system has file modes).</summary>
    public static void WritePrivateBytes(string path, byte[] bytes) => Operator.WritePrivateBytes(path, bytes);

    public static void WriteAllText(string path, string text) => Operator.WriteAllText(path, text);

    public static bool Exists(string path) => Operator.Exists(path);

    public static bool Delete(string path) => Operator.Delete(path);

    public static void Move(string sourcePath, string destPath) => Operator.Move(sourcePath, destPath);

    public static byte[]? ReadBytes(string uri) => Operator.ReadBytes(uri);

    public static string? ReadText(string uri) => Operator.ReadText(uri);

    public static void ReadBytesAsync(string uri, Action<byte[]?> callback) => Operator.ReadBytesAsync(uri, callback);

    public static void ReadTextAsync(string uri, Action<string?> callback) => Operator.ReadTextAsync(uri, callback);

    public static FileLoader ReadBytesToLoader(string uri) => Operator.ReadBytesToLoader(uri);

    public static FileLoader ReadTextToLoader(string uri) => Operator.ReadTextToLoader(uri);

    /// <summary>A new empty loader; <paramref name="uri"/> is not used.</summary>
    public static FileLoader GetFileLoader(string uri) => new();

    public static byte[]? ReadStreamingBytes(string uri) => Operator.ReadStreamingBytes(uri);

    public static string? ReadStreamingText(string uri) => Operator.ReadStreamingText(uri);

    /// <summary>A routine that runs the operator's routine of the same name to its end.</summary>
    public static IEnumerator ReadStreamingBytesAsync(string uri, Action<byte[]?>? callback)
        => RunToEnd(Operator.ReadStreamingBytesAsync(uri, callback));

    public static IEnumerator ReadStreamingTextAsync(string uri, Action<string?>? callback)
        => RunToEnd(Operator.ReadStreamingTextAsync(uri, callback));

    private static IEnumerator RunToEnd(IEnumerator inner)
    {
        try
        {
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
        }
    }
}
