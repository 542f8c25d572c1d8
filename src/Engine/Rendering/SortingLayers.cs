namespace Engine.Rendering;

/// <summary>
/// The one back-to-front list of sorting layers shared by world sprites and UI canvases. An unknown
/// name sorts as "Default". The program gives its own list at start (<see cref="EngineSettings"/>);
/// without one the engine's neutral list is used.
/// </summary>
public static class SortingLayers
{
    /// <summary>The engine's own list: what the engine's parts draw in by default.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "Background", "Default", "Effects", "UI", "Overlay" };

    private static string[] names = DefaultNames.ToArray();
    private static int defaultIndex = Array.IndexOf(names, "Default");

    /// <summary>The layers, back to front.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Whether <paramref name="name"/> is one of the layers.</summary>
    public static bool Exists(string name) => Array.IndexOf(names, name) >= 0;

    /// <summary>The layer's position in the list; the position of "Default" for an unknown name.</summary>
    public static int IndexOf(string? name)
    {
        var i = name == null ? -1 : Array.IndexOf(names, name);
        return i >= 0 ? i : defaultIndex;
    }

    /// <summary>
    /// Replaces the list. Sprites and canvases look their layer up when it is set, so this belongs
    /// at start, before anything is drawn. The list must hold "Default" and no name twice.
    /// </summary>
    public static void Use(IEnumerable<string> layers)
    {
        var list = layers.ToArray();
        if (Array.IndexOf(list, "Default") < 0) throw new ArgumentException("The sorting layers must include \"Default\".", nameof(layers));
        if (list.Any(string.IsNullOrWhiteSpace)) throw new ArgumentException("A sorting layer needs a name.", nameof(layers));
        var twice = list.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new ArgumentException($"The sorting layer \"{twice.Key}\" is listed twice.", nameof(layers));
        names = list;
        defaultIndex = Array.IndexOf(list, "Default");
    }
}
