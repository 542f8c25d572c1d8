using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Service.CloudConfig;
using Service.Event;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The ad entries' templates in the game's skin: the time box popup and the exit offer (their titles,
/// texts and pictures come from the remote configuration; the template's gift picture stays when none
/// is configured or it fails to load), and the home entries (pendant and time box) placed in the board's
/// action area until the home screen's action area takes them.
/// </summary>
public static class EntryTemplates
{
    public const string EntriesNodeName = "AdEntries";
    public const string ClaimKey = "Entry/Claim";

    private static Texture? giftTexture;

    public static void Register()
    {
        Templates.Register(TimeBoxPopup.PATH, BuildTimeBoxPopup);
        Templates.Register(ExitRetentionPopup.PATH, BuildExitRetention);
        // The home back key offers the exit page through the game manager, within the offer's interval.
        GameManager.CanShowExitRetentionPopup = EntryManager.CanShowExitRetentionPopup;
    }

    // ----- popups -----

    private static void BuildTimeBoxPopup(Node root)
    {
        var (panel, close, claim, title, desc, picture, ratio) = BuildOffer(root, "Gift Box");
        var popup = root.AddComponent<TimeBoxPopup>();
        (popup.btnClose, popup.btnClaim, popup.txtTitle, popup.txtDesc, popup.rawImage, popup.imgRatioFitter) = (close, claim, title, desc, picture, ratio);
        GameSkin.AddPopupAnimator(root);
        _ = panel;
    }

    private static void BuildExitRetention(Node root)
    {
        var (panel, close, claim, title, desc, picture, ratio) = BuildOffer(root, "Before You Go");
        var popup = root.AddComponent<ExitRetentionPopup>();
        (popup.btnClose, popup.btnClaim, popup.txtTitle, popup.txtDesc, popup.rawImage, popup.imgRatioFitter) = (close, claim, title, desc, picture, ratio);
        GameSkin.AddPopupAnimator(root);
        _ = panel;
    }

    /// <summary>The panel of an offer: a title, a picture kept in its aspect ratio, a text, the claim button and the close button.</summary>
    private static (RectTransform, Button, Button, Text, Text, Image, AspectRatioFitter) BuildOffer(Node root, string titleFallback)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 1120f), new Vector2(0f, 20f));
        var title = Plain(GameSkin.Title(panel, "", titleFallback));
        var close = GameSkin.CloseButton(panel);

        var frame = UIB.CreateNode("PictureFrame", panel.Node);
        frame.Center(new Vector2(560f, 500f), new Vector2(0f, 190f));
        var picture = UIB.CreateImage("Picture", frame.Node, Color.White, Gift());
        picture.RaycastTarget = false;
        picture.RectTransform.Stretch();
        var ratio = picture.Node.AddComponent<AspectRatioFitter>();
        ratio.Mode = AspectMode.FitInParent;
        ratio.AspectRatio = 1f;

        var desc = Plain(GameSkin.Body(panel.Node, "Desc", "", "", new Vector2(780f, 200f), new Vector2(0f, -200f)));
        var claim = GameSkin.Button(panel.Node, "ClaimButton", SkinButton.Green, ClaimKey, "Claim", new Vector2(640f, 140f), new Vector2(0f, -410f));
        return (panel, close, claim, title, desc, picture, ratio);
    }

    // The text comes from the configuration, so no term keeps it.
    private static Text Plain(Text text)
    {
        var term = text.Node.GetComponent<TermText>();
        if (term != null) EngineObject.DestroyImmediate(term);
        return text;
    }

    // ----- home entries -----

    /// <summary>
    /// Puts the pendant and the time box (top left, clear of the coin preview row) into the board's action area. Reads the
    /// remote configuration first when nothing has yet (start-up reads it before the game scene).
    /// </summary>
    public static EntryCtrl AddToScene(Node actionArea)
    {
        if (!CloudConfigUtils.IsInit()) CloudConfigUtils.Init();
        EntryCloudConfig.Init();

        var root = UIB.CreateNode(EntriesNodeName, actionArea).Stretch();
        root.Node.SetActive(false);

        var pendant = UIB.CreateImage("Pendant", root.Node, Color.White, Gift());
        pendant.PreserveAspect = true;
        pendant.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, -10f), new Vector2(170f, 170f));
        var pendantButton = pendant.Node.AddComponent<Button>();
        pendantButton.TargetGraphic = pendant;
        pendant.Node.AddComponent<ButtonScaleAnim>();

        var box = UIB.CreateImage("TimeBox", root.Node, Color.White, Gift());
        box.PreserveAspect = true;
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f, 5f), new Vector2(160f, 160f));
        var boxButton = box.Node.AddComponent<Button>();
        boxButton.TargetGraphic = box;
        box.Node.AddComponent<ButtonScaleAnim>();
        var (pill, pillBorder) = UISkin.RoundedRect(28, Color.FromHex("#FF8A5E"), Color.FromHex("#E2452F"), Color.FromHex("#FFFFFF"), 4, 0.3f);
        var labelBack = UIB.CreateImage("CountdownBack", box.Node, Color.White, pill);
        labelBack.Type = ImageType.Sliced;
        labelBack.Border = pillBorder;
        labelBack.RaycastTarget = false;
        labelBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -18f), new Vector2(170f, 58f));
        var label = UIB.CreateText("Countdown", labelBack.Node, "00:00", 36f, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        label.RectTransform.Stretch(4f);

        var ctrl = root.Node.AddComponent<EntryCtrl>();
        ctrl.btnPendant = pendantButton;
        ctrl.pendantImage = pendant;
        ctrl.btnTimeBox = boxButton;
        ctrl.timeBoxGO = box.Node;
        ctrl.txtTimeBox = label;
        var slots = root.Node.AddComponent<AdEntrySlots>();
        slots.pendant = pendant.Node;
        slots.timeBox = box.Node;
        root.Node.SetActive(true);
        return ctrl;
    }

    /// <summary>A wrapped gift box with a bow, 256 x 256: the template's picture of the entries.</summary>
    private static Texture Gift()
    {
        if (giftTexture.IsAlive()) return giftTexture!;
        giftTexture = Render(256, 256, "EntryGift", canvas =>
        {
            using (var shadow = Fill(WithAlpha(Hex(0x5A2A10), 0.3f)))
            {
                shadow.MaskFilter = Blur(6f);
                canvas.DrawRoundRect(new SKRect(40, 112, 216, 246), 22, 22, shadow);
            }
            var boxRect = new SKRect(42, 106, 214, 236);
            using (var body = Fill(SKShader.CreateLinearGradient(new SKPoint(0, boxRect.Top), new SKPoint(0, boxRect.Bottom),
                       new[] { Hex(0xFF7A6B), Hex(0xD8352A) }, SKShaderTileMode.Clamp)))
                canvas.DrawRoundRect(boxRect, 20, 20, body);
            var lid = new SKRect(30, 80, 226, 122);
            using (var lidPaint = Fill(SKShader.CreateLinearGradient(new SKPoint(0, lid.Top), new SKPoint(0, lid.Bottom),
                       new[] { Hex(0xFF9A8A), Hex(0xE8473A) }, SKShaderTileMode.Clamp)))
                canvas.DrawRoundRect(lid, 16, 16, lidPaint);
            using (var ribbon = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 80), new SKPoint(0, 236),
                       new[] { Hex(0xFFE27A), Hex(0xF2B62E) }, SKShaderTileMode.Clamp)))
            {
                canvas.DrawRect(new SKRect(114, 80, 142, 236), ribbon);
                foreach (var dir in new[] { -1f, 1f })
                {
                    using var loop = new SKPath();
                    loop.MoveTo(128, 80);
                    loop.CubicTo(128 + dir * 20, 30, 128 + dir * 78, 28, 128 + dir * 66, 64);
                    loop.CubicTo(128 + dir * 58, 82, 128 + dir * 24, 84, 128, 80);
                    loop.Close();
                    canvas.DrawPath(loop, ribbon);
                }
                canvas.DrawCircle(128, 78, 15, ribbon);
            }
            using (var gloss = Fill(WithAlpha(SKColors.White, 0.28f)))
                canvas.DrawRoundRect(new SKRect(46, 86, 210, 98), 6, 6, gloss);
            using var sparkle = Fill(WithAlpha(SKColors.White, 0.9f));
            canvas.DrawPath(Sparkle(200, 52, 16), sparkle);
            canvas.DrawPath(Sparkle(52, 60, 10), sparkle);
        });
        return giftTexture!;
    }
}

/// <summary>
/// Shows the pendant while the configuration has its link, and the time box while it has its link and a
/// time and the player is above level 1; looked at again after each level-up.
/// </summary>
public sealed class AdEntrySlots : Behaviour
{
    public Node? pendant;
    public Node? timeBox;
    private Action<int>? onLevelUp;

    protected override void OnEnable()
    {
        Refresh();
        onLevelUp = _ => Refresh();
        EventManager.AddListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
    }

    protected override void OnDisable()
    {
        if (onLevelUp != null) EventManager.RemoveListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
    }

    public void Refresh()
    {
        var level = GameDataManager.GameData?.CurrentLevel ?? 1;
        if (pendant.IsAlive()) pendant!.SetActive(EntryCloudConfig.CanShowPendant());
        if (timeBox.IsAlive()) timeBox!.SetActive(EntryCloudConfig.CanShowTimeBox() && level > 1);
    }
}
