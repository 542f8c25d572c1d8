using System.Collections;

namespace Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading a scene (single mode) destroys the roots of the
/// active scene, except nodes kept across loads, builds the new one and makes it active. A builder
/// registered in steps is run whole by <see cref="Load"/>, and one step a frame by
/// <see cref="LoadAsync"/>; the behaviours made meanwhile start together once the last step is done,
/// as they would after a build in one go.
/// </summary>
public sealed class SceneRegistry
{
    private static readonly Dictionary<string, Func<Scene, IEnumerable?>> builders = new();
    private readonly List<SceneLoadOperation> pending = new();
    // The scene being built over frames, its remaining steps and the load it answers.
    private (Scene Scene, Scene Old, IEnumerator Steps, SceneLoadOperation Op)? building;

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
    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        lock (builders) builders[name] = scene => { builder(scene); return null; };
    }

    /// <summary>Registers a scene builder made of steps (an iterator that yields between them) for every host.</summary>
    public static void RegisterSteps(string name, Func<Scene, IEnumerable> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        lock (builders) builders[name] = steps;
    }

    /// <summary>True while a scene loaded with <see cref="LoadAsync"/> is still being built; the
    /// behaviours made by its steps start once it is done.</summary>
    public bool IsBuilding => building != null;
    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name) { lock (builders) return builders.ContainsKey(name); }

    /// <summary>Loads the scene now.</summary>
    public void Load(string name)
    {
        var builder = BuilderOf(name);
        StopBuilding();
        var (old, scene) = Replace(name);
        var steps = Begin(builder, scene);
        while (Step(steps)) { }
        (steps as IDisposable)?.Dispose();
        Activated(old, scene);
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
        if (building is { } b)
        {
            // One step a frame; once none is left the scene becomes active, the load completes and the
            // behaviours its steps made start.
            if (Step(b.Steps)) return;
            building = null;
            (b.Steps as IDisposable)?.Dispose();
            Activated(b.Old, b.Scene);
            b.Op.Complete();
            return;
        }
        if (pending.Count == 0) return;
        foreach (var op in pending.ToArray())
        {
            op.FramesWaited++;
            if (op.FramesWaited == 1) { op.Progress = 0.5f; continue; }
            op.Progress = 0.9f;
            pending.Remove(op);
            var builder = BuilderOf(op.SceneName);
            var (old, scene) = Replace(op.SceneName);
            var steps = Begin(builder, scene);
            if (steps != null && Step(steps))
            {
                // The loads behind this one wait until it is built.
                building = (scene, old, steps, op);
                return;
            }
            (steps as IDisposable)?.Dispose();
            Activated(old, scene);
            op.Complete();
        }
    }

    private static Func<Scene, IEnumerable?> BuilderOf(string name)
    {
        Func<Scene, IEnumerable?>? builder;
        lock (builders) builders.TryGetValue(name, out builder);
        return builder ?? throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    // A load that comes while a scene is still being built replaces it: its remaining steps are dropped.
    private void StopBuilding()
    {
        if (building is not { } b) return;
        building = null;
        (b.Steps as IDisposable)?.Dispose();
        b.Op.Complete();
    }

    private (Scene Old, Scene Scene) Replace(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootNodes.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        return (old, scene);
    }

    private static IEnumerator? Begin(Func<Scene, IEnumerable?> builder, Scene scene)
    {
        try { return builder(scene)?.GetEnumerator(); }
        catch (Exception e) { Log.Exception(e, "Scenes"); return null; }
    }

    // Runs the next step; false once there is none (a step that throws ends the build).
    private static bool Step(IEnumerator? steps)
    {
        if (steps == null) return false;
        try { return steps.MoveNext(); }
        catch (Exception e) { Log.Exception(e, "Scenes"); return false; }
    }

    private void Activated(Scene old, Scene scene)
    {
        try { ActiveSceneChanged?.Invoke(old, scene); } catch (Exception e) { Log.Exception(e, "Scenes"); }
    }
}
