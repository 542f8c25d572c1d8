namespace Engine;

/// <summary>Static entry to the running host's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Host.Current?.Scenes ?? throw new InvalidOperationException("No engine host is running.");
    /// <summary>Registers the builder of the scene <paramref name="name"/> (a later one replaces it).</summary>
    public static void Register(string name, Action<Scene> builder) => SceneRegistry.Register(name, builder);
    /// <summary>Registers the builder of the scene <paramref name="name"/> in steps: an iterator that yields
    /// between them, run whole by <see cref="LoadScene"/> and one step a frame by <see cref="LoadSceneAsync"/>.</summary>
    public static void RegisterSteps(string name, Func<Scene, System.Collections.IEnumerable> steps) => SceneRegistry.RegisterSteps(name, steps);
    /// <summary>Loads the scene at once, replacing the active one (nodes kept across loads stay).</summary>
    public static void LoadScene(string name) => Registry.Load(name);
    /// <summary>Loads the scene over the next frames: two, or one more per step of a builder in steps.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Registry.LoadAsync(name);
    /// <summary>The active scene.</summary>
    public static Scene ActiveScene => Registry.ActiveScene;
    /// <summary>The active scene's name.</summary>
    public static string ActiveSceneName => Registry.ActiveScene.Name;
    /// <summary>Raised with the old and the new scene when the active scene changes.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }
}
