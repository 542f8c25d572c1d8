using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Platform;

/// <summary>
/// The desktop's stand-in for an embedded web view. A desktop build has no browser to embed, so this
/// component draws what the player would see of a native web view: a white page inside its margins with
/// a small address strip, "Halaman web", the address as plain text and a loading bar. It never fetches or
/// runs the page. Like a native view it first initialises (after <see cref="InitFrames"/> frames, or never
/// while <see cref="NeverInitialise"/> is set), and only then takes margins, visibility and an address.
/// Used by the web fallback ad and by the game's in-app page. Main thread only.
/// </summary>
public sealed class DesktopWebView : Behaviour, IWebView
{
    public const string TAG = "DesktopWebView";
    public const string KnobSection = "Web view";
    public const string Heading = "Halaman web";

    private sealed class State
    {
        public int InitFrames = 5;
        public bool NeverInitialise;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>Frames a new web view takes to initialise.</summary>
    public static int InitFrames { get => S.InitFrames; set => S.InitFrames = value; }

    /// <summary>When set, new and waiting web views never report themselves initialised (a broken web view).</summary>
    public static bool NeverInitialise { get => S.NeverInitialise; set => S.NeverInitialise = value; }

    /// <summary>Seconds the loading bar takes to fill once an address is loaded.</summary>
    public const float LoadSeconds = 2.5f;

    private Action<string>? onMessage;
    private int framesLeft = -1;
    private RectTransform? page;
    private Text? addressText;
    private Image? progressFill;
    private Text? addressNote;
    private float loadElapsed;

    public bool IsInitialized { get; private set; }
    public bool IsVisible { get; private set; }
    public string Url { get; private set; } = "";
    public bool Transparent { get; private set; }
    public bool ZoomEnabled { get; private set; }

    /// <summary>0 while nothing is loaded, up to 1 once the stand-in's loading bar is full.</summary>
    public float Progress { get; private set; }

    /// <summary>Margins from the screen edges, in canvas units: left, top, right, bottom.</summary>
    public (float Left, float Top, float Right, float Bottom) Margins { get; private set; }

    /// <summary>Registers the knob that can make web views never initialise.</summary>
    public static void RegisterKnobs()
        => StandInKnobs.Register(new StandInKnob(KnobSection, "Initialise",
            () => NeverInitialise ? "never" : "after a few frames",
            v => NeverInitialise = string.Equals(v?.Trim(), "never", StringComparison.OrdinalIgnoreCase),
            new[] { "after a few frames", "never" }));

    /// <summary>Makes a web view on a new node under <paramref name="parent"/> (a node of a canvas), hidden until shown.</summary>
    public static DesktopWebView Create(Node parent, string name = "WebView")
    {
        var rt = UIB.CreateNode(name, parent);
        rt.Stretch();
        return rt.Node.AddComponent<DesktopWebView>();
    }

    /// <summary>Starts the initialisation; the message callback hears what the page would post (untrusted text).</summary>
    public void Init(Action<string>? messageCallback, bool transparent, bool zoom, string userAgent)
    {
        onMessage = messageCallback;
        Transparent = transparent;
        ZoomEnabled = zoom;
        framesLeft = Math.Max(1, InitFrames);
    }

    public void SetMargins(float left, float top, float right, float bottom)
    {
        Margins = (left, top, right, bottom);
        if (page.IsAlive()) Apply(page!);
    }

    public void SetVisibility(bool visible)
    {
        IsVisible = visible;
        if (visible && IsInitialized && !page.IsAlive()) Build();
        if (page.IsAlive()) page!.Node.SetActive(visible);
    }

    /// <summary>Shows the address as text and fills the loading bar; nothing is fetched. Ignored before initialisation.</summary>
    public void LoadURL(string url)
    {
        if (!IsInitialized) return;
        Url = url ?? "";
        loadElapsed = 0;
        Progress = 0;
        if (addressText.IsAlive()) addressText!.Value = Url;
        if (addressNote.IsAlive()) addressNote!.Value = Url;
    }

    public bool CanGoBack() => false;
    public bool CanGoForward() => false;
    public void GoBack() { }
    public void GoForward() { }
    public void Reload() => LoadURL(Url);

    protected override void Update()
    {
        if (!IsInitialized && framesLeft > 0 && !NeverInitialise)
        {
            framesLeft--;
            if (framesLeft == 0)
            {
                IsInitialized = true;
                if (IsVisible) SetVisibility(true);
            }
        }
        if (IsInitialized && Url.Length > 0 && Progress < 1f)
        {
            loadElapsed += Time.UnscaledDeltaTime;
            Progress = Math.Clamp(loadElapsed / LoadSeconds, 0f, 1f);
            if (progressFill.IsAlive()) progressFill!.FillAmount = Progress;
        }
    }

    private void Build()
    {
        page = UIB.CreateNode("Page", Node);
        Apply(page);
        var white = UIB.CreateImage("Background", page.Node, Transparent ? new Engine.Color(1f, 1f, 1f, 0f) : Engine.Color.White);
        white.RectTransform.Stretch();
        white.RaycastTarget = true;

        var strip = UIB.CreateImage("AddressStrip", page.Node, Engine.Color.FromHex("#EEF0F4"));
        strip.RaycastTarget = false;
        strip.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 96f));
        addressText = UIB.CreateText("Address", strip.Node, Url, 32f, Engine.Color.FromHex("#3C4656"), TextAnchor.MiddleLeft);
        addressText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        addressText.ResizeTextForBestFit = true;
        addressText.MinSize = 18f;
        addressText.MaxSize = 32f;
        addressText.RectTransform.Stretch(20f);

        var track = UIB.CreateImage("ProgressTrack", page.Node, Engine.Color.FromHex("#D9DEE6"));
        track.RaycastTarget = false;
        track.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(0f, 10f));
        progressFill = UIB.CreateImage("ProgressFill", track.Node, Engine.Color.FromHex("#3D7BF7"));
        progressFill.RaycastTarget = false;
        progressFill.Type = ImageType.Filled;
        progressFill.FillMethod = FillMethod.Horizontal;
        progressFill.FillAmount = Progress;
        progressFill.RectTransform.Stretch();

        var heading = UIB.CreateText("Heading", page.Node, Heading, 64f, Engine.Color.FromHex("#9AA3B2"));
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        heading.RectTransform.Center(new Vector2(800f, 120f), new Vector2(0f, 40f));
        var note = UIB.CreateText("Note", page.Node, Url, 34f, Engine.Color.FromHex("#9AA3B2"));
        note.RaycastTarget = false;
        note.ResizeTextForBestFit = true;
        note.MinSize = 18f;
        note.MaxSize = 34f;
        note.RectTransform.Center(new Vector2(900f, 140f), new Vector2(0f, -70f));
        addressNote = note;
        page.Node.SetActive(IsVisible);
    }

    private void Apply(RectTransform rt)
    {
        var (l, t, r, b) = Margins;
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((l - r) / 2f, (b - t) / 2f), new Vector2(-(l + r), -(t + b)));
    }
}
