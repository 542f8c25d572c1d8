using System.Globalization;

namespace Engine;

/// <summary>
/// Keeps a file that could not be read instead of writing over it: the file is renamed beside itself
/// to "name.bad-unixseconds" (with "-2", "-3", ... when that name is taken), and only the newest few
/// such copies of one name are kept.
/// </summary>
public static class DamagedFile
{
    /// <summary>Log tag of the lines about kept-aside files.</summary>
    public const string TAG = "DamagedFile";

    /// <summary>Copies of one file kept by default; older ones are deleted.</summary>
    public const int DefaultKeep = 3;

    /// <summary>The clock of the copies' names (for tests); the current run's.</summary>
    public static TimeProvider Clock { get => EngineRun.Current.DamagedFileClock; set => EngineRun.Current.DamagedFileClock = value; }

    /// <summary>
    /// Renames the file (or a folder standing in its place) to its next ".bad-" name, removes all but the
    /// newest <paramref name="keep"/> copies, logs what happened and answers the new path; null when
    /// nothing is at <paramref name="path"/>. A failed rename reaches the caller and leaves the file where it is.
    /// </summary>
    public static string? MoveAside(string path, int keep = DefaultKeep)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path)) return null;
        var aside = NextName(path);
        if (isFolder) Directory.Move(path, aside);
        else File.Move(path, aside);
        Log.Warning($"{path} could not be read; it is kept as {aside}", TAG);
        Prune(path, Math.Max(1, keep));
        return aside;
    }

    /// <summary>The kept copies of <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> Copies(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var prefix = Path.GetFileName(path) + ".bad-";
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return [];
        var found = new List<(long Stamp, int Sequence, string Path)>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, prefix + "*"))
        {
            if (TryParseSuffix(Path.GetFileName(entry)[prefix.Length..], out var stamp, out var sequence))
                found.Add((stamp, sequence, entry));
        }
        found.Sort((a, b) => a.Stamp != b.Stamp ? a.Stamp.CompareTo(b.Stamp) : a.Sequence.CompareTo(b.Sequence));
        return found.Select(f => f.Path).ToList();
    }

    private static string NextName(string path)
    {
        var stamp = Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var name = path + ".bad-" + stamp;
        for (var sequence = 2; File.Exists(name) || Directory.Exists(name); sequence++)
            name = path + ".bad-" + stamp + "-" + sequence.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static void Prune(string path, int keep)
    {
        try
        {
            var copies = Copies(path);
            for (var i = 0; i < copies.Count - keep; i++)
            {
                if (Directory.Exists(copies[i])) Directory.Delete(copies[i], recursive: true);
                else File.Delete(copies[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"old copies of {path} could not be removed: {e.Message}", TAG);
        }
    }

    private static bool TryParseSuffix(string suffix, out long stamp, out int sequence)
    {
        sequence = 1;
        var dash = suffix.IndexOf('-');
        var stampText = dash < 0 ? suffix : suffix[..dash];
        if (!long.TryParse(stampText, NumberStyles.None, CultureInfo.InvariantCulture, out stamp)) return false;
        return dash < 0 || int.TryParse(suffix[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out sequence);
    }
}
