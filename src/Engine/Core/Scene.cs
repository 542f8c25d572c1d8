namespace Engine;

/// <summary>A set of root nodes loaded together.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();

    internal Scene(string name) { Name = name; }

    /// <summary>The scene's registered name.</summary>
    public string Name { get; }
    /// <summary>True until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The scene's root nodes.</summary>
    public IReadOnlyList<Node> RootNodes => roots;

    internal void AddRoot(Node node) { if (!roots.Contains(node)) roots.Add(node); node.Scene = this; }
    internal void RemoveRoot(Node node) => roots.Remove(node);
    internal int RootIndexOf(Node node) => roots.IndexOf(node);
    internal void MoveRoot(Node node, int index)
    {
        if (!roots.Remove(node)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
