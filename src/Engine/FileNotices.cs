namespace Engine;

/// <summary>
/// Files that could not be used in this run, each with what is wrong and what was done instead, kept
/// until the program has told the player in its window. The engine and the game report here what the
/// player should not learn about from the log alone (a lost identity, settings passed over). Any thread.
/// </summary>
public static class FileNotices
{
    /// <summary>Log tag of the reported lines.</summary>
    public const string TAG = "FileNotices";

    // The notices are the current run's (EngineRun); the list is its lock.
    private static List<string> Notices => EngineRun.Current.FileNotices;

    /// <summary>Keeps <paramref name="notice"/> (one or two sentences naming the file) for the window and logs it.</summary>
    public static void Report(string notice)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(notice);
        var text = notice.Trim();
        var pending = Notices;
        lock (pending)
        {
            if (pending.Contains(text)) return;
            pending.Add(text);
        }
        Log.Warning(text, TAG);
    }

    /// <summary>True when a notice waits to be shown.</summary>
    public static bool HasPending { get { var pending = Notices; lock (pending) return pending.Count > 0; } }

    /// <summary>The waiting notices, oldest first, without taking them.</summary>
    public static IReadOnlyList<string> Pending { get { var pending = Notices; lock (pending) return pending.ToArray(); } }

    /// <summary>Answers the waiting notices, oldest first, and forgets them.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        var pending = Notices;
        lock (pending)
        {
            var all = pending.ToArray();
            pending.Clear();
            return all;
        }
    }
}
