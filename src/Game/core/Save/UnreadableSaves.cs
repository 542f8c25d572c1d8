using Engine;
using Service.Tools;

namespace Service.Save;

/// <summary>
/// Save files that failed to load in this run. Their record starts fresh, but the file stays where it
/// is until the first write over it, which first moves it aside as "name.bad-unixseconds" (the newest
/// <see cref="KeepCopies"/> of them are kept), so a damaged save is never lost without a trace. Every
/// save read is bounded by <see cref="MaxFileBytes"/>; a larger file counts as unreadable. Any thread.
/// </summary>
public static class UnreadableSaves
{
    public const string TAG = "Saves";

    /// <summary>Largest save file read, in bytes (1 MB: far above any real record).</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private sealed class State
    {
        public readonly HashSet<string> Unreadable = new(StringComparer.Ordinal);
        public long MaxFileBytes = DefaultMaxFileBytes;
        public int KeepCopies = DamagedFile.DefaultKeep;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>Largest save file read; a setting so tests can use small files.</summary>
    public static long MaxFileBytes { get => Volatile.Read(ref S.MaxFileBytes); set => Volatile.Write(ref S.MaxFileBytes, value); }

    /// <summary>Copies of one save kept aside; older ones are deleted.</summary>
    public static int KeepCopies { get => Volatile.Read(ref S.KeepCopies); set => Volatile.Write(ref S.KeepCopies, value); }

    /// <summary>
    /// Reads a save file whole: its bytes, or null when there is none. A file that cannot be read, is
    /// too large, or a folder in its place is noted as unreadable and also answers null, with the reason
    /// in <paramref name="problem"/>.
    /// </summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        SaveWrites.WaitFor(path);
        try
        {
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a save file");
            return FileManager.ReadTargetBytes(path, MaxFileBytes);
        }
        catch (Exception e)
        {
            problem = e.Message;
            Note(path, e.Message);
            return null;
        }
    }

    /// <summary>Notes that the file at <paramref name="path"/> could not be loaded, and logs why.</summary>
    public static void Note(string path, string reason)
    {
        var unreadable = S.Unreadable;
        lock (unreadable) unreadable.Add(path);
        Engine.Log.Warning($"{path} could not be loaded ({reason}); a fresh record is used, and the file is moved aside before it is next written", TAG);
    }

    /// <summary>
    /// Before a write over <paramref name="path"/>: when its load failed in this run, moves the file
    /// aside. A failed move reaches the caller, so the write does not happen and the file stays.
    /// </summary>
    public static void MoveAsideBeforeWrite(string path)
    {
        var unreadable = S.Unreadable;
        lock (unreadable)
        {
            if (!unreadable.Contains(path)) return;
            DamagedFile.MoveAside(path, KeepCopies);
            unreadable.Remove(path);
        }
    }
}
