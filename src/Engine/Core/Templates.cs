namespace Engine;

/// <summary>The registry of code-built templates by resource path.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> registry = new(StringComparer.Ordinal);

    public static Template Register(string path, Action<Node> build)
    {
        var t = new Template(path.Trim('/'), build);
        lock (registry) registry[t.Path] = t;
        return t;
    }

    public static Template? Get(string path) { lock (registry) return registry.GetValueOrDefault(path.Trim('/')); }
    public static bool Has(string path) { lock (registry) return registry.ContainsKey(path.Trim('/')); }
    public static IReadOnlyCollection<string> Paths { get { lock (registry) return registry.Keys.ToArray(); } }
}
