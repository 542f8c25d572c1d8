using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.UI;
using Engine.Windowing;
using Service.UI;
using StandInServer;

namespace PlayThrough;

/// <summary>
/// What the steps use to play: real input through the X server (taps as a finger makes them, keys, the
/// window's close request), waits in frames and in real seconds (game time stands still while a
/// full-window ad is up), look-ups of what is on screen, checks and screenshots.
/// </summary>
public sealed class Driver
{
    private readonly XInput x;

    public Driver(WindowHost host, XInput x, string shots, StandInGameServer? server, PlayState state)
    {
        Host = host;
        this.x = x;
        Shots = shots;
        Server = server;
        State = state;
    }

    public WindowHost Host { get; }
    public string Shots { get; }

    /// <summary>The in-process stand-in game server (null when it did not start).</summary>
    public StandInGameServer? Server { get; }

    /// <summary>What the first run leaves for the run after the restart.</summary>
    public PlayState State { get; }

    /// <summary>The step running now (set by the runner).</summary>
    public string StepName { get; internal set; } = "";

    internal int StepNumber { get; set; }

    /// <summary>Set by a step that closes the window: the window's closing then ends that step.</summary>
    public bool ExpectingClose { get; set; }

    // ----- waiting -----

    public static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    /// <summary>Waits real seconds.</summary>
    public static IEnumerator Seconds(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) yield return null;
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails after <paramref name="timeout"/> real seconds, naming <paramref name="what"/>.</summary>
    public IEnumerator Until(Func<bool> condition, string what, double timeout = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"waited {timeout:0.#} s for {what}; on screen: {Describe()}");
            yield return null;
        }
    }

    // ----- input -----

    /// <summary>A point of the game's picture (logical pixels, 540 x 960, y down) on the X screen.</summary>
    public (int X, int Y) ToRoot(Vector2 logical)
    {
        var window = Raylib_cs.Raylib.GetWindowPosition();
        var vp = Host.ViewportRect;
        var wx = vp.X + logical.X * vp.Width / Host.LogicalWidth;
        var wy = vp.Y + logical.Y * vp.Height / Host.LogicalHeight;
        return ((int)MathF.Round(window.X + wx), (int)MathF.Round(window.Y + wy));
    }

    public IEnumerator MoveTo(Vector2 logical)
    {
        var (rx, ry) = ToRoot(logical);
        x.MoveTo(rx, ry);
        yield return null;
    }

    /// <summary>Presses the left button where the pointer is; the press reaches the game next frame.</summary>
    public IEnumerator Press()
    {
        x.Button(true);
        yield return null;
    }

    public IEnumerator Release()
    {
        x.Button(false);
        yield return null;
    }

    /// <summary>A tap as a finger makes it: onto the point, down, 0.1 s, up, and two frames for it to land.</summary>
    public IEnumerator Tap(Vector2 logical)
    {
        CheckOnScreen(logical);
        yield return MoveTo(logical);
        yield return Press();
        yield return Seconds(0.1);
        yield return Release();
        yield return Frames(2);
    }

    /// <summary>Taps the middle of a UI element (its rectangle on screen) or of a scene object.</summary>
    public IEnumerator Tap(Node node, string what)
    {
        if (!node.IsAlive() || !node.ActiveInHierarchy) throw new StepFailed($"{what} is not on screen; on screen: {Describe()}");
        // The floating treasure box drifts over the home screen: a tap on a control under it would open
        // the box, so the tap waits until the box has drifted off the control.
        if (node.GetComponentInParent<GameMain.FloatingTreasureBox>() == null)
        {
            yield return Until(() => OpenPopups().Count > 0 || !Steps.Board.BoxNear(CentreOf(node)), $"the floating box to drift off {what}", 20);
            yield return StandStill(node);
        }
        yield return Tap(CentreOf(node));
    }

    /// <summary>
    /// Waits (at most a second) until a control has stayed in place for a few frames, as a finger waits
    /// for a page that is still growing or sliding: a press and a release in different places is no click.
    /// </summary>
    private static IEnumerator StandStill(Node node)
    {
        var watch = Stopwatch.StartNew();
        var last = CentreOf(node);
        for (var still = 0; still < 3 && watch.Elapsed.TotalSeconds < 1;)
        {
            yield return null;
            if (!node.IsAlive() || !node.ActiveInHierarchy) yield break;
            var now = CentreOf(node);
            still = Vector2.Distance(now, last) < 1f ? still + 1 : 0;
            last = now;
        }
    }

    public IEnumerator Tap(Component component, string what) => Tap(component.Node, what);

    /// <summary>Presses and releases a key (an X key symbol) with 0.1 s between.</summary>
    public IEnumerator Key(ulong keysym)
    {
        x.Key(keysym, true);
        yield return Seconds(0.1);
        x.Key(keysym, false);
        yield return Frames(2);
    }

    public IEnumerator Back() => Key(XInput.Escape);

    /// <summary>Asks the window to close as a window manager's close button does.</summary>
    /// <remarks>On X11 the window library's handle is not the X window, so the window is found by this process's id.</remarks>
    public void CloseWindow() => x.RequestClose(GameWindow());

    /// <summary>The game's X window, found by this process's id.</summary>
    public IntPtr GameWindow()
    {
        var window = x.WindowOf(Environment.ProcessId);
        if (window == IntPtr.Zero) throw new StepFailed("the game's X window was not found");
        return window;
    }

    /// <summary>Moves the keyboard focus to the game's window, or away from it to the root window (a switch to another app).</summary>
    public void Focus(bool onGame) => x.Focus(onGame ? GameWindow() : x.Root);

    private void CheckOnScreen(Vector2 p)
    {
        if (p.X < 0 || p.Y < 0 || p.X >= Host.LogicalWidth || p.Y >= Host.LogicalHeight || float.IsNaN(p.X) || float.IsNaN(p.Y))
            throw new StepFailed($"the point ({p.X:0}, {p.Y:0}) is off the screen");
    }

    // ----- looking -----

    /// <summary>Where a UI element's middle or a scene object's position is on screen, in logical pixels.</summary>
    public static Vector2 CentreOf(Node node)
    {
        if (node.GetComponent<RectTransform>() is { } rect) return rect.ScreenRect.Center;
        var camera = Camera.Main ?? throw new StepFailed("no camera for a scene object");
        return camera.WorldToScreen(node.Position);
    }

    /// <summary>The open popup of exactly this type, or null.</summary>
    public static T? Popup<T>() where T : Popup => UIManager.instance?.GetPopupOpened<T>();

    /// <summary>The popups open now, bottom first.</summary>
    public static IReadOnlyList<Popup> OpenPopups()
        => UIManager.instance is { } ui ? ui.popupStack.Where(p => p.IsAlive()).ToList() : Array.Empty<Popup>();

    /// <summary>The full-window or strip overlays up now (ads and pages of the desktop stand-ins), by type name.</summary>
    public IReadOnlyList<string> Overlays() => Host.Overlays.Items.Select(o => o.GetType().Name).ToList();

    public bool OverlayUp(string typeName) => Host.Overlays.Items.Any(o => o.GetType().Name == typeName);

    /// <summary>Buttons shown and usable now.</summary>
    public static IEnumerable<Button> VisibleButtons()
        => EngineObject.FindAllOfType<Button>().Where(b => b.IsAlive() && b.Node.ActiveInHierarchy && b.Enabled && b.Interactable);

    public static Button? ButtonLabelled(string label)
        => VisibleButtons().FirstOrDefault(b => LabelOf(b).Contains(label, StringComparison.OrdinalIgnoreCase));

    /// <summary>The texts shown on a button (its own and its children's), joined.</summary>
    public static string LabelOf(Button b)
        => string.Join(" ", b.Node.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value)).Trim() is { Length: > 0 } s ? s : b.Node.Name;

    /// <summary>Every text shown now, for checks on what the player reads.</summary>
    public static IEnumerable<string> VisibleTexts()
        => EngineObject.FindAllOfType<Text>().Where(t => t.IsAlive() && t.Node.ActiveInHierarchy && t.Enabled).Select(t => t.Value);

    public static bool TextShown(string part) => VisibleTexts().Any(t => t.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>One line on what is up: the scene, the popups, the overlays.</summary>
    public string Describe()
    {
        var popups = OpenPopups().Select(p => p.GetType().Name).ToList();
        var overlays = Overlays();
        return $"scene {SceneManager.ActiveSceneName}; popups [{string.Join(", ", popups)}]; overlays [{string.Join(", ", overlays)}]";
    }

    // ----- checking -----

    public void Check(bool condition, string what)
    {
        if (!condition) throw new StepFailed(what + "; on screen: " + Describe());
    }

    public static void Note(string line) => Console.WriteLine("play-through:   " + line);

    /// <summary>Saves what the window shows now as a PNG in the shots folder; answers its path.</summary>
    public string Shot(string label)
    {
        var name = $"{StepNumber:00}-{Slug(StepName)}{(label.Length > 0 ? "-" + Slug(label) : "")}.png";
        var path = Path.Combine(Shots, name);
        Host.SaveScreenshot(path);
        return path;
    }

    internal static string Slug(string s)
        => System.Text.RegularExpressions.Regex.Replace(s.ToLowerInvariant(), "[^a-z0-9]+", "-").Trim('-');
}
