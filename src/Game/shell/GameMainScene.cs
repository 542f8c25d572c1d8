using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Engine.UI;
using GameMain.Art;
using Service.Audio;

namespace GameMain;

/// <summary>
/// The game scene "GameMainScene": the camera, the backdrop, the play area with its floor, walls and
/// death line fitted to the screen, the UI frame (action area, bottom panel) with the preview row inside
/// the safe area, the board controller, the board audio and the player controller with the coin pool,
/// and the run's popup root (popup manager and toasts, <see cref="GameSceneUI"/>).
/// </summary>
public static class GameMainScene
{
    public const string Name = Constants.GameMainScene;

    public static void Register()
    {
        BoardArt.Register();
        BoardTemplates.Register();
        BoardEffects.Register();
        GameSceneUI.Register();
        RewardToastTemplate.Register();
        BankTemplates.Register();
        FloatingBoxTemplate.Register();
        Platform.LocalServerNoticePopup.Register();
        Platform.FileNoticePopup.Register();
        GuidePopupTemplate.Register();
        SceneManager.RegisterSteps(Name, Service.UI.SceneFailureScreen.GuardSteps(Name, Build));
    }

    /// <summary>
    /// Builds the scene in parts, yielding between them: a load over frames (the launcher's) builds one
    /// part a frame behind the loading screen, so no frame carries the whole scene; the behaviours start
    /// together after the last part, in the order they were made.
    /// </summary>
    public static System.Collections.IEnumerable Build()
    {
        BoardTuning.ApplyWorld();
        var popups = GameSceneUI.EnsurePopupRoot();
        Platform.LocalServerNotice.ShowWhenReady(popups);
        Platform.FileNotice.ShowWhenReady(popups);
        GameManager.Instance.HookPopups();

        var camera = new Node("Main Camera") { Position = BoardTuning.CameraPosition }.AddComponent<Camera>();
        camera.OrthographicSize = BoardTuning.CameraHalfHeight;

        var backdrop = new Node("Backdrop").AddComponent<SpriteRenderer>();
        var backdropTexture = BoardArt.Load(BoardArt.BackgroundPath);
        backdrop.Sprite = Sprite.Create(backdropTexture, backdropTexture.Height / (2f * BoardTuning.CameraHalfHeight), name: "Backdrop");
        backdrop.SortingLayerName = "Background";
        backdrop.Node.Position = BoardTuning.CameraPosition;
        yield return null;

        // UI frame.
        var canvas = UIFactory.CreateCanvas("BoardCanvas", sortingOrder: 0, sortingLayer: "UI");
        canvas.ReferenceResolution = BoardTuning.CanvasReference;
        var frame = GameSceneUI.AddSafeArea(canvas);
        // The account bar and the action area each take a frame.
        HomeScreen? home = null;
        foreach (var part in HomeScreen.BuildInParts(frame))
            if ((home = part) == null) yield return null;
        if (home == null) throw new InvalidOperationException("The home screen's build ended without the home screen.");
        yield return null;
        var actionArea = home.ActionArea;
        var bottomPanel = UIFactory.CreateNode("BottomPanel", frame.Node);
        bottomPanel.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, BoardTuning.BottomPanelHeight));
        // The spacer keeps room for the banner when banners are allowed; the play area is fitted above it.
        bottomPanel.Node.AddComponent<GameBottomCtrl>().SpaceRecactTransform = bottomPanel;
        var preview = BuildPreviewRow(frame.Node);
        BoardEffects.AddToScene(canvas.Node);
        var rewardToast = RewardToastTemplate.AddToScene(frame.Node);
        home.ConnectCoinFlight(rewardToast);
        home.PlaceWidgets(HomeWidgetRow.AddToScene(home.Slot(HomeScreen.BankSlot), rewardToast), EntryTemplates.AddToScene(actionArea.Node));
        yield return null;

        // Play area.
        var area = new Node("GameArea");
        var playArea = Node.Create("PlayAreaBackground", area);
        var playSr = playArea.AddComponent<SpriteRenderer>();
        playSr.Sprite = Sprite.Create(BoardArt.Load(BoardArt.PlayAreaPath), CoinArt.PixelsPerUnit, name: "PlayArea");
        playSr.SortingLayerName = "Background";
        playSr.SortingOrder = 1;

        var floor = Node.Create("Floor", area);
        floor.Tag = Constants.Floor;
        var floorSr = floor.AddComponent<SpriteRenderer>();
        floorSr.Sprite = Sprite.Create(BoardArt.Load(BoardArt.FloorPath), CoinArt.PixelsPerUnit, new Vector2(0.5f, 1f), "Floor");
        floorSr.SortingLayerName = "Board";
        floorSr.SortingOrder = 20;
        var floorBox = floor.AddComponent<BoxCollider2D>();
        floorBox.Friction = BoardTuning.FrameFriction;

        var leftWall = Wall(area, "LeftWall");
        var rightWall = Wall(area, "RightWall");

        var deathLine = Node.Create("DeathLine", area);
        deathLine.Tag = Constants.DeathLine;
        var deathBox = deathLine.AddComponent<BoxCollider2D>();
        deathBox.Size = new Vector2(5.625f, BoardTuning.DeathLineThickness);
        deathBox.IsTrigger = true;
        var deathVisual = Node.Create("DeathLineVisual", deathLine).AddComponent<SpriteRenderer>();
        deathVisual.Sprite = Sprite.Create(BoardArt.Load(BoardArt.DeathLinePath), CoinArt.PixelsPerUnit, name: "DeathLine");
        deathVisual.SortingLayerName = "Background";
        deathVisual.SortingOrder = 2;

        var topLimit = Node.Create("TopLimit", area);
        yield return null;

        // Layout, controller, audio, player: the layout runs first.
        var layoutNode = new Node("AutoBoundary");
        var layout = layoutNode.AddComponent<AutoBoundary>();
        layout.backgroundTransform = playArea;
        layout.floorTransform = floor;
        layout.floorWall = floorBox;
        layout.leftWall = leftWall;
        layout.rightWall = rightWall;
        layout.deathLine = deathBox;
        layout.actionAreaRect = actionArea;
        layout.bottomPanelRect = bottomPanel;
        layout.coinLevel5Prefab = Templates.Get(BoardTemplates.CoinPath(5, CoinArt.SkinOf(GameManager.Instance.skinFlag)));
        layout.LayoutChanged += l => FitWallVisuals(l, leftWall, rightWall);
        layout.LayoutChanged += l => SitPreviewOnActionArea(l, preview, actionArea, camera);

        Canvas.ForceUpdateCanvases();
        topLimit.Position = new Vector2(0f, AutoBoundary.EdgeWorldY(actionArea, camera, top: false));

        GameInitializer.AddToScene();
        new Node(NetworkManager.TAG).AddComponent<NetworkManager>();
        if (LevelUpgradeManager.Instance == null) new Node("LevelUpgradeManager").AddComponent<LevelUpgradeManager>();
        new Node("MergeSystem").AddComponent<MergeSystem>();
        new Node("BoardAudio").AddComponent<AudioManager>();
        FloatingBoxTemplate.AddToScene(canvas.Node);
        yield return null;

        // The merge bursts' pool outlives scenes; its idle bursts are made in a part of their own here,
        // behind the loading screen, so the player's start in the frame the board comes up in finds
        // them made.
        if (BoardSettings.ShowEffect()) MergeEffectPool.Instance.Init();
        yield return null;

        // Before the player: at level 1 the tutorial's first frame clears step 1 before the first coin is made.
        home.ConnectGuide(new Node("GuideController").AddComponent<GuideController>());

        // The daily tasks: the list service, then the bridge that credits their rewards.
        new Node("TaskManager").AddComponent<TaskManager>();
        new Node("TaskBridge").AddComponent<TaskBridge>();

        var player = new Node("Player");
        var p = player.AddComponent<Player>();
        p.CoinPrefabs = BoardTemplates.CoinTemplates(0);
        p.CoinPrefabs2 = BoardTemplates.CoinTemplates(1);
        p.CoinTrailPrefab = Templates.Get(BoardTemplates.TrailPath);
        p.TopLimitTransform = topLimit;
        p.guideStep1Prefab = Templates.Get(BoardTemplates.GuideBoardPath(0));
        p.guideStep1Prefab2 = Templates.Get(BoardTemplates.GuideBoardPath(1));
        p.guideStep1ReadyCoinPrefab = Templates.Get(BoardTemplates.GuideReadyCoinPath(0));
        p.guideStep1ReadyCoinPrefab2 = Templates.Get(BoardTemplates.GuideReadyCoinPath(1));

#if DEBUG
        new Node("CoinTestHelper").AddComponent<CoinTestHelper>();
#endif
        // The behaviours' first calls get a frame of their own, the one the board comes up in.
        yield return null;
        BoardAutoplay.Instance?.OnBoardUp();
        PopupPreview.StartFromEnvironment();
    }

    private static BoxCollider2D Wall(Node parent, string name)
    {
        var node = Node.Create(name, parent);
        var box = node.AddComponent<BoxCollider2D>();
        box.Friction = BoardTuning.FrameFriction;
        var visual = Node.Create("WallVisual", node).AddComponent<SpriteRenderer>();
        visual.Sprite = Sprite.Create(BoardArt.Load(BoardArt.WallPath), CoinArt.PixelsPerUnit, name: "Wall");
        visual.SortingLayerName = "Board";
        visual.SortingOrder = 19;
        return box;
    }

    /// <summary>Stretches the wall pictures along the walls' colliders.</summary>
    private static void FitWallVisuals(AutoBoundary layout, BoxCollider2D left, BoxCollider2D right)
    {
        foreach (var wall in new[] { left, right })
        {
            var visual = wall.Node.Find("WallVisual")?.GetComponent<SpriteRenderer>();
            if (visual?.Sprite is not { } sprite) continue;
            visual.Node.LocalScale = new Vector2(wall.Size.X / sprite.Size.X, wall.Size.Y / sprite.Size.Y);
        }
    }

    /// <summary>
    /// Keeps the preview row's bottom on the action area's bottom edge, right of the row's cells,
    /// whatever the window's shape: the spawn room between that edge and the play area is world
    /// units, so its height in UI units changes with the window.
    /// </summary>
    private static void SitPreviewOnActionArea(AutoBoundary layout, CoinPreviewQueue preview, RectTransform actionArea, Camera camera)
    {
        var canvas = Canvas.FindNearest(actionArea.Node);
        if (canvas == null || !preview.IsAlive()) return;
        var playTop = camera.WorldToScreen(new Vector2(0f, layout.gameAreaTop)).Y;
        var scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        preview.topMargin = (playTop - actionArea.ScreenRect.YMax) / scale;
        preview.AdjustPosition();
    }

    private static CoinPreviewQueue BuildPreviewRow(Node canvas)
    {
        var row = UIFactory.CreateNode("CoinPreviewQueue", canvas);
        var slots = 3;
        var size = BoardTuning.PreviewSlotSize;
        var spacing = BoardTuning.PreviewSlotSpacing;
        row.Place(new Vector2(0.5f), new Vector2(BoardTuning.PreviewRowX, 0f), new Vector2(spacing * slots, size));
        var socket = BoardArt.Load(BoardArt.PreviewSlotPath);
        var images = new Image?[slots];
        for (var i = 0; i < slots; i++)
        {
            var back = UIFactory.CreateImage($"Socket{i}", row.Node, Color.White, socket);
            back.RaycastTarget = false;
            back.RectTransform.Place(new Vector2(0.5f), new Vector2((i - (slots - 1) / 2f) * spacing, 0f), new Vector2(size, size));
        }
        for (var i = 0; i < slots; i++)
        {
            var img = UIFactory.CreateImage($"Slot{i}", row.Node, Color.White);
            img.RaycastTarget = false;
            img.PreserveAspect = true;
            img.RectTransform.Place(new Vector2(0.5f), new Vector2((i - (slots - 1) / 2f) * spacing, 0f), new Vector2(size, size));
            images[i] = img;
        }
        var queue = row.Node.AddComponent<CoinPreviewQueue>();
        queue.slotImages = images;
        queue.topMargin = BoardTuning.PreviewTopMargin;
        queue.previewScale = BoardTuning.PreviewScale;
        return queue;
    }
}
