using Service.Tools;

namespace Service.Save;

/// <summary>
/// Loads, saves and deletes the one record of type <typeparamref name="T"/> kept in a folder under the
/// persistent data path. The file holds the int32 version and the record body; its name is the MD5 of
/// "Save_" and the record's class name.
/// </summary>
public static class SaveManager<T> where T : SaveData, new()
{
    public const string TAG = "SaveManager";

    private static readonly string FileName = EncryptUtil.ComputeMD5("Save_" + typeof(T).Name.Replace('.', '_'));

    public static string GetFilePath(string dirName) => SaveManagerHelper.GetDirectoryPath(dirName) + "/" + FileName;

    /// <summary>
    /// The stored record, upgraded when it was saved under an older version; a fresh record when the
    /// record is not file-backed, the file is missing, cannot be read, is too large or its content
    /// cannot be read. Never null and never throws for the file's sake.
    /// </summary>
    public static T Load(string dirName)
    {
        var path = GetFilePath(dirName);
        var data = new T();
        if (!data.LocalData)
        {
            data.CreateNew();
            return data;
        }
        // A file that cannot be read or is too large counts as unreadable, like one with bad content.
        var bytes = UnreadableSaves.Read(path, out _);
        if (bytes == null)
        {
            data.CreateNew();
            return data;
        }
        using var reader = new ByteReader(bytes);
        try
        {
            int stored = reader.ReadInt();
            // Versions start at 1: a file that begins with 0 or less (a zeroed or overwritten file) was
            // never written by a record, even when its body happens to parse.
            if (stored < 1) throw new InvalidDataException($"the stored version {stored} was never written");
            data.CreateByBytes(stored, reader);
            if (stored < data.CurrentVersion) data.VersionUpgrade(stored);
        }
        catch (Exception e)
        {
            // A short or inconsistent file gives a fresh record; the file stays until the next save moves it aside.
            UnreadableSaves.Note(path, e.Message);
            data.CreateNew();
        }
        return data;
    }

    /// <summary>
    /// Writes the record's current version and body as the whole file, replacing the old file only once
    /// the new one is complete; a file that failed to load is first moved aside. The record is serialized
    /// on the caller's thread and written through <see cref="SaveWrites"/> (in the background when it has
    /// a writer, where a failure is logged; else at once, where failures reach the caller). A null record
    /// is ignored.
    /// </summary>
    public static void Save(string dirName, T? data)
    {
        if (data == null) return;
        using var writer = new ByteWriter();
        writer.Write(data.CurrentVersion);
        data.WriteToBytes(writer);
        SaveWrites.Write(GetFilePath(dirName), writer.ToArray());
    }

    /// <summary>Deletes the record's file if it exists (after its queued writes).</summary>
    public static void Delete(string dirName)
    {
        var path = GetFilePath(dirName);
        SaveWrites.WaitFor(path);
        FileManager.Delete(path);
    }
}

/// <summary>Folder paths of the typed save files.</summary>
public static class SaveManagerHelper
{
    /// <summary>The persistent data path, or the folder <paramref name="dirName"/> under it.</summary>
    public static string GetDirectoryPath(string? dirName)
        => string.IsNullOrEmpty(dirName) ? FileManager.PersistentDataPath : FileManager.PersistentDataPath + "/" + dirName;

    /// <summary>
    /// Deletes the files directly inside the folder; sub-folders and the folder itself stay. A file that
    /// cannot be deleted is skipped; a folder that is missing or cannot be listed is left alone.
    /// </summary>
    public static void DeleteDirectory(string? dirName)
    {
        var path = GetDirectoryPath(dirName);
        SaveWrites.Flush();
        if (!Directory.Exists(path)) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(path);
        }
        catch (Exception)
        {
            return;
        }
        foreach (var file in files)
        {
            try { File.Delete(file); } catch (Exception) { /* skipped */ }
        }
    }
}
