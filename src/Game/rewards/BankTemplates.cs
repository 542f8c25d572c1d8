/*
 * Builds the bank's two node trees in code: the icon widget, made by each call of AddIcon, and the
 * popup, whose builder is registered under the popup's path. Both create their nodes first, then
 * add the behaviour component and hand it those nodes and the pictures through its public fields.
 * The behaviour therefore depends on these assignments, and a new part needs both a node here and
 * a field there. The start pictures and texts only hold the place until the behaviour writes the
 * bank's real state.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// Builds the bank's widget and registers the bank popup's template, in the game's popup skin, with the
/// pictures of <see cref="BankArt"/>.
/// </summary>
public static class BankTemplates
{
    public const string IconName = "BankIcon";
    /// <summary>
    /// The children are placed against this height of 300. From the top, the piggy takes 2.5 to
    /// 197.5, the balance 177 to 233 and the countdown 239 to 301, so a new height moves the
    /// countdown, which hangs on the bottom edge, against the rest.
    /// </summary>
    public static readonly Vector2 IconSize = new(250f, 300f);

    private static readonly Color Cream = Color.FromHex("#FFF6D8");
    private static readonly Color Outline = Color.FromHex("#7A3410");

    /// <summary>
    /// The path is the same constant that the PopupPath attribute of BankPopup carries, which keeps
    /// the class and its template matched.
    /// </summary>
    public static void Register() => Templates.Register(BankPopup.PATH, BuildPopup);

    /// <summary>The widget, centred at <paramref name="position"/> from <paramref name="anchor"/> of its parent.</summary>
    public static BankIcon AddIcon(Node parent, Vector2 anchor, Vector2 position)
    {
        var root = UIB.CreateNode(IconName, parent).Place(anchor, position, IconSize);
        // Kept inactive until the last field of BankIcon is set, so that the widget does not come
        // on half wired.
        root.Node.SetActive(false);

        var piggy = UIB.CreateImage("Piggy", root.Node, Color.White, BankArt.Piggy(BankPicture.Empty));
        piggy.PreserveAspect = true;
        // The piggy is the graphic of the click button, so it has to receive raycasts. The balance
        // and countdown texts and the countdown's background have them off and do not catch the
        // taps.
        piggy.RaycastTarget = true;
        piggy.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(230f, 195f));
        var click = piggy.Node.AddComponent<Button>();
        click.TargetGraphic = piggy;
        piggy.Node.AddComponent<ButtonScaleAnim>();

        var balanceArea = UIB.CreateNode("BalanceArea", root.Node).Place(new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(250f, 56f));
        var balance = UIB.CreateText("Balance", balanceArea.Node, "", 38f, Cream);
        balance.FontStyle = FontStyle.Bold;
        balance.OutlineWidth = 4f;
        balance.OutlineColor = Outline;
        balance.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // A long amount may shrink from 38 down to 22 to suit the 250 wide area.
        balance.ResizeTextForBestFit = true;
        balance.MinSize = 22f;
        balance.MaxSize = 38f;
        balance.RaycastTarget = false;
        balance.RectTransform.Stretch();

        var claim = GameSkin.Button(root.Node, "ClaimButton", SkinButton.Green, "BankEntry/Claim", "Claim", new Vector2(210f, 70f), Vector2.Zero);
        // Replaces the zero position given above. The centre, 205 below the top edge, is that of
        // the balance area, so the buttons and the balance share one slot.
        claim.Node.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(210f, 70f));
        var claimed = GameSkin.Button(root.Node, "ClaimButtonDisabled", SkinButton.Cream, "BankEntry/Claim", "Claim", new Vector2(210f, 70f), Vector2.Zero);
        claimed.Node.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(210f, 70f));
        if (claimed.TargetGraphic is Image claimedFace) claimedFace.Color = new Color(0.78f, 0.74f, 0.7f, 0.9f);
        // Both buttons start hidden, which leaves the shared slot to the balance.
        claim.Node.SetActive(false);
        claimed.Node.SetActive(false);

        var countdownBack = UIB.CreateImage("CountdownBackground", root.Node, Color.White, BankArt.CountdownDeposit());
        countdownBack.RaycastTarget = false;
        countdownBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(230f, 62f));
        var countdown = UIB.CreateText("Countdown", countdownBack.Node, "00:00:00", 36f, Color.White);
        countdown.FontStyle = FontStyle.Bold;
        countdown.OutlineWidth = 3f;
        countdown.OutlineColor = new Color(0.15f, 0.2f, 0.2f, 0.6f);
        countdown.RaycastTarget = false;
        countdown.RectTransform.Stretch();

        var icon = root.Node.AddComponent<BankIcon>();
        icon.piggyBankImage = piggy;
        icon.balanceText = balance;
        icon.countdownText = countdown;
        icon.countdownBackground = countdownBack;
        icon.claimButton = claim;
        icon.claimButtonDisabled = claimed;
        icon.balanceArea = balanceArea.Node;
        icon.clickButton = click;
        icon.emptyPiggyBank = BankArt.Piggy(BankPicture.Empty);
        icon.halfPiggyBank = BankArt.Piggy(BankPicture.Half);
        icon.fullPiggyBank = BankArt.Piggy(BankPicture.Full);
        icon.bankFullAnimationFrames = BankArt.ClaimFrames();
        icon.countdownBgDeposit = BankArt.CountdownDeposit();
        icon.countdownBgWithdrawal = BankArt.CountdownWithdrawal();
        // Has to stay after the assignments above, since it brings the finished widget to life.
        root.Node.SetActive(true);
        return icon;
    }

    /// <summary>The piggy, the cash value and coins, the countdown in three boxes, the claim hours and the claim button.</summary>
    private static void BuildPopup(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 1180f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "BankPopup/Title", "Piggy Bank");
        var close = GameSkin.CloseButton(panel);

        // BankPopup.UpdateUI swaps this picture for the one BankState.PopupPicture picks, which is
        // empty, half or full.
        var piggy = UIB.CreateImage("Piggy", panel.Node, Color.White, BankArt.Piggy(BankPicture.Half));
        piggy.PreserveAspect = true;
        piggy.RaycastTarget = false;
        piggy.RectTransform.Center(new Vector2(400f, 338f), new Vector2(0f, 300f));

        var cash = Plain(GameSkin.Label(panel.Node, "Cash", "", "", new Vector2(760f, 90f), new Vector2(0f, 90f), 64f));
        cash.Color = Color.FromHex("#2F8A2A");
        var coins = Plain(GameSkin.Label(panel.Node, "Coins", "", "", new Vector2(760f, 70f), new Vector2(0f, 10f), 46f));
        coins.Color = GameSkin.SoftInk;

        var hours = CountdownBox(panel.Node, "Hours", -170f);
        var minutes = CountdownBox(panel.Node, "Minutes", 0f);
        var seconds = CountdownBox(panel.Node, "Seconds", 170f);
        // The boxes are 130 wide and 170 apart, which leaves gaps of 40. The middle box ends at 65
        // and the right one begins at 105, so a colon 40 wide centred at 85 fills the gap exactly.
        foreach (var x in new[] { -85f, 85f })
        {
            var colon = Plain(GameSkin.Label(panel.Node, "Colon", "", ":", new Vector2(40f, 90f), new Vector2(x, -110f), 64f));
            colon.Color = GameSkin.Ink;
        }

        // The claim hours are written in bright yellow, so they sit on a dark strip.
        var (stripFace, stripBorder) = UISkin.RoundedRect(36, Color.FromHex("#8C5A3C"), Color.FromHex("#6B3A1F"), Color.FromHex("#5A2E14"), 3, 0f);
        var strip = UIB.CreateImage("DescStrip", panel.Node, Color.White, stripFace);
        // Slicing by the returned border keeps the round corners in shape while the face stretches
        // to 800 by 160.
        strip.Type = ImageType.Sliced;
        strip.Border = stripBorder;
        strip.RaycastTarget = false;
        strip.RectTransform.Center(new Vector2(800f, 160f), new Vector2(0f, -262f));
        // Created after the strip and on the same centre, so it is drawn over it with 30 to spare
        // at each side. White colours the words around the claim hours, which bring their own
        // colour tags.
        var desc = Plain(GameSkin.Body(panel.Node, "Desc", "", "", new Vector2(740f, 140f), new Vector2(0f, -262f), 40f));
        desc.Color = Color.White;

        var claim = GameSkin.Button(panel.Node, "ClaimButton", SkinButton.Green, "BankPopup/ClaimBtnText", "Claim", new Vector2(560f, 140f), new Vector2(0f, -440f));
        // Found by name: if the skin's button no longer had a child "Label" with a Text, building
        // the popup would throw here.
        var claimLabel = claim.Node.Find("Label")!.GetComponent<Text>()!;
        AddAdMark(claim.Node, out var adMark);
        // Same place and size as the claim button, because UpdateUI shows one of the two and hides
        // the other.
        var claimed = GameSkin.Button(panel.Node, "ClaimButtonDisabled", SkinButton.Cream, "BankPopup/ClaimBtnText", "Claim", new Vector2(560f, 140f), new Vector2(0f, -440f));
        claimed.Interactable = false;
        if (claimed.TargetGraphic is Image claimedFace) claimedFace.Color = new Color(0.78f, 0.74f, 0.7f, 0.9f);
        AddAdMark(claimed.Node, out _);

        // The button fields must be set before Awake of BankPopup runs: it skips a missing button
        // without an error, and that button would then never react.
        var popup = root.AddComponent<BankPopup>();
        popup.piggyBankImage = piggy;
        popup.balanceText = cash;
        popup.coinsText = coins;
        popup.descText = desc;
        popup.claimButton = claim;
        popup.claimButtonDisabled = claimed.Node;
        popup.claimButtonText = claimLabel;
        popup.claimAdIcon = adMark;
        popup.countdownHoursText = hours;
        popup.countdownMinutesText = minutes;
        popup.countdownSecondsText = seconds;
        popup.emptyPiggyBank = BankArt.Piggy(BankPicture.Empty);
        popup.halfPiggyBank = BankArt.Piggy(BankPicture.Half);
        popup.fullPiggyBank = BankArt.Piggy(BankPicture.Full);
        popup.closeButton = close;

        var animator = root.AddComponent<PopupAnimator>();
        animator.showAnimationType = PopupAnimator.AnimationType.Fade;
        animator.hideAnimationType = PopupAnimator.AnimationType.Fade;
        animator.showDuration = 0.2f;
        animator.hideDuration = 0.15f;
    }

    /// <summary>A text the popup fills itself: without the term that would put the fallback back on each showing.</summary>
    private static Text Plain(Text text)
    {
        // Destroyed at once, so the term is already gone when the text is returned. A text without
        // one passes through unchanged.
        if (text.Node.GetComponent<TermText>() is { } term) EngineObject.DestroyImmediate(term);
        return text;
    }

    /// <summary>
    /// Makes one box with its digits, centred at x. BankPopup writes at least two digits into it,
    /// so 3725 seconds read 01, 02 and 05 across the three boxes.
    /// </summary>
    private static Text CountdownBox(Node parent, string name, float x)
    {
        var box = UIB.CreateImage(name + "Box", parent, Color.White, BankArt.CountdownWithdrawal());
        box.RaycastTarget = false;
        box.RectTransform.Center(new Vector2(130f, 100f), new Vector2(x, -110f));
        var text = UIB.CreateText(name, box.Node, "00", 58f, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.OutlineWidth = 4f;
        text.OutlineColor = Outline;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        return text;
    }

    /// <summary>
    /// The mark hangs on the button's left edge, covering 28 to 92 from it. Its node is handed out
    /// so that the popup can switch it; the disabled button's mark is not needed for that.
    /// </summary>
    private static void AddAdMark(Node button, out Node mark)
    {
        var image = UIB.CreateImage("AdMark", button, Color.White, BankArt.AdMark());
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(64f, 64f));
        mark = image.Node;
    }
}
