using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The one back-to-front list of sorting layers shared by world sprites and UI canvases. An unknown
/// name sorts as "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly string[] names =
    {
        "Background", "Default", "Board", "Effects", "UI", "Popup", "Toast",
        "TutorialBackground", "Tutorial", "TutorialUI", "Overlay",
    };

    public static IReadOnlyList<string> Names => names;
    public static bool Exists(string name) => Array.IndexOf(names, name) >= 0;
    public static int IndexOf(string? name)
    {
        var i = name == null ? -1 : Array.IndexOf(names, name);
        return i >= 0 ? i : 1;
    }
}
