namespace Engine;

/// <summary>The registry of code-built templates by resource path.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> registry = new(StringComparer.Ordinal);

    /// <summary>Registers the builder of the template at <paramref name="path"/> (a later one replaces it).</summary>
    public static Template Register(string path, Action<Node> build)
    {
        var t = new Template(path.Trim('/'), build);
        lock (registry) registry[t.Path] = t;
        return t;
    }

    /// <summary>The template at <paramref name="path"/>, or null.</summary>
    public static Template? Get(string path) { lock (registry) return registry.GetValueOrDefault(path.Trim('/')); }
    /// <summary>True when a template is registered at <paramref name="path"/>.</summary>
    public static bool Has(string path) { lock (registry) return registry.ContainsKey(path.Trim('/')); }
    /// <summary>Every registered path.</summary>
    public static IReadOnlyCollection<string> Paths { get { lock (registry) return registry.Keys.ToArray(); } }
}
