using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Engine.UI;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The input and spawn controller of the board. It builds the coin pool and the effect pools, creates
/// the held coin above the play area, lets the player slide it sideways and drop it, schedules the next
/// coin, and chooses the level of every new coin by how full the board is. It also runs the special
/// board of the tutorial's first step (the whole of player level 1) and offers <see cref="New"/>, the
/// one way the rest of the board creates coins.
/// In the window the mouse has a position without a press: while it is over the play area the held
/// coin follows it (with the same clamp and smoothing as a drag) and the aiming line shows, so a plain
/// click drops where the player points.
/// </summary>
public sealed class Player : Behaviour
{
    public const string TAG = "Player";

    public static Player? Instance { get => GameRun.Current.Find<Player>(); private set => GameRun.Current.Set(value); }

    // Scene values.
    public Template?[] CoinPrefabs = Array.Empty<Template?>();
    public Template?[] CoinPrefabs2 = Array.Empty<Template?>();
    public Template? CoinTrailPrefab;
    public Node? TopLimitTransform;
    public Node? InitPostion;

    /// <summary>The held coin; null between a drop and the next coin.</summary>
    public Node? ReadyCoin;

    public int maxCoinCapacity = 40;
    public bool isDraggingCoin;

    public Template? guideStep1Prefab, guideStep1Prefab2;
    public Template? guideStep1ReadyCoinPrefab, guideStep1ReadyCoinPrefab2;
    public float guideStep1Scale = 0.9f;
    private bool _guideCoinsSpawned;
    private Node? _guideStep1PrefabInstance;

    public int[] earlyGameWeights = { 20, 40, 30, 8, 2 };
    public int[] midGameWeights = { 20, 40, 20, 10 };
    public int[] lateGameWeights = { 30, 40, 30 };

    public float initialDropVelocity = -10f;
    public bool enableDropLine = true;
    public float dropLineDotSize = 0.12f;
    public float dropLineDotSpacing = 0.5f;
    public float dropLineDotSpeed = 0.8f;
    public int dropLineSortingOrder = 10;
    public float moveSpeed = 15f;

    /// <summary>Seconds from a drop to the next held coin.</summary>
    public const float NextCoinDelay = 0.8f;

    private float[] _coinHalfWidths = Array.Empty<float>();
    private float[] _coinHalfHeights = Array.Empty<float>();
    public float leftBoundary, rightBoundary;
    private Camera? _mainCamera;
    private float _topLimitY;
    private bool _isGameTouchEnable;
    private DropLineHelper? _dropLineHelper;

    // Window pointer: the current press started on the UI or was cut off by blocked input.
    private bool _pressVoid;
    private bool _hovering;
    private InputState? _input;
    private readonly Action _createCoin;
    private readonly Func<int> _levelChooser;

    /// <summary>The random source of the level choice (replace it for a repeatable sequence).</summary>
    public Random Random { get; set; } = new();

    public Player()
    {
        _createCoin = CreateCoin;
        _levelChooser = () => SelectCoinLevelByGameStage(GetCurrentCoinCount());
    }

    public bool IsGameTouchEnabled => _isGameTouchEnable;
    public float TopLimitY => _topLimitY;
    public DropLineHelper? DropLine => _dropLineHelper;
    public Node? GuideBoard => _guideStep1PrefabInstance.IsAlive() ? _guideStep1PrefabInstance : null;

    // ----- skin -----

    private static int SkinFlag => BoardSettings.SkinFlag;
    public Template?[] GetCoinPrefabArr() => SkinFlag != 0 ? CoinPrefabs2 : CoinPrefabs;
    public Template? GetGuideStep1Prefab() => SkinFlag != 0 ? guideStep1Prefab2 : guideStep1Prefab;
    public Template? GetGuideStep1ReadyPrefab() => SkinFlag != 0 ? guideStep1ReadyCoinPrefab2 : guideStep1ReadyCoinPrefab;
    public bool HasGuideStep1ReadyCoinPrefab => GetGuideStep1ReadyPrefab() != null;

    // ----- guide state -----

    public bool IsInGuideMode() => BoardInputGate.IsGuidePopupStacked();
    public bool IsInGuideStep1() => GameDataManager.GameData?.IsInGuideStep1() ?? false;
    public bool HasTriggerGuideStep1() => GameDataManager.GameData?.HasTriggerGuideStep1() ?? false;

    // ----- first run -----

    protected override void Start()
    {
        Instance = this;
        _mainCamera = Camera.Main;
        _input = Input.State;
        _isGameTouchEnable = false;
        if (TopLimitTransform.IsAlive()) _topLimitY = TopLimitTransform!.Position.Y;
        InitCoinPool();
        InitPreviewQueue();
        CalculateScreenBoundaries();
        _dropLineHelper = new DropLineHelper(dropLineDotSize, dropLineDotSpacing, dropLineDotSpeed, dropLineSortingOrder, enableDropLine);
        _dropLineHelper.Init(Node);
        CreateCoin();
    }

    protected override void OnDestroy()
    {
        _dropLineHelper?.Cleanup();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void InitCoinPool()
    {
        if (CoinPool.Instance == null)
        {
            var node = new Node("CoinPool");
            node.AddComponent<CoinPool>();
        }
        CoinPool.Instance!.Init(GetCoinPrefabArr());
        if (BoardSettings.ShowEffect())
        {
            if (CoinTrailEffectPool.Instance == null)
                new Node("CoinTrailEffectPool").AddComponent<CoinTrailEffectPool>();
            CoinTrailEffectPool.Instance!.Init(CoinTrailPrefab);
            MergeEffectPool.Instance.Init();
        }
        CacheCoinColliderSizes();
    }

    private void InitPreviewQueue()
    {
        var queue = CoinPreviewQueue.Instance;
        if (queue == null) return;
        queue.Init(GetCoinPrefabArr());
        queue.FillQueue(_levelChooser);
    }

    private void CalculateScreenBoundaries()
    {
        if (_mainCamera == null) return;
        var half = _mainCamera.OrthographicSize * _mainCamera.Aspect;
        var x = _mainCamera.Node.Position.X;
        leftBoundary = x - half + 0.5f;
        rightBoundary = x + half - 0.5f;
    }

    // The half sizes per level are measured on a copy of the level's template when first needed: a copy
    // of all eleven at the start would hold up the frame that enters the board.
    private void CacheCoinColliderSizes()
    {
        var templates = GetCoinPrefabArr();
        _coinHalfWidths = new float[templates.Length];
        _coinHalfHeights = new float[templates.Length];
        Array.Fill(_coinHalfWidths, float.NaN);
        Array.Fill(_coinHalfHeights, float.NaN);
    }

    private float HalfSize(int level, bool width)
    {
        var cache = width ? _coinHalfWidths : _coinHalfHeights;
        if (level < 1 || level > cache.Length) return 0f;
        if (float.IsNaN(cache[level - 1]))
        {
            var templates = GetCoinPrefabArr();
            var (w, h) = (0f, 0f);
            if (level <= templates.Length && templates[level - 1] != null)
            {
                var probe = templates[level - 1]!.Instantiate(null, active: false);
                try { (w, h) = ShapeHalfSize(probe, useBounds: false); }
                finally { EngineObject.DestroyImmediate(probe); }
            }
            _coinHalfWidths[level - 1] = w;
            _coinHalfHeights[level - 1] = h;
        }
        return cache[level - 1];
    }

    /// <summary>Half sizes from the first polygon or circle collider (and, when asked, the collider's bounds).</summary>
    private static (float W, float H) ShapeHalfSize(Node obj, bool useBounds)
    {
        var polygon = obj.GetComponent<PolygonCollider2D>();
        if (polygon != null && polygon.PointCount > 0)
        {
            float w = 0, h = 0;
            for (var i = 0; i < polygon.PointCount; i++)
            {
                var p = polygon.GetPoint(i);
                w = MathF.Max(w, MathF.Abs(p.X));
                h = MathF.Max(h, MathF.Abs(p.Y));
            }
            return (w, h);
        }
        var circle = obj.GetComponent<CircleCollider2D>();
        if (circle != null) return (circle.Radius, circle.Radius);
        if (useBounds && obj.GetComponent<Collider2D>() is { } other)
        {
            var e = other.Extents;
            return (e.X, e.Y);
        }
        return (0f, 0f);
    }

    public float GetColliderHalfWidth(Node? obj) => ColliderHalf(obj, width: true);
    public float GetColliderHalfHeight(Node? obj) => ColliderHalf(obj, width: false);

    private float ColliderHalf(Node? obj, bool width)
    {
        if (!obj.IsAlive()) return 0f;
        var coin = obj!.GetComponent<Coin>();
        var cache = width ? _coinHalfWidths : _coinHalfHeights;
        if (coin != null && coin.Level >= 1 && coin.Level <= cache.Length) return HalfSize(coin.Level, width);
        var (w, h) = ShapeHalfSize(obj, useBounds: true);
        return width ? w : h;
    }

    // ----- coins -----

    /// <summary>A pooled coin of <paramref name="level"/> (capped at 11) at <paramref name="position"/>;
    /// null without templates, for a level below 1 or without a pool.</summary>
    public Node? New(int level, Vector2 position, bool addTrail)
    {
        var templates = GetCoinPrefabArr();
        if (templates.Length == 0 || level < 1) return null;
        level = Math.Min(level, Constants.MaxCoinLevel);
        if (level > templates.Length || templates[level - 1] == null || CoinPool.Instance == null) return null;
        return CoinPool.Instance.Get(level, position, addTrail);
    }

    /// <summary>Creates the held coin (nothing while the board is being cleared).</summary>
    public void CreateCoin()
    {
        if (MergeSystem.Instance is { } board && board.IsClearing()) return;

        var guideCoin = IsInGuideStep1() && !HasTriggerGuideStep1();
        int level;
        if (!guideCoin)
        {
            var queue = CoinPreviewQueue.Instance;
            level = queue != null ? queue.Dequeue(_levelChooser) : SelectCoinLevelByGameStage(GetCurrentCoinCount());
        }
        else
        {
            level = 1;
            SpawnGuideBoard();
        }

        var layout = AutoBoundary.Instance;
        Vector2 position;
        if (layout != null) position = new Vector2(0f, layout.GetCoinSpawnY(CachedHalfHeight(level)));
        else if (InitPostion.IsAlive()) position = Node.TransformPoint(InitPostion!.LocalPosition);
        else return;

        Node? coin;
        var readyTemplate = GetGuideStep1ReadyPrefab();
        if (guideCoin && readyTemplate != null)
        {
            coin = readyTemplate.Instantiate(CoinPool.Instance?.ActiveRoot, active: false);
            coin.LocalScale = new Vector2(guideStep1Scale);
            coin.Position = position;
            coin.SetActive(true);
        }
        else coin = New(level, position, addTrail: true);
        if (coin == null) return;
        ReadyCoin = coin;

        if (layout != null) position = new Vector2(0f, layout.GetCoinSpawnY(GetColliderHalfHeight(coin)));
        var body = coin.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Teleport(position, 0f);
            body.GravityScale = 0f;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        else coin.Position = position;
    }

    private float CachedHalfHeight(int level) => HalfSize(level, width: false);

    private void SpawnGuideBoard()
    {
        var template = GetGuideStep1Prefab();
        if (_guideCoinsSpawned || template == null) return;
        _guideCoinsSpawned = true;
        var bottom = AutoBoundary.Instance?.gameAreaBottom ?? 0f;
        var board = template.Instantiate(null, active: false);
        board.Position = new Vector2(0f, bottom);
        board.LocalScale = new Vector2(guideStep1Scale);
        board.SetActive(true);
        foreach (var body in board.GetComponentsInChildren<Rigidbody2D>(includeInactive: true))
        {
            body.IsKinematic = true;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        _guideStep1PrefabInstance = board;
        StartRoutine(DestroyGuideBoardWhenEmpty(board));
    }

    private static IEnumerator DestroyGuideBoardWhenEmpty(Node board)
    {
        var wait = new WaitSeconds(0.2f);
        while (board.IsAlive() && board.ChildCount > 0) yield return wait;
        if (board.IsAlive()) EngineObject.Destroy(board);
    }

    /// <summary>Cancels the scheduled creation, drops the held coin back in the pool and makes a new one.</summary>
    public void ForceCreateCoin()
    {
        CancelScheduledCreation();
        RecycleHeldCoin();
        CreateCoin();
    }

    /// <summary>After a clearing: a fresh preview row and a new held coin (unless still clearing).</summary>
    public void ResetCurrentCoin()
    {
        CancelScheduledCreation();
        RecycleHeldCoin();
        if (MergeSystem.Instance is { } board && board.IsClearing()) return;
        CoinPreviewQueue.Instance?.Reset(_levelChooser);
        CreateCoin();
    }

    /// <summary>The tutorial's reset: the guide board again, every coin back in the pool, a new held coin.</summary>
    public void ResetGuideStep1State()
    {
        _guideCoinsSpawned = false;
        if (_guideStep1PrefabInstance.IsAlive()) EngineObject.DestroyImmediate(_guideStep1PrefabInstance);
        _guideStep1PrefabInstance = null;
        foreach (var coin in EngineObject.FindAllOfType<Coin>(includeInactive: true)) Coin.RecycleCoin(coin.Node);
        RecycleHeldCoin();
        CancelScheduledCreation();
        CreateCoin();
    }

    public void CancelScheduledCreation() => CancelInvoke(_createCoin);

    /// <summary>Hands the held coin back to the pool and forgets it.</summary>
    public void RecycleHeldCoin()
    {
        if (ReadyCoin.IsAlive()) Coin.RecycleCoin(ReadyCoin);
        ReadyCoin = null;
    }

    /// <summary>Active coin objects in the scene (the held coin included).</summary>
    public int GetCurrentCoinCount() => EngineObject.FindAllOfType<Coin>().Count;

    // ----- level choice -----

    public int SelectCoinLevelByGameStage(int currentCoinCount)
    {
        var fill = currentCoinCount / (float)maxCoinCapacity;
        if (fill < 0.3f) return SelectCoinFromWeights(earlyGameWeights, 1);
        if (fill < 0.66f) return SelectCoinFromWeights(midGameWeights, 2);
        return SelectCoinFromWeights(lateGameWeights, 3);
    }

    public int SelectCoinFromWeights(int[] weights, int baseLevel)
    {
        var total = 0;
        foreach (var w in weights) total += w;
        if (total > 0)
        {
            var r = Random.Next(total);
            var sum = 0;
            for (var i = 0; i < weights.Length; i++)
            {
                sum += weights[i];
                if (r < sum) return baseLevel + i;
            }
        }
        return baseLevel + weights.Length - 1;
    }

    // ----- input -----

    protected override void Update()
    {
        if (!ReadyCoin.IsAlive())
        {
            ReadyCoin = null;
            return;
        }
        var coin = ReadyCoin!;
        var input = _input ??= Input.State;

        if (input.PointerDown) _pressVoid = EventSystem.Current?.PressTakenByUI ?? false;

        if (BoardInputGate.IsGameInputBlocked() || (IsInGuideMode() && !IsInGuideStep1()))
        {
            isDraggingCoin = false;
            if (_isGameTouchEnable || _hovering)
            {
                _isGameTouchEnable = false;
                _hovering = false;
                _dropLineHelper?.Hide();
            }
            if (input.PointerHeld || input.PointerDown) _pressVoid = true;
            return;
        }

        var pressed = (input.PointerHeld || input.PointerDown) && !_pressVoid;
        _hovering = false;
        if (pressed)
        {
            var world = PointerWorld();
            isDraggingCoin = true;
            if (_isGameTouchEnable || world.Y <= _topLimitY)
            {
                _isGameTouchEnable = true;
                MoveHeldCoin(coin, world.X);
            }
        }
        else if (!input.PointerHeld && !input.PointerUp && PointerOverPlayArea(out var hover))
        {
            _hovering = true;
            MoveHeldCoin(coin, hover.X);
        }

        if (input.PointerUp)
        {
            if (MergeSystem.Instance is { } board && board.IsRestoring()) return;
            isDraggingCoin = false;
            if (_isGameTouchEnable)
            {
                _isGameTouchEnable = false;
                var body = coin.GetComponent<Rigidbody2D>();
                if (body != null)
                {
                    body.GravityScale = 1f;
                    body.Velocity = new Vector2(0f, initialDropVelocity);
                    MergeSystem.Instance?.OnPlayerClickCoin();
                }
                ReadyCoin = null;
                Invoke(_createCoin, NextCoinDelay);
            }
        }

        _dropLineHelper?.UpdateLine(ReadyCoin, _isGameTouchEnable || _hovering, GetColliderHalfHeight(ReadyCoin));
    }

    private Vector2 PointerScreen => (_input ??= Input.State).PointerPosition;

    private Vector2 PointerWorld()
    {
        var cam = _mainCamera.IsAlive() ? _mainCamera : _mainCamera = Camera.Main;
        return cam != null ? cam.ScreenToWorld(PointerScreen) : PointerScreen;
    }

    /// <summary>The mouse is inside the screen, at or below the top limit.</summary>
    private bool PointerOverPlayArea(out Vector2 world)
    {
        world = PointerWorld();
        var p = PointerScreen;
        var screen = Camera.ScreenSize;
        if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) return false;
        return world.Y <= _topLimitY;
    }

    /// <summary>Moves the held coin a step toward <paramref name="targetX"/>, kept inside the play area.</summary>
    private void MoveHeldCoin(Node coin, float targetX)
    {
        var w = GetColliderHalfWidth(coin);
        if (w > 0f)
        {
            float lo, hi;
            if (AutoBoundary.Instance is { } layout)
            {
                var e = layout.GetGameAreaHalfWidth();
                lo = w - e;
                hi = e - w;
            }
            else
            {
                lo = leftBoundary + w;
                hi = rightBoundary - w;
            }
            if (lo > hi) lo = hi = 0f;
            targetX = Math.Clamp(targetX, lo, hi);
        }
        var position = coin.Position;
        if (IsInGuideStep1()) targetX = position.X;
        var t = Math.Clamp(moveSpeed * Time.DeltaTime, 0f, 1f);
        coin.Position = new Vector2(position.X + (targetX - position.X) * t, position.Y);
    }

    // ----- near-coin test -----

    public bool IsClickNearCoin(Vector2 screenPosition)
    {
        if (!ReadyCoin.IsAlive() || _mainCamera == null) return false;
        var center = _mainCamera.WorldToScreen(ReadyCoin!.Position);
        return Vector2.Distance(screenPosition, center) <= GetColliderRadius(ReadyCoin, center);
    }

    public float GetColliderRadius(Node? obj, Vector2 centerScreenPos)
    {
        if (!obj.IsAlive() || _mainCamera == null) return 50f;
        float worldRadius;
        if (obj!.GetComponent<CircleCollider2D>() is { } circle) worldRadius = circle.WorldRadius;
        else if (obj.GetComponent<Collider2D>() is { } other) worldRadius = MathF.Max(other.Extents.X, other.Extents.Y);
        else return 50f;
        var edge = _mainCamera.WorldToScreen(obj.Position + new Vector2(worldRadius, 0f));
        return Vector2.Distance(centerScreenPos, edge) * 1.5f;
    }
}
