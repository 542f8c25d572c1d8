/*
 * Builds the cash-out popups and their repeated parts as node trees and hands each component the
 * nodes it works on. Register has to run first: it ties the builders to their paths and provides
 * the e-wallet config that BuildWithdraw reads through PaymentMethodConfig.Instance. The withdraw
 * and history pages fetch their tab, chip and row with Templates.Get, so those paths must be known
 * before a page is built. A page builder lays down skin and panel, then the visible parts, then
 * adds the popup component and fills in its fields. The badge textures are drawn on first use and
 * kept in static fields.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using GameMain.Art;
using Service.UI;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The cash-out popups built in code in the game's skin and registered under their resource paths:
/// the withdraw page with its payment form, the withdraw history with its row, and the rules; also the
/// e-wallet asset "PaymentMethodConfig". Sizes are canvas units (1080 x 1920 reference).
/// </summary>
public static class WithdrawTemplates
{
    /// <summary>
    /// The paths of the repeated parts serve twice, in Register and in the Templates.Get calls of
    /// the page builders, so both sides must use these constants.
    /// </summary>
    public const string TabPath = "Prefabs/Popups/Withdraw/PaymentMethodTab";
    public const string TierChipPath = "Prefabs/Popups/Withdraw/WithdrawTierItem";
    public const string HistoryRowPath = "Prefabs/Popups/Withdraw/WithdrawHistoryItem";

    /// <summary>The e-wallets the withdraw page offers, in tab order.</summary>
    public static readonly PaymentMethodType[] SupportedMethods =
        { PaymentMethodType.DANA, PaymentMethodType.OVO, PaymentMethodType.GoPay, PaymentMethodType.ShopeePay };

    /// <summary>
    /// Colours the cash amount on the withdraw page and tints the white tick of the remember-me
    /// box.
    /// </summary>
    private static readonly Color Green = Color.FromHex("#3E9B2E");
    /// <summary>
    /// The quiet text colour of the rule lines and history tips; the form also gets it as its
    /// normal rule colour.
    /// </summary>
    private static readonly Color Muted = Color.FromHex("#8C7A68");

    /// <summary>
    /// Makes the templates known by path. The config and the three parts come ahead of the pages
    /// that ask for them, so a page builder finds them whenever it runs.
    /// </summary>
    public static void Register()
    {
        Resources.Provide(PaymentMethodConfig.RESOURCE_PATH, PaymentMethodConfig.CreateDefault);
        Templates.Register(TabPath, BuildTab);
        Templates.Register(TierChipPath, BuildTierChip);
        Templates.Register(HistoryRowPath, BuildHistoryRow);
        Templates.Register(Withdraw.PATH, BuildWithdraw);
        Templates.Register(WithdrawHistory.PATH, BuildHistory);
        Templates.Register(WithdrawRules.PATH, BuildRules);
    }

    // ----- the withdraw page -----

    private static void BuildWithdraw(Node root)
    {
        // Positions below are offsets from the panel's centre with y pointing up, and the sections
        // are stacked by hand. For example, the balances (190 high at 660) end at 565, and the
        // buttons under them (100 high at 505) begin at 555. Making one section taller means
        // moving its neighbours too; nothing lays out this column automatically.
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(1010f, 1780f), new Vector2(0f, -40f));
        GameSkin.Title(panel, "Withdraw/Title", "Cash Out");
        var close = GameSkin.CloseButton(panel);
        var page = panel.Node;

        // Balances.
        var (card, cardBorder) = UISkin.RoundedRect(36, Color.FromHex("#FFFFFF"), Color.FromHex("#FFF1DC"), Color.FromHex("#E2B98C"), 5, 0.3f);
        var balance = Sliced("Balances", page, card, cardBorder);
        balance.RectTransform.Center(new Vector2(920f, 190f), new Vector2(0f, 660f));
        // The coin skin is read while the template is built, so a later change of
        // BoardSettings.SkinFlag does not pick another picture here.
        var coin = UIB.CreateImage("CoinIcon", balance.Node, Color.White, CoinArt.Get(3, CoinArt.SkinOf(BoardSettings.SkinFlag)));
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        coin.RectTransform.Center(new Vector2(110f, 110f), new Vector2(-370f, 0f));
        var coins = UIB.CreateText("Coins", balance.Node, "0 coins", 50f, GameSkin.Ink, TextAnchor.MiddleLeft);
        coins.FontStyle = FontStyle.Bold;
        GameSkin.OneLine(coins, 30f, 50f);
        // The coin box spans -300 to 30 and the cash box 0 to 420. They share 30 units, but coins
        // are aligned left and cash right, and both shrink to one line, so the texts meet only
        // when both are near full width.
        coins.RectTransform.Center(new Vector2(330f, 90f), new Vector2(-135f, 0f));
        var cashCaption = UIB.CreateText("CashCaption", balance.Node, "Cash", 36f, GameSkin.SoftInk, TextAnchor.MiddleRight);
        cashCaption.RaycastTarget = false;
        GameSkin.Term(cashCaption, "Withdraw/CashCaption", "My cash");
        // Caption and amount end on the same right edge: 230 + 190 and 210 + 210 are both 420.
        // Keep that sum when resizing either box.
        cashCaption.RectTransform.Center(new Vector2(380f, 56f), new Vector2(230f, 40f));
        var cash = UIB.CreateText("Cash", balance.Node, "Rp0", 64f, Green, TextAnchor.MiddleRight);
        cash.FontStyle = FontStyle.Bold;
        GameSkin.OneLine(cash, 34f, 64f);
        cash.RectTransform.Center(new Vector2(420f, 86f), new Vector2(210f, -26f));

        var history = GameSkin.Button(page, "HistoryButton", SkinButton.Cream, "Withdraw/History", "History", new Vector2(430f, 100f), new Vector2(-235f, 505f));
        var rules = GameSkin.Button(page, "RulesButton", SkinButton.Cream, "Withdraw/Rules", "Rules", new Vector2(430f, 100f), new Vector2(235f, 505f));

        // E-wallet tabs.
        var tabs = UIB.CreateNode("Methods", page);
        tabs.Center(new Vector2(920f, 130f), new Vector2(0f, 375f));
        // The row takes each tab's width from its LayoutElement, since forced expansion is off.
        // Four tabs of 214 with three gaps of 16 need 904 of the 920 units, so a fifth supported
        // method would not fit at this size.
        var tabRow = tabs.Node.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = 16f;
        tabRow.ChildAlignment = TextAnchor.MiddleCenter;
        tabRow.ChildForceExpandWidth = false;
        tabRow.ChildForceExpandHeight = false;

        // Tiers.
        var tierSection = UIB.CreateNode("Tiers", page);
        tierSection.Center(new Vector2(920f, 170f), new Vector2(0f, 215f));
        var tierLabel = GameSkin.Label(tierSection.Node, "TierLabel", "Withdraw/ChooseAmount", "Amount", new Vector2(920f, 56f), new Vector2(0f, 56f), 40f);
        tierLabel.Alignment = TextAnchor.MiddleLeft;
        var chips = UIB.CreateNode("Chips", tierSection.Node);
        chips.Center(new Vector2(920f, 100f), new Vector2(0f, -28f));
        // Chips are 214 wide with gaps of 14, so four take 898 of the 920 units; a fifth would run
        // past the section.
        var chipRow = chips.Node.AddComponent<HorizontalLayoutGroup>();
        chipRow.Spacing = 14f;
        chipRow.ChildAlignment = TextAnchor.MiddleLeft;
        chipRow.ChildForceExpandWidth = false;
        chipRow.ChildForceExpandHeight = false;

        // The form: two fields with their rule lines and remember-me, in a scroll view.
        var (well, wellBorder) = UISkin.RoundedRect(30, Color.FromHex("#FDF3E4"), Color.FromHex("#F8E6CF"), Color.FromHex("#E6C9A4"), 4, 0f);
        var formBox = Sliced("Form", page, well, wellBorder);
        formBox.RectTransform.Center(new Vector2(940f, 690f), new Vector2(0f, -248f));
        var viewport = UIB.CreateNode("Viewport", formBox.Node).Stretch(14f);
        // The column just fits its viewport: two labels of 54, two fields of 110, two rule lines
        // of 76 and the remember-me row of 84 make 564, six gaps of 10 add 60 and the vertical
        // padding 32, which gives 656 of 662 units. A taller row or one more line makes the form
        // scroll.
        var (content, scroll) = UIB.CreateVerticalList(formBox.Node, viewport, 10f, new Padding(16, 16, 14, 18));
        // Clamped stops the form dead at its ends instead of letting it be pulled past them.
        scroll.MovementType = MovementType.Clamped;

        var (normal, fieldBorder) = UISkin.RoundedRect(26, Color.White, Color.FromHex("#FBF7F0"), Color.FromHex("#C9A27A"), 4, 0f);
        // The slice border of the error face is dropped, because the form receives just the
        // texture. A field image that switches to it keeps the border of the normal face, so both
        // faces must keep the same corner radius, here 26.
        var (error, _) = UISkin.RoundedRect(26, Color.FromHex("#FFF1EE"), Color.FromHex("#FFE3DD"), Color.FromHex("#E2452F"), 6, 0f);

        FormLabel(content.Node, "AccountLabel", "Withdraw/AccountLabel", "E-wallet number");
        // The limits are passed to the input field itself: at most 14 characters of phone-type
        // input for the account, and 100 characters of any kind for the holder's name.
        var (account, accountBg) = Field(content.Node, "Account", normal, fieldBorder, ContentType.PhoneNumber, 14);
        var accountRule = RuleLine(content.Node, "AccountRule");
        FormLabel(content.Node, "PayeeLabel", "Withdraw/PayeeLabel", "Account holder name");
        var (payee, payeeBg) = Field(content.Node, "Payee", normal, fieldBorder, ContentType.Standard, 100);
        var payeeRule = RuleLine(content.Node, "PayeeRule");
        var (toggle, check) = RememberMe(content.Node);

        // Withdraw button with the ad marker and the watched-ads progress.
        var withdraw = GameSkin.Button(page, "WithdrawButton", SkinButton.Green, "Withdraw/BtnWithdraw", "Withdraw", new Vector2(660f, 150f), new Vector2(0f, -700f));
        var adIcon = UIB.CreateImage("AdIcon", withdraw.Node, Color.White, AdBadge());
        adIcon.RaycastTarget = false;
        // The icon sits on the button's left edge and the counter on its right one, so both stay
        // at the sides if the button's width changes, with the caption between them.
        adIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(64f, 4f), new Vector2(84f, 84f));
        var progress = UIB.CreateText("AdProgress", withdraw.Node, "0/1", 38f, Color.White, TextAnchor.MiddleRight);
        progress.FontStyle = FontStyle.Bold;
        progress.OutlineWidth = 3f;
        progress.OutlineColor = Color.FromHex("#2F6A1F");
        progress.RaycastTarget = false;
        progress.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(110f, 60f));

        var promotion = GameSkin.Button(page, "MoreGamesButton", SkinButton.Orange, "Withdraw/MoreGames", "More games", new Vector2(420f, 80f), new Vector2(0f, -835f));
        // Hidden in the template. WithdrawServices.CanShowPromotion tells whether the entry is
        // offered, and it answers false until a promotion is plugged in, so the button must not
        // start out visible.
        promotion.Node.SetActive(false);

        // Created under the root after the page panel, so it is drawn over the whole page when it
        // is switched on.
        var success = BuildSuccessPanel(root, out var successContent, out var successClose, out var successCheck);

        // The form is a component of its own on the same root as the popup. It is added and filled
        // first because the popup takes a reference to it.
        var form = root.AddComponent<PaymentInputPanel>();
        form.paymentConfig = PaymentMethodConfig.Instance;
        form.supportedMethods = SupportedMethods;
        form.methodContainer = tabs;
        // Tabs and chips are handed over as prefabs together with an empty container, so the
        // template itself holds none; what the player sees in both rows is created from these at
        // run time.
        form.methodTabPrefab = Templates.Get(TabPath);
        form.accountInput = account;
        form.payeeNameInput = payee;
        form.accountBgImage = accountBg;
        form.payeeNameBgImage = payeeBg;
        form.inputNormalSprite = normal;
        form.inputErrorSprite = error;
        form.accountRuleText = accountRule;
        form.payeeNameRuleText = payeeRule;
        // The same colour that RuleLine gives the text at build time, so a rule line looks alike
        // before and after the form first repaints it as normal.
        form.ruleNormalColor = Muted;
        form.ruleErrorColor = Color.FromHex("#E2281B");
        form.rulesScrollRect = scroll;
        form.tierSection = tierSection.Node;
        form.tierContainer = chips;
        form.tierItemPrefab = Templates.Get(TierChipPath);
        form.rememberMeToggle = toggle;
        form.rememberMeCheckImage = check;

        // The popup gets direct references to the nodes made above and does not look them up by
        // name. A node replaced or removed here therefore needs its field below changed with it.
        var popup = root.AddComponent<Withdraw>();
        popup.coinsText = coins;
        popup.cashText = cash;
        popup.paymentInputPanel = form;
        popup.withdrawButton = withdraw;
        popup.withdrawAdProgressTxt = progress;
        popup.withdrawAdIcon = adIcon.Node;
        popup.successPanelCanvasGroup = success;
        popup.successContentRect = successContent;
        popup.gameTrafficBtn = promotion;
        popup.backButton = close;
        popup.rulesButton = rules;
        popup.historyButton = history;
        popup.successCloseButton = successClose;
        popup.successConfirmButton = successCheck;
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>
    /// Builds the confirmation as a full-screen layer with its own darker backdrop. The caller
    /// receives the CanvasGroup, for fading the layer as a whole, and through the out parameters
    /// the panel and its two buttons.
    /// </summary>
    private static CanvasGroup BuildSuccessPanel(Node root, out RectTransform content, out Button close, out Button check)
    {
        var layer = UIB.CreateNode("SuccessPanel", root).Stretch();
        var group = layer.Node.AddComponent<CanvasGroup>();
        GameSkin.Backdrop(layer.Node, 0.8f);
        var panel = GameSkin.Panel(layer.Node, new Vector2(860f, 820f), new Vector2(0f, 40f));
        // Turns off the panel's own pop animation, as the panel goes to Withdraw as
        // successContentRect. This relies on GameSkin.Panel having added a PanelPop; without one
        // the line throws and the withdraw page cannot be built.
        panel.Node.GetComponent<PanelPop>()!.Enabled = false;
        content = panel;
        GameSkin.Title(panel, "Withdraw/SuccessTitle", "Success!");
        close = GameSkin.CloseButton(panel);
        var tick = UIB.CreateImage("Tick", panel.Node, Color.White, SuccessBadge());
        tick.RaycastTarget = false;
        tick.RectTransform.Center(new Vector2(240f, 240f), new Vector2(0f, 170f));
        GameSkin.Body(panel.Node, "Message", "Withdraw/SuccessDesc", "Your withdrawal request was sent. The money usually arrives within 3-5 business days.",
            new Vector2(720f, 200f), new Vector2(0f, -70f));
        check = GameSkin.Button(panel.Node, "CheckButton", SkinButton.Green, "Withdraw/SuccessCheck", "View history", new Vector2(560f, 136f), new Vector2(0f, -270f));
        // The layer starts switched off, since its backdrop would otherwise cover the page from
        // the moment it opens.
        layer.Node.SetActive(false);
        return group;
    }

    /// <summary>
    /// Adds a left-aligned caption to the form's column. The LayoutElement repeats the 54 units of
    /// the label's box, because the column sizes its children by preferred height; change both
    /// together.
    /// </summary>
    private static void FormLabel(Node parent, string name, string key, string fallback)
    {
        var label = GameSkin.Label(parent, name, key, fallback, new Vector2(880f, 54f), Vector2.Zero, 40f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Node.AddComponent<LayoutElement>().PreferredHeight = 54f;
    }

    /// <summary>
    /// Builds a text input as slot, background, clipped text area and two texts, and returns the
    /// input together with the background that the form recolours and shakes. The slot takes part
    /// in the column's layout, while the background merely fills it.
    /// </summary>
    private static (InputField Field, Image Background) Field(Node parent, string name, Texture face, SliceBorder border, ContentType type, int limit)
    {
        // The background shakes inside a fixed slot, so the column's layout never moves it back mid-shake.
        var slot = UIB.CreateNode(name + "Slot", parent);
        slot.Node.AddComponent<LayoutElement>().PreferredHeight = 110f;
        var background = Sliced(name + "Field", slot.Node, face, border);
        background.RectTransform.Stretch();
        var area = UIB.CreateNode("TextArea", background.Node).Stretch(30f);
        // Clips the text at the area's edges. Both texts overflow sideways instead of wrapping, so
        // without the mask a long name would run out over the field's rim.
        area.Node.AddComponent<RectMask2D>();
        var placeholder = UIB.CreateText("Placeholder", area.Node, "", 42f, new Color(0.6f, 0.54f, 0.48f), TextAnchor.MiddleLeft);
        placeholder.HorizontalOverflow = HorizontalWrapMode.Overflow;
        placeholder.RaycastTarget = false;
        placeholder.RectTransform.Stretch();
        var text = UIB.CreateText("Text", area.Node, "", 46f, GameSkin.Ink, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Neither text catches touches, so a tap on the words reaches the background, which
        // carries the InputField.
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        var field = background.Node.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.CaretColor = GameSkin.Ink;
        // No state tint: the look of the background is left to the normal and error textures given
        // to the form.
        field.Transition = Transition.None;
        return (field, background);
    }

    /// <summary>
    /// Adds an empty text line under a field, for the form to fill. Its height of 76 is reserved
    /// from the start, so the fields below do not jump when a message appears or goes; at size 30
    /// there is room for two lines.
    /// </summary>
    private static Text RuleLine(Node parent, string name)
    {
        var rule = UIB.CreateText(name, parent, "", 30f, Muted, TextAnchor.UpperLeft);
        rule.LineSpacing = 1f;
        rule.RaycastTarget = false;
        rule.Node.AddComponent<LayoutElement>().PreferredHeight = 76f;
        return rule;
    }

    /// <summary>
    /// Builds the check box with its label and returns the toggle and its tick. The toggle sits on
    /// the 70-unit box, and the label catches no touches, so a tap on the words does not switch it.
    /// </summary>
    private static (Toggle Toggle, Image Check) RememberMe(Node parent)
    {
        var row = UIB.CreateNode("RememberMe", parent);
        row.Node.AddComponent<LayoutElement>().PreferredHeight = 84f;
        var (box, boxBorder) = UISkin.RoundedRect(16, Color.White, Color.FromHex("#F1E4CC"), Color.FromHex("#C8742A"), 5);
        var boxImage = Sliced("Box", row.Node, box, boxBorder);
        boxImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(70f, 70f));
        // The tick is drawn in white and coloured by the image's tint, so Green alone decides how
        // it looks.
        var check = UIB.CreateImage("Check", boxImage.Node, Green, UISkin.CheckMark(96, Color.White));
        check.RaycastTarget = false;
        check.RectTransform.Stretch(6f);
        var toggle = boxImage.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = check;
        // Sets the starting state without raising the change event, so building the template
        // cannot pass for a choice by the player.
        toggle.SetIsOnWithoutNotify(false);
        var label = UIB.CreateText("Label", row.Node, "Remember me", 40f, GameSkin.Ink, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        GameSkin.Term(label, "Withdraw/RememberMe", "Remember my account");
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(500f, 0f), new Vector2(760f, 70f));
        return (toggle, check);
    }

    // ----- parts -----

    private static void BuildTab(Node root)
    {
        var (face, border) = UISkin.RoundedRect(28, Color.White, Color.FromHex("#F6EADB"), Color.FromHex("#D9B48D"), 4, 0.3f);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(214f, 120f);
        var image = root.AddComponent<Image>();
        image.Texture = face;
        image.Type = ImageType.Sliced;
        image.Border = border;
        image.RaycastTarget = true;
        var layout = root.AddComponent<LayoutElement>();
        // Repeats the size set on the RectTransform, because the tab row reads widths from here
        // and does not expand its children.
        layout.PreferredWidth = 214f;
        layout.PreferredHeight = 120f;
        // The selected look lies behind the icon: a warm face with an orange rim.
        var (glow, glowBorder) = UISkin.RoundedRect(28, Color.FromHex("#FFF0D6"), Color.FromHex("#FFD79E"), Color.FromHex("#F28A2A"), 8, 0.3f);
        var selected = Sliced("Selected", root, glow, glowBorder);
        selected.RaycastTarget = false;
        selected.RectTransform.Stretch();
        // Created without a texture; PaymentMethodTabItem gets the image as payTypeIcon, and its
        // aspect is preserved so that logos of different shapes fit the same tab.
        var icon = UIB.CreateImage("Icon", root, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(16f);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        root.AddComponent<ButtonScaleAnim>();
        root.AddComponent<ButtonSound>();
        var item = root.AddComponent<PaymentMethodTabItem>();
        item.payTypeIcon = icon;
        item.selectedState = selected.Node;
    }

    /// <summary>
    /// Builds one amount chip with both of its looks stacked: the grey locked face with its
    /// padlock, and the orange open face over it. Both are active in the template, and
    /// WithdrawTierItem receives them to choose between. Unlike the tab, the chip gets no Button
    /// here.
    /// </summary>
    private static void BuildTierChip(Node root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(214f, 96f);
        var layout = root.AddComponent<LayoutElement>();
        layout.PreferredWidth = 214f;
        layout.PreferredHeight = 96f;
        var (lockedFace, lockedBorder) = UISkin.RoundedRect(26, Color.FromHex("#EFE6DA"), Color.FromHex("#DDD0C0"), Color.FromHex("#B8A892"), 4, 0.2f);
        var locked = Sliced("Locked", root, lockedFace, lockedBorder);
        locked.RectTransform.Stretch();
        var padlock = UIB.CreateImage("Lock", locked.Node, Color.White, LockBadge());
        padlock.RaycastTarget = false;
        padlock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-4f, -2f), new Vector2(44f, 44f));
        var (openFace, openBorder) = UISkin.RoundedRect(26, Color.FromHex("#FFC65C"), Color.FromHex("#F28A2A"), Color.FromHex("#BF5E17"), 5, 0.45f);
        var open = Sliced("Selected", root, openFace, openBorder);
        open.RectTransform.Stretch();
        // Created after both faces and directly under the root, so the amount is drawn on top and
        // stays when either face is hidden.
        var text = UIB.CreateText("Amount", root, "Rp0", 40f, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.OutlineWidth = 2f;
        text.OutlineColor = new Color(0.45f, 0.22f, 0.05f, 0.35f);
        GameSkin.OneLine(text, 24f, 40f);
        text.RaycastTarget = false;
        text.RectTransform.Stretch(12f);
        var item = root.AddComponent<WithdrawTierItem>();
        item.tierText = text;
        item.selectedObj = open.Node;
        item.lockObj = locked.Node;
        item.selectedColor = Color.White;
        item.lockedColor = Color.FromHex("#7A6756");
    }

    // ----- the history -----

    private static void BuildHistory(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(1000f, 1640f), new Vector2(0f, -30f));
        GameSkin.Title(panel, "WithdrawHistory/Title", "History");
        var close = GameSkin.CloseButton(panel);

        var empty = UIB.CreateNode("Empty", panel.Node);
        empty.Center(new Vector2(860f, 500f), new Vector2(0f, 80f));
        var emptyPicture = UIB.CreateImage("Picture", empty.Node, new Color(1f, 1f, 1f, 0.55f), CoinArt.Get(2, CoinArt.SkinOf(BoardSettings.SkinFlag)));
        emptyPicture.PreserveAspect = true;
        emptyPicture.RaycastTarget = false;
        emptyPicture.RectTransform.Center(new Vector2(220f, 220f), new Vector2(0f, 110f));
        GameSkin.Body(empty.Node, "Message", "WithdrawHistory/Empty", "No withdrawals yet. Reach the amount and cash out!",
            new Vector2(800f, 160f), new Vector2(0f, -110f));
        empty.Node.SetActive(false);

        var failed = UIB.CreateNode("Failed", panel.Node);
        failed.Center(new Vector2(860f, 500f), new Vector2(0f, 80f));
        GameSkin.Body(failed.Node, "Message", "WithdrawHistory/LoadFailed", "Your withdrawals could not be loaded. Close this page and try again.",
            new Vector2(800f, 200f), new Vector2(0f, 0f));
        failed.Node.SetActive(false);

        var (well, wellBorder) = UISkin.RoundedRect(30, Color.FromHex("#FDF3E4"), Color.FromHex("#F8E6CF"), Color.FromHex("#E6C9A4"), 4, 0f);
        var list = Sliced("List", panel.Node, well, wellBorder);
        list.RectTransform.Center(new Vector2(930f, 1420f), new Vector2(0f, -60f));
        var viewport = UIB.CreateNode("Viewport", list.Node).Stretch(12f);
        var (content, scroll) = UIB.CreateVerticalList(list.Node, viewport, 12f, new Padding(10, 10, 10, 10));
        // The loading line is a child of the list's content, so it scrolls with the rows and takes
        // 70 units there while it is active.
        var more = UIB.CreateText("LoadingMore", content.Node, "Loading more...", 36f, GameSkin.SoftInk);
        more.RaycastTarget = false;
        GameSkin.Term(more, "WithdrawHistory/LoadingMore", "Loading more...");
        more.Node.AddComponent<LayoutElement>().PreferredHeight = 70f;
        more.Node.SetActive(false);
        list.Node.SetActive(false);

        var popup = root.AddComponent<WithdrawHistory>();
        popup.emptyDataView = empty.Node;
        popup.failedDataView = failed.Node;
        popup.listView = list.Node;
        popup.scrollRect = scroll;
        popup.listContainer = content;
        // The row is fetched as a prefab from its registered path, and rows go into listContainer;
        // the template holds none itself.
        popup.itemPrefab = Templates.Get(HistoryRowPath);
        popup.loadMoreIndicator = more.Node;
        popup.backButton = close;
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>
    /// Builds one record row of 196 units. The upper lines hang from the top corners and the tips
    /// from the bottom edge: the date line ends 126 below the top, which is 70 above the bottom,
    /// and the tips reach up to 63, leaving 7 units between them.
    /// </summary>
    private static void BuildHistoryRow(Node root)
    {
        var (face, border) = UISkin.RoundedRect(26, Color.White, Color.FromHex("#FFF8EE"), Color.FromHex("#E8CFAE"), 3, 0.3f);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900f, 196f);
        var image = root.AddComponent<Image>();
        image.Texture = face;
        image.Type = ImageType.Sliced;
        image.Border = border;
        image.RaycastTarget = false;
        // Only the height is asked for; the width is left to the list's column.
        root.AddComponent<LayoutElement>().PreferredHeight = 196f;

        var icon = UIB.CreateImage("PayType", root, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(110f, -62f), new Vector2(160f, 80f));
        // Amount and date share the left edge at 220, just right of the icon, which ends at 190.
        // Status and coins both end 20 units from the right edge.
        var amount = RowText(root, "Amount", 48f, GameSkin.Ink, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(400f, -52f), new Vector2(360f, 64f));
        amount.FontStyle = FontStyle.Bold;
        var date = RowText(root, "Date", 32f, GameSkin.SoftInk, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(400f, -104f), new Vector2(360f, 44f));
        var status = RowText(root, "Status", 40f, GameSkin.Ink, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-160f, -52f), new Vector2(280f, 60f));
        status.FontStyle = FontStyle.Bold;
        var coins = RowText(root, "Coins", 32f, GameSkin.SoftInk, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-180f, -104f), new Vector2(320f, 44f));
        var tips = UIB.CreateText("Tips", root, "", 30f, Muted, TextAnchor.MiddleLeft);
        tips.RaycastTarget = false;
        // Tips vary in length, so the text shrinks from 30 down to 22 to stay in its box.
        tips.ResizeTextForBestFit = true;
        tips.MinSize = 22f;
        tips.MaxSize = 30f;
        tips.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(840f, 54f));

        var item = root.AddComponent<WithdrawHistoryItem>();
        item.amountText = amount;
        item.dateTimeText = date;
        item.statusText = status;
        item.coinsText = coins;
        item.tipsText = tips;
        item.payTypeIcon = icon;
        // The status colours are part of the template; WithdrawHistoryItem gets all three and
        // picks by the record's state.
        item.processingColor = Color.FromHex("#F08A00");
        item.succeededColor = Color.FromHex("#00996A");
        item.failedColor = Color.FromHex("#E84D4D");
    }

    // ----- the rules -----

    private static void BuildRules(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(960f, 1500f), new Vector2(0f, 0f));
        var title = GameSkin.Title(panel, "", WithdrawRules.RulesTitle);
        var close = GameSkin.CloseButton(panel);
        var body = UIB.CreateText("Rules", panel.Node, "", 38f, GameSkin.Ink, TextAnchor.UpperLeft);
        body.LineSpacing = 1.12f;
        // Longer rules shrink from 38 to 26 before they outgrow the box of 820 x 1220; below that
        // size the text has to be cut or the box enlarged.
        body.ResizeTextForBestFit = true;
        body.MinSize = 26f;
        body.MaxSize = 38f;
        body.RaycastTarget = false;
        body.RectTransform.Center(new Vector2(820f, 1220f), new Vector2(0f, -60f));
        var popup = root.AddComponent<WithdrawRules>();
        popup.titleText = title;
        popup.rulesText = body;
        popup.closeButton = close;
        GameSkin.AddPopupAnimator(root);
    }

    // ----- helpers -----

    private static Image Sliced(string name, Node parent, Texture face, SliceBorder border)
    {
        var image = UIB.CreateImage(name, parent, Color.White, face);
        image.Type = ImageType.Sliced;
        image.Border = border;
        return image;
    }

    /// <summary>
    /// Creates an empty one-line text for a history row, placed from the given anchor point. It may
    /// shrink to 60 percent of its size: an amount of 48 goes down to 28.8, a date of 32 to 19.2.
    /// </summary>
    private static Text RowText(Node parent, string name, float size, Color color, TextAnchor anchor, Vector2 at, Vector2 position, Vector2 box)
    {
        var text = UIB.CreateText(name, parent, "", size, color, anchor);
        text.RaycastTarget = false;
        GameSkin.OneLine(text, size * 0.6f, size);
        text.RectTransform.Place(at, position, box);
        return text;
    }

    /// <summary>
    /// One texture of each badge is shared by whatever is built with it. The alive checks draw it
    /// again if the engine has destroyed it, so a rebuilt template never gets a dead texture.
    /// </summary>
    private static Texture? adBadge, successBadge, lockBadge;

    /// <summary>A white play triangle in a dark round badge: an ad comes before the withdrawal.</summary>
    private static Texture AdBadge()
    {
        if (adBadge.IsAlive()) return adBadge!;
        return adBadge = Render(84, 84, "WithdrawAdBadge", canvas =>
        {
            using (var disc = Fill(WithAlpha(Hex(0x1F4F14), 0.55f))) canvas.DrawCircle(42, 42, 38, disc);
            using (var ring = Stroke(SKColors.White, 5f)) canvas.DrawCircle(42, 42, 34, ring);
            using var play = new SKPath();
            // The triangle is set right of the middle on purpose: its corners at x 34, 60 and 34
            // average to about 42.7, which puts its weight on the disc's centre at 42.
            play.MoveTo(34, 26);
            play.LineTo(60, 42);
            play.LineTo(34, 58);
            play.Close();
            using var white = Fill(SKColors.White);
            canvas.DrawPath(play, white);
        });
    }

    /// <summary>A green disc with a white tick and a soft glow, 240 x 240.</summary>
    private static Texture SuccessBadge()
    {
        if (successBadge.IsAlive()) return successBadge!;
        return successBadge = Render(240, 240, "WithdrawSuccessBadge", canvas =>
        {
            // The glow fades to nothing at radius 120, exactly the edge of the picture, so no
            // square outline shows. The layers go from back to front: glow, white disc of 82,
            // green disc of 72, which leaves a white rim of 10, and the tick last.
            using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(120, 120), 120,
                       new[] { WithAlpha(Hex(0xFFE9A8), 0.95f), WithAlpha(Hex(0xFFE9A8), 0f) }, SKShaderTileMode.Clamp)))
                canvas.DrawCircle(120, 120, 120, glow);
            using (var rim = Fill(SKColors.White)) canvas.DrawCircle(120, 120, 82, rim);
            using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 46), new SKPoint(0, 194),
                       new[] { Hex(0x93DB63), Hex(0x3E9B2E) }, SKShaderTileMode.Clamp)))
                canvas.DrawCircle(120, 120, 72, face);
            using var tick = Stroke(SKColors.White, 20f);
            tick.StrokeCap = SKStrokeCap.Round;
            tick.StrokeJoin = SKStrokeJoin.Round;
            using var path = new SKPath();
            path.MoveTo(86, 122);
            path.LineTo(110, 146);
            path.LineTo(156, 98);
            canvas.DrawPath(path, tick);
        });
    }

    /// <summary>A small brown padlock for a tier not open yet, 44 x 44.</summary>
    private static Texture LockBadge()
    {
        if (lockBadge.IsAlive()) return lockBadge!;
        return lockBadge = Render(44, 44, "WithdrawLockBadge", canvas =>
        {
            // Angles run clockwise from the right, so starting at 180 and sweeping 180 goes from
            // (13, 16) over the top at y 6 to (31, 16): just the upper half of the oval.
            using (var shackle = Stroke(Hex(0x8C6A4C), 5f)) canvas.DrawArc(new SKRect(13, 6, 31, 26), 180, 180, false, shackle);
            using (var body = Fill(Hex(0xA07A55))) canvas.DrawRoundRect(new SKRect(9, 18, 35, 40), 5, 5, body);
            using var hole = Fill(Hex(0xF3E3CC));
            canvas.DrawCircle(22, 28, 3.5f, hole);
        });
    }
}
