using Service.Tools;

namespace Service.Save;

/// <summary>
/// The key-value stores by folder name ("" is the default store, whose file lies directly under the
/// persistent data path). A store is created and loaded on the first call that names its folder.
/// Setters change memory only; <see cref="Save"/>, <see cref="SaveAll"/> and the asynchronous forms
/// write the stores that changed.
/// </summary>
public static class KVStoreManager
{
    private sealed class State
    {
        public readonly Dictionary<string, KeyValueStore> Stores = new();
        public readonly List<KeyValueStore> RegistrationOrder = new();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The store of the folder: the registered one, or a new one, loaded and registered.</summary>
    public static KeyValueStore Load(string dirName)
    {
        dirName ??= "";
        var state = S;
        lock (state.Stores)
        {
            if (state.Stores.TryGetValue(dirName, out var store)) return store;
            store = new KeyValueStore(dirName);
            store.Load();
            state.Stores.Add(dirName, store);
            state.RegistrationOrder.Add(store);
            return store;
        }
    }

    public static KeyValueStore GetStore(string dirName) => Load(dirName);

    public static int GetInt(string key, int defaultValue, string dirName) => GetStore(dirName).GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue, string dirName) => GetStore(dirName).GetFloat(key, defaultValue);

    public static bool GetBool(string key, bool defaultValue, string dirName) => GetStore(dirName).GetBool(key, defaultValue);

    public static string? GetString(string key, string? defaultValue, string dirName) => GetStore(dirName).GetString(key, defaultValue);

    public static void SetInt(string key, int value, string dirName) => GetStore(dirName).SetInt(key, value);

    public static void SetFloat(string key, float value, string dirName) => GetStore(dirName).SetFloat(key, value);

    public static void SetBool(string key, bool value, string dirName) => GetStore(dirName).SetBool(key, value);

    public static void SetString(string key, string? value, string dirName) => GetStore(dirName).SetString(key, value);

    /// <summary>Saves the store on the caller's thread when it changed.</summary>
    public static void Save(string dirName) => GetStore(dirName).Save();

    /// <summary>Deletes the store's file; its values stay in memory.</summary>
    public static void DeleteAll(string dirName) => GetStore(dirName).Clear();

    /// <summary>Deletes the store's file and empties the store in memory (values and dirty flag), so the quit save cannot bring them back.</summary>
    public static void Wipe(string dirName) => GetStore(dirName).Wipe();

    /// <summary>Saves every registered store in turn on the caller's thread.</summary>
    public static void SaveAll()
    {
        foreach (var store in Snapshot()) store.Save();
    }

    /// <summary>Saves the store on a pool thread when it is dirty; otherwise the task is already complete.</summary>
    public static Task SaveAsync(string dirName)
    {
        var store = GetStore(dirName);
        return store.IsDirty ? Task.Run(store.Save) : Task.CompletedTask;
    }

    /// <summary>
    /// Picks the dirty stores now, on the caller's thread, and saves each on a pool thread of its own;
    /// the task completes when all have ended (a failed save leaves its store dirty, it does not fault).
    /// </summary>
    public static Task SaveAllAsync()
    {
        var dirty = new List<KeyValueStore>();
        foreach (var store in Snapshot())
        {
            if (store.IsDirty) dirty.Add(store);
        }
        if (dirty.Count == 0) return Task.CompletedTask;
        var saves = new Task[dirty.Count];
        for (int i = 0; i < dirty.Count; i++) saves[i] = Task.Run(dirty[i].Save);
        return Task.WhenAll(saves);
    }

    private static KeyValueStore[] Snapshot()
    {
        var state = S;
        lock (state.Stores) return state.RegistrationOrder.ToArray();
    }
}
