using Engine;
using Service.Tools;

namespace Service.Save;

/// <summary>
/// How save files reach the disk. Without a <see cref="Writer"/> a save is written on the caller's
/// thread and its failure reaches the caller. With one (the game sets the shared background writer at
/// start), the caller only hands over the serialized bytes; the writer moves a file that failed to load
/// aside, then replaces the file atomically, in the order the saves were made. Reads and deletes of a
/// save file wait for its queued writes first, so they never see an older file.
/// </summary>
public static class SaveWrites
{
    private sealed class State
    {
        public volatile BackgroundFileWriter? Writer;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The background writer of saves; null writes at once.</summary>
    public static BackgroundFileWriter? Writer { get => S.Writer; set => S.Writer = value; }

    /// <summary>
    /// Writes the whole save file (see the class); <paramref name="failed"/> hears of a failure on the
    /// writer's thread. A <paramref name="userOnly"/> file is created readable by its user only.
    /// </summary>
    public static void Write(string path, byte[] bytes, Action<Exception>? failed = null, bool userOnly = false)
    {
        Action<string, byte[]> write = userOnly ? WritePrivateNow : WriteNow;
        var writer = Writer;
        if (writer == null) write(path, bytes);
        else writer.Write(path, bytes, write, failed);
    }

    /// <summary>Waits until no write of <paramref name="path"/> is queued.</summary>
    public static void WaitFor(string path) => Writer?.WaitFor(path);

    /// <summary>Waits until every queued save is written.</summary>
    public static void Flush() => Writer?.Flush();

    private static void WriteNow(string path, byte[] bytes)
    {
        UnreadableSaves.MoveAsideBeforeWrite(path);
        FileManager.WriteAllBytes(path, bytes);
    }

    private static void WritePrivateNow(string path, byte[] bytes)
    {
        UnreadableSaves.MoveAsideBeforeWrite(path);
        FileManager.WritePrivateBytes(path, bytes);
    }
}
