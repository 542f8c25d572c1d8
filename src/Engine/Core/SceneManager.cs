namespace Engine;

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
