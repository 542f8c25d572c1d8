namespace Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }
    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }
    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene is loaded.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Raised once, when the scene is loaded.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal int FramesWaited;
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e, "Scenes"); }
    }
}
