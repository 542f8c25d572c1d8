using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Engine.UI;
using GameMain;
using Service.Tools;

/// <summary>
/// Fits the play area to the screen once the game scene has started: measures the screen in world
/// units, places the play area between the action area at the top of the UI and the bottom panel, then
/// sizes and places the floor, the two side walls, the death line and the play-area background.
/// From top to bottom: the action area, the spawn room (the level-5 coin's height + 0.2) with the held
/// coin, the death line 0.1 below the play-area top, the play area, the floor 0.1 below its bottom, a
/// gap of 0.1, the bottom panel.
/// </summary>
public sealed class AutoBoundary : Behaviour
{
    public static AutoBoundary? Instance { get => GameRun.Current.Find<AutoBoundary>(); private set => GameRun.Current.Set(value); }

    public Node? backgroundTransform;
    public Node? floorTransform;
    public BoxCollider2D? leftWall, rightWall;
    public BoxCollider2D? deathLine;
    public BoxCollider2D? floorWall;
    public RectTransform? actionAreaRect;
    public RectTransform? bottomPanelRect;
    public Template? coinLevel5Prefab;

    public float wallThickness = 0.5f;
    public float floorExtraOffset;
    public float coinSpawnPadding = 0.1f;
    public float coinSpawnExtraUp = 0.05f;
    public float bottomPanelGap = 0.1f;
    public float deathLineOffset = 0.1f;
    public float floorBottomOffset = 0.1f;

    /// <summary>The play area is this much narrower than the screen.</summary>
    public const float SideInset = 0.15f;

    private Camera? mainCamera;
    public float screenWidth, screenHeight;
    public float gameAreaHeight, gameAreaCenterY, gameAreaTop, gameAreaBottom;

    /// <summary>Told after every layout pass (the scene's decorations follow it).</summary>
    public event Action<AutoBoundary>? LayoutChanged;

    public bool HasLayout { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        if (mainCamera == null) return;
        Canvas.ForceUpdateCanvases();
        AdjustLayoutToScreenSize();
    }

    public void AdjustLayoutToScreenSize()
    {
        CalculateScreenDimensions();
        AdjustFloor();
        SetupWalls();
        SetupDeathLine();
        AdjustBackground();
        HasLayout = true;
        LayoutChanged?.Invoke(this);
    }

    public float GetCoinSpawnY(float colliderHalfHeight) => gameAreaTop + colliderHalfHeight + coinSpawnExtraUp;
    public float GetGameAreaHalfWidth() => (screenWidth - SideInset) / 2f;
    public float GetGameAreaTop() => gameAreaTop;
    public float GetGameAreaBottom() => gameAreaBottom;
    public float GetGameAreaCenterY() => gameAreaCenterY;

    private void CalculateScreenDimensions()
    {
        var cam = mainCamera ?? Camera.Main;
        if (cam == null) return;
        var screen = Camera.ScreenSize;
        var a = cam.ScreenToWorld(Vector2.Zero);
        var b = cam.ScreenToWorld(screen);
        screenWidth = MathF.Abs(b.X - a.X);
        screenHeight = MathF.Abs(b.Y - a.Y);
        var spawnRoom = CalculateCoinSpawnHeight();
        gameAreaTop = actionAreaRect != null ? EdgeWorldY(actionAreaRect, cam, top: false) - spawnRoom : screenHeight / 2f - 2f;
        gameAreaBottom = bottomPanelRect != null ? EdgeWorldY(bottomPanelRect, cam, top: true) + bottomPanelGap : -screenHeight / 2f + 1f;
        gameAreaHeight = gameAreaTop - gameAreaBottom;
        gameAreaCenterY = (gameAreaTop + gameAreaBottom) / 2f;
    }

    /// <summary>The world height of a UI rectangle's top or bottom edge, seen through the camera.</summary>
    public static float EdgeWorldY(RectTransform rect, Camera cam, bool top)
    {
        var screenRect = rect.ScreenRect;
        var y = top ? screenRect.Y : screenRect.YMax;
        return cam.ScreenToWorld(new Vector2(screenRect.X, y)).Y;
    }

    /// <summary>Height reserved above the play area for the held coin.</summary>
    public float CalculateCoinSpawnHeight()
    {
        if (coinLevel5Prefab == null) return 0.8f;
        var probe = coinLevel5Prefab.Instantiate(null, active: false);
        try
        {
            float height;
            var sr = probe.GetComponent<SpriteRenderer>() ?? probe.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (sr?.Sprite is { } sprite) height = sprite.Size.Y;
            else if (probe.GetComponent<PolygonCollider2D>() is { PointCount: > 0 } polygon)
            {
                var h = 0f;
                for (var i = 0; i < polygon.PointCount; i++) h = MathF.Max(h, MathF.Abs(polygon.GetPoint(i).Y));
                height = 2f * h;
            }
            else return 0.8f;
            return height + 2f * coinSpawnPadding;
        }
        finally { EngineObject.DestroyImmediate(probe); }
    }

    private void AdjustFloor()
    {
        if (floorTransform == null) return;
        var sr = floorTransform.GetComponent<SpriteRenderer>();
        if (sr?.Sprite is { } sprite && sprite.Size.X > 0)
            floorTransform.LocalScale = new Vector2(screenWidth / sprite.Size.X, floorTransform.LocalScale.Y);
        if (floorTransform.GetComponent<BoxCollider2D>() is { } box)
        {
            box.Size = new Vector2(screenWidth, 0.5f);
            box.Offset = new Vector2(0f, -0.25f - floorExtraOffset);
        }
        floorTransform.Position = new Vector2(floorTransform.Position.X, gameAreaBottom - floorBottomOffset);
    }

    private void SetupWalls()
    {
        var h = (screenWidth - SideInset) / 2f;
        var height = 1.5f * gameAreaHeight;
        var y = gameAreaBottom + height / 2f;
        if (leftWall != null)
        {
            leftWall.Node.Position = new Vector2(-h - wallThickness / 2f, y);
            leftWall.Size = new Vector2(wallThickness, height);
        }
        if (rightWall != null)
        {
            rightWall.Node.Position = new Vector2(h + wallThickness / 2f, y);
            rightWall.Size = new Vector2(wallThickness, height);
        }
    }

    private void SetupDeathLine()
    {
        if (deathLine == null) return;
        deathLine.Node.Position = new Vector2(0f, gameAreaTop - deathLineOffset);
        deathLine.Size = new Vector2(screenWidth, deathLine.Size.Y);
        deathLine.IsTrigger = true;
        // A static trigger's overlap tests use the box it was built with: rebuild it where it now is.
        deathLine.Enabled = false;
        deathLine.Enabled = true;
    }

    private void AdjustBackground()
    {
        if (backgroundTransform == null) return;
        var sr = backgroundTransform.GetComponent<SpriteRenderer>();
        if (sr?.Sprite is not { } sprite) return;
        if (leftWall == null || rightWall == null || floorWall == null || deathLine == null) return;
        var left = leftWall.Node.LocalPosition.X + leftWall.Size.X / 2f - 0.1f;
        var right = rightWall.Node.LocalPosition.X - rightWall.Size.X / 2f + 0.1f;
        var bottom = floorWall.Node.LocalPosition.Y - 0.1f;
        var top = deathLine.Node.LocalPosition.Y - deathLine.Size.Y / 2f;
        backgroundTransform.LocalPosition = new Vector2((left + right) / 2f, (bottom + top) / 2f);
        backgroundTransform.LocalScale = new Vector2((right - left) / sprite.Size.X, (top - bottom) / sprite.Size.Y);
    }
}
