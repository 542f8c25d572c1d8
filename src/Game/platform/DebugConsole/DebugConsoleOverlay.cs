using Engine;
using Engine.UI;

namespace GameMain.Platform;

/// <summary>
/// The debug console's panel in the window: the actions of <see cref="DebugConsole"/> listed under their
/// categories, one button each, and a close button. In a development build <see cref="DevelopmentBuild.ConsoleKey"/>
/// shows and hides it. Kept across scene loads; one per run.
/// </summary>
public sealed class DebugConsoleOverlay : Behaviour
{
    public const string NodeName = "DebugConsole";
    public const string Title = "Debug console";
    public const int SortingOrder = 5000;

    private Node? panel;
    private RectTransform? content;
    private bool dirty = true;

    public static DebugConsoleOverlay? Instance
    {
        get => Service.Tools.GameRun.Current.Find<DebugConsoleOverlay>();
        private set => Service.Tools.GameRun.Current.Set(value);
    }

    /// <summary>Whether the key opens the console; set from <see cref="DevelopmentBuild.IsOn"/> when installed.</summary>
    public bool KeyEnabled { get; set; }

    /// <summary>The one overlay of the run, made on first call.</summary>
    public static DebugConsoleOverlay Install(bool keyEnabled)
    {
        if (Instance.IsAlive()) { Instance!.KeyEnabled = keyEnabled; return Instance; }
        var canvas = OverlayUI.Root(NodeName, SortingOrder);
        var overlay = canvas.Node.AddComponent<DebugConsoleOverlay>();
        overlay.KeyEnabled = keyEnabled;
        return overlay;
    }

    protected override void Awake()
    {
        Instance = this;
        DebugConsole.Changed += MarkDirty;
    }

    protected override void OnDestroy()
    {
        DebugConsole.Changed -= MarkDirty;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void MarkDirty() => dirty = true;

    protected override void Update()
    {
        if (KeyEnabled && Input.IsKeyPressed(DevelopmentBuild.ConsoleKey))
        {
            if (DebugConsole.IsShown) DebugConsole.Hide();
            else DebugConsole.Show();
        }
        if (!dirty) return;
        dirty = false;
        Refresh();
    }

    /// <summary>The buttons now on the panel, by action name (for tests and the window check).</summary>
    internal IReadOnlyList<Button> ActionButtons => content == null ? Array.Empty<Button>() : content.Node.GetComponentsInChildren<Button>().ToArray();

    private void Refresh()
    {
        if (!DebugConsole.IsShown)
        {
            if (panel != null) panel.SetActive(false);
            return;
        }
        if (panel != null) EngineObject.DestroyImmediate(panel);
        var categories = DebugConsole.Categories;
        var height = OverlayUI.HeightFor(Math.Max(1, categories.Count), categories.Sum(c => c.Actions.Count));
        (panel, content) = OverlayUI.Panel(Node, Title, DebugConsole.Hide, height);
        if (categories.Count == 0)
            OverlayUI.HeadingRow(content, "No actions");
        foreach (var (category, actions) in categories)
        {
            OverlayUI.HeadingRow(content, category);
            foreach (var action in actions)
            {
                var row = OverlayUI.Row(content, "Action " + action.Name);
                var (categoryName, actionName) = (action.Category, action.Name);
                OverlayUI.Button(action.Name, row.Node, action.Name, () => DebugConsole.Run(categoryName, actionName))
                    .RectTransform.Stretch();
            }
        }
    }
}
