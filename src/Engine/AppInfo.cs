using System.Globalization;

namespace Engine;

/// <summary>
/// Facts about the running application: where it may write, where its packaged files are, its
/// version and identity, and the machine it runs on. They are the current run's (<see cref="EngineRun"/>).
/// </summary>
public static class AppInfo
{
    /// <summary>The environment variable that may name the data folder (from <see cref="EngineSettings"/>).</summary>
    public static string? DataDirEnvironmentVariable => EngineSettings.Current.DataDirEnvironmentVariable;

    // The values are the current run's (EngineRun).
    private static EngineRun Run => EngineRun.Current;

    /// <summary>
    /// Writable folder for saves and settings. Order: a path set by the program (the --data-dir
    /// option), the settings' data-folder environment variable, then the settings' folder under the
    /// user's local data folder. A folder that does not exist yet is made readable by the user only.
    /// </summary>
    public static string PersistentDataPath
    {
        get => DataPath(Run);
        set
        {
            var run = Run;
            run.PersistentDataPath = Path.GetFullPath(value);
            run.DeviceId = null;
        }
    }

    /// <summary>The data folder of <paramref name="run"/> (see <see cref="PersistentDataPath"/>).</summary>
    internal static string DataPath(EngineRun run)
    {
        var path = run.PersistentDataPath;
        if (path == null)
        {
            var env = DataDirEnvironmentVariable is { Length: > 0 } name ? Environment.GetEnvironmentVariable(name) : null;
            path = run.PersistentDataPath = !string.IsNullOrWhiteSpace(env)
                ? Path.GetFullPath(env)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), EngineSettings.Current.DataFolderName);
        }
        CreatePrivateDirectory(path);
        return path;
    }

    // The data folder holds the player's saves and settings: a folder made here is open to its user only.
    // An existing folder keeps the rights it has.
    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Read-only folder of files packaged with the program (the "Assets" folder beside it).</summary>
    public static string PackagedFilesPath { get => Run.PackagedFilesPath; set => Run.PackagedFilesPath = value; }

    /// <summary>The version shown to people ("1.0.0").</summary>
    public static string VersionName { get => Run.VersionName; set => Run.VersionName = value; }
    /// <summary>The whole-number version, raised with every release.</summary>
    public static int VersionCode { get => Run.VersionCode; set => Run.VersionCode = value; }
    /// <summary>The application's package id; the engine settings give it at start.</summary>
    public static string PackageId { get => Run.PackageId; set => Run.PackageId = value; }
    /// <summary>Where the program runs: in a window or headless (set by the host).</summary>
    public static PlatformKind Platform { get => Run.Platform; set => Run.Platform = value; }

    /// <summary>
    /// A random id made on first use and kept in the data folder; a stored id that cannot be read or
    /// is not valid is moved aside and logged before a new one is made.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var run = Run;
            return run.DeviceId ??= DeviceIdFile.LoadOrCreate(DataPath(run));
        }
    }

    /// <summary>Physical memory of the machine in MB; a size set (for a test) holds for the run.</summary>
    public static int SystemMemoryMB
    {
        get => Run.SystemMemoryOverride ?? ReadSystemMemoryMB();
        set => Run.SystemMemoryOverride = value;
    }

    private static int ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return (int)(long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024);
                }
            }
        }
        catch (Exception) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>The device's language as a two-letter code ("en", "id", ...).</summary>
    public static string DeviceLanguage { get => Run.DeviceLanguage; set => Run.DeviceLanguage = value; }
}
