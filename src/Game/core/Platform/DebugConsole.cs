namespace GameMain.Platform;

/// <summary>One named action of the debug console, in its category.</summary>
public sealed record DebugConsoleAction(string Category, string Name, Action Run);

/// <summary>
/// The debug console: categories of named actions, and whether its panel is shown. The panel itself is
/// the overlay <see cref="DebugConsoleOverlay"/>. An action added again under the same category and name
/// replaces the old one. Running an action never fails the caller: an error is logged. Main thread only.
/// </summary>
public static class DebugConsole
{
    public const string TAG = "DebugConsole";

    private sealed class State
    {
        public readonly List<DebugConsoleAction> Actions = new();
        public bool IsShown;
        public Action? Changed;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static List<DebugConsoleAction> actions => S.Actions;

    public static bool IsShown { get => S.IsShown; private set => S.IsShown = value; }

    /// <summary>Raised when an action is added or the panel is shown or hidden.</summary>
    public static event Action? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static void AddAction(string category, string name, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        var index = actions.FindIndex(a => a.Category == category && a.Name == name);
        var action = new DebugConsoleAction(category, name, run);
        if (index >= 0) actions[index] = action;
        else actions.Add(action);
        S.Changed?.Invoke();
    }

    /// <summary>The actions grouped by category, categories and actions in the order they were first added.</summary>
    public static IReadOnlyList<(string Category, IReadOnlyList<DebugConsoleAction> Actions)> Categories
        => actions.GroupBy(a => a.Category).Select(g => (g.Key, (IReadOnlyList<DebugConsoleAction>)g.ToArray())).ToArray();

    /// <summary>Runs the named action; false when there is none or it failed (the failure is logged).</summary>
    public static bool Run(string category, string name)
    {
        var action = actions.Find(a => a.Category == category && a.Name == name);
        if (action == null) return false;
        try
        {
            action.Run();
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{category}/{name} failed: {e.Message}", TAG);
            return false;
        }
    }

    public static void Show()
    {
        if (IsShown) return;
        IsShown = true;
        S.Changed?.Invoke();
    }

    public static void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        S.Changed?.Invoke();
    }
}
