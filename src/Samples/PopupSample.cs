/*
 * Builds a demo scene for popups and toasts. Register must come first: it ties both popup paths,
 * the toast path and the scene name to their builders, and the scene reads the toast template back
 * while it is being built. BuildScene lays out the safe area, the popup manager and the toast
 * layer under one canvas, then starts a routine on the manager that opens one popup over the other
 * and shows a toast.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using UIB = Engine.UI.UIFactory;

namespace Service.UI.Samples;

/// <summary>A placeholder window: a framed panel with a title, a line of text and a close button.</summary>
[PopupPath("Prefabs/Popups/SampleInfoPopup")]
public sealed class SampleInfoPopup : Popup { }

/// <summary>A second placeholder window, opened over the first.</summary>
[PopupPath("Prefabs/Popups/SampleConfirmPopup")]
public sealed class SampleConfirmPopup : Popup { }

/// <summary>
/// A small scene that shows the popup manager at work: two placeholder popups, the second opening
/// with its animation over the first, then a toast. The UI keeps to a simulated top inset.
/// </summary>
public static class PopupSample
{
    public const string SceneName = "PopupSample";
    public const string ToastTemplatePath = "Prefabs/UI/Toast";

    private static readonly Color Panel = new(0.98f, 0.95f, 0.88f);
    private static readonly Color Ink = new(0.25f, 0.18f, 0.12f);
    private static readonly Color Accent = new(0.93f, 0.55f, 0.18f);

    /// <summary>Registers the sample's templates and its scene.</summary>
    public static void Register()
    {
        // The popup paths here repeat those in the PopupPath attributes of the two classes; keep
        // each pair equal so that the type leads to its template.
        Templates.Register("Prefabs/Popups/SampleInfoPopup", root => BuildPopup<SampleInfoPopup>(root,
            "Daily Bonus", "Merge coins to fill the jar.\nCome back tomorrow for more!", new Vector2(860, 900), 0));
        Templates.Register("Prefabs/Popups/SampleConfirmPopup", root => BuildPopup<SampleConfirmPopup>(root,
            "Are you sure?", "Leaving now ends this round.", new Vector2(800, 600), -60));
        Templates.Register(ToastTemplatePath, BuildToast);
        SceneManager.Register(SceneName, _ => BuildScene());
    }

    /// <summary>
    /// Shared by both popups; only the type, texts, size and vertical offset differ. The popup
    /// component goes on the root before its children exist and is fetched again at the end, when
    /// its Close is hooked to the button.
    /// </summary>
    private static void BuildPopup<T>(Node root, string title, string body, Vector2 size, float offsetY) where T : Popup, new()
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<T>();
        root.AddComponent<PopupAnimator>();

        var dim = UIB.CreateImage("Dim", root, new Color(0, 0, 0, 0.45f));
        dim.RectTransform.Stretch();

        // A sliced face keeps its corners while the middle stretches, so the same picture fits
        // both the 860 by 900 and the 800 by 600 panel.
        var (frame, border) = UISkin.RoundedRect(36, Panel, new Color(0.93f, 0.88f, 0.78f), Accent, 6);
        var panel = UIB.CreateImage("Panel", root, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.Border = border;
        panel.RectTransform.Center(size, new Vector2(0, offsetY));

        var titleText = UIB.CreateText("Title", panel.Node, title, 64, Ink);
        titleText.FontStyle = Engine.TextRendering.FontStyle.Bold;
        titleText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(size.X - 80, 100));

        var bodyText = UIB.CreateText("Body", panel.Node, body, 44, Ink);
        // Takes 120 off the width and 380 off the height to leave room for the title and the
        // button: 740 by 520 in the first popup, 680 by 220 in the second.
        bodyText.RectTransform.Center(new Vector2(size.X - 120, size.Y - 380), new Vector2(0, 10));

        var (buttonFace, buttonBorder) = UISkin.RoundedRect(30, new Color(1f, 0.68f, 0.3f), Accent, new Color(0.7f, 0.36f, 0.08f), 4);
        var close = UIB.CreateButton("Close", panel.Node, "OK", Color.White, buttonFace, buttonBorder, 52);
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(360, 130));
        var popup = root.GetComponent<T>()!;
        close.OnClick.AddListener(popup.Close);
    }

    private static void BuildToast(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.Center(new Vector2(760, 120));
        var (face, border) = UISkin.RoundedRect(40, Color.White, Color.White, Color.White);
        var background = root.AddComponent<Image>();
        background.Texture = face;
        background.Color = new Color(0.12f, 0.12f, 0.15f, 0.9f);
        background.Type = ImageType.Sliced;
        background.Border = border;
        // Neither the background nor the label catches touches, so a toast does not block the
        // controls beneath it.
        background.RaycastTarget = false;
        var label = UIB.CreateText("Label", root, "", 42);
        label.RectTransform.Stretch(16);
        label.RaycastTarget = false;
    }

    private static Node BuildScene()
    {
        // Set before the layout is built, so that the inset is already there when the safe area is
        // first enabled.
        Screen.SimulatedInsets = new ScreenInsets(0, 40, 0, 0);

        var canvas = UIB.CreateCanvas("UIRoot");
        var safe = UIB.CreateNode("SafeRoot", canvas.Node).Stretch();
        var background = UIB.CreateImage("Background", safe.Node, new Color(0.45f, 0.7f, 0.85f));
        background.RectTransform.Stretch();
        var heading = UIB.CreateText("Heading", safe.Node, "Tillwright", 80, Color.White);
        heading.FontStyle = Engine.TextRendering.FontStyle.Bold;
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 120));

        var topBar = UIB.CreateNode("TopBar", canvas.Node);
        topBar.Node.AddComponent<Image>();
        var fitter = UIB.CreateNode("SafeArea", safe.Node).Stretch();
        // Switched off while its fields are filled, so that it does not start running without
        // them; the toast layer further down is handled the same way.
        fitter.Node.SetActive(false);
        var area = fitter.Node.AddComponent<SafeArea>();
        area.rectCanvasTransform = safe;
        area.topBarBackground = topBar;
        area.topBarColor = new Color(0.12f, 0.2f, 0.28f);
        fitter.Node.SetActive(true);

        var pulse = UIB.CreateImage("Pulse", safe.Node, Color.White, UISkin.Circle(160, Accent));
        pulse.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(160, 160));
        pulse.Node.AddComponent<BreathScaleEffect>();

        var managerNode = UIB.CreateNode("PopupRoot", canvas.Node).Stretch().Node;
        managerNode.SetActive(false);
        var manager = managerNode.AddComponent<UIManager>();
        managerNode.SetActive(true);

        var toastNode = UIB.CreateNode("Toasts", canvas.Node).Stretch().Node;
        toastNode.SetActive(false);
        var toastCanvas = toastNode.AddComponent<Canvas>();
        // Toasts sort by their own order, 2000, on the root canvas's layer rather than by their
        // place in the tree.
        toastCanvas.OverrideSorting = true;
        toastCanvas.SortingLayerName = canvas.SortingLayerName;
        toastCanvas.SortingOrder = 2000;
        var toasts = toastNode.AddComponent<ToastManager>();
        toasts.toastPrefab = Templates.Get(ToastTemplatePath);
        toastNode.SetActive(true);

        manager.StartRoutine(Script(manager));
        return canvas.Node;
    }

    /// <summary>
    /// The waits add up: the first popup opens at about 0.3 s, the second at 1.3 s and the toast at
    /// 1.4 s. They count real time, so a changed time scale does not shift them. Nothing closes the
    /// first popup here, so the second opens over it.
    /// </summary>
    private static IEnumerator Script(UIManager manager)
    {
        yield return new WaitRealSeconds(0.3f);
        manager.ShowPopup<SampleInfoPopup>();
        yield return new WaitRealSeconds(1.0f);
        manager.ShowPopup<SampleConfirmPopup>();
        yield return new WaitRealSeconds(0.1f);
        ToastManager.Show("Press back again to exit", 3f);
    }
}
