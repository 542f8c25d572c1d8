/*
 * Builds three popups in code, each from a builder that receives an empty root node and fills it.
 * Register hands the builders over by path; a builder then lays out the pictures and labels, adds
 * the popup's behaviour to the root and, where that behaviour needs them, stores the parts in its
 * fields. Two textures, the close cross and the spinner ring, are drawn on first use and kept in
 * the state of the current game run, so later builds in that run share them.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Service.IAA;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The templates of the monetisation service's popups, built in code in the game's skin and registered
/// under their resource paths: the web fallback page, the loading screen and the no-network page. The
/// popups' behaviours are the service's; their look is the game's, so it is built here with the skin.
/// </summary>
public static class IAAPopupTemplates
{
    /// <summary>
    /// Also bounds the bar's contents: the 110-high close button leaves 20 above and below, the
    /// 96-high countdown 27.
    /// </summary>
    public const float TitleBarHeight = 150f;

    /// <summary>
    /// Passes the methods without calling them, so no node is made and no texture drawn here. It
    /// has to run before a popup is asked for by one of these paths.
    /// </summary>
    public static void Register()
    {
        Templates.Register(ADWebView.PATH, BuildWebView);
        Templates.Register(GlobalLoading.PATH, BuildGlobalLoading);
        Templates.Register(NetworkPopup.PATH, BuildNetworkPopup);
    }

    /// <summary>A dark page with its own title bar along the top: the countdown on the left, the close button on the right.</summary>
    private static void BuildWebView(Node root)
    {
        GameSkin.Root(root);
        var back = UIB.CreateImage("Backdrop", root, new Color(0.08f, 0.08f, 0.1f, 1f));
        back.RectTransform.Stretch();
        back.RaycastTarget = true;

        var title = UIB.CreateImage("TitleView", root, GameSkin.Ink);
        title.RaycastTarget = true;
        // Both anchors lie on the top edge, from left to right, so the width follows the root and
        // only the height is fixed; the pivot at the top makes the bar hang down from that edge.
        title.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TitleBarHeight));

        var count = UIB.CreateImage("CountView", title.Node, new Color(1f, 1f, 1f, 0.16f));
        count.RaycastTarget = false;
        count.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(340f, 96f), new Vector2(0f, 0.5f));
        var seconds = UIB.CreateText("SecondsLabel", count.Node, "", 46f, Color.White);
        seconds.FontStyle = FontStyle.Bold;
        seconds.HorizontalOverflow = HorizontalWrapMode.Overflow;
        seconds.ResizeTextForBestFit = true;
        seconds.MinSize = 24f;
        seconds.MaxSize = 46f;
        seconds.RaycastTarget = false;
        seconds.RectTransform.Stretch(8f);

        var ad = UIB.CreateText("AdMark", title.Node, "AD", 40f, new Color(1f, 1f, 1f, 0.6f));
        ad.FontStyle = FontStyle.Bold;
        ad.RaycastTarget = false;
        // Spans 40 to 200 right of the bar's centre. The countdown ends 380 from the left and the
        // close button starts 140 from the right, so the three stay apart while the bar is at
        // least 680 wide.
        ad.RectTransform.Center(new Vector2(160f, 80f), new Vector2(120f, 0f));

        var close = GameSkin.PictureButton(title.Node, "CloseButton", CloseTexture(), new Vector2(110f, 110f), Vector2.Zero);
        // Replaces the zero offset given above: anchor and pivot both sit on the right edge, which
        // keeps the button 30 inside it at any width.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(110f, 110f), new Vector2(1f, 0.5f));

        // The fields are filled after the component is added, so code that runs during the adding
        // still finds them unset.
        var popup = root.AddComponent<ADWebView>();
        popup.titleView = title.RectTransform;
        popup.countView = count.Node;
        popup.secondsLabel = seconds;
        popup.closeButton = close;
    }

    /// <summary>A dim veil with a spinning ring and "Loading...".</summary>
    private static void BuildGlobalLoading(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root, 0.9f);
        var ring = UIB.CreateImage("Spinner", root, Color.White, SpinnerTexture());
        ring.RaycastTarget = false;
        ring.RectTransform.Center(new Vector2(200f, 200f), new Vector2(0f, 60f));
        var spin = ring.Node.AddComponent<LoadingAnim>();
        // Keeps the ring turning while the game's time scale is zero.
        spin.useUnscaledTime = true;
        spin.clockwise = true;
        var label = GameSkin.Label(root, "Label", "IAA/Loading", "Loading...", new Vector2(700f, 90f), new Vector2(0f, -110f), 50f);
        label.Color = Color.White;
        label.OutlineWidth = 4f;
        label.OutlineColor = new Color(0.35f, 0.15f, 0.05f, 0.9f);
        root.AddComponent<GlobalLoading>();
    }

    /// <summary>The skin's panel: the no-signal picture, a line of explanation, the network settings and a close button.</summary>
    private static void BuildNetworkPopup(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 900f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "IAA/NetworkTitle", "No Connection");
        var close = GameSkin.CloseButton(panel);
        var picture = UIB.CreateImage("Picture", panel.Node, Color.White, GameSkin.Icon(SkinIcon.NoSignal));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Center(new Vector2(300f, 280f), new Vector2(10f, 170f));
        // Picture, message and button are stacked by hand: centres at 170, -60 and -270 with
        // heights 280, 170 and 136 leave gaps of 5 and 57. A taller part needs its neighbours
        // moved.
        GameSkin.Body(panel.Node, "Message", "IAA/NetworkDesc", "The ad needs the internet. Connect and try again.",
            new Vector2(760f, 170f), new Vector2(0f, -60f));
        var settings = GameSkin.Button(panel.Node, "CheckNetButton", SkinButton.Orange, "NoNetwork/BtnSettings", "Network Settings",
            new Vector2(640f, 136f), new Vector2(0f, -270f));
        var popup = root.AddComponent<NetworkPopup>();
        popup.CheckNetButton = settings;
        popup.closeButton = close;
    }

    /// <summary>
    /// Held through GameRun, so a new run starts with empty fields and draws its own textures.
    /// </summary>
    private sealed class Drawn
    {
        public Texture? Close, Spinner;
    }

    /// <summary>
    /// Returned by reference, so assigning to the property writes into the run's Drawn object.
    /// </summary>
    private static ref Texture? closeTexture => ref Service.Tools.GameRun.Current.Get<Drawn>().Close;
    private static ref Texture? spinnerTexture => ref Service.Tools.GameRun.Current.Get<Drawn>().Spinner;

    private static Texture CloseTexture()
    {
        // Fails for a texture not drawn yet and for one destroyed since; both are drawn anew.
        if (closeTexture.IsAlive()) return closeTexture!;
        closeTexture = Engine.Imaging.ArtCanvas.Render(110, 110, "AdPageClose", canvas =>
        {
            using var ring = new SkiaSharp.SKPaint { IsAntialias = true, Color = new SkiaSharp.SKColor(255, 255, 255, 60) };
            canvas.DrawCircle(55, 55, 50, ring);
            using var cross = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White, StrokeWidth = 9, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeCap = SkiaSharp.SKStrokeCap.Round };
            canvas.DrawLine(36, 36, 74, 74, cross);
            canvas.DrawLine(74, 36, 36, 74, cross);
        });
        return closeTexture;
    }

    private static Texture SpinnerTexture()
    {
        if (spinnerTexture.IsAlive()) return spinnerTexture!;
        spinnerTexture = Engine.Imaging.ArtCanvas.Render(200, 200, "AdSpinner", canvas =>
        {
            using var track = new SkiaSharp.SKPaint { IsAntialias = true, Color = new SkiaSharp.SKColor(255, 255, 255, 50), StrokeWidth = 20, Style = SkiaSharp.SKPaintStyle.Stroke };
            canvas.DrawCircle(100, 100, 76, track);
            using var arc = new SkiaSharp.SKPaint { IsAntialias = true, Color = new SkiaSharp.SKColor(0xFF, 0xC6, 0x5C), StrokeWidth = 20, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeCap = SkiaSharp.SKStrokeCap.Round };
            // The square from 24 to 176 gives centre 100 and radius 76, the same circle as the
            // track. The arc starts at the top (-90) and sweeps 110 degrees clockwise.
            canvas.DrawArc(new SkiaSharp.SKRect(24, 24, 176, 176), -90, 110, false, arc);
        });
        return spinnerTexture;
    }
}
