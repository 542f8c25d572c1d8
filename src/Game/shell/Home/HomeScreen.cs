using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using GameMain.Art;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The home screen's top, built in code inside the safe-area frame: the account bar (balances,
/// withdraw progress, reach tip, payment icon, redeem and settings buttons) and, below it, the action
/// area row (the level badge, then the feature cells). The feature cells are named slots
/// (<see cref="PendantSlot"/>, <see cref="TimeBoxSlot"/>, <see cref="BankSlot"/>, <see cref="TaskSlot"/>)
/// that each feature's widget is placed into, stretched over the slot; the row's layout shows, hides
/// and orders the slots. The board's top limit is the action area's bottom edge. Sizes are canvas
/// units (1080 x 1920 reference).
/// </summary>
public sealed class HomeScreen
{
    public const string AccountBarName = "AccountBar";
    public const string ActionAreaName = "ActionArea";
    public const string RowName = "ActionAreaRow";
    public const string BadgeName = "LevelBadge";
    public const string PendantSlot = "Pendant";
    public const string TimeBoxSlot = "TimeBox";
    public const string BankSlot = "Bank";
    public const string TaskSlot = "TaskEntry";
    public const string RedeemKey = "GameMain/Redeem";
    public const string TaskEntryKey = "GameMain/TaskEntry";

    public const float Inset = 16f;

    /// <summary>The board coin whose disc the account bar's coin icon shows, in each skin.</summary>
    public const int CoinIconLevel = 3;
    public const float AccountBarHeight = 200f;

    /// <summary>Where the account's "+N" toast rests, from the bar's bottom-left corner (its centre; 90 units high, rising 20).</summary>
    public static readonly Vector2 AccountToastPosition = new(220f, -50f);
    public const float RowHeight = BoardTuning.ActionAreaHeight - Inset - AccountBarHeight;
    public const float CellWidth = 118f;
    public const float CellSpacing = 6f;
    public const int RowSlots = 5;

    private static readonly Color Ink = GameSkin.Ink;
    private static readonly Color PillColor = Color.FromHex("#F3D3A8");
    private static readonly Color TrackColor = Color.FromHex("#B9835A");
    private static readonly Color FillColor = Color.FromHex("#58C713");

    public required AccountStatusBar AccountBar { get; init; }
    public required RectTransform ActionArea { get; init; }
    public required ActionAreaLayout Layout { get; init; }
    public required LevelProgressCircle LevelBadge { get; init; }
    public required TaskEntryIcon TaskEntry { get; init; }

    /// <summary>Where coin flights to the account land: the coin icon.</summary>
    public required Node CoinTarget { get; init; }

    /// <summary>The cells by slot name; a feature's widget goes into its slot.</summary>
    public required IReadOnlyDictionary<string, RectTransform> Slots { get; init; }

    public RectTransform Slot(string name) => Slots[name];

    /// <summary>Builds the account bar and the action area under <paramref name="frame"/>.</summary>
    public static HomeScreen Build(RectTransform frame) => BuildInParts(frame).Last()!;

    /// <summary>
    /// Builds the account bar, then yields (null), then builds the action area and yields the home
    /// screen: a build over frames gives each part a frame of its own.
    /// </summary>
    public static IEnumerable<HomeScreen?> BuildInParts(RectTransform frame)
    {
        // The start-up sequence reads the configuration once the remote values are ready; a scene
        // started some other way (tests, a direct scene load) reads it here.
        if (!ActionAreaCloudConfig.IsInitialized) ActionAreaCloudConfig.Init();

        var (accountBar, coinIcon) = BuildAccountBar(frame.Node);
        yield return null;

        var area = UIB.CreateNode(ActionAreaName, frame.Node);
        area.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -(Inset + AccountBarHeight)), new Vector2(0f, RowHeight));

        var row = UIB.CreateNode(RowName, area.Node);
        row.Node.SetActive(false);
        var rowWidth = RowSlots * CellWidth + (RowSlots - 1) * CellSpacing;
        row.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(Inset + 8f, 0f), new Vector2(rowWidth, RowHeight));
        var group = row.Node.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = CellSpacing;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;

        var badge = BuildBadge(row.Node);
        var slots = new Dictionary<string, RectTransform>();
        foreach (var name in new[] { PendantSlot, TimeBoxSlot, BankSlot, TaskSlot }) slots[name] = UIB.CreateNode(name, row.Node);
        var task = BuildTaskEntry(slots[TaskSlot].Node);

        var layout = row.Node.AddComponent<ActionAreaLayout>();
        layout.levelProgressCircle = badge.Node.GetComponent<RectTransform>();
        layout.pendantItem = slots[PendantSlot];
        layout.timeBoxItem = slots[TimeBoxSlot];
        layout.bankItem = slots[BankSlot];
        layout.taskItem = slots[TaskSlot];
        row.Node.SetActive(true);

        yield return new HomeScreen
        {
            AccountBar = accountBar,
            ActionArea = area,
            Layout = layout,
            LevelBadge = badge,
            TaskEntry = task,
            CoinTarget = coinIcon,
            Slots = slots,
        };
    }

    /// <summary>Points the reward toast's coin flight at the coin icon and the bank cell, with their "+N" toasts.</summary>
    public void ConnectCoinFlight(RewardToastManager? toasts)
    {
        var effect = toasts.IsAlive() ? toasts!.rewardToast?.coinFlyEffect : null;
        if (!effect.IsAlive()) return;
        effect!.accountTarget = CoinTarget;
        effect.bankTarget = Slot(BankSlot).Node;
        // Just under the bar, below the coins: its rise stops short of the withdraw track and its tip line.
        effect.accountToast = RewardToastTemplate.AddCoinToastAt(AccountBar.Node, Vector2.Zero, AccountToastPosition);
        effect.bankToast = RewardToastTemplate.AddCoinToastAt(Slot(BankSlot).Node, new Vector2(0.5f, 0f), new Vector2(0f, -50f));
    }

    /// <summary>
    /// Moves the bank icon and the ad entries (pendant and time box) into their cells, each scaled down to
    /// fit its cell; lets the entry configuration decide whether the two entry cells show, the task
    /// service feed the task entry and the last payment method give the account bar its icon.
    /// </summary>
    public void PlaceWidgets(BankIcon? bank, EntryCtrl? entries)
    {
        if (bank.IsAlive()) FitInto(bank!.Node, Slot(BankSlot), BankTemplates.IconSize);
        if (entries.IsAlive())
        {
            if (entries!.btnPendant.IsAlive()) FitInto(entries.btnPendant!.Node, Slot(PendantSlot), new Vector2(170f, 170f));
            if (entries.timeBoxGO.IsAlive()) FitInto(entries.timeBoxGO!, Slot(TimeBoxSlot), new Vector2(170f, 200f));
        }
        ActionAreaLayout.CanShowPendant = EntryCloudConfig.CanShowPendant;
        ActionAreaLayout.CanShowTimeBox = EntryCloudConfig.CanShowTimeBox;
        TaskEntryIcon.Source = static () => TaskManager.instance;
        AccountStatusBar.LastUsedPaymentIcon = static () => PaymentMethodConfig.GetLastUsedPaymentIcon();
    }

    private static void FitInto(Node widget, RectTransform cell, Vector2 size)
    {
        widget.SetParent(cell.Node, worldPositionStays: false);
        if (widget.GetComponent<RectTransform>() is { } rect) rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var scale = MathF.Min(1f, MathF.Min(CellWidth / size.X, RowHeight / size.Y));
        widget.LocalScale = new Vector2(scale, scale);
    }

    /// <summary>Gives the tutorial its home-screen targets: the redeem button, the task entry and the bank cell.</summary>
    public void ConnectGuide(GuideController? guide)
    {
        if (!guide.IsAlive()) return;
        guide!.SetGuideTargets(null, AccountBar.redeemButton?.Node, TaskEntry.clickButton?.Node, Slot(BankSlot).Node);
    }

    private static (AccountStatusBar Bar, Node CoinIcon) BuildAccountBar(Node frame)
    {
        var bar = UIB.CreateNode(AccountBarName, frame);
        bar.Node.SetActive(false);
        bar.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -Inset), new Vector2(-2f * Inset, AccountBarHeight));

        var (panelFace, panelBorder) = UISkin.RoundedRect(40, GameSkin.PanelTop, GameSkin.PanelBottom, GameSkin.PanelRim, 5, 0.35f);
        var panel = UIB.CreateImage("Panel", bar.Node, Color.White, panelFace);
        panel.Type = ImageType.Sliced;
        panel.Border = panelBorder;
        panel.RaycastTarget = false;
        panel.RectTransform.Stretch();

        // Row 1: coins, cash, settings.
        var coinsPill = Pill(bar.Node, "CoinsPill", new Vector2(24f, -18f), new Vector2(320f, 76f));
        if (!Templates.Has(RewardToastTemplate.CoinImagePath)) RewardToastTemplate.Register();
        var coinIcon = Templates.Get(RewardToastTemplate.CoinImagePath)!.Instantiate(coinsPill.Node);
        coinIcon.Name = "CoinIcon";
        coinIcon.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        // The icon shows the disc (without its value) of a coin in the player's skin.
        coinIcon.AddComponent<SkinImgCtrl>().skinImgs = new Texture?[] { CoinArt.Get(CoinIconLevel, 0, CoinArt.Layer.Disc), CoinArt.Get(CoinIconLevel, 1, CoinArt.Layer.Disc) };
        var coins = PillText(coinsPill.Node, "CoinsText");

        var cashPill = Pill(bar.Node, "CashPill", new Vector2(364f, -18f), new Vector2(300f, 76f));
        var cashIcon = UIB.CreateImage("CashIcon", cashPill.Node, Color.White, HomeArt.Cash);
        cashIcon.RaycastTarget = false;
        cashIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        var cash = PillText(cashPill.Node, "CashText");

        var settingsImage = UIB.CreateImage("SettingsButton", bar.Node, Color.White, HomeArt.Gear);
        settingsImage.RectTransform.Place(Vector2.One, new Vector2(-20f, -12f), new Vector2(92f, 92f), Vector2.One);
        var settings = settingsImage.Node.AddComponent<Button>();

        // Row 2: payment icon, reach tip over the withdraw bar, redeem.
        var payment = UIB.CreateImage("PaymentMethodIcon", bar.Node, Color.White);
        payment.PreserveAspect = true;
        payment.RaycastTarget = false;
        payment.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -112f), new Vector2(68f, 68f), new Vector2(0f, 1f));
        payment.Node.SetActive(false);

        var tip = UIB.CreateText("ReachTip", bar.Node, "", 30f, Ink, TextAnchor.MiddleLeft);
        tip.FontStyle = FontStyle.Bold;
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        tip.ResizeTextForBestFit = true;
        tip.MinSize = 20f;
        tip.MaxSize = 30f;
        tip.RaycastTarget = false;
        tip.RectTransform.Place(new Vector2(0f, 1f), new Vector2(108f, -104f), new Vector2(560f, 44f), new Vector2(0f, 1f));

        var progress = BuildBar(bar.Node);

        var redeem = GameSkin.Button(bar.Node, "RedeemButton", SkinButton.Green, RedeemKey, "Redeem", new Vector2(230f, 92f), Vector2.Zero);
        redeem.Node.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-24f, -100f), new Vector2(230f, 84f), new Vector2(1f, 1f));

        var account = bar.Node.AddComponent<AccountStatusBar>();
        account.coinsText = coins;
        account.cashText = cash;
        account.progressBar = progress;
        account.reachTipText = tip;
        account.redeemButton = redeem;
        account.paymentMethodIcon = payment;
        account.settingsButton = settings;
        bar.Node.SetActive(true);
        return (account, coinIcon);
    }

    private static RectTransform Pill(Node parent, string name, Vector2 position, Vector2 size)
    {
        var (face, border) = UISkin.RoundedRect(36, PillColor, PillColor, GameSkin.PanelRim, 3, 0f);
        var pill = UIB.CreateImage(name, parent, Color.White, face);
        pill.Type = ImageType.Sliced;
        pill.Border = border;
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0f, 1f), position, size, new Vector2(0f, 1f));
        return pill.RectTransform;
    }

    private static Text PillText(Node pill, string name)
    {
        var text = UIB.CreateText(name, pill, "", 40f, Ink, TextAnchor.MiddleLeft);
        text.FontStyle = FontStyle.Bold;
        // One line: a number too wide for the pill is shortened by the account bar, never wrapped.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.MinSize = 22f;
        text.MaxSize = 40f;
        text.RaycastTarget = false;
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(46f, 0f), new Vector2(-108f, -8f));
        return text;
    }

    private static ProgressBar BuildBar(Node parent)
    {
        var (trackFace, trackBorder) = UISkin.RoundedRect(14, TrackColor, TrackColor, TrackColor, 0, 0f);
        var track = UIB.CreateImage("WithdrawProgress", parent, Color.White, trackFace);
        track.Type = ImageType.Sliced;
        track.Border = trackBorder;
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0f, 1f), new Vector2(108f, -154f), new Vector2(560f, 28f), new Vector2(0f, 1f));
        track.Node.SetActive(false);

        var (fillFace, fillBorder) = UISkin.RoundedRect(14, Color.FromHex("#8EE06A"), FillColor, FillColor, 0, 0.4f);
        var fill = UIB.CreateImage(ProgressBar.InnerName, track.Node, Color.White, fillFace);
        fill.Type = ImageType.Sliced;
        fill.Border = fillBorder;
        fill.RaycastTarget = false;
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0f));

        var bar = track.Node.AddComponent<ProgressBar>();
        bar.textStyle = ProgressTextStyle.None;
        track.Node.SetActive(true);
        return bar;
    }

    private static LevelProgressCircle BuildBadge(Node row)
    {
        var badge = UIB.CreateNode(BadgeName, row);
        badge.Node.SetActive(false);
        // The ring sits at the top of the cell like the feature icons, with the level as their labels are.
        var face = UIB.CreateNode("Face", badge.Node);
        face.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(112f, 112f), new Vector2(0.5f, 1f));
        var ring = UIB.CreateImage("Ring", face.Node, Color.White, HomeArt.BadgeRing);
        ring.PreserveAspect = true;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var mask = UIB.CreateImage("Mask", face.Node, Color.White, HomeArt.BadgeMask);
        mask.PreserveAspect = true;
        mask.Type = ImageType.Filled;
        mask.FillMethod = FillMethod.Radial360;
        mask.FillAmount = 1f;
        mask.RaycastTarget = false;
        mask.RectTransform.Stretch();
        var plate = UIB.CreateImage("Plate", face.Node, Color.White, HomeArt.BadgePlate);
        plate.PreserveAspect = true;
        plate.RaycastTarget = false;
        plate.RectTransform.Stretch();

        var percent = UIB.CreateText("ProgressText", face.Node, "", 30f, Ink);
        percent.FontStyle = FontStyle.Bold;
        percent.ResizeTextForBestFit = true;
        percent.MinSize = 18f;
        percent.MaxSize = 30f;
        percent.RaycastTarget = false;
        percent.RectTransform.Center(new Vector2(74f, 40f));

        var level = UIB.CreateText("LevelText", badge.Node, "", 24f, Color.White);
        level.FontStyle = FontStyle.Bold;
        level.OutlineWidth = 3f;
        level.OutlineColor = GameSkin.TitleOutline;
        level.ResizeTextForBestFit = true;
        level.MinSize = 16f;
        level.MaxSize = 24f;
        level.RaycastTarget = false;
        level.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(CellWidth, 34f), new Vector2(0.5f, 0f));

        var circle = badge.Node.AddComponent<LevelProgressCircle>();
        circle.maskImage = mask;
        circle.levelText = level;
        circle.progressText = percent;
        badge.Node.SetActive(true);
        return circle;
    }

    private static TaskEntryIcon BuildTaskEntry(Node slot)
    {
        var cell = UIB.CreateNode("TaskEntryIcon", slot).Stretch();
        cell.Node.SetActive(false);
        var plate = UIB.CreateImage("Plate", cell.Node, Color.White, HomeArt.CellPlate);
        plate.PreserveAspect = true;
        plate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(112f, 112f), new Vector2(0.5f, 1f));
        var icon = UIB.CreateImage("Icon", plate.Node, Color.White, HomeArt.Tasks);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(10f);
        var button = plate.Node.AddComponent<Button>();

        var label = UIB.CreateText("Label", cell.Node, "Tasks", 24f, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.OutlineWidth = 3f;
        label.OutlineColor = GameSkin.TitleOutline;
        label.ResizeTextForBestFit = true;
        label.MinSize = 16f;
        label.MaxSize = 24f;
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(118f, 34f), new Vector2(0.5f, 0f));
        GameSkin.Term(label, TaskEntryKey, "Tasks");

        var dot = UIB.CreateImage("RedDot", plate.Node, Color.White, HomeArt.RedDot);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(Vector2.One, new Vector2(6f, 6f), new Vector2(36f, 36f), Vector2.One);
        dot.Node.SetActive(false);

        var entry = cell.Node.AddComponent<TaskEntryIcon>();
        entry.clickButton = button;
        entry.redDot = dot.Node;
        cell.Node.SetActive(true);
        return entry;
    }
}
