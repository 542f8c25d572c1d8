/*
 * Builds the node trees of four popups in code and draws the pictures they need with Skia.
 * Register ties each popup's resource path to a builder, so it has to run before one of these
 * popups is opened. A builder receives the root node, lays out skin, pictures, texts and buttons
 * from back to front, and then adds the popup component and hands it the widgets it drives;
 * behaviour such as progress stays in the popup class. The picture methods at the end share static
 * texture fields, filled on first request and reused by later builds.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Engine.Imaging;
using GameMain.Art;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The templates of the app shell's popups, built in code in the game's skin (<see cref="GameSkin"/>)
/// and registered under their resource paths so the popup manager opens them by type: the start-up
/// loading screen, the block popup of the eligibility gate, the upgrade prompt and the promotion popup.
/// </summary>
public static class ShellPopupTemplates
{
    /// <summary>Coin level shown on the loading screen.</summary>
    public const int LoadingCoinLevel = 6;

    /// <summary>
    /// Each field holds one picture for the whole run. The methods below test it with IsAlive
    /// rather than for null alone, so a texture that was destroyed in the meantime is drawn again
    /// instead of being handed out dead.
    /// </summary>
    private static Texture? warningTexture, iconFrameTexture, loadingBackTexture, glowTexture, starTexture;

    public static void Register()
    {
        // The key is the popup class's own PATH, the constant Loading also gives to its PopupPath
        // attribute. A template registered under any other string would not be found when the
        // popup is opened by type.
        Templates.Register(Loading.PATH, BuildLoading);
        Templates.Register(AppUnavailablePopup.PATH, BuildAppUnavailable);
        Templates.Register(AppUpgradePopup.PATH, BuildAppUpgrade);
        Templates.Register(ShowNewGamePopup.PATH, BuildShowNewGame);
    }

    /// <summary>A warm full-screen page with the game's name, a big coin, the progress bar and "Loading" with its dots.</summary>
    private static void BuildLoading(Node root)
    {
        GameSkin.Root(root);
        var back = UIB.CreateImage("Background", root, Color.White, LoadingBackground());
        back.RectTransform.Stretch();
        // The background is the one graphic on this page that takes taps; it covers the whole
        // screen, so they do not reach what lies beneath. Pictures and texts above it switch
        // RaycastTarget off.
        back.RaycastTarget = true;

        // A fixed text without a term key, unlike the "Loading" label below, so the game's name
        // stays the same in every language.
        var name = UIB.CreateText("GameName", root, "Tillwright", 130f, Color.White);
        name.FontStyle = FontStyle.Bold;
        name.OutlineWidth = 8f;
        name.OutlineColor = GameSkin.TitleOutline;
        name.ShadowDistance = 5f;
        name.ShadowColor = new Color(0.4f, 0.1f, 0.03f, 0.4f);
        name.RaycastTarget = false;
        name.RectTransform.Center(new Vector2(1000f, 200f), new Vector2(0f, 480f));

        // Shares the coin's centre and is created first, so it lies behind it: 720 against 420
        // units leaves a halo of 150 on each side.
        var glow = UIB.CreateImage("Glow", root, new Color(1f, 0.9f, 0.6f, 0.8f), Glow());
        glow.RaycastTarget = false;
        glow.RectTransform.Center(new Vector2(720f, 720f), new Vector2(0f, 40f));
        // The skin is read while the template is built; the finished image does not follow a later
        // change of skinFlag by itself.
        var coin = UIB.CreateImage("Coin", root, Color.White, CoinArt.Get(LoadingCoinLevel, CoinArt.SkinOf(GameManager.Instance.skinFlag)));
        coin.RaycastTarget = false;
        coin.PreserveAspect = true;
        coin.RectTransform.Center(new Vector2(420f, 420f), new Vector2(0f, 40f));
        coin.Node.AddComponent<Service.UI.BreathScaleEffect>();

        // The bar: a brown track with a green fill that grows from the left.
        var (trackFace, trackBorder) = UISkin.RoundedRect(34, Color.FromHex("#7A4A2C"), Color.FromHex("#9C6640"), Color.FromHex("#5C321A"), 6, 0f);
        var track = UIB.CreateImage("Bar", root, Color.White, trackFace);
        track.Type = ImageType.Sliced;
        track.Border = trackBorder;
        track.RaycastTarget = false;
        track.RectTransform.Center(new Vector2(780f, 72f), new Vector2(0f, -440f));
        // The inset of 8 on each side turns the 780 x 72 track into a 764 x 56 area. The fill's
        // corner radius of 28 is half of that height, which gives it round ends, so the bar's
        // height, this inset and both radii should change together.
        var area = UIB.CreateNode("FillArea", track.Node).Stretch(8f);
        var (fillFace, fillBorder) = UISkin.RoundedRect(28, Color.FromHex("#A6E676"), Color.FromHex("#4FA83A"), Color.FromHex("#3B8128"), 3, 0.5f);
        var fill = UIB.CreateImage("Fill", area.Node, Color.White, fillFace);
        fill.Type = ImageType.Sliced;
        fill.Border = fillBorder;
        fill.RaycastTarget = false;
        // Anchored to the left edge over the full height with zero width, so the bar starts empty.
        // The slider widens it from there through FillRect.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var slider = track.Node.AddComponent<Slider>();
        // The slider only displays progress: the player cannot drag it, and with no transition it
        // does not take on a disabled look. Loading writes progress / 100 into it, so a progress
        // of 25 arrives as 0.25; the slider's range must stay 0 to 1.
        slider.Interactable = false;
        slider.Transition = Transition.None;
        slider.FillRect = fill.RectTransform;

        // Right-aligned, with its box ending at -60 + 240 = 180, while the left-aligned dots box
        // starts at 282 - 100 = 182. The dots therefore grow to the right, and the word does not
        // shift as they change.
        var label = GameSkin.Label(root, "LoadingTitle", "Loading/Title", "Loading", new Vector2(480f, 90f), new Vector2(-60f, -545f), 50f);
        label.Alignment = TextAnchor.MiddleRight;
        var dots = UIB.CreateText("LoadingDots", root, "", 50f, GameSkin.Ink, TextAnchor.MiddleLeft);
        dots.FontStyle = FontStyle.Bold;
        dots.RaycastTarget = false;
        dots.RectTransform.Center(new Vector2(200f, 90f), new Vector2(282f, -545f));

        var popup = root.AddComponent<Loading>();
        // Loading checks both references with IsAlive before each use, so leaving one unset gives
        // a still bar or missing dots rather than an exception.
        popup.slider = slider;
        popup.loadingEndTxt = dots;
    }

    /// <summary>A warning badge, the reason, and one button in a waiting look with its countdown, then an active look.</summary>
    private static void BuildAppUnavailable(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root, 1.3f);
        var panel = GameSkin.Panel(root, new Vector2(900f, 980f), new Vector2(0f, 20f));
        var title = GameSkin.Title(panel, "EnvironmentTip/DefalutTitle", "Notice");

        var badge = UIB.CreateImage("Picture", panel.Node, Color.White, Warning());
        badge.RaycastTarget = false;
        badge.PreserveAspect = true;
        badge.RectTransform.Center(new Vector2(260f, 260f), new Vector2(0f, 190f));

        var desc = GameSkin.Body(panel.Node, "Message", "", "", new Vector2(780f, 220f), new Vector2(0f, -60f));

        // Has the same size and position as the waiting button below, so that switching between
        // them looks like one button changing state. Both are left active here; showing the right
        // one is up to the popup, and moving one means moving the other.
        var available = GameSkin.Button(panel.Node, "ButtonAvailable", SkinButton.Green, "EnvironmentTip/TryAgain", "Try again",
            new Vector2(620f, 140f), new Vector2(0f, -320f));
        var waiting = GameSkin.Button(panel.Node, "ButtonWaiting", SkinButton.Cream, "EnvironmentTip/TryAgain", "Try again",
            new Vector2(620f, 140f), new Vector2(0f, -320f));
        // The waiting look: muted, not pressable, with the seconds left in a badge at its right end.
        waiting.Interactable = false;
        // The tint multiplies the cream face, which greys it slightly without needing a second
        // texture.
        if (waiting.TargetGraphic is Image face) face.Color = new Color(0.86f, 0.84f, 0.8f);
        // Relies on GameSkin.Button naming its text node "Label"; under another name Find returns
        // null and the build throws here.
        var waitingLabel = waiting.Node.Find("Label")!.GetComponent<Text>()!;
        waitingLabel.Color = GameSkin.SoftInk;
        // Makes room for the seconds badge. On the 620-wide button the label becomes 620 - 148 =
        // 472 wide and is centred at -50, so it runs from -286 to 186. The badge is centred at 310
        // - 72 = 238 and runs from 190 to 286, which leaves a margin of 24 at both ends of the
        // button.
        waitingLabel.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-50f, 0f), new Vector2(-148f, -20f));
        var secondsBack = UIB.CreateImage("SecondsBadge", waiting.Node, Color.FromHex("#F06A43"), UISkin.Circle(96, Color.White));
        secondsBack.RaycastTarget = false;
        secondsBack.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-72f, 0f), new Vector2(96f, 96f));
        var seconds = UIB.CreateText("Seconds", secondsBack.Node, "30", 44f, Color.White);
        seconds.FontStyle = FontStyle.Bold;
        seconds.RaycastTarget = false;
        seconds.RectTransform.Stretch();

        var popup = root.AddComponent<AppUnavailablePopup>();
        popup.btnAvailable = available;
        popup.btnUnavailable = waiting;
        popup.txtTitle = title;
        popup.txtDesc = desc;
        popup.txtBtnAvailable = available.Node.Find("Label")!.GetComponent<Text>();
        popup.txtBtnUnavailable = waitingLabel;
        popup.txtCountDown = seconds;
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>The game's coin with a rising star, the news, the update button and (when closable) the close button.</summary>
    private static void BuildAppUpgrade(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 940f), new Vector2(0f, 20f));
        var title = GameSkin.Title(panel, AppUpgradePopup.TitleKey, "New version available");
        var close = GameSkin.CloseButton(panel);

        var coin = UIB.CreateImage("Picture", panel.Node, Color.White, CoinArt.Get(7, CoinArt.SkinOf(GameManager.Instance.skinFlag)));
        coin.RaycastTarget = false;
        coin.PreserveAspect = true;
        coin.RectTransform.Center(new Vector2(250f, 250f), new Vector2(0f, 170f));
        // Created after the coin so that it overlaps the coin's upper right edge instead of being
        // hidden behind it.
        var star = UIB.CreateImage("Star", panel.Node, Color.White, StarBurst());
        star.RaycastTarget = false;
        star.RectTransform.Center(new Vector2(130f, 130f), new Vector2(120f, 260f));

        var desc = GameSkin.Body(panel.Node, "Message", AppUpgradePopup.DescKey, "Update Tillwright to get the newest features and fixes.",
            new Vector2(780f, 200f), new Vector2(0f, -70f));
        var upgrade = GameSkin.Button(panel.Node, "UpgradeButton", SkinButton.Green, AppUpgradePopup.BtnUpgradeKey, "Update now",
            new Vector2(620f, 140f), new Vector2(0f, -300f));

        var popup = root.AddComponent<AppUpgradePopup>();
        popup.upgradeButton = upgrade;
        popup.closeButton = close;
        popup.txtTitle = title;
        popup.txtDesc = desc;
        popup.txtBtnUpgrade = upgrade.Node.Find("Label")!.GetComponent<Text>();
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>The promoted game's icon in a framed tile, its name and text, a play button and the close button.</summary>
    private static void BuildShowNewGame(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 1040f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "Promotion/Title", "Try a new game!");
        var close = GameSkin.CloseButton(panel);

        var frame = UIB.CreateImage("IconFrame", panel.Node, Color.White, IconFrame());
        frame.RaycastTarget = false;
        frame.RectTransform.Center(new Vector2(340f, 340f), new Vector2(0f, 200f));
        var icon = UIB.CreateNode("Icon", frame.Node);
        icon.Center(new Vector2(280f, 280f));
        var picture = icon.Node.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var fitter = icon.Node.AddComponent<AspectRatioFitter>();
        // Keeps the whole icon visible inside the frame, its parent, whatever its proportions; the
        // popup gets the fitter along with the picture so it can set the ratio.
        fitter.Mode = AspectMode.FitInParent;
        // There is no picture yet, so the node starts inactive. Setting the texture is not enough
        // to show the icon: this node has to be activated as well.
        icon.Node.SetActive(false);

        var name = GameSkin.Label(panel.Node, "GameTitle", "", "", new Vector2(800f, 90f), new Vector2(0f, -15f), 56f);
        var desc = GameSkin.Body(panel.Node, "GameDesc", "", "", new Vector2(780f, 160f), new Vector2(0f, -140f), 42f);
        // The game's own texts come from the server, not from the term table.
        EngineObject.DestroyImmediate(name.Node.GetComponent<TermText>()!);
        // DestroyImmediate removes the component during the build, so the finished template no
        // longer contains it.
        EngineObject.DestroyImmediate(desc.Node.GetComponent<TermText>()!);
        var play = GameSkin.Button(panel.Node, "PlayButton", SkinButton.Green, "Promotion/Play", "Play now",
            new Vector2(620f, 140f), new Vector2(0f, -360f));

        var popup = root.AddComponent<ShowNewGamePopup>();
        popup.btnPlay = play;
        popup.btnClose = close;
        popup.txtTitle = name;
        popup.txtDesc = desc;
        popup.rawImage = picture;
        popup.imgRatioFitter = fitter;
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>The popup fades in and out as a whole; its panel pops on its own.</summary>

    // ----- pictures -----

    private static Texture Glow()
    {
        if (!glowTexture.IsAlive()) glowTexture = ProceduralArt.SoftDot(256, 0.8f, "LoadingGlow");
        return glowTexture!;
    }

    /// <summary>A vertical cream-to-peach page with soft light spots, 270 x 480 (stretched to the screen).</summary>
    private static Texture LoadingBackground()
    {
        // The small 9:16 picture can be stretched because it holds only gradients and blurred
        // spots. On a screen of another shape the spots become slightly oval.
        if (loadingBackTexture.IsAlive()) return loadingBackTexture!;
        return loadingBackTexture = Render(270, 480, "LoadingBackground", canvas =>
        {
            using (var page = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 480),
                       new[] { Hex(0xFFF4DC), Hex(0xFCE0BC), Hex(0xF6C99A) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
                canvas.DrawRect(new SKRect(0, 0, 270, 480), page);
            using var spot = Fill(WithAlpha(SKColors.White, 0.35f));
            spot.MaskFilter = Blur(14f);
            // The circle reaches x = 40 - 46 = -6, so the canvas cuts it at the left edge.
            canvas.DrawCircle(40, 70, 46, spot);
            canvas.DrawCircle(235, 160, 34, spot);
            canvas.DrawCircle(60, 380, 40, spot);
            canvas.DrawCircle(220, 430, 30, spot);
        });
    }

    /// <summary>An amber round badge with a white exclamation mark, 260 x 260.</summary>
    private static Texture Warning()
    {
        if (warningTexture.IsAlive()) return warningTexture!;
        return warningTexture = Render(260, 260, "ShellWarning", canvas =>
        {
            const float c = 130;
            using (var shadow = Fill(WithAlpha(Hex(0x5A2A10), 0.3f)))
            {
                shadow.MaskFilter = Blur(6f);
                canvas.DrawCircle(c, c + 8, 108, shadow);
            }
            using (var rim = Fill(SKColors.White))
                canvas.DrawCircle(c, c, 112, rim);
            // The gradient runs from 30 to 230, exactly the top and bottom of the face (130 ±
            // 100). The rim's radius of 112 leaves a white ring of 12 around it.
            using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 30), new SKPoint(0, 230),
                       new[] { Hex(0xFFC65C), Hex(0xF28A2A) }, SKShaderTileMode.Clamp)))
                canvas.DrawCircle(c, c, 100, face);
            using (var gloss = Fill(WithAlpha(SKColors.White, 0.3f)))
                canvas.DrawOval(new SKRect(c - 62, c - 88, c + 62, c - 36), gloss);
            using var mark = Fill(SKColors.White);
            // The stem is 30 wide with corner radius 15, hence its round ends. It ends at y = 152
            // and the dot begins at 184 - 17 = 167, a gap of 15.
            canvas.DrawRoundRect(new SKRect(c - 15, c - 70, c + 15, c + 22), 15, 15, mark);
            canvas.DrawCircle(c, c + 54, 17, mark);
        });
    }

    /// <summary>A rounded white tile with a brown rim and a soft shadow, 340 x 340: the frame of a game icon.</summary>
    private static Texture IconFrame()
    {
        if (iconFrameTexture.IsAlive()) return iconFrameTexture!;
        return iconFrameTexture = Render(340, 340, "ShellIconFrame", canvas =>
        {
            using (var shadow = Fill(WithAlpha(Hex(0x5A2A10), 0.25f)))
            {
                shadow.MaskFilter = Blur(6f);
                // Narrower than the tile by 4 on each side and 4 lower at the bottom, so the
                // shadow shows mainly below it. Its edge at 334 leaves 6 pixels of the canvas for
                // the blur.
                canvas.DrawRoundRect(new SKRect(14, 22, 326, 334), 64, 64, shadow);
            }
            using (var rim = Fill(Hex(0xC98652)))
                canvas.DrawRoundRect(new SKRect(10, 10, 330, 330), 64, 64, rim);
            using (var face = Fill(SKColors.White))
                canvas.DrawRoundRect(new SKRect(20, 20, 320, 320), 56, 56, face);
        });
    }

    /// <summary>A golden star in a soft glow, 130 x 130.</summary>
    private static Texture StarBurst()
    {
        if (starTexture.IsAlive()) return starTexture!;
        return starTexture = Render(130, 130, "ShellStar", canvas =>
        {
            using var glow = Fill(WithAlpha(Hex(0xFFE08A), 0.7f));
            glow.MaskFilter = Blur(8f);
            canvas.DrawCircle(65, 65, 40, glow);
            using var star = Fill(Hex(0xFFD23F));
            using var path = Star(65, 65, 56, 24);
            canvas.DrawPath(path, star);
            // Drawn after the fill on the same path: the stroke is centred on the outline, so
            // filling last would cover its inner 2 pixels.
            using var rim = Stroke(Hex(0xE08A1A), 4f);
            canvas.DrawPath(path, rim);
        });
    }
}
