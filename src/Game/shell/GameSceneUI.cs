using System.Numerics;
using Engine;
using Engine.UI;
using Service.Localization;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The game scene's UI services: the popup root (the popup manager on its own canvas, kept across
/// scene loads, with the toast canvas above every popup) and the safe-area frame of the board's UI.
/// The popup root is made once per run; a later load of the scene finds it in place.
/// </summary>
public static class GameSceneUI
{
    public const string PopupRootName = "UIRoot";
    public const string ToastRootName = "Toasts";
    public const string SafeAreaName = "SafeArea";
    public const string TopBarName = "TopBar";

    /// <summary>Resource path of the template of one toast line.</summary>
    public const string ToastTemplatePath = "Prefabs/UI/GameToast";

    /// <summary>Resource path of the game's term table.</summary>
    public const string TranslationTable = "Localization/Localization";

    /// <summary>Popups sort in this layer by their own orders (50, 60, ... and the fixed ones).</summary>
    public const string PopupLayer = "Popup";

    /// <summary>Toasts draw in their own layer, above every popup, whatever its order.</summary>
    public const string ToastLayer = "Toast";
    public const int ToastSortingOrder = 2000;

    /// <summary>Colour of the strip above the safe area (behind a phone's status bar).</summary>
    public static readonly Color TopBarColor = Color.FromHex("#F6D9B8");

    private static readonly Color ToastBackground = new(0.22f, 0.13f, 0.08f, 0.88f);

    /// <summary>Registers the templates the popup root, the level-up flow and the reward popups open.</summary>
    public static void Register()
    {
        Templates.Register(ToastTemplatePath, BuildToast);
        LevelUpToastTemplate.Register();
        RewardPopupTemplates.Register();
        SystemPopupTemplates.Register();
        WithdrawTemplates.Register();
        TaskPopupTemplates.Register();
        IAAPopupTemplates.Register();
        ShellPopupTemplates.Register();
        Debugger.TestConsoleTemplate.Register();
        EntryTemplates.Register();
        CommonWebViewTemplate.Register();
    }

    /// <summary>
    /// The run's popup manager: the one alive, or a new popup root with its toast manager. Loads the
    /// term table when no terms are known yet, in the app's start language.
    /// </summary>
    public static UIManager EnsurePopupRoot()
    {
        if (UIManager.instance is { } existing && existing.IsAlive()) return existing;

        var canvas = UIB.CreateCanvas(PopupRootName, sortingOrder: 0, sortingLayer: PopupLayer);
        canvas.ReferenceResolution = BoardTuning.CanvasReference;
        canvas.Node.SetActive(false);
        var manager = canvas.Node.AddComponent<UIManager>();
        manager.canvas = canvas;
        // The first back press with no popup open offers the exit-retention popup when its gate allows,
        // else shows the exit toast.
        manager.OnFirstBackClick = static () => EntryManager.OfferExitRetention();

        var toastRoot = UIB.CreateNode(ToastRootName, canvas.Node).Stretch().Node;
        var toastCanvas = toastRoot.AddComponent<Canvas>();
        toastCanvas.OverrideSorting = true;
        toastCanvas.SortingLayerName = ToastLayer;
        toastCanvas.SortingOrder = ToastSortingOrder;
        var toasts = toastRoot.AddComponent<ToastManager>();
        toasts.toastPrefab = Templates.Get(ToastTemplatePath);

        canvas.Node.SetActive(true);

        if (LocalizationUtils.GetTranslation(UIManager.EXIT_TOAST_KEY).Length == 0)
        {
            if (LocalizationPackage.CurrentLanguageCode.Length == 0) LocalizationUtils.SetDeviceLanguage();
            manager.StartRoutine(LocalizationUtils.LoadTranslation(TranslationTable));
        }
        return manager;
    }

    /// <summary>
    /// A frame under <paramref name="canvas"/> fitted to the screen's safe area, with the strip above
    /// it filled by <see cref="TopBarColor"/>. The board's UI (action area, bottom panel, preview row)
    /// goes into the frame, so it stays clear of notches and system bars.
    /// </summary>
    public static RectTransform AddSafeArea(Canvas canvas)
    {
        var topBar = UIB.CreateImage(TopBarName, canvas.Node, TopBarColor);
        topBar.RaycastTarget = false;
        topBar.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);

        var frame = UIB.CreateNode(SafeAreaName, canvas.Node).Stretch();
        frame.Node.SetActive(false);
        var fitter = frame.Node.AddComponent<SafeArea>();
        fitter.rectCanvasTransform = frame;
        fitter.topBarBackground = topBar.RectTransform;
        fitter.topBarColor = TopBarColor;
        frame.Node.SetActive(true);
        return frame;
    }

    /// <summary>The toast's pill, a white rounded rectangle tinted by the image (drawn once, then cached).</summary>
    public static (Texture Texture, SliceBorder Border) ToastFace() => UISkin.RoundedRect(40, Color.White, Color.White, Color.White);

    /// <summary>One toast: a dark rounded pill with a white label, one line high or as many lines as its message takes.</summary>
    private static void BuildToast(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.Center(new Vector2(940f, 130f));
        // The pill's least height; a longer message wraps and the pill grows to hold its lines.
        root.AddComponent<LayoutElement>().MinHeight = 130f;
        var (face, border) = ToastFace();
        var background = root.AddComponent<Image>();
        background.Texture = face;
        background.Color = ToastBackground;
        background.Type = ImageType.Sliced;
        background.Border = border;
        background.RaycastTarget = false;
        var label = UIB.CreateText("Label", root, "", 44f, Color.White);
        label.FontStyle = Engine.TextRendering.FontStyle.Bold;
        // Long messages (and longer languages) wrap inside the pill, which stays inside the window.
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.RaycastTarget = false;
        // Toasts carry the game server's messages: shown as written, never read as markup.
        label.RichText = false;
        label.RectTransform.Stretch(30f);
    }
}
