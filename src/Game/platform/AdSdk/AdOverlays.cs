using System.Globalization;
using System.Numerics;
using AD.Runtime;
using Engine;
using Engine.Rendering;
using Engine.TextRendering;
using static GameMain.Platform.OverlayPainter;
using Color = Engine.Color;

namespace GameMain.Platform;

/// <summary>
/// One ad of the desktop SDK on screen. It reports itself shown at its first step, and once it has closed
/// it stays up until the SDK's thread has handed the close on, so the game resumes with the close queued.
/// </summary>
internal abstract class AdOverlay : IScreenOverlay
{
    protected static readonly Color Sheet = Color.FromHex("#15171D");
    protected static readonly Color Card = Color.FromHex("#23262F");
    protected static readonly Color Ink = Color.FromHex("#F3F4F7");
    protected static readonly Color Quiet = Color.FromHex("#9AA1B1");
    protected static readonly Color Accent = Color.FromHex("#FFB23F");
    protected static readonly Color Good = Color.FromHex("#5BC26A");

    protected readonly AdShowSession session;
    protected float elapsed;
    private bool shown;
    private bool closing;

    // The session's facts as drawn, made with the overlay (on the SDK's thread, as the ad is put up):
    // the ad draws its texts every frame.
    private readonly string[] facts;

    // Room for a counted text ("Hadiah dalam 15 dtk") written each frame.
    protected const int CountedLength = 48;

    protected AdOverlay(AdShowSession session)
    {
        this.session = session;
        facts = new[] { "Penempatan  " + session.Portal, "Pid  " + session.Pid, "Harga  " + session.Price.ToString("0.#####", CultureInfo.InvariantCulture) };
    }

    public Action? Removal { get; set; }

    public virtual bool CoversScreen => true;

    // A full-window ad paints its whole opaque sheet before anything else.
    public bool HidesGame => CoversScreen;

    public virtual bool Contains(Vector2 screenPoint) => true;

    protected static Vector2 Screen => Engine.Screen.Size;

    /// <summary>Real seconds the ad has been up.</summary>
    internal float Elapsed => elapsed;

    /// <summary>Where the close box of a full-window ad is (screen pixels).</summary>
    internal static RectF CloseButton => CloseBox;

    public void Step(float realDeltaSeconds, OverlayInput input)
    {
        if (!shown)
        {
            shown = true;
            session.Showed();
        }
        if (closing || session.IsDone)
        {
            if (session.IsSettled) Removal?.Invoke();
            return;
        }
        elapsed += realDeltaSeconds;
        Advance(realDeltaSeconds, input);
    }

    /// <summary>The ad's own step while it is up.</summary>
    protected abstract void Advance(float dt, OverlayInput input);

    protected void Close()
    {
        if (closing) return;
        closing = true;
        session.Closed();
    }

    protected static bool Clicked(OverlayInput input, RectF area) => input.PointerUp && area.Contains(input.Pointer);

    /// <summary>Draws the ad once it has stepped (and so reported itself shown): an ad put up from the SDK's
    /// thread while a game frame is drawn shows from the next frame, whose step comes before any drawing,
    /// so its glyphs go into the atlas before anything of that frame has been drawn from it.</summary>
    public void Draw(IRenderer renderer)
    {
        if (shown) Paint(renderer);
    }

    /// <summary>The ad's picture.</summary>
    protected abstract void Paint(IRenderer renderer);

    /// <summary>The top bar of a full-window ad: its name on the left.</summary>
    protected void DrawHeader(IRenderer r, string title)
    {
        Rect(r, new RectF(0, 0, Screen.X, Screen.Y), Sheet);
        Rect(r, new RectF(0, 0, Screen.X, 72), Card);
        Text(r, title, 22f, Ink, new Vector2(20, 36), HorizontalAlign.Left, bold: true);
    }

    /// <summary>Where the ad came from: placement name, id and price.</summary>
    protected void DrawFacts(IRenderer r, float y)
    {
        for (var i = 0; i < facts.Length; i++) Text(r, facts[i], 18f, Quiet, new Vector2(Screen.X / 2, y + 28 * i));
    }

    /// <summary>A placeholder that keeps moving, so the ad is plainly alive.</summary>
    protected void DrawPlaceholder(IRenderer r, RectF area)
    {
        Rect(r, area, Card);
        var t = elapsed;
        var hue = 0.5f + 0.5f * MathF.Sin(t * 1.7f);
        var x = area.X + 60 + (area.Width - 120) * (0.5f + 0.5f * MathF.Sin(t * 2.1f));
        var y = area.Y + area.Height / 2 + area.Height * 0.22f * MathF.Sin(t * 3.3f);
        Turned(r, new Vector2(x, y), 70, t * 120f, new Color(1f, 0.55f + 0.3f * hue, 0.25f, 1f));
        var bar = (t * 0.35f) % 1f;
        Rect(r, new RectF(area.X, area.YMax - 8, area.Width * bar, 8), Accent);
        Text(r, "Iklanmu di sini", 26f, Quiet, new Vector2(area.Center.X, area.Y + 34), bold: true);
    }

    protected static RectF CloseBox => new(Screen.X - 64, 12, 48, 48);

    protected static void DrawCloseBox(IRenderer r, bool usable)
        => Button(r, CloseBox, "X", usable ? Color.FromHex("#3A3F4C") : Color.FromHex("#2A2D35"), usable ? Ink : Color.FromHex("#555B68"), 22f);
}

/// <summary>
/// A rewarded ad: the reward comes after the countdown. The close button works after 3 s; before the
/// reward it first asks whether to give the reward up. Escape is the close button (or "Lanjut menonton"
/// while that question is asked).
/// </summary>
internal sealed class RewardedAdOverlay : AdOverlay
{
    public const float CloseAfter = 3f;
    private bool rewarded;
    private bool confirming;

    public RewardedAdOverlay(AdShowSession session) : base(session) { }

    private float Countdown => (float)Math.Max(0, session.RewardCountdownSeconds);

    /// <summary>True while the player is asked whether to give the reward up.</summary>
    public bool IsAsking => confirming;

    /// <summary>True once the countdown has run out and the reward was granted.</summary>
    internal bool IsRewarded => rewarded;

    /// <summary>Where "Tutup iklan" of the "Tutup video?" question is (screen pixels).</summary>
    internal static RectF QuitButton => QuitBox;

    private static RectF KeepBox => new(Screen.X / 2 - 190, Screen.Y / 2 + 20, 180, 56);
    private static RectF QuitBox => new(Screen.X / 2 + 10, Screen.Y / 2 + 20, 180, 56);

    protected override void Advance(float dt, OverlayInput input)
    {
        if (!rewarded && elapsed >= Countdown)
        {
            rewarded = true;
            confirming = false;
            session.Rewarded();
        }
        var back = input.IsKeyPressed(Key.Escape);
        if (confirming)
        {
            if (Clicked(input, QuitBox)) Close();
            else if (back || Clicked(input, KeepBox)) confirming = false;
            return;
        }
        if (elapsed < CloseAfter) return;
        if (!back && !Clicked(input, CloseBox)) return;
        if (rewarded) Close();
        else confirming = true;
    }

    protected override void Paint(IRenderer r)
    {
        DrawHeader(r, "IKLAN UJI · Berhadiah");
        DrawCloseBox(r, elapsed >= CloseAfter);
        DrawFacts(r, 120);
        DrawPlaceholder(r, new RectF(40, 230, Screen.X - 80, 380));
        var left = (int)MathF.Ceiling(Math.Max(0f, Countdown - elapsed));
        if (rewarded) Text(r, "Hadiah didapat", 34f, Good, new Vector2(Screen.X / 2, 700), bold: true);
        else Text(r, Counted(stackalloc char[CountedLength], "Hadiah dalam ", left, " dtk"), 34f, Accent, new Vector2(Screen.X / 2, 700), bold: true);
        Text(r, rewarded ? "Tutup iklan untuk mengambilnya" : "Tonton sampai habis untuk mendapat hadiah", 20f, Quiet, new Vector2(Screen.X / 2, 748));
        if (!confirming) return;
        Rect(r, new RectF(0, 0, Screen.X, Screen.Y), new Color(0f, 0f, 0f, 0.6f));
        var box = new RectF(Screen.X / 2 - 220, Screen.Y / 2 - 110, 440, 220);
        Rect(r, box, Card);
        Text(r, "Tutup video?", 28f, Ink, new Vector2(Screen.X / 2, box.Y + 46), bold: true);
        Text(r, "Kamu akan kehilangan hadiahnya.", 22f, Quiet, new Vector2(Screen.X / 2, box.Y + 92));
        Button(r, KeepBox, "Lanjutkan", Good, Color.White, 20f);
        Button(r, QuitBox, "Tutup iklan", Color.FromHex("#3A3F4C"), Ink, 20f);
    }
}

/// <summary>An interstitial: "Skip in 5" counts down, then the close button shows; a press on the ad counts a click.</summary>
internal sealed class InterstitialAdOverlay : AdOverlay
{
    public const float SkipAfter = 5f;
    private int clicks;

    public InterstitialAdOverlay(AdShowSession session) : base(session) { }

    private static RectF AdArea => new(40, 230, Screen.X - 80, 460);

    protected override void Advance(float dt, OverlayInput input)
    {
        if (Clicked(input, AdArea))
        {
            clicks++;
            session.Clicked();
        }
        if (elapsed < SkipAfter) return;
        if (input.IsKeyPressed(Key.Escape) || Clicked(input, CloseBox)) Close();
    }

    protected override void Paint(IRenderer r)
    {
        DrawHeader(r, "IKLAN UJI · Interstisial");
        if (elapsed >= SkipAfter) DrawCloseBox(r, true);
        else Text(r, Counted(stackalloc char[CountedLength], "Lewati dalam ", (int)MathF.Ceiling(SkipAfter - elapsed)), 20f, Quiet, new Vector2(Screen.X - 20, 36), HorizontalAlign.Right, bold: true);
        DrawFacts(r, 120);
        DrawPlaceholder(r, AdArea);
        Text(r, clicks == 0 ? "Ketuk iklan untuk mengunjungi pengiklan" : Counted(stackalloc char[CountedLength], "Klik: ", clicks), 20f, Quiet, new Vector2(Screen.X / 2, 730));
    }
}

/// <summary>A splash: a "Skip" pill counts down from 5; it can be skipped after 1 s and closes itself at 0.</summary>
internal sealed class SplashAdOverlay : AdOverlay
{
    public const float Length = 5f;
    public const float SkipAfter = 1f;

    public SplashAdOverlay(AdShowSession session) : base(session) { }

    private static RectF Pill => new(Screen.X - 150, 24, 126, 44);

    /// <summary>Where the skip pill is (screen pixels).</summary>
    internal static RectF SkipButton => Pill;

    protected override void Advance(float dt, OverlayInput input)
    {
        if (elapsed >= Length) { Close(); return; }
        if (elapsed < SkipAfter) return;
        if (input.IsKeyPressed(Key.Escape) || Clicked(input, Pill)) Close();
    }

    protected override void Paint(IRenderer r)
    {
        Rect(r, new RectF(0, 0, Screen.X, Screen.Y), Sheet);
        Text(r, "IKLAN UJI · Pembuka", 30f, Ink, new Vector2(Screen.X / 2, Screen.Y * 0.3f), bold: true);
        DrawFacts(r, Screen.Y * 0.3f + 50);
        DrawPlaceholder(r, new RectF(60, Screen.Y * 0.3f + 150, Screen.X - 120, 300));
        var left = (int)MathF.Ceiling(Math.Max(0f, Length - elapsed));
        var usable = elapsed >= SkipAfter;
        Button(r, Pill, Counted(stackalloc char[CountedLength], "Lewati ", left), usable ? new Color(0f, 0f, 0f, 0.7f) : new Color(0f, 0f, 0f, 0.4f), usable ? Ink : Quiet, 20f);
    }
}

/// <summary>A banner strip along the bottom; it takes only the presses inside it (a press counts a click).</summary>
internal sealed class BannerAdOverlay : AdOverlay, Service.UI.IBottomStrip
{
    public const float DefaultHeight = 56f;

    public BannerAdOverlay(AdShowSession session) : base(session) { }

    public override bool CoversScreen => false;

    private RectF Strip
    {
        get
        {
            var h = session.BannerHeight > 0 ? Math.Min(session.BannerHeight, Screen.Y / 4) : DefaultHeight;
            return new RectF(0, Screen.Y - h, Screen.X, h);
        }
    }

    public override bool Contains(Vector2 screenPoint) => Strip.Contains(screenPoint);

    public float CoveredHeight => Strip.Height;

    protected override void Advance(float dt, OverlayInput input)
    {
        if (Clicked(input, Strip)) session.Clicked();
    }

    protected override void Paint(IRenderer r)
    {
        var s = Strip;
        Rect(r, s, Card);
        Rect(r, new RectF(s.X, s.Y, s.Width, 2), Accent);
        Text(r, "BANNER UJI", 20f, Ink, new Vector2(16, s.Center.Y), HorizontalAlign.Left, bold: true);
        Text(r, session.Portal, 18f, Quiet, new Vector2(s.XMax - 16, s.Center.Y), HorizontalAlign.Right);
    }
}
