using System.Globalization;
using Engine;
using Engine.Audio;

namespace DevelopTools;

/// <summary>Scene-tree searches, time texts and shared developer state.</summary>
public abstract partial class Global
{
    protected Global() { }

    private sealed class State
    {
        public string LoadUIName = "", LoadSceneName = "", PlayerName = "";
        public bool IsBattle, Contain3DScene;
        public Dictionary<string, Node> Clones = new(), Models = new();
        public Dictionary<string, AudioClip> Clips = new();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    public static string LoadUIName { get => S.LoadUIName; set => S.LoadUIName = value; }
    public static string LoadSceneName { get => S.LoadSceneName; set => S.LoadSceneName = value; }
    public static string PlayerName { get => S.PlayerName; set => S.PlayerName = value; }
    public static bool isBattle { get => S.IsBattle; set => S.IsBattle = value; }
    public static bool Contain3DScene { get => S.Contain3DScene; set => S.Contain3DScene = value; }
    public static Dictionary<string, Node> clones { get => S.Clones; set => S.Clones = value; }
    public static Dictionary<string, Node> models { get => S.Models; set => S.Models = value; }
    public static Dictionary<string, AudioClip> clips { get => S.Clips; set => S.Clips = value; }

    /// <summary>
    /// The child of <paramref name="trans"/> at <paramref name="childName"/> (a name or a path of names
    /// joined by "/"); else the first match of a depth-first search through the children in order.
    /// </summary>
    public static Node? FindChild(Node? trans, string childName)
    {
        if (trans == null || string.IsNullOrEmpty(childName)) return null;
        var direct = trans.Find(childName);
        if (direct != null) return direct;
        foreach (var child in trans.Children)
        {
            var found = FindChild(child, childName);
            if (found != null) return found;
        }
        return null;
    }

    public static Component? FindChild(Type type, Node? trans, string childName)
        => FindChild(trans, childName)?.GetComponent(type);

    public static T? FindChild<T>(Node? trans, string childName) where T : class
        => FindChild(trans, childName)?.GetComponent<T>();

    public static Component[]? FindChildComponents(Type type, Node? trans, string childName)
    {
        var node = FindChild(trans, childName);
        return node?.Components.Where(type.IsInstanceOfType).ToArray();
    }

    public static T[]? FindChildComponents<T>(Node? trans, string childName) where T : class
        => FindChild(trans, childName)?.GetComponents<T>().ToArray();

    /// <summary>One component of the type from <paramref name="trans"/> and from each descendant that
    /// has one: depth first, parent before children, children in order.</summary>
    public static Component[] FindComponents(Type type, Node? trans)
    {
        var found = new List<Component>();
        if (trans != null) PrecessFind(type, trans, found);
        return found.ToArray();
    }

    public static T[] FindComponents<T>(Node? trans) where T : class
    {
        var found = new List<T>();
        if (trans != null) ProcessFind(trans, found);
        return found.ToArray();
    }

    private static void PrecessFind(Type type, Node node, List<Component> found)
    {
        if (node.GetComponent(type) is { } c) found.Add(c);
        foreach (var child in node.Children) PrecessFind(type, child, found);
    }

    private static void ProcessFind<T>(Node node, List<T> found) where T : class
    {
        if (node.GetComponent<T>() is { } c) found.Add(c);
        foreach (var child in node.Children) ProcessFind(child, found);
    }

    /// <summary>
    /// A playing time as minutes and seconds: "0:00" for 0 or less, "0m:ss" below ten minutes,
    /// "mm:ss" from then on, and "59:59" from 3660 seconds on.
    /// </summary>
    public static string GetMinuteTime(float time)
    {
        if (!(time > 0)) return "0:00";
        var t = (long)time;
        if (t >= 3660) return "59:59";
        var m = t / 60;
        var s = t % 60;
        return t < 600 ? $"0{m}:{s:00}" : $"{m}:{s:00}";
    }

    /// <summary>The text with its first character upper-cased; empty for null or empty.</summary>
    public static string UpperCaseFirstChar(string? orgin)
    {
        if (string.IsNullOrEmpty(orgin)) return "";
        return char.ToUpper(orgin[0], CultureInfo.InvariantCulture) + orgin[1..];
    }
}
