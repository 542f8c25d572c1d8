using System.Reflection;
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;
using Service.Asset;
using Service.Event;
using Service.Localization;
using Service.Log;
using Service.Tools;

namespace Service.UI;

/// <summary>
/// Owns the stack of open popups, bottom first. Opening a popup loads (or reuses) its template as a
/// child of the manager's node, places its canvas by the screen's order (<see cref="ScreenOrder"/>:
/// ordinary popups by their stack, the loading popup above them, pages above the tutorial), hides the
/// popup drawn on top before, pushes the new one, shows it and dispatches "OnPopupOpened"; one that
/// arrives beneath what is on top waits there without taking taps, and one that closed itself while
/// it was being enabled is never stacked. A closing popup leaves the stack, the board's input is held
/// for 0.2 s of game time, the popup now drawn on top is shown again and "OnPopupClosed" is
/// dispatched. The back key goes to the popup drawn on top, or with none open asks
/// <see cref="OnFirstBackClick"/> and shows the exit toast; a second press within 2 s quits.
/// One manager per run, on the root UI canvas; main thread only.
/// </summary>
public sealed class UIManager : SingletonBehaviour<UIManager>
{
    public const string TAG = "UIManager";
    public const string POPUP_OPENED_EVENT = "OnPopupOpened";
    public const string POPUP_CLOSED_EVENT = "OnPopupClosed";
    public const string NO_NETWORK_POPUP_PATH = "Prefabs/Popups/NoNetwork";
    public const string EXIT_TOAST_KEY = "Common/ExitToast";
    public const string UNKNOWN_PAGE = "UnknowPage";

    private const int FirstSortingOrder = 50;
    private const int SortingOrderStep = 10;
    private const float CloseInputBlockSeconds = 0.2f;

    /// <summary>The open popups, bottom first, top last.</summary>
    public readonly List<Popup> popupStack = new();

    /// <summary>Closed popups of types that keep their instance, one per exact type, inactive.</summary>
    public static Dictionary<Type, Popup> CachedPopups => S.CachedPopups;

    /// <summary>Popup types with a fixed sorting order; they do not count in the stacking order.</summary>
    public static readonly IReadOnlyDictionary<string, int> PopupSortingBlacklist = new Dictionary<string, int>
    {
        ["GuidePopup"] = 998,
        ["AppUnavailablePopup"] = 999,
        ["Loading"] = 1000,
    };

    /// <summary>The popup type each template path made, learnt at its first instantiation.</summary>
    private static Dictionary<string, Type> templateTypes => S.TemplateTypes;

    private sealed class State
    {
        public readonly Dictionary<Type, Popup> CachedPopups = new();
        public readonly Dictionary<string, Type> TemplateTypes = new();
        public readonly List<Func<bool>> BackKeyTakers = new();
    }

    private static State S => GameRun.Current.Get<State>();

    public Canvas? canvas;
    private bool isUIInteracting;
    private float uiInteractionEndTime;

    /// <summary>When set and answering true, opening popups by type is refused (unless forced).</summary>
    public Func<bool>? ForbiddenShowPopup;

    public float doubleClickTimeThreshold = 2f;
    private float firstClickTime;
    private bool hasClickedOnce;

    /// <summary>Asked at the first back press with no popup open; true means the press was handled.</summary>
    public Func<bool>? OnFirstBackClick;

    /// <summary>
    /// Pages drawn above every popup (the desktop's full-window partner page) that take the back key
    /// while they are shown: while any of them answers true the manager leaves the key alone.
    /// </summary>
    public static List<Func<bool>> BackKeyTakers => S.BackKeyTakers;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        Node.KeepAcrossLoads();
        canvas ??= GetComponent<Canvas>();
    }

    protected override void OnEnable()
    {
        Popup.OnClosePopup += ClosePopup;
        SceneManager.ActiveSceneChanged += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        Popup.OnClosePopup -= ClosePopup;
        SceneManager.ActiveSceneChanged -= OnSceneLoaded;
    }

    protected override void Update()
    {
        if (!Input.BackPressed || BackKeyTaken()) return;
        if (popupStack.Count > 0)
        {
            // The popup drawn on top takes the key, which is not always the last one pushed: a page
            // stays above a popup or tutorial step that arrived after it.
            var top = GetTopPopup();
            if (top.IsAlive()) top!.OnBackPressed();
        }
        else
        {
            HandleBackButton();
        }
    }

    private static bool BackKeyTaken()
    {
        foreach (var taker in BackKeyTakers)
            if (taker()) return true;
        return false;
    }

    // ----- opening -----

    /// <summary>
    /// Opens a popup of type T from its declared template path (or "Popups/" and the type name).
    /// A T already open (a subclass counts) is answered as it is, without callbacks or events.
    /// Answers null when opening is forbidden (unless <paramref name="forceShow"/>), or the template is
    /// missing or does not make a T.
    /// </summary>
    public T? ShowPopup<T>(Action? onShow = null, Action? onClose = null, bool forceShow = false) where T : Popup
    {
        if (!forceShow && ForbiddenShowPopup != null && ForbiddenShowPopup()) return null;
        foreach (var open in popupStack)
            if (open is T already && open.IsAlive()) return already;
        var path = GetPopupPath<T>();
        if (string.IsNullOrEmpty(path)) path = "Popups/" + typeof(T).Name;
        return ShowPopup(path, onShow, onClose) as T;
    }

    /// <summary>Opens the popup whose template is at <paramref name="path"/>; null when there is none.</summary>
    public Popup? ShowPopupByPath(string path, Action? onShow = null, Action? onClose = null) => ShowPopup(path, onShow, onClose);

    private static string? GetPopupPath<T>() => typeof(T).GetCustomAttribute<PopupPathAttribute>(inherit: false)?.Path;

    private Popup? ShowPopup(string pathWithType, Action? onShow, Action? onClose)
    {
        if (string.IsNullOrEmpty(pathWithType)) return null;
        var name = pathWithType.Split('/')[^1];
        foreach (var open in popupStack)
            if (open.IsAlive() && open.GetType().Name == name) return open;
        var template = AssetManager.Load<Template>(pathWithType);
        if (template == null) return null;
        return ShowPopup(template, onShow, onClose);
    }

    private Popup? ShowPopup(Template popupPrefab, Action? onShow, Action? onClose)
    {
        Popup? instance = null;
        if (templateTypes.TryGetValue(popupPrefab.Path, out var knownType)
            && CachedPopups.TryGetValue(knownType, out var cached) && cached.IsAlive() && cached.NeedCache())
        {
            // A cached popup that is stacked already is open: answer it instead of pushing it twice.
            if (popupStack.Contains(cached)) return cached;
            instance = cached;
            instance.PrepareOpen();
            instance.Node.SetParent(Node, false);
            instance.opening = true;
            try { instance.Node.SetActive(true); }
            finally { instance.opening = false; }
        }
        else
        {
            var node = popupPrefab.Instantiate(Node, active: false);
            instance = node.GetComponent<Popup>();
            if (instance == null)
            {
                EngineObject.DestroyImmediate(node);
                return null;
            }
            templateTypes[popupPrefab.Path] = instance.GetType();
            instance.opening = true;
            try { node.SetActive(true); }
            finally { instance.opening = false; }
        }
        // A popup that closed itself in its own enable step (it had nothing to show) never enters the stack.
        if (!instance.IsAlive() || instance.IsClosed) return null;

        var popupCanvas = instance.Node.GetComponent<Canvas>() ?? instance.Node.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        Place(instance, popupCanvas);
        if (instance.Node.GetComponent<GraphicRaycaster>() == null) instance.Node.AddComponent<GraphicRaycaster>();
        if (instance.FitsVisibleArea) instance.Node.GetOrAddComponent<VisibleAreaFit>();

        var previousTop = GetTopPopup(includeTutorial: false);
        popupStack.Add(instance);
        if (instance.ScreenLayer == ScreenLayer.Tutorial || ReferenceEquals(GetTopPopup(includeTutorial: false), instance))
        {
            if (previousTop.IsAlive()) previousTop!.Hide();
            instance.InitDelayedShow(onShow, onClose);
        }
        else
        {
            // It arrived beneath what is on top (a page, the loading popup): it waits there, shown but
            // without taking taps, until it becomes the top.
            instance.InitDelayedShow(onShow, onClose);
            if (instance.IsAlive()) instance.Hide();
        }
        EventManager.DispatchEvent(POPUP_OPENED_EVENT);
        return instance;
    }

    /// <summary>
    /// Puts a popup's canvas where its surface belongs (<see cref="ScreenOrder"/>): pages in the page
    /// layer above the tutorial and the loading popup, in arrival order within their kind; everything
    /// else in the manager's layer by its order.
    /// </summary>
    private void Place(Popup instance, Canvas popupCanvas)
    {
        var layer = instance.ScreenLayer;
        if (ScreenOrder.IsPage(layer) && SortingLayers.Exists(ScreenOrder.PageLayer))
        {
            var before = 0;
            foreach (var p in popupStack)
                if (p.IsAlive() && p.ScreenLayer == layer) before++;
            popupCanvas.SortingLayerName = ScreenOrder.PageLayer;
            popupCanvas.SortingOrder = ScreenOrder.FirstPageOrder(layer) + ScreenOrder.PageOrderStep * before;
            return;
        }
        // Same sorting layer as the manager's canvas, so the order alone puts it above what lies beneath.
        var managerCanvas = canvas.IsAlive() ? canvas : Canvas.FindNearest(Node);
        if (managerCanvas != null) popupCanvas.SortingLayerName = managerCanvas.SortingLayerName;
        popupCanvas.SortingOrder = SortingOrderFor(instance.GetType().Name);
    }

    /// <summary>
    /// The stacked popup drawn on top: the highest surface (<see cref="ScreenOrder"/>), then the highest
    /// sorting order, then the one pushed last. Null with no popup open. Without
    /// <paramref name="includeTutorial"/> the tutorial's overlay is passed over: it lets through the taps
    /// that it does not aim at, so the popup beneath it is the one that takes them.
    /// </summary>
    public Popup? GetTopPopup(bool includeTutorial = true)
    {
        Popup? top = null;
        var topOrder = 0;
        foreach (var p in popupStack)
        {
            if (!p.IsAlive()) continue;
            if (!includeTutorial && p.ScreenLayer == ScreenLayer.Tutorial) continue;
            var order = p.Node.GetComponent<Canvas>() is { } c ? c.SortingOrder : 0;
            if (top == null || p.ScreenLayer > top.ScreenLayer || (p.ScreenLayer == top.ScreenLayer && order >= topOrder))
            {
                top = p;
                topOrder = order;
            }
        }
        return top;
    }

    /// <summary>True while the popup is stacked and another popup that takes taps (not the tutorial's
    /// overlay) is drawn above it.</summary>
    public bool IsCovered(Popup popup)
        => popupStack.Contains(popup) && popup.ScreenLayer != ScreenLayer.Tutorial && !ReferenceEquals(GetTopPopup(includeTutorial: false), popup);

    /// <summary>
    /// True while a page the player must act on is open: a blocking or web page on the stack, or a page
    /// drawn above every popup (<see cref="BackKeyTakers"/>). The tutorial waits behind them.
    /// </summary>
    public bool IsPageOpen()
    {
        foreach (var p in popupStack)
            if (p.IsAlive() && ScreenOrder.IsPage(p.ScreenLayer)) return true;
        return BackKeyTaken();
    }

    /// <summary>The fixed order of a listed type, else 50 + 10 for each stacked popup of an unlisted type.</summary>
    private int SortingOrderFor(string typeName)
    {
        if (PopupSortingBlacklist.TryGetValue(typeName, out var fixedOrder)) return fixedOrder;
        var ordinary = 0;
        foreach (var p in popupStack)
            if (!PopupSortingBlacklist.ContainsKey(p.GetType().Name)) ordinary++;
        return FirstSortingOrder + SortingOrderStep * ordinary;
    }

    /// <summary>
    /// True when the network is reachable. Otherwise opens the "NoNetwork" popup (or answers the open
    /// one), with <paramref name="onNoNetworkCallback"/> called when it closes, and answers false.
    /// </summary>
    public static bool CheckNetworkAndShowPopup(Action? onNoNetworkCallback = null)
    {
        if (NetworkUtils.IsNetworkAvailable()) return true;
        LogUtils.Warning(TAG, "Network not available, showing NoNetwork popup");
        var manager = instance;
        if (manager != null)
            manager.ShowPopup(NO_NETWORK_POPUP_PATH, null, onNoNetworkCallback == null ? null : () => onNoNetworkCallback());
        return false;
    }

    // ----- asking and closing -----

    /// <summary>The first stacked popup, bottom first, whose exact type is T.</summary>
    public T? GetPopupOpened<T>() where T : Popup
    {
        foreach (var p in popupStack)
            if (p.GetType() == typeof(T) && p.IsAlive()) return (T)p;
        return null;
    }

    /// <summary>Closes the first stacked popup, bottom first, that is a T (subclasses count).</summary>
    public void ClosePopup<T>() where T : Popup
    {
        foreach (var p in popupStack)
            if (p is T && p.IsAlive())
            {
                p.Close();
                return;
            }
    }

    /// <summary>Closes every stacked popup, bottom first, and empties the stack. Popups still playing
    /// their hide animation then close later without "OnPopupClosed".</summary>
    public void CloseAllPopups()
    {
        foreach (var p in popupStack.ToArray())
            if (p.IsAlive()) p.Close();
        popupStack.Clear();
    }

    public bool IsAnyPopupOpened() => popupStack.Count > 0;

    public Popup? GetLastPopup() => popupStack.Count > 0 ? popupStack[^1] : null;

    public string GetCurrentPageName()
    {
        try
        {
            var top = GetLastPopup();
            return top == null ? UNKNOWN_PAGE : top.GetType().Name;
        }
        catch (Exception)
        {
            return UNKNOWN_PAGE;
        }
    }

    /// <summary>Holds the board's input for <paramref name="duration"/> seconds of game time from now,
    /// replacing any window that runs.</summary>
    public void SetUIInteracting(float duration = 0.1f)
    {
        isUIInteracting = true;
        uiInteractionEndTime = Time.GameTime + duration;
    }

    /// <summary>True while a stacked popup blocks the game's input, or the interaction window runs.</summary>
    public bool ShouldBlockGameInput()
    {
        foreach (var p in popupStack)
            if (p.IsAlive() && p.ShouldBlockGameInput()) return true;
        if (!isUIInteracting) return false;
        if (Time.GameTime < uiInteractionEndTime) return true;
        isUIInteracting = false;
        return false;
    }

    private void ClosePopup(Popup popupClose)
    {
        if (popupStack.Count == 0) return;
        var wasTop = popupClose.ScreenLayer == ScreenLayer.Tutorial || ReferenceEquals(GetTopPopup(includeTutorial: false), popupClose);
        // A popup that never entered the stack (it closed in its own enable step) changes nothing here.
        if (!popupStack.Remove(popupClose)) return;
        isUIInteracting = true;
        uiInteractionEndTime = Time.GameTime + CloseInputBlockSeconds;
        if (wasTop && GetTopPopup(includeTutorial: false) is { } top) top.Show();
        EventManager.DispatchEvent(POPUP_CLOSED_EVENT);
    }

    // ----- scenes -----

    private void OnSceneLoaded(Scene previous, Scene loaded)
    {
        if (canvas == null && this.IsAlive()) canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            if ((object?)Camera.Main is IScreenCamera camera) canvas.WorldCamera = camera;
            if (canvas.Node.GetComponent<GraphicRaycaster>() == null) canvas.Node.AddComponent<GraphicRaycaster>();
        }
        // The event system of this engine belongs to the host; asking for it makes it when missing.
        _ = EventSystem.Current;
    }

    // ----- back key -----

    private void HandleBackButton()
    {
        var now = Time.GameTime;
        if (hasClickedOnce)
        {
            if (now - firstClickTime <= doubleClickTimeThreshold)
            {
                ExitApplication();
                return;
            }
            firstClickTime = now;
        }
        else
        {
            if (OnFirstBackClick == null || OnFirstBackClick()) return;
            firstClickTime = now;
            hasClickedOnce = true;
        }
        ShowExitPrompt();
        CancelInvoke(ResetClickState);
        Invoke(ResetClickState, doubleClickTimeThreshold);
    }

    private void ShowExitPrompt() => ToastManager.Show(LocalizationUtils.GetTranslation(EXIT_TOAST_KEY));

    /// <summary>Quits through the host, so every quit-time save runs.</summary>
    private void ExitApplication() => Application.Quit();

    private void ResetClickState() => hasClickedOnce = false;

    internal bool BackPressCounted => hasClickedOnce;
}
