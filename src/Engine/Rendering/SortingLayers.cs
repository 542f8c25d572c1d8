namespace Engine.Rendering;

/// <summary>
/// The one back-to-front list of sorting layers shared by world sprites and UI canvases. An unknown
/// name sorts as "Default". The program gives its own list at start (<see cref="EngineSettings"/>);
/// without one the engine's neutral list is used. The list is the current run's (<see cref="EngineRun"/>),
/// which starts with the settings' list.
/// </summary>
public static class SortingLayers
{
    /// <summary>The engine's own list: what the engine's parts draw in by default.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "Background", "Default", "Effects", "UI", "Overlay" };

    /// <summary>The layers, back to front.</summary>
    public static IReadOnlyList<string> Names => EngineRun.Current.SortingLayerNames;

    /// <summary>Whether <paramref name="name"/> is one of the layers.</summary>
    public static bool Exists(string name) => Array.IndexOf(EngineRun.Current.SortingLayerNames, name) >= 0;

    /// <summary>The layer's position in the list; the position of "Default" for an unknown name.</summary>
    public static int IndexOf(string? name)
    {
        var run = EngineRun.Current;
        var i = name == null ? -1 : Array.IndexOf(run.SortingLayerNames, name);
        return i >= 0 ? i : run.DefaultSortingLayer;
    }

    /// <summary>
    /// Replaces the current run's list. Sprites and canvases look their layer up when it is set, so this belongs
    /// at start, before anything is drawn. The list must hold "Default" and no name twice.
    /// </summary>
    public static void Use(IEnumerable<string> layers)
    {
        var list = layers.ToArray();
        if (Array.IndexOf(list, "Default") < 0) throw new ArgumentException("The sorting layers must include \"Default\".", nameof(layers));
        if (list.Any(string.IsNullOrWhiteSpace)) throw new ArgumentException("A sorting layer needs a name.", nameof(layers));
        var twice = list.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new ArgumentException($"The sorting layer \"{twice.Key}\" is listed twice.", nameof(layers));
        var run = EngineRun.Current;
        run.SortingLayerNames = list;
        run.DefaultSortingLayer = Array.IndexOf(list, "Default");
    }
}
