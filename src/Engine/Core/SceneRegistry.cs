namespace Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading a scene (single mode) destroys the roots of the
/// active scene, except nodes kept across loads, builds the new one and makes it active.
/// </summary>
public sealed class SceneRegistry
{
    private static readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<SceneLoadOperation> pending = new();

    internal SceneRegistry()
    {
        KeptScene = new Scene("KeepAcrossLoads");
        ActiveScene = new Scene("Untitled");
    }

    /// <summary>The scene loaded last.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>The scene of the nodes kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The active scene and the kept one.</summary>
    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return KeptScene; } }

    /// <summary>Called with (previous, new) after the active scene changes.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Registers a scene builder for every host.</summary>
    public static void Register(string name, Action<Scene> builder) { lock (builders) builders[name] = builder; }
    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name) { lock (builders) return builders.ContainsKey(name); }

    /// <summary>Loads the scene now.</summary>
    public void Load(string name)
    {
        Action<Scene>? builder;
        lock (builders) builders.TryGetValue(name, out builder);
        if (builder == null) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var old = ActiveScene;
        foreach (var root in old.RootNodes.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        try { builder(scene); } catch (Exception e) { Log.Exception(e, "Scenes"); }
        try { ActiveSceneChanged?.Invoke(old, scene); } catch (Exception e) { Log.Exception(e, "Scenes"); }
    }

    /// <summary>Starts loading the scene; it is built over the next frames and then becomes active.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoadOperation(name);
        pending.Add(op);
        return op;
    }

    internal void Advance()
    {
        if (pending.Count == 0) return;
        foreach (var op in pending.ToArray())
        {
            op.FramesWaited++;
            if (op.FramesWaited == 1) { op.Progress = 0.5f; continue; }
            op.Progress = 0.9f;
            pending.Remove(op);
            Load(op.SceneName);
            op.Complete();
        }
    }
}
