/*
 * Builds the node trees of the daily-task window in code, through one builder method per template
 * path. Register ties each builder to its path; a builder then receives an empty root, adds the
 * images, texts and layout nodes, and ends by attaching the behaviour that runs the piece and
 * filling its public fields. The builders set only looks and starting states: titles, rewards,
 * button states and progress are written later by those behaviours, for example by TaskItem.Setup
 * when TaskPopup creates a row. The check-in card looks up the day-cell and track-item templates
 * while it is built, so those two paths must be registered before that happens. Positions are
 * fixed numbers that depend on each other across builders, so a changed size usually needs its
 * neighbours checked.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The templates of the task window, built in code in the game's popup skin and registered under their
/// resource paths: the window with its capped, scrolling list and busy indicator, the task row, and the
/// check-in card with its day cell and streak-track item.
/// </summary>
public static class TaskPopupTemplates
{
    public const string DayCellPath = "Task/TaskCheckInItem/CheckInProgressItem";
    public const string TrackItemPath = "Task/TaskCheckInItem/ExtraRewardItem";

    public const string TitleKey = "Common/Task/Title";
    public const string CheckInKey = "Common/Task/CheckInBtn";
    public const string CheckedInKey = "Common/Task/CheckedInBtn";

    /// <summary>
    /// The list is centred in the panel, so 980 against 920 leaves 30 on either side. ListTop keeps
    /// room for the title and close button, and together with ListBottomMargin it is what the panel
    /// adds to the list's height.
    /// </summary>
    public const float PanelWidth = 980f;
    public const float ListWidth = 920f;
    public const float ListTop = 120f;
    public const float ListBottomMargin = 50f;
    public const float RowHeight = 210f;
    public const float CardHeight = 600f;

    private static readonly Color Ink = GameSkin.Ink;
    /// <summary>
    /// TaskItem writes this colour into the reward text as a hex tag: 0.443 * 255 rounds to 113
    /// (71) and 0.165 * 255 to 42 (2A), giving #FF712A. The coin amounts on the check-in card use
    /// the same value.
    /// </summary>
    private static readonly Color Highlight = new(1f, 0.443f, 0.165f, 1f);

    /// <summary>
    /// The window, row and card paths are the constants TaskPopup itself uses, so both sides stay
    /// in step when one changes. CreateRow returns null when its template cannot be loaded, and the
    /// task is then simply missing from the list, without an exception.
    /// </summary>
    public static void Register()
    {
        Templates.Register(TaskPopup.PATH, BuildPopup);
        Templates.Register(TaskPopup.TASK_ITEM_PATH, BuildRow);
        Templates.Register(TaskPopup.CHECK_IN_ITEM_PATH, BuildCard);
        Templates.Register(DayCellPath, BuildDayCell);
        Templates.Register(TrackItemPath, BuildTrackItem);
    }

    // ----- the window -----

    private static void BuildPopup(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(PanelWidth, 1300f), new Vector2(0f, -20f));
        // The shadow is a sibling of the panel, found by its node name, and does not follow the
        // panel's size by itself. If no node has that name the result is null and only the panel
        // is resized below.
        var shadow = root.Find("PanelShadow")?.GetComponent<RectTransform>();
        GameSkin.Title(panel, TitleKey, "Daily Tasks");
        var close = GameSkin.CloseButton(panel);

        var scrollRect = UIB.CreateNode("TaskScroll", panel.Node);
        // Hung from the panel's top edge by its own top edge, so a new height moves only the
        // bottom of the list. The 1000 is a starting height that MaxHeightLayoutElement replaces.
        scrollRect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -ListTop), new Vector2(ListWidth, 1000f));
        scrollRect.Node.AddComponent<LayoutElement>();
        var viewport = UIB.CreateNode("Viewport", scrollRect.Node);
        viewport.Stretch();
        var (content, scroll) = UIB.CreateVerticalList(scrollRect.Node, viewport, 18f, new Padding(0, 0, 12, 12), backing: true);
        scroll.MovementType = MovementType.Clamped;
        // Sits on the same node as the LayoutElement and the scroll rect because its Awake looks
        // for both there, and TaskPopup finds the scroll rect through it as well. Without the
        // LayoutElement, Apply returns early and the height never changes.
        var height = scrollRect.Node.AddComponent<MaxHeightLayoutElement>();
        height.minHeight = 200f;
        height.maxHeight = 1300f;
        // The cap is the smaller of 1300 and 0.7 of the root canvas's height. On a canvas 1600
        // high that is 1120; the 1300 takes over only above roughly 1857.
        height.maxHeightRatio = 0.7f;
        // The panel grows and shrinks with the list.
        height.HeightApplied += h =>
        {
            // A list height of 600 gives a panel of 600 + 120 + 50 = 770 and a shadow of 782. The
            // shortest list, 200, gives a panel of 370.
            float panelHeight = h + ListTop + ListBottomMargin;
            panel.SetSizeWithCurrentAnchors(Axis.Vertical, panelHeight);
            shadow?.SetSizeWithCurrentAnchors(Axis.Vertical, panelHeight + 12f);
        };

        var loading = UIB.CreateNode("Loading", panel.Node);
        loading.Center(new Vector2(160f, 160f), new Vector2(0f, -60f));
        var spinner = UIB.CreateImage("Spinner", loading.Node, Color.White, TaskArt.Spinner);
        spinner.RaycastTarget = false;
        spinner.RectTransform.Stretch();
        spinner.Node.AddComponent<RotateLoop>();
        // Off from the start, because TaskPopup switches it on only when a delay has run out. Left
        // active, it would spin at once on an empty list instead of after the 0.3 s wait.
        loading.Node.SetActive(false);

        var popup = root.AddComponent<TaskPopup>();
        // TaskPopup reads these links in OnEnable, so they have to be set before the window is
        // enabled. It tolerates a null in each of them, which means a forgotten link shows up as a
        // dead button or a missing list and not as an error. The first refresh of an opening
        // destroys every child of the content node, so nothing permanent may be placed in it.
        popup.taskListContent = content;
        popup.maxHeightLayoutElement = height;
        popup.closeButton = close;
        popup.loadingRoot = loading.Node;
        var animator = root.AddComponent<Service.UI.PopupAnimator>();
        animator.showAnimationType = Service.UI.PopupAnimator.AnimationType.Fade;
        animator.hideAnimationType = Service.UI.PopupAnimator.AnimationType.Fade;
        animator.showDuration = 0.2f;
        animator.hideDuration = 0.15f;
    }

    // ----- a task row -----

    private static void BuildRow(Node root)
    {
        var rt = root.GetOrAddComponent<RectTransform>();
        rt.Center(new Vector2(ListWidth, RowHeight));
        // Tells the list's layout how tall the row is; the content height that
        // MaxHeightLayoutElement measures is made up of these values. Three rows contribute 630
        // before gaps and padding.
        root.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var (face, border) = UISkin.RoundedRect(34, Color.White, Color.FromHex("#FFF4E4"), Color.FromHex("#E7C39A"), 4, 0.3f);
        var card = UIB.CreateImage("Card", root, Color.White, face);
        // Sliced drawing with the border that came with the face stretches only the middle, so the
        // rounded corners keep their shape at the row's full size.
        card.Type = ImageType.Sliced;
        card.Border = border;
        card.RaycastTarget = false;
        card.RectTransform.Stretch();

        var icon = UIB.CreateImage("Icon", root, Color.White, TaskArt.Placeholder);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(140f, 140f));

        var title = UIB.CreateText("Title", root, "", 44f, Ink, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RichText = false;
        GameSkin.OneLine(title, 28f, 44f);
        title.RaycastTarget = false;
        // The texts form a column between icon and button: the icon ends at 170, the title runs
        // from 190 to 620, and the button begins at 920 - 145 - 120 = 655. A wider text box would
        // run under the button.
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(190f, 46f), new Vector2(430f, 64f), new Vector2(0f, 0.5f));

        var coin = UIB.CreateImage("CoinIcon", root, Color.White, TaskArt.Coin);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(212f, -12f), new Vector2(46f, 46f));
        var reward = UIB.CreateText("Reward", root, "", 40f, Ink, TextAnchor.MiddleLeft);
        reward.FontStyle = FontStyle.Bold;
        reward.RichText = true;
        GameSkin.OneLine(reward, 26f, 40f);
        reward.RaycastTarget = false;
        reward.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(246f, -12f), new Vector2(380f, 56f), new Vector2(0f, 0.5f));

        var progressArea = UIB.CreateNode("ProgressArea", root);
        progressArea.Place(new Vector2(0f, 0.5f), new Vector2(190f, -64f), new Vector2(420f, 26f), new Vector2(0f, 0.5f));
        var (trackFace, trackBorder) = UISkin.RoundedRect(13, Color.FromHex("#EADBC8"), Color.FromHex("#E2CFB7"), Color.FromHex("#D2B897"), 2, 0f);
        var barRoot = UIB.CreateImage("ProgressBar", progressArea.Node, Color.White, trackFace);
        barRoot.Type = ImageType.Sliced;
        barRoot.Border = trackBorder;
        barRoot.RaycastTarget = false;
        barRoot.RectTransform.Stretch();
        var (fillFace, fillBorder) = UISkin.RoundedRect(13, Color.FromHex("#FFB15C"), Color.FromHex("#F0712A"), Color.FromHex("#C9561C"), 2, 0.3f);
        var fill = UIB.CreateImage("Fill", barRoot.Node, Color.White, fillFace);
        fill.Type = ImageType.Sliced;
        fill.Border = fillBorder;
        fill.RaycastTarget = false;
        // Has no width of its own: both horizontal anchors are at 0, and TaskItem.SetProgress
        // widens the fill by moving only the right anchor. With 3 of 6 levels the anchor goes to
        // 0.5, which is 210 of the bar's 420. A non-zero size here would be added to every
        // progress value.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);

        // An invisible image that takes the presses for the whole button. The Button sits here and
        // not on one of the faces, so it stays pressable whichever face SetState shows.
        var buttonArea = UIB.CreateImage("ActionButton", root, Color.Clear);
        buttonArea.RaycastTarget = true;
        buttonArea.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-145f, 0f), new Vector2(240f, 116f));
        var button = buttonArea.Node.AddComponent<Button>();
        button.Transition = Transition.None;

        // The three faces lie on top of each other and all start active; TaskItem.SetState, called
        // from Setup, switches off those that do not fit the state. Each label is a child of its
        // face and appears and disappears with it.
        var active = Face(buttonArea.Node, "Active", "#93DB63", "#4FA83A", "#3B8128");
        var buttonIcon = UIB.CreateImage("ButtonIcon", active.Node, Color.White, TaskArt.Play);
        buttonIcon.RaycastTarget = false;
        buttonIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 2f), new Vector2(54f, 54f));
        var activeText = FaceText(active.Node, "Label", Color.White, Color.FromHex("#2F6A1F"));
        activeText.RectTransform.Stretch(14f);
        var disabled = Face(buttonArea.Node, "Disabled", "#EFE7DC", "#DCCFBF", "#BDAE9B");
        var disabledText = FaceText(disabled.Node, "Label", Color.FromHex("#9C8B77"), default);
        var cooldown = Face(buttonArea.Node, "Cooldown", "#FFE7B8", "#F7CF86", "#D9A24A");
        // SetState writes no text for the cooldown look; the label is filled by TaskItem's
        // countdown, starting with its first step.
        var cooldownText = FaceText(cooldown.Node, "Label", GameSkin.Ink, default);

        var item = root.AddComponent<TaskItem>();
        item.icon = icon;
        item.titleText = title;
        item.progressArea = progressArea.Node;
        item.progressBarRoot = barRoot.Node;
        item.progressFill = fill.RectTransform;
        item.coinIcon = coin;
        item.rewardText = reward;
        item.highlightColor = Highlight;
        item.actionButton = button;
        item.activeButtonRoot = active.Node;
        item.disabledButtonRoot = disabled.Node;
        item.cooldownButtonRoot = cooldown.Node;
        item.cooldownButtonText = cooldownText;
        item.buttonIcon = buttonIcon;
        item.activeButtonText = activeText;
        item.disabledButtonText = disabledText;
        // The button icon is centred at 48 and 54 wide, so it ends at 75 and the label starts just
        // after it at 80. Without an icon the label goes back to the 14 that FaceText uses.
        item.labelInsetWithIcon = 80f;
        item.labelInset = 14f;
        // SetState searches these rows by task class. A class without a row gets no icon and the
        // smaller label inset.
        item.buttonIconConfigs = new[]
        {
            new TaskButtonIconConfig { taskClass = TaskConst.CLASS_ADVERT, icon = TaskArt.Play },
            new TaskButtonIconConfig { taskClass = TaskConst.CLASS_GAME_ADVERT, icon = TaskArt.Link },
        };
    }

    /// <summary>
    /// Makes one button look that fills its parent; the three strings are hex colours. It ignores
    /// raycasts so that presses reach the clear image beneath, and it is returned so the caller can
    /// hang a label or icon on it.
    /// </summary>
    private static Image Face(Node parent, string name, string top, string bottom, string rim)
    {
        var (face, border) = UISkin.RoundedRect(40, Color.FromHex(top), Color.FromHex(bottom), Color.FromHex(rim), 6, 0.45f);
        var image = UIB.CreateImage(name, parent, Color.White, face);
        image.Type = ImageType.Sliced;
        image.Border = border;
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        return image;
    }

    private static Text FaceText(Node parent, string name, Color colour, Color outline)
    {
        var text = UIB.CreateText(name, parent, "", 46f, colour);
        text.FontStyle = FontStyle.Bold;
        text.RichText = false;
        // Passing default for the outline gives a colour with alpha 0, which leaves the label
        // without one, as on the disabled and cooldown faces.
        if (outline.A > 0)
        {
            text.OutlineWidth = 4f;
            text.OutlineColor = outline;
        }
        GameSkin.OneLine(text, 26f, 46f);
        text.RaycastTarget = false;
        text.RectTransform.Stretch(14f);
        return text;
    }

    // ----- the check-in card -----

    private static void BuildCard(Node root)
    {
        var rt = root.GetOrAddComponent<RectTransform>();
        rt.Center(new Vector2(ListWidth, CardHeight));
        // The card is a child of the same list as the rows and reports its height the same way:
        // one card and three rows contribute 600 + 630 = 1230 before gaps and padding.
        root.AddComponent<LayoutElement>().PreferredHeight = CardHeight;
        var (face, border) = UISkin.RoundedRect(40, Color.FromHex("#FFF1D6"), Color.FromHex("#FFD9A8"), Color.FromHex("#E59A52"), 5, 0.35f);
        var card = UIB.CreateImage("Card", root, Color.White, face);
        card.Type = ImageType.Sliced;
        card.Border = border;
        card.RaycastTarget = false;
        card.RectTransform.Stretch();

        var icon = UIB.CreateImage("Icon", root, Color.White, TaskArt.Checked);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(78f, -70f), new Vector2(96f, 96f));
        var title = UIB.CreateText("Title", root, "", 46f, Ink, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RichText = false;
        GameSkin.OneLine(title, 28f, 46f);
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(140f, -70f), new Vector2(480f, 70f), new Vector2(0f, 0.5f));

        var checkIn = GameSkin.Button(root, "CheckInButton", SkinButton.Green, CheckInKey, "Check in", new Vector2(250f, 110f), Vector2.Zero);
        // Moves the button from the centre offset it was created with to the card's top right
        // corner. Both check-in buttons get the same rectangle, so only one of them may be active
        // at a time; the card starts with the pressable one.
        checkIn.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-150f, -72f), new Vector2(250f, 110f));
        var checkedIn = GameSkin.Button(root, "CheckedInButton", SkinButton.Cream, CheckedInKey, "Checked in", new Vector2(250f, 110f), Vector2.Zero);
        checkedIn.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-150f, -72f), new Vector2(250f, 110f));
        checkedIn.Node.SetActive(false);

        var days = UIB.CreateNode("Days", root);
        days.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(880f, 170f));
        // The group sets the cells' widths, overriding the width the day cell gives itself. Seven
        // cells with gaps of 8 get (880 - 48) / 7, about 118.9 each, close to the 118 the cell is
        // designed for.
        var row = days.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8f;
        row.ChildForceExpandWidth = true;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;

        var track = UIB.CreateNode("Streak", root);
        track.Place(new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(840f, 180f));
        var (barFace, barBorder) = UISkin.RoundedRect(9, Color.FromHex("#EAD7BE"), Color.FromHex("#E2CBAE"), Color.FromHex("#CDAE89"), 2, 0f);
        var bar = UIB.CreateImage("Track", track.Node, Color.White, barFace);
        bar.Type = ImageType.Sliced;
        bar.Border = barBorder;
        bar.RaycastTarget = false;
        // The bar's centre lies 40 above the bottom of the streak area. The dot in BuildTrackItem
        // is placed at the same 40 above its item's bottom, so the dots sit on the bar; move both
        // together.
        bar.RectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(0f, 18f));
        var (innerFace, innerBorder) = UISkin.RoundedRect(9, Color.FromHex("#FFB15C"), Color.FromHex("#F0712A"), Color.FromHex("#C9561C"), 2, 0.3f);
        var inner = UIB.CreateImage("Inner", bar.Node, Color.White, innerFace);
        inner.Type = ImageType.Sliced;
        inner.Border = innerBorder;
        inner.RaycastTarget = false;
        // Starts with zero width at the left end and the full height of the bar, so no progress is
        // visible until the card gives it a width.
        inner.RectTransform.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0f));
        var items = UIB.CreateNode("Items", track.Node);
        items.Stretch();
        var itemRow = items.Node.AddComponent<HorizontalLayoutGroup>();
        itemRow.ChildForceExpandWidth = true;
        itemRow.ChildControlWidth = true;
        itemRow.ChildControlHeight = true;

        var item = root.AddComponent<TaskCheckInItem>();
        item.taskIcon = icon;
        item.taskTitle = title;
        item.checkInButton = checkIn;
        item.checkInButtonDisabled = checkedIn;
        item.progressItemContainer = days;
        // Looked up while the card is being built and not in Register, where the card's path is
        // entered before the paths of its two cells.
        item.progressItemPrefab = Templates.Get(DayCellPath);
        item.extraRewardsRoot = track.Node;
        item.extraRewardsProgressBarInner = inner.RectTransform;
        item.extraRewardItemContainer = items;
        item.extraRewardItemPrefab = Templates.Get(TrackItemPath);
    }

    private static void BuildDayCell(Node root)
    {
        root.GetOrAddComponent<RectTransform>().Center(new Vector2(118f, 170f));
        var (face, border) = UISkin.RoundedRect(24, Color.White, Color.FromHex("#FFF6EA"), Color.FromHex("#E8C9A2"), 3, 0.3f);
        var tile = UIB.CreateImage("Tile", root, Color.White, face);
        tile.Type = ImageType.Sliced;
        tile.Border = border;
        tile.RaycastTarget = false;
        tile.RectTransform.Stretch();
        var coins = UIB.CreateText("Coins", root, "", 30f, Highlight);
        coins.FontStyle = FontStyle.Bold;
        coins.RichText = false;
        GameSkin.OneLine(coins, 18f, 30f);
        coins.RaycastTarget = false;
        // Anchored to both sides with a width of -12, so the text is always 12 narrower than the
        // cell: 106 in a cell of 118, and more when the layout group widens it. The day label
        // below works the same way with -10.
        coins.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-12f, 40f));
        var picture = UIB.CreateImage("Icon", root, Color.White, TaskArt.Coin);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Center(new Vector2(66f, 66f), new Vector2(0f, 4f));
        var day = UIB.CreateText("Day", root, "", 28f, Ink);
        day.FontStyle = FontStyle.Bold;
        GameSkin.OneLine(day, 18f, 28f);
        day.RaycastTarget = false;
        day.RectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(-10f, 38f));

        var cell = root.AddComponent<CheckInProgressItem>();
        cell.coinsNum = coins;
        cell.coinsIcon = picture;
        cell.dayText = day;
        // The cell holds all three pictures itself, so it can change its look without loading
        // anything; the coin set on the image above is only the starting one.
        cell.checkedSprite = TaskArt.Checked;
        cell.coinSprite = TaskArt.Coin;
        cell.missedSprite = TaskArt.Missed;
        cell.coinsNumColor = Highlight;
    }

    private static void BuildTrackItem(Node root)
    {
        root.GetOrAddComponent<RectTransform>().Center(new Vector2(120f, 180f));
        var dot = UIB.CreateImage("Dot", root, Color.White, TaskArt.Dot(false));
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(40f, 40f));
        // Gift, coin amount and day number share this parent, which is handed over as itemReward.
        // Hiding that one node removes all three and leaves the dot on the bar.
        var reward = UIB.CreateNode("Reward", root);
        reward.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(120f, 120f));
        var gift = UIB.CreateImage("Gift", reward.Node, Color.White, TaskArt.Gift(3, false));
        gift.RaycastTarget = false;
        gift.PreserveAspect = true;
        gift.RectTransform.Center(new Vector2(96f, 96f), new Vector2(0f, 6f));
        var coins = UIB.CreateText("Coins", reward.Node, "", 28f, Highlight);
        coins.FontStyle = FontStyle.Bold;
        coins.OutlineWidth = 3f;
        coins.OutlineColor = Color.White;
        GameSkin.OneLine(coins, 16f, 28f);
        coins.RaycastTarget = false;
        coins.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 8f), new Vector2(140f, 36f));
        var num = UIB.CreateText("Days", reward.Node, "", 26f, Color.White);
        num.FontStyle = FontStyle.Bold;
        num.OutlineWidth = 3f;
        num.OutlineColor = Color.FromHex("#8A2E1C");
        num.RaycastTarget = false;
        // Hangs below its parent: the reward area's bottom edge is at 120 - 60 = 60, so the number
        // is centred 12 above the item's bottom, under the bar at 40.
        num.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -48f), new Vector2(60f, 36f));

        var item = root.AddComponent<ExtraRewardItem>();
        item.itemDot = dot;
        item.itemReward = reward.Node;
        item.giftImg = gift;
        item.coinsText = coins;
        item.numText = num;
        item.dotNormalSprite = TaskArt.Dot(false);
        item.dotReachedSprite = TaskArt.Dot(true);
        // The number given to Gift matches the one in the field name, and the flag selects the
        // reached picture. The gift image above starts with the normal picture for 3, whichever
        // day the item ends up showing.
        item.gift3NormalSprite = TaskArt.Gift(3, false);
        item.gift3ReachedSprite = TaskArt.Gift(3, true);
        item.gift5NormalSprite = TaskArt.Gift(5, false);
        item.gift5ReachedSprite = TaskArt.Gift(5, true);
        item.gift7NormalSprite = TaskArt.Gift(7, false);
        item.gift7ReachedSprite = TaskArt.Gift(7, true);
    }
}
