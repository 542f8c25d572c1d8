using System.Text;
using Engine;

namespace GameMain.Platform;

/// <summary>Where the game gets its web views: the factory the shell plugs in at start.</summary>
public static class WebViews
{
    private sealed class State
    {
        public volatile Func<Node, string, IWebView>? Factory;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>Makes a web view on a new node under a parent (a node of a canvas), hidden until shown.</summary>
    public static Func<Node, string, IWebView> Factory
    {
        get => S.Factory ?? throw new InvalidOperationException("No web view has been plugged in.");
        set => S.Factory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a factory has been plugged in.</summary>
    public static bool HasFactory => S.Factory != null;

    /// <summary>A web view on a new node named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static IWebView Create(Node parent, string name = "WebView") => Factory(parent, name);

    /// <summary>True for a view that exists and has not been destroyed.</summary>
    public static bool IsAlive(this IWebView? view) => view is { IsDestroyed: false };

    /// <summary>A page's message made safe to write to a log: control characters escaped, at most 200 characters.</summary>
    public static string Untrusted(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "\"\"";
        var sb = new StringBuilder("\"");
        foreach (var c in text.Length > 200 ? text[..200] : text)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        if (text.Length > 200) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
