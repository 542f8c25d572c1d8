using System.Text;

namespace Engine;

/// <summary>
/// The device id kept in the file "device_id" in the data folder. The file is read bounded and its id
/// checked; a file that cannot be read or holds no valid id is moved aside (so the server account of
/// the old id can still be traced) before a new id is made, and the player is told through
/// <see cref="FileNotices"/>: a new id is a new player to the game server. The game always gets an id.
/// </summary>
internal static class DeviceIdFile
{
    public const string FileName = "device_id";
    public const string TAG = "AppInfo";

    /// <summary>Longest id taken from the file.</summary>
    public const int MaxLength = 64;

    /// <summary>Most bytes read from the file (an id, a line end and some blanks fit easily).</summary>
    public const int MaxFileBytes = 256;

    public static string LoadOrCreate(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var problem = Read(file, out var stored);
        if (problem == null && stored != null) return stored;
        if (problem != null)
        {
            try
            {
                var aside = DamagedFile.MoveAside(file);
                Log.Warning($"The device id in {file} is unusable ({problem}); it is kept as {aside} and a new id is made.", TAG);
                FileNotices.Report($"{file}: {problem}. It is kept as {Path.GetFileName(aside)}, and this device now has a new id: the game server sees it as a new player.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var once = NewId();
                Log.Error($"The device id in {file} is unusable ({problem}) and could not be moved aside ({e.Message}); the id {once} is used for this run only.", TAG);
                FileNotices.Report($"{file}: {problem}, and it cannot be moved aside ({e.Message}). This run uses a new id of its own: the game server sees a new player.");
                return once;
            }
        }
        var fresh = NewId();
        try { AtomicFile.WriteAllText(file, fresh); }
        catch (Exception e) { Log.Error($"The new device id could not be stored in {file} ({e.Message}); it is used for this run only.", TAG); }
        return fresh;
    }

    /// <summary>True for 1 to <see cref="MaxLength"/> letters, digits, '-', '_' or '.'.</summary>
    public static bool IsValid(string id)
    {
        if (id.Length is 0 or > MaxLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>Null with the id, or null with no id when there is no file; else what is wrong.</summary>
    private static string? Read(string file, out string? id)
    {
        id = null;
        try
        {
            if (Directory.Exists(file)) return "a folder is in its place";
            if (!File.Exists(file)) return null;
            var bytes = BoundedFile.ReadAllBytes(file, MaxFileBytes);
            var text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes).Trim();
            if (text.Length == 0) return "the file is empty";
            if (!IsValid(text)) return "the file holds no valid id";
            id = text;
            return null;
        }
        catch (FileTooLargeException)
        {
            return $"the file is larger than {MaxFileBytes} bytes";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read: " + e.Message;
        }
    }
}
