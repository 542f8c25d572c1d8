using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.Tweens;
using Engine.UI;
using Service.UI;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The templates of the level-up reward and double-reward popups, built in code in the game's skin
/// (<see cref="GameSkin"/>) and registered under their resource paths: a dimmed backdrop, the title
/// ribbon, a treasure chest in spinning light, the amounts on a cream card with their coin and cash
/// marks, a green double button carrying the ad mark (grey with a seconds badge while it is locked)
/// and a cream take-it button. Sizes are canvas units (1080 x 1920 reference).
/// </summary>
public static class RewardPopupTemplates
{
    public const string LevelUpTitleKey = "LevelUpPop/Title";
    public const string DoubleTitleKey = "BoostRewards/Title";

    private static readonly Color AmountGold = Color.FromHex("#FFE27A");
    private static readonly Color AmountOutline = Color.FromHex("#7A3A10");
    private static readonly Color CoinInk = Color.FromHex("#B8600E");
    private static readonly Color CashInk = Color.FromHex("#2E8A36");

    private static readonly Vector2 FrameSize = new(1000f, 1400f);
    private static readonly Vector2 FrameOffset = new(0f, 10f);
    private static readonly Vector2 WideButton = new(720f, 164f);
    private const float OfferButtonY = -350f;

    /// <summary>The ad mark sits on the left end of its button; the label stays centred between equal margins.</summary>
    private static readonly Vector2 AdMarkOffset = new(-292f, 4f);
    private static readonly Vector2 AdMarkSize = new(104f, 104f);
    private const float TakeItButtonY = -540f;

    public static void Register()
    {
        Templates.Register(LevelUpReward.PATH, BuildLevelUpReward);
        Templates.Register(DoubleReward.PATH, BuildDoubleReward);
    }

    private static void BuildLevelUpReward(Node root)
    {
        var frame = Frame(root);
        Rays(frame, new Vector2(0f, 250f));

        // The closed chest with its placeholder amount, the open button, the close control and the hand.
        var closed = Layer(frame, "ClosedChestState");
        Picture(closed.Node, "Chest", RewardPopupArt.ClosedChest, new Vector2(600f, 520f), new Vector2(0f, 250f))
            .Node.AddComponent<BreathScaleEffect>().Configure(0.97f, 1.03f, 0.9f);

        var pill = UIB.CreateImage("AmountPill", closed.Node, new Color(0.35f, 0.15f, 0.05f, 0.62f), Pill());
        pill.Type = ImageType.Sliced;
        pill.Border = PillBorder();
        pill.RaycastTarget = false;
        pill.RectTransform.Center(new Vector2(600f, 140f), new Vector2(0f, -90f));
        var amount = AmountText(pill.Node, "ClosedAmount", new Vector2(560f, 120f), 92f);

        var openPulse = UIB.CreateNode("OpenPulse", closed.Node).Center(WideButton, new Vector2(0f, OfferButtonY));
        openPulse.Node.AddComponent<BreathScaleEffect>().Configure(0.96f, 1.04f, 0.6f);
        var open = GameSkin.Button(openPulse.Node, "OpenButton", SkinButton.Green, LevelUpReward.OpenKey, "Open", WideButton, Vector2.Zero);
        var openLabel = LabelOf(open);
        var openAd = Picture(open.Node, "OpenAdIcon", RewardPopupArt.AdMark, AdMarkSize, AdMarkOffset);
        MakeRoomForAdMark(openLabel);

        var close = GameSkin.CloseButton(closed);
        close.Node.AddComponent<PopupCloseControl>();

        var hand = Picture(closed.Node, "HandGuide", RewardPopupArt.Hand, new Vector2(180f, 207f), new Vector2(210f, OfferButtonY - 120f));
        hand.Node.LocalRotation = -24f;
        hand.Node.AddComponent<GuideHandBob>();

        // The opened chest with the amounts.
        var opened = Layer(frame, "OpenedChestState");
        Picture(opened.Node, "Chest", RewardPopupArt.OpenedChest, new Vector2(600f, 560f), new Vector2(0f, 305f));
        var (coinText, cashText) = AmountCard(opened.Node, new Vector2(0f, -70f));

        var offer = Offer(frame, LevelUpReward.DoubleKey, "Double reward", LevelUpReward.TakeItKey);
        GameSkin.Title(frame, LevelUpTitleKey, "Level Up!");

        var popup = root.AddComponent<LevelUpReward>();
        popup.closedChestState = closed.Node;
        popup.closedAmountText = amount;
        popup.openButton = open;
        popup.openButtonText = openLabel;
        popup.openAdIcon = openAd.Node;
        popup.closeButton = close.Node;
        popup.handGuide = hand.Node;
        popup.openedChestState = opened.Node;
        WireOffer(popup, coinText, cashText, offer);
        opened.Node.SetActive(false);
        GameSkin.AddPopupAnimator(root);
    }

    private static void BuildDoubleReward(Node root)
    {
        var frame = Frame(root);
        Rays(frame, new Vector2(0f, 290f));
        Picture(frame.Node, "Chest", RewardPopupArt.OpenedChest, new Vector2(600f, 560f), new Vector2(0f, 305f));
        var (coinText, cashText) = AmountCard(frame.Node, new Vector2(0f, -70f));
        var offer = Offer(frame, DoubleReward.DoubleKey, "Double it", DoubleReward.TakeItKey);
        GameSkin.Title(frame, DoubleTitleKey, "Lucky Reward");

        var popup = root.AddComponent<DoubleReward>();
        WireOffer(popup, coinText, cashText, offer);
        GameSkin.AddPopupAnimator(root);
    }

    // ----- parts -----

    /// <summary>The root, the backdrop and the frame whose top edge carries the title ribbon (added last, over the chest's light).</summary>
    private static RectTransform Frame(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        return UIB.CreateNode("Frame", root).Center(FrameSize, FrameOffset);
    }

    private static RectTransform Layer(RectTransform frame, string name) => UIB.CreateNode(name, frame.Node).Stretch();

    private static void Rays(RectTransform frame, Vector2 at)
    {
        var rays = Picture(frame.Node, "Rays", RewardPopupArt.Rays, new Vector2(1060f, 1060f), at);
        rays.Color = new Color(1f, 1f, 1f, 0.55f);
        rays.Node.AddComponent<SpinningImage>().DegreesPerSecond = 14f;
    }

    /// <summary>The cream card with the coin row above the cash row.</summary>
    private static (Text Coin, Text Cash) AmountCard(Node parent, Vector2 at)
    {
        var (face, border) = UISkin.RoundedRect(44, GameSkin.PanelTop, GameSkin.PanelBottom, GameSkin.PanelRim, 8, 0.45f);
        var card = UIB.CreateImage("AmountCard", parent, Color.White, face);
        card.Type = ImageType.Sliced;
        card.Border = border;
        card.RaycastTarget = false;
        card.RectTransform.Center(new Vector2(780f, 290f), at);

        Picture(card.Node, "CoinMark", RewardPopupArt.CoinMark, new Vector2(110f, 110f), new Vector2(-290f, 62f));
        var coin = Amount(card.Node, "CoinAmount", CoinInk, new Vector2(-200f, 62f));
        Picture(card.Node, "CashMark", RewardPopupArt.CashMark, new Vector2(132f, 106f), new Vector2(-290f, -66f));
        var cash = Amount(card.Node, "CashAmount", CashInk, new Vector2(-200f, -66f));
        return (coin, cash);
    }

    private static Text Amount(Node card, string name, Color color, Vector2 leftCentre)
    {
        var text = UIB.CreateText(name, card, "", 66f, color, TextAnchor.MiddleLeft);
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.MinSize = 34f;
        text.MaxSize = 66f;
        text.RaycastTarget = false;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), leftCentre, new Vector2(520f, 110f), new Vector2(0f, 0.5f));
        return text;
    }

    private static void WireOffer(DoublingRewardPopup popup, Text coinText, Text cashText, OfferParts offer)
    {
        popup.coinAmountText = coinText;
        popup.cashAmountText = cashText;
        popup.doubleButton = offer.Double;
        popup.doubleButtonDisabled = offer.Disabled;
        popup.doubleButtonText = offer.DoubleLabel;
        popup.doubleCountdown = offer.Countdown;
        popup.doubleCountdownText = offer.CountdownText;
        popup.doubleAdIcon = offer.AdIcon;
        popup.takeItButton = offer.TakeIt;
        popup.takeItButtonText = offer.TakeItLabel;
    }

    private sealed record OfferParts(Button Double, Text DoubleLabel, Node Disabled, Node Countdown, Text CountdownText, Node AdIcon, Button TakeIt, Text TakeItLabel);

    /// <summary>The locked double look, the live double button, the ad mark over both and the take-it button.</summary>
    private static OfferParts Offer(RectTransform frame, string doubleKey, string doubleText, string takeItKey)
    {
        var at = new Vector2(0f, OfferButtonY);
        var (face, border) = UISkin.RoundedRect(46, Color.FromHex("#E3DDD3"), Color.FromHex("#B3A99C"), Color.FromHex("#8C8276"), 7, 0.5f);
        var disabled = UIB.CreateImage("DoubleButtonDisabled", frame.Node, Color.White, face);
        disabled.Type = ImageType.Sliced;
        disabled.Border = border;
        disabled.RaycastTarget = true;
        disabled.RectTransform.Center(WideButton, at);
        var disabledLabel = UIB.CreateText("Label", disabled.Node, doubleText, GameSkin.ButtonTextSize, Color.White);
        disabledLabel.FontStyle = FontStyle.Bold;
        disabledLabel.OutlineWidth = 4f;
        disabledLabel.OutlineColor = Color.FromHex("#7D746A");
        disabledLabel.HorizontalOverflow = HorizontalWrapMode.Overflow;
        disabledLabel.ResizeTextForBestFit = true;
        disabledLabel.MinSize = 30f;
        disabledLabel.MaxSize = GameSkin.ButtonTextSize;
        disabledLabel.RaycastTarget = false;
        disabledLabel.RectTransform.Stretch(24f);
        MakeRoomForAdMark(disabledLabel);
        GameSkin.Term(disabledLabel, doubleKey, doubleText);

        // The seconds badge on the locked button's top right corner: a red disc in a white ring.
        var badge = UIB.CreateImage("DoubleCountdown", disabled.Node, Color.White, UISkin.Circle(128, Color.White));
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-18f, -14f), new Vector2(118f, 118f));
        var disc = UIB.CreateImage("Disc", badge.Node, Color.FromHex("#E2452F"), UISkin.Circle(128, Color.White));
        disc.RaycastTarget = false;
        disc.RectTransform.Stretch(7f);
        var seconds = UIB.CreateText("Seconds", badge.Node, "5s", 50f, Color.White);
        seconds.FontStyle = FontStyle.Bold;
        seconds.OutlineWidth = 3f;
        seconds.OutlineColor = Color.FromHex("#8A2E1C");
        seconds.RaycastTarget = false;
        seconds.RectTransform.Stretch();

        var pulse = UIB.CreateNode("DoublePulse", frame.Node).Center(WideButton, at);
        pulse.Node.AddComponent<BreathScaleEffect>().Configure(0.96f, 1.04f, 0.6f);
        var live = GameSkin.Button(pulse.Node, "DoubleButton", SkinButton.Green, doubleKey, doubleText, WideButton, Vector2.Zero);
        var liveLabel = LabelOf(live);
        MakeRoomForAdMark(liveLabel);

        var adIcon = Picture(frame.Node, "DoubleAdIcon", RewardPopupArt.AdMark, AdMarkSize, at + AdMarkOffset);

        var takeIt = GameSkin.Button(frame.Node, "TakeItButton", SkinButton.Cream, takeItKey, "Take it", new Vector2(440f, 124f), new Vector2(0f, TakeItButtonY));
        var takeItLabel = LabelOf(takeIt);

        disabled.Node.SetActive(false);
        live.Node.SetActive(false);
        adIcon.Node.SetActive(false);
        takeIt.Node.SetActive(false);
        badge.Node.SetActive(false);
        return new OfferParts(live, liveLabel, disabled.Node, badge.Node, seconds, adIcon.Node, takeIt, takeItLabel);
    }

    private static Text AmountText(Node parent, string name, Vector2 box, float size)
    {
        var text = UIB.CreateText(name, parent, "", size, AmountGold);
        text.FontStyle = FontStyle.Bold;
        text.OutlineWidth = 6f;
        text.OutlineColor = AmountOutline;
        text.ShadowDistance = 4f;
        text.ShadowColor = new Color(0.3f, 0.1f, 0.02f, 0.5f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.MinSize = 40f;
        text.MaxSize = size;
        text.RaycastTarget = false;
        text.RectTransform.Center(box);
        return text;
    }

    private static Image Picture(Node parent, string name, Texture texture, Vector2 size, Vector2 at)
    {
        var image = UIB.CreateImage(name, parent, Color.White, texture);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.RectTransform.Center(size, at);
        return image;
    }

    private static Text LabelOf(Button button) => button.Node.Children.First(c => c.Name == "Label").GetComponent<Text>()!;

    /// <summary>The label keeps clear of the ad mark on the left, with the same margin on the right, so it stays centred.</summary>
    /// <summary>Clear space between the ad mark's right edge and its button's label.</summary>
    private const float AdMarkGap = 24f;

    /// <summary>The label starts a gap to the right of the ad mark and keeps the same margin on the right.</summary>
    private static void MakeRoomForAdMark(Text label)
    {
        var rect = label.RectTransform;
        var margin = WideButton.X / 2f + AdMarkOffset.X + AdMarkSize.X / 2f + AdMarkGap;
        rect.OffsetMin = new Vector2(margin, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(-margin, rect.OffsetMax.Y);
    }

    private static Texture? pill;

    private static Texture Pill() => pill.IsAlive() ? pill! : (pill = UISkin.RoundedRect(60, Color.White, Color.White, Color.White, 0, 0).Texture);

    private static SliceBorder PillBorder() => UISkin.RoundedRect(60, Color.White, Color.White, Color.White, 0, 0).Border;

    /// <summary>The page fades in and out as a whole.</summary>
}

/// <summary>Sets a pulse's range and speed.</summary>
internal static class BreathScaleSetup
{
    public static BreathScaleEffect Configure(this BreathScaleEffect effect, float min, float max, float duration)
    {
        effect.minScale = min;
        effect.maxScale = max;
        effect.duration = duration;
        return effect;
    }
}

/// <summary>A close control: a click closes the popup it belongs to.</summary>
public sealed class PopupCloseControl : Behaviour
{
    private Button? button;
    private Action? onClick;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        onClick = CloseOwner;
        button?.OnClick.AddListener(onClick);
    }

    protected override void OnDestroy()
    {
        if (button.IsAlive() && onClick != null) button!.OnClick.RemoveListener(onClick);
    }

    private void CloseOwner()
    {
        for (var node = Node.Parent; node != null; node = node.Parent)
        {
            var popup = node.GetComponent<Popup>();
            if (popup == null) continue;
            // Closing the level-up chest unopened lets its reward go.
            if (popup is LevelUpReward reward) reward.Decline();
            else popup.Close();
            return;
        }
    }
}

/// <summary>Bobs the tutorial hand towards the button it points at, in real time, while it shows.</summary>
public sealed class GuideHandBob : Behaviour
{
    public float distance = 28f;
    public float duration = 0.45f;

    private RectTransform? rect;
    private Vector2 home;
    private Tween? tween;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) home = rect.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        if (rect == null) return;
        rect.AnchoredPosition = home;
        tween = rect.AnchorPosTo(home + new Vector2(-distance * 0.4f, distance), duration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(Node);
    }

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
        if (rect.IsAlive()) rect!.AnchoredPosition = home;
    }
}
