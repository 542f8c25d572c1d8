namespace Engine;

/// <summary>A set of root nodes loaded together.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Node> RootNodes => roots;

    internal void AddRoot(Node node) { if (!roots.Contains(node)) roots.Add(node); node.Scene = this; }
    internal void RemoveRoot(Node node) => roots.Remove(node);
    internal int RootIndexOf(Node node) => roots.IndexOf(node);
    internal void MoveRoot(Node node, int index)
    {
        if (!roots.Remove(node)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
    }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal int FramesWaited;
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e, "Scenes"); }
    }
}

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

    public Scene ActiveScene { get; private set; }
    public Scene KeptScene { get; }

    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return KeptScene; } }

    /// <summary>Called with (previous, new) after the active scene changes.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public static void Register(string name, Action<Scene> builder) { lock (builders) builders[name] = builder; }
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

/// <summary>Static entry to the running host's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Host.Current?.Scenes ?? throw new InvalidOperationException("No engine host is running.");
    public static void Register(string name, Action<Scene> builder) => SceneRegistry.Register(name, builder);
    public static void LoadScene(string name) => Registry.Load(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => Registry.LoadAsync(name);
    public static Scene ActiveScene => Registry.ActiveScene;
    public static string ActiveSceneName => Registry.ActiveScene.Name;
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }
}
