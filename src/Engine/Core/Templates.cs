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

    /// <summary>
    /// Registers <paramref name="build"/> at <paramref name="path"/> for as long as the answer is not
    /// disposed; disposing it puts back the template that was there before, or leaves the path empty.
    /// A template registered at the path in the meantime is kept.
    /// </summary>
    public static IDisposable Replace(string path, Action<Node> build)
    {
        var key = path.Trim('/');
        Template? previous;
        lock (registry) previous = registry.GetValueOrDefault(key);
        return new Replacement(key, Register(path, build), previous);
    }

    private sealed class Replacement(string key, Template replacement, Template? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            lock (registry)
            {
                if (disposed) return;
                disposed = true;
                if (!ReferenceEquals(registry.GetValueOrDefault(key), replacement)) return;
                if (previous != null) registry[key] = previous;
                else registry.Remove(key);
            }
        }
    }

    /// <summary>The template at <paramref name="path"/>, or null.</summary>
    public static Template? Get(string path) { lock (registry) return registry.GetValueOrDefault(path.Trim('/')); }
    /// <summary>True when a template is registered at <paramref name="path"/>.</summary>
    public static bool Has(string path) { lock (registry) return registry.ContainsKey(path.Trim('/')); }
    /// <summary>Every registered path.</summary>
    public static IReadOnlyCollection<string> Paths { get { lock (registry) return registry.Keys.ToArray(); } }
}
