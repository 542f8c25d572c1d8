namespace Engine;

/// <summary>
/// A node tree built by code, registered under a resource path ("Prefabs/Popups/LoadingPopup"). Each
/// instantiation runs the builder on a fresh inactive root (so no callbacks run while building),
/// places it under the parent and then activates it when asked. The copy keeps the template's name.
/// </summary>
public sealed class Template
{
    private readonly Action<Node> build;

    internal Template(string path, Action<Node> build)
    {
        Path = path;
        Name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        this.build = build;
    }

    /// <summary>The resource path the template is registered under.</summary>
    public string Path { get; }
    /// <summary>The last segment of the path: the name of every copy.</summary>
    public string Name { get; }

    /// <summary>Builds a copy on a fresh inactive root, parents it under <paramref name="parent"/> and activates it when <paramref name="active"/>.</summary>
    public Node Instantiate(Node? parent = null, bool active = true)
    {
        var root = Node.CreateDetached(Name);
        root.TemplatePath = Path;
        build(root);
        var host = Host.Current ?? throw new InvalidOperationException("No engine host is running.");
        if (parent != null)
        {
            root.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            host.Scenes.ActiveScene.AddRoot(root);
            root.SetSceneRecursive(host.Scenes.ActiveScene);
        }
        if (active) root.SetActive(true);
        return root;
    }
}
