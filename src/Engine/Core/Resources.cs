namespace Engine;

/// <summary>
/// Resources by path without extension ("Localization/Localization", "Prefabs/Popups/Loading").
/// Look-up order: assets provided by code (<see cref="Provide{T}"/>), then the loader registered for
/// the asked type (templates, textures, audio clips...). Text assets and PNG/JPEG images come from the
/// packaged "Assets" folder. Results are cached per type and path until unloaded.
/// </summary>
public static class Resources
{
    private static readonly object gate = new();
    private static readonly Dictionary<(Type, string), Func<object?>> provided = new();
    private static readonly Dictionary<(Type, string), Delegate> providers = new();
    private static readonly Dictionary<Type, Func<string, object?>> loaders = new();
    // Loaded resources are the current run's (EngineRun); a new host starts with none.
    private static Dictionary<(Type, string), object> Cache => EngineRun.Current.ResourceCache;
    private static readonly string[] textExtensions = { ".txt", ".json", ".csv", ".bytes", ".xml", ".tsv" };

    static Resources()
    {
        RegisterLoader(LoadTextAsset);
        RegisterLoader(path => Templates.Get(path));
        Imaging.ImageDecoder.RegisterResourceLoader();
        RegisterLoader(Audio.AudioClip.LoadPackaged);
    }

    /// <summary>Registers how a type of resource is loaded from a path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (gate) loaders[typeof(T)] = p => loader(p);
    }

    /// <summary>Makes a resource made by code available at a path (built on first load). Providing the
    /// same factory again keeps what it made; another factory replaces it, and its resource is made anew.</summary>
    public static void Provide<T>(string path, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        var key = (typeof(T), Normalize(path));
        lock (gate)
        {
            if (providers.TryGetValue(key, out var known) && ReferenceEquals(known, factory)) return;
            providers[key] = factory;
            provided[key] = () => factory();
            Cache.Remove(key);
        }
    }

    /// <summary>The resource at <paramref name="path"/> (no extension): a code-provided asset, else what the loader registered for the type finds (templates, text assets, packaged files); kept once loaded; null when there is none or it fails to load.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), Normalize(path));
        Func<object?>? factory;
        Func<string, object?>? loader = null;
        lock (gate)
        {
            if (Cache.TryGetValue(key, out var hit))
            {
                if (hit is EngineObject eo && eo.IsDestroyed) Cache.Remove(key);
                else return (T)hit;
            }
            provided.TryGetValue(key, out factory);
            if (factory == null)
            {
                foreach (var (type, l) in loaders)
                    if (typeof(T).IsAssignableFrom(type) || type == typeof(T)) { loader = l; if (type == typeof(T)) break; }
            }
        }
        object? result = null;
        try { result = factory != null ? factory() : loader?.Invoke(key.Item2); }
        catch (Exception e) { Log.Warning($"Resource '{path}' failed to load: {e.Message}", "Resources"); }
        if (result is not T typed) return null;
        if (typed is not Template) lock (gate) Cache[key] = typed;
        return typed;
    }

    /// <summary>Every resource of type T directly in (or below) a folder, by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        lock (gate)
            foreach (var (type, path) in provided.Keys)
                if (type == typeof(T) && path.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(path);
        if (typeof(T) == typeof(Template))
            foreach (var p in Templates.Paths) if (p.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(p);
        if (typeof(T) == typeof(TextAsset))
        {
            var dir = Path.Combine(AppInfo.PackagedFilesPath, folder);
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    if (!textExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
                    var rel = Path.GetRelativePath(AppInfo.PackagedFilesPath, file).Replace('\\', '/');
                    paths.Add(rel[..^Path.GetExtension(rel).Length]);
                }
        }
        var list = new List<T>();
        foreach (var p in paths) { var r = Load<T>(p); if (r != null) list.Add(r); }
        return list.ToArray();
    }

    /// <summary>Drops a cached resource; destroys it when it is an engine object.</summary>
    public static void Unload(EngineObject asset)
    {
        lock (gate)
            foreach (var key in Cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray())
                Cache.Remove(key);
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>Forgets every cached resource (they are loaded again on next use).</summary>
    public static void ClearCache() { lock (gate) Cache.Clear(); }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static TextAsset? LoadTextAsset(string path)
    {
        var baseDir = AppInfo.PackagedFilesPath;
        var full = Path.Combine(baseDir, path);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        foreach (var ext in textExtensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return new TextAsset(name, BoundedFile.ReadAllBytes(candidate, BoundedFile.DefaultMaxBytes));
        }
        return null;
    }
}
