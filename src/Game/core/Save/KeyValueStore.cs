using Service.Tools;

namespace Service.Save;

/// <summary>
/// Small settings by string key in four independent maps (int, float, bool, string), kept in one file
/// "KVStore" and written only when something changed. Getters and setters belong to the main thread;
/// a save may run on a pool thread, and it and every setter hold the store's lock, so a save writes a
/// consistent image and a change made meanwhile waits for it and leaves the store dirty.
/// </summary>
public sealed class KeyValueStore : SaveData
{
    public const string TAG = "KeyValueStore";
    public const string FileName = "KVStore";

    private Dictionary<string, int> intData = new();
    private Dictionary<string, float> floatData = new();
    private Dictionary<string, bool> boolData = new();
    private Dictionary<string, string?> stringData = new();

    // Flags as ints so that every read and write is a full fence (Interlocked).
    private int _isDirty;
    private int _hasLoaded;
    private readonly string _dirName;
    private readonly object _saveLock = new();

    public KeyValueStore(string dirName)
    {
        _dirName = dirName ?? "";
    }

    public override int CurrentVersion => 1;
    public override int DataType => 0;
    public override bool LocalData => true;

    /// <summary>True when a value changed since the last successful save.</summary>
    public bool IsDirty => Interlocked.CompareExchange(ref _isDirty, 0, 0) != 0;

    public void ResetDirty() => Interlocked.Exchange(ref _isDirty, 0);

    private void MarkDirty() => Interlocked.Exchange(ref _isDirty, 1);

    public string GetFilePath()
        => string.IsNullOrEmpty(_dirName)
            ? FileManager.PersistentDataPath + "/" + FileName
            : FileManager.PersistentDataPath + "/" + _dirName + "/" + FileName;

    // ---- values ----

    public int GetInt(string key, int defaultValue) => intData.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue) => floatData.TryGetValue(key, out var value) ? value : defaultValue;

    public bool GetBool(string key, bool defaultValue) => boolData.TryGetValue(key, out var value) ? value : defaultValue;

    public string? GetString(string key, string? defaultValue) => stringData.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        lock (_saveLock)
        {
            if (intData.TryGetValue(key, out var old) && old == value) return;
            intData[key] = value;
            MarkDirty();
        }
    }

    /// <summary>A value approximately equal to the stored one is no change.</summary>
    public void SetFloat(string key, float value)
    {
        lock (_saveLock)
        {
            if (floatData.TryGetValue(key, out var old) && Approximately(old, value)) return;
            floatData[key] = value;
            MarkDirty();
        }
    }

    public void SetBool(string key, bool value)
    {
        lock (_saveLock)
        {
            if (boolData.TryGetValue(key, out var old) && old == value) return;
            boolData[key] = value;
            MarkDirty();
        }
    }

    /// <summary>Strings compare by content; null and "" are different values.</summary>
    public void SetString(string key, string? value)
    {
        lock (_saveLock)
        {
            if (stringData.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
            stringData[key] = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Equal when the difference is below a millionth of the larger magnitude, or below eight times the
    /// smallest positive float; identical values (NaN and the infinities included) are equal as well.
    /// </summary>
    internal static bool Approximately(float a, float b)
    {
        if (a.Equals(b)) return true;
        return Math.Abs(b - a) < Math.Max(0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
    }

    // ---- file ----

    /// <summary>
    /// Reads the file the first time it is called (a failed read is not retried). A missing,
    /// unreadable or too large file gives an empty store; a damaged one is moved aside before the
    /// next save writes over it. The dirty flag is not touched.
    /// </summary>
    public void Load()
    {
        if (Interlocked.Exchange(ref _hasLoaded, 1) != 0) return;
        if (!LocalData) return;
        var path = GetFilePath();
        var bytes = UnreadableSaves.Read(path, out _);
        lock (_saveLock)
        {
            if (bytes == null)
            {
                CreateNew();
                return;
            }
            using var reader = new ByteReader(bytes);
            try
            {
                int stored = reader.ReadInt();
                CreateByBytes(stored, reader);
                if (stored < CurrentVersion) VersionUpgrade(stored);
            }
            catch (Exception e)
            {
                UnreadableSaves.Note(path, e.Message);
                CreateNew();
            }
        }
    }

    /// <summary>
    /// Writes the file when the store is dirty, replacing the old file only once the new one is
    /// complete (through <see cref="SaveWrites"/>, so in the background when it has a writer). A failure
    /// is swallowed and leaves the store dirty, so the next save tries again.
    /// </summary>
    public void Save()
    {
        if (!IsDirty) return;
        lock (_saveLock)
        {
            if (!IsDirty) return;
            try
            {
                using var writer = new ByteWriter();
                writer.Write(CurrentVersion);
                WriteToBytes(writer);
                var bytes = writer.ToArray();
                // Clean from here on; a write that fails (now or on the writer) makes it dirty again.
                ResetDirty();
                // The store holds the player's saved payment accounts: readable by the user only.
                try { SaveWrites.Write(GetFilePath(), bytes, _ => MarkDirty(), userOnly: true); }
                catch (Exception) { MarkDirty(); throw; }
            }
            catch (Exception)
            {
                // Stays dirty; the values are still in memory for the next save.
            }
        }
    }

    /// <summary>Deletes the store's file; the values in memory and the dirty flag stay as they are.</summary>
    public void Clear()
    {
        lock (_saveLock)
        {
            var path = GetFilePath();
            SaveWrites.WaitFor(path);
            FileManager.Delete(path);
        }
    }

    /// <summary>Deletes the store's file and forgets its values and its dirty flag, so no later save writes them back.</summary>
    public void Wipe()
    {
        lock (_saveLock)
        {
            var path = GetFilePath();
            SaveWrites.WaitFor(path);
            FileManager.Delete(path);
            CreateNew();
            ResetDirty();
        }
    }

    // ---- record body ----

    public override void CreateNew()
    {
        intData = new Dictionary<string, int>();
        floatData = new Dictionary<string, float>();
        boolData = new Dictionary<string, bool>();
        stringData = new Dictionary<string, string?>();
    }

    public override void CreateByBytes(int version, ByteReader reader)
    {
        var ints = reader.Read<Dictionary<string, int>>(version) ?? new Dictionary<string, int>();
        var floats = reader.Read<Dictionary<string, float>>(version) ?? new Dictionary<string, float>();
        var bools = reader.Read<Dictionary<string, bool>>(version) ?? new Dictionary<string, bool>();
        var strings = reader.Read<Dictionary<string, string?>>(version) ?? new Dictionary<string, string?>();
        intData = ints;
        floatData = floats;
        boolData = bools;
        stringData = strings;
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(intData);
        writer.Write(floatData);
        writer.Write(boolData);
        writer.Write(stringData);
    }

    public override void VersionUpgrade(int version) { }
}
