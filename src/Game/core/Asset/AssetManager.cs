using Engine;

namespace Service.Asset;

/// <summary>Loads and unloads assets of the resource folder by path (without extension). All loading is synchronous.</summary>
public static class AssetManager
{
    public const string TAG = "AssetManager";

    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Resources.Load<T>(path);
    }

    /// <summary>Every asset of type T in (or below) the folder at <paramref name="path"/>.</summary>
    public static List<T> LoadAll<T>(string path) where T : class
    {
        if (path == null) return new List<T>();
        return new List<T>(Resources.LoadAll<T>(path));
    }

    /// <summary>Every asset at <paramref name="path"/> that is an engine object, of any type.</summary>
    public static List<EngineObject> LoadAll(string path)
    {
        var all = new List<EngineObject>();
        if (path == null) return all;
        foreach (var asset in Resources.LoadAll<EngineObject>(path)) Add(all, asset);
        foreach (var asset in Resources.LoadAll<TextAsset>(path)) Add(all, asset);
        foreach (var asset in Resources.LoadAll<Texture>(path)) Add(all, asset);
        return all;
    }

    private static void Add(List<EngineObject> into, EngineObject asset)
    {
        foreach (var known in into) if (ReferenceEquals(known, asset)) return;
        into.Add(asset);
    }

    /// <summary>Releases an asset that was loaded from the resource folder.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        Resources.Unload(asset);
    }
}
