using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Platform;

/// <summary>
/// The desktop's stand-in for the maker's native full-screen web view: a page over the whole window,
/// above the game's popups, the tutorial and the pages on the popup stack (a web page of the screen's
/// order, <see cref="ScreenLayer.WebPage"/>), beneath the toasts, showing "Halaman mitra", the address it
/// was asked to open (as plain text; nothing is fetched or run), how long it has been open, [Buka di
/// browser] (https addresses only, through <see cref="UrlOpener"/>) and [Tutup halaman]. The back key
/// closes the top page, as it closes a native web view, and the popups beneath do not see that press.
/// Whichever way the page goes (its button, the back key, its node destroyed), it reports the close once,
/// from a worker thread, as the native helper does; the caller hands the notice to the main thread.
/// Pages opened while one is shown stack above it. Built and used on the main thread.
/// </summary>
public sealed class DesktopPartnerPage : Behaviour
{
    public const string TAG = "DesktopPartnerPage";
    public const string NodeName = "PartnerPage";
    public const string Heading = "Halaman mitra";
    public const string OpenInBrowserLabel = "Buka di browser";
    public const string ClosePageLabel = "Tutup halaman";
    public const string HttpsOnlyNote = "Hanya halaman aman (https) yang bisa dibuka di browser.";
    public const string RefusedNote = "Alamat ini tidak dibuka: alamatnya menyembunyikan karakter atau mencantumkan nama pengguna sebelum host-nya.";
    public const string BrowserFailedNote = "Browser tidak bisa dibuka.";

    /// <summary>Drawn in the page layer above every page on the popup stack.</summary>
    public const string Layer = ScreenOrder.PageLayer;
    public const int SortingOrder = ScreenOrder.PartnerPageOrder;

    /// <summary>At most this many characters of the address are shown.</summary>
    public const int MaxShownAddress = 300;

    private sealed class State
    {
        public readonly List<DesktopPartnerPage> Open = new();
        public long BackKeyFrame = -1;
        public bool BackKeyHooked;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static List<DesktopPartnerPage> open => S.Open;
    private static ref long backKeyFrame => ref S.BackKeyFrame;
    private static ref bool backKeyHooked => ref S.BackKeyHooked;

    private Action? onClosed;
    private bool closed;
    private float openedAt;
    private Text? timerText;
    private Text? noteText;

    /// <summary>The pages now shown, bottom first.</summary>
    public static IReadOnlyList<DesktopPartnerPage> OpenPages => open.ToArray();

    /// <summary>True while a page is shown, and in the frame in which the back key closed one.</summary>
    public static bool TakesBackKey => open.Count > 0 || backKeyFrame == Time.FrameCount;

    /// <summary>The address the page was asked to open, as given.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Real seconds since the page opened.</summary>
    public float SecondsOpen => Time.RealtimeSinceStartup - openedAt;

    /// <summary>The worker's run of the close notice, once the page has closed.</summary>
    internal Task? CloseNotice { get; private set; }

    internal Button? OpenInBrowserButton { get; private set; }
    internal Button? CloseButton { get; private set; }
    internal string TimerLabel => timerText.IsAlive() ? timerText!.Value : "";
    internal string Note => noteText.IsAlive() ? noteText!.Value : "";

    /// <summary>
    /// Shows a page for <paramref name="url"/>; <paramref name="onClosed"/> is called once, on a worker
    /// thread, when the page has gone.
    /// </summary>
    public static DesktopPartnerPage Open(string url, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (!backKeyHooked)
        {
            UIManager.BackKeyTakers.Add(static () => TakesBackKey);
            backKeyHooked = true;
        }
        var canvas = UIB.CreateCanvas(NodeName, SortingOrder + open.Count, Layer);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.Node.KeepAcrossLoads();
        canvas.Node.AddComponent<GraphicRaycaster>();
        var page = canvas.Node.AddComponent<DesktopPartnerPage>();
        page.Url = url ?? "";
        page.onClosed = onClosed;
        page.openedAt = Time.RealtimeSinceStartup;
        page.Build();
        open.Add(page);
        Engine.Log.Info("Partner page opened.", TAG);
        return page;
    }

    /// <summary>[Buka di browser]: https addresses go to the system browser; anything else only shows a note.</summary>
    public void OpenInBrowser()
    {
        if (!IsHttps(Url))
        {
            SetNote(NoteFor(Url));
            return;
        }
        if (!UrlOpener.Open(Url)) SetNote(BrowserFailedNote);
    }

    /// <summary>[Tutup halaman]: the page goes and reports its close.</summary>
    public void ClosePage()
    {
        if (!ReportClose()) return;
        if (Node.IsAlive()) EngineObject.Destroy(Node);
    }

    /// <summary>True for an absolute https address with a host.</summary>
    public static bool IsHttps(string? url)
        => UrlOpener.IsOpenable(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// The address as shown, at most <see cref="MaxShownAddress"/> characters: the host in its ASCII
    /// form (an international name as its punycode "xn--" labels), so that look-alike letters show as
    /// what they are, and every control, invisible or bidirectional character written out as "&lt;U+XXXX&gt;"
    /// instead of being shown as nothing.
    /// </summary>
    public static string Shown(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(no address)";
        // With an invisible character the host is not converted: the conversion could drop the character
        // and show the very address it imitates.
        var text = UrlOpener.HasInvisibleOrBidi(url) ? url : WithAsciiHost(url) ?? url;
        var sb = new StringBuilder();
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (sb.Length >= MaxShownAddress)
            {
                sb.Append('…');
                break;
            }
            var status = Rune.DecodeFromUtf16(rest, out var rune, out var used);
            if (status != System.Buffers.OperationStatus.Done) sb.Append("<U+").Append(((int)rest[0]).ToString("X4", CultureInfo.InvariantCulture)).Append('>');
            else if (UrlOpener.IsInvisibleOrBidi(rune)) sb.Append("<U+").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture)).Append('>');
            else sb.Append(rest[..used]);
            rest = rest[Math.Max(used, 1)..];
        }
        return sb.Length == 0 ? "(no address)" : sb.ToString();
    }

    /// <summary>
    /// The address with a non-ASCII host name replaced by its ASCII form (IDNA, <see cref="IdnMapping"/>);
    /// null when it has no such host or the host does not convert (it is then shown as written). The host
    /// is taken from the text itself, between "scheme://" (and any "user@") and the port, path, query or
    /// fragment.
    /// </summary>
    private static string? WithAsciiHost(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0) return null;
        var start = scheme + 3;
        var end = url.IndexOfAny(new[] { '/', '?', '#', '\\' }, start);
        if (end < 0) end = url.Length;
        var userInfo = url.LastIndexOf('@', end - 1, end - start);
        if (userInfo >= 0) start = userInfo + 1;
        if (start < end && url[start] == '[') return null;
        var port = url.IndexOf(':', start, end - start);
        if (port >= 0) end = port;
        var host = url[start..end];
        if (host.Length == 0 || host.All(char.IsAscii)) return null;
        string ascii;
        try { ascii = new IdnMapping().GetAscii(host); }
        catch (ArgumentException) { return null; }
        return url[..start] + ascii + url[end..];
    }

    /// <summary>Why the address cannot open in the browser; "" when it can.</summary>
    public static string NoteFor(string? url)
    {
        if (IsHttps(url)) return "";
        var https = url != null && url.StartsWith(Uri.UriSchemeHttps + "://", StringComparison.OrdinalIgnoreCase);
        return https ? RefusedNote : HttpsOnlyNote;
    }

    /// <summary>"mm:ss" of whole seconds (hours are added to the minutes).</summary>
    public static string FormatElapsed(float seconds)
    {
        Span<char> text = stackalloc char[ElapsedLength];
        TryFormatElapsed(seconds, text, out var written);
        return new string(text[..written]);
    }

    private const int ElapsedLength = 16;

    /// <summary><see cref="FormatElapsed"/> written into <paramref name="into"/> without making a string;
    /// false when it does not fit.</summary>
    public static bool TryFormatElapsed(float seconds, Span<char> into, out int written)
    {
        var whole = (int)MathF.Max(0f, seconds);
        return into.TryWrite($"{whole / 60:D2}:{whole % 60:D2}", out written);
    }

    protected override void Update()
    {
        if (closed) return;
        if (timerText.IsAlive())
        {
            Span<char> timer = stackalloc char[ElapsedLength];
            TryFormatElapsed(SecondsOpen, timer, out var written);
            timerText!.SetValue(timer[..written]);
        }
        if (Input.BackPressed && backKeyFrame != Time.FrameCount && open.Count > 0 && ReferenceEquals(open[^1], this))
        {
            backKeyFrame = Time.FrameCount;
            ClosePage();
        }
    }

    protected override void OnDestroy() => ReportClose();

    // The one place the close is reported: false when it was reported already.
    private bool ReportClose()
    {
        if (closed) return false;
        closed = true;
        open.Remove(this);
        var notice = onClosed;
        onClosed = null;
        CloseNotice = Task.Run(() =>
        {
            try
            {
                notice?.Invoke();
            }
            catch (Exception e)
            {
                Engine.Log.Error("The partner page's close notice failed: " + e.Message, TAG);
            }
        });
        Engine.Log.Info("Partner page closed.", TAG);
        return true;
    }

    private void SetNote(string note)
    {
        if (noteText.IsAlive()) noteText!.Value = note;
    }

    // ----- the page -----

    private static readonly Color PageColor = Color.FromHex("#F3F5F9");
    private static readonly Color BarTop = Color.FromHex("#4D86F7");
    private static readonly Color BarBottom = Color.FromHex("#2F66D8");
    private static readonly Color CardRim = Color.FromHex("#D5DBE6");
    private static readonly Color Ink = Color.FromHex("#2A3344");
    private static readonly Color Muted = Color.FromHex("#7A8598");

    private void Build()
    {
        // The page takes every press, so nothing of the game beneath is touched.
        var background = UIB.CreateImage("Background", Node, PageColor);
        background.RectTransform.Stretch();
        background.RaycastTarget = true;
        // Its controls stay in the part of the window above the banner.
        var content = UIB.CreateNode("Content", Node).Stretch();
        content.Node.AddComponent<VisibleAreaFit>();
        var root = content.Node;

        var (barFace, barBorder) = UISkin.RoundedRect(8, BarTop, BarBottom, BarBottom, 0, 0.1f);
        var bar = UIB.CreateImage("TopBar", root, Color.White, barFace);
        bar.Type = ImageType.Sliced;
        bar.Border = barBorder;
        bar.RaycastTarget = false;
        bar.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 190f));
        var heading = UIB.CreateText("Heading", bar.Node, Heading, 64f, Color.White);
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        heading.RectTransform.Stretch(20f);

        var intro = UIB.CreateText("Intro", root, "Halaman mitra akan tampil di sini.", 40f, Muted);
        intro.RaycastTarget = false;
        intro.RectTransform.Center(new Vector2(960f, 80f), new Vector2(0f, 600f));

        var (cardFace, cardBorder) = UISkin.RoundedRect(36, Color.White, Color.White, CardRim, 4, 0f);
        var card = UIB.CreateImage("AddressCard", root, Color.White, cardFace);
        card.Type = ImageType.Sliced;
        card.Border = cardBorder;
        card.RaycastTarget = false;
        card.RectTransform.Center(new Vector2(960f, 360f), new Vector2(0f, 330f));
        var addressLabel = UIB.CreateText("AddressLabel", card.Node, "Alamat", 34f, Muted, TextAnchor.UpperLeft);
        addressLabel.RaycastTarget = false;
        addressLabel.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(-80f, 50f));
        var address = UIB.CreateText("Address", card.Node, Shown(Url), 38f, Ink, TextAnchor.UpperLeft);
        address.Font = OverlayUI.FontFor(address.Value);
        address.RaycastTarget = false;
        address.ResizeTextForBestFit = true;
        address.MinSize = 22f;
        address.MaxSize = 38f;
        address.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(-80f, -120f));

        var openFor = UIB.CreateText("OpenFor", root, "Dibuka selama", 38f, Muted);
        openFor.RaycastTarget = false;
        openFor.RectTransform.Center(new Vector2(600f, 60f), new Vector2(0f, 20f));
        timerText = UIB.CreateText("Timer", root, FormatElapsed(0f), 120f, Ink);
        timerText.FontStyle = FontStyle.Bold;
        timerText.RaycastTarget = false;
        timerText.RectTransform.Center(new Vector2(600f, 150f), new Vector2(0f, -90f));

        OpenInBrowserButton = PageButton("OpenInBrowser", root, OpenInBrowserLabel, BarTop, BarBottom, Color.White, new Vector2(0f, -420f), OpenInBrowser);
        CloseButton = PageButton("ClosePage", root, ClosePageLabel, Color.FromHex("#FFFFFF"), Color.FromHex("#E4E8EF"), Ink, new Vector2(0f, -590f), ClosePage);

        noteText = UIB.CreateText("Note", root, NoteFor(Url), 34f, Muted);
        noteText.RaycastTarget = false;
        noteText.RectTransform.Center(new Vector2(960f, 70f), new Vector2(0f, -300f));
    }

    private static Button PageButton(string name, Node parent, string label, Color top, Color bottom, Color ink, Vector2 position, Action onClick)
    {
        var (face, border) = UISkin.RoundedRect(44, top, bottom, Color.FromHex("#B9C2D2"), 3, 0.2f);
        var button = UIB.CreateButton(name, parent, label, Color.White, face, border, 50f);
        button.RectTransform.Center(new Vector2(680f, 140f), position);
        var text = button.Node.Find("Label")?.GetComponent<Text>();
        if (text != null)
        {
            text.Color = ink;
            text.FontStyle = FontStyle.Bold;
        }
        button.OnClick.AddListener(onClick);
        return button;
    }
}
