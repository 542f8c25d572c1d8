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
