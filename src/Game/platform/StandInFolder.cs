namespace GameMain.Platform;

/// <summary>
/// Where the desktop stand-ins of the phone SDKs keep their data and knobs: the folder "StandIn" under the
/// data folder, created on first use.
/// </summary>
public static class StandInFolder
{
    public const string Name = "StandIn";

    public static string Path => System.IO.Path.Combine(Engine.AppInfo.PersistentDataPath, Name);

    /// <summary>The full path of a file in the folder; the folder is created when missing.</summary>
    public static string File(string fileName)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, fileName);
    }
}
