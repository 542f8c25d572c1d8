using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using GameMain.Art;

namespace GameMain;

/// <summary>
/// The trail behind a falling coin: a child of the coin while it shows, drawn just behind it. It
/// shows while the coin falls faster than 0.5 units/s under gravity, grows more opaque and longer the
/// faster the coin falls (full at 10 units/s), and stays vertical while the coin spins.
/// </summary>
public sealed class CoinTrailEffect : Behaviour
{
    /// <summary>Below this downward speed (units/s) the coin counts as not falling.</summary>
    public const float DropSpeedThreshold = 0.5f;

    /// <summary>Authored trail picture; when none, the built-in procedural one is used.</summary>
    public Sprite? trailSprite;

    /// <summary>Tint (the bytes 8, 202, 125, 255).</summary>
    public Color trailColor = new(8f / 255f, 202f / 255f, 125f / 255f, 1f);

    /// <summary>Trail length in coin diameters at the base scale.</summary>
    public float trailLengthMultiplier = 1.5f;

    public SpriteRenderer? trailRenderer;
    public Rigidbody2D? rb;

    /// <summary>The trail is showing.</summary>
    public bool isDropping;

    public float coinDiameter;
    public float cachedSpriteWidth;
    public float cachedSpriteHeight;

    private bool _initialized;
    private static Sprite? _proceduralSprite;

    /// <summary>The built-in trail sprite: bottom-centre pivot, 100 pixels per unit; made once and shared.</summary>
    internal static Sprite ProceduralSprite
    {
        get
        {
            if (_proceduralSprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed) return s;
            _proceduralSprite = Sprite.Create(BoardArt.Load(BoardArt.TrailProceduralPath), 100f, new Vector2(0.5f, 0f), "CoinTrailProcedural");
            return _proceduralSprite;
        }
    }

    protected override void Awake() => Initialize();

    /// <summary>Creation, once per trail object: the renderer behind the coin and the sprite size.</summary>
    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        Node.LocalPosition = Vector2.Zero;
        Node.LocalRotation = 0f;
        trailRenderer = Node.GetOrAddComponent<SpriteRenderer>();
        var sprite = trailSprite is { IsDestroyed: false } ? trailSprite : ProceduralSprite;
        trailRenderer.Sprite = sprite;
        trailRenderer.Color = trailColor;
        trailRenderer.SortingLayerName = "Board";
        trailRenderer.SortingOrder = -1;
        trailRenderer.Enabled = false;
        var size = sprite.Bounds.Size;
        cachedSpriteWidth = size.X;
        cachedSpriteHeight = size.Y;
    }

    protected override void OnEnable()
    {
        Initialize();
        FetchCoin();
        if (trailRenderer != null) trailRenderer.Enabled = false;
        isDropping = false;
        if (coinDiameter > 0f && cachedSpriteWidth > 0f && cachedSpriteHeight > 0f)
            Node.LocalScale = new Vector2(coinDiameter / cachedSpriteWidth, coinDiameter * trailLengthMultiplier / cachedSpriteHeight);
    }

    protected override void Start()
    {
        if (rb == null) FetchCoin();
    }

    /// <summary>Takes the parent coin's body and diameter: a circle collider's diameter, else the
    /// larger side of any collider, else of the coin's picture, else 1.</summary>
    private void FetchCoin()
    {
        var parent = Node.Parent;
        rb = parent?.GetComponent<Rigidbody2D>();
        coinDiameter = 1f;
        if (parent == null) return;
        if (parent.GetComponent<CircleCollider2D>() is { } circle) coinDiameter = circle.Radius * 2f;
        else if (parent.GetComponent<Collider2D>() is { } collider) coinDiameter = MathF.Max(collider.Bounds.Size.X, collider.Bounds.Size.Y);
        else if (parent.GetComponent<SpriteRenderer>() is { Sprite: not null } sr) coinDiameter = MathF.Max(sr.Bounds.Size.X, sr.Bounds.Size.Y);
    }

    protected override void Update() => Tick();

    /// <summary>The per-frame step: show or hide by the coin's fall, and size the trail by its speed.</summary>
    internal void Tick()
    {
        if (rb == null || trailRenderer == null) return;
        var vy = rb.Velocity.Y;
        var dropping = rb.GravityScale > 0f && vy < -DropSpeedThreshold;
        if (dropping != isDropping)
        {
            isDropping = dropping;
            trailRenderer.Enabled = dropping;
        }
        if (!dropping || cachedSpriteWidth <= 0f || cachedSpriteHeight <= 0f) return;
        var speed = MathF.Abs(vy);
        trailRenderer.Color = trailColor.WithAlpha(trailColor.A * MathF.Min(speed / 10f, 1f));
        Node.LocalScale = new Vector2(coinDiameter / cachedSpriteWidth,
            Math.Clamp(speed / 5f, 0.8f, 2f) * coinDiameter * trailLengthMultiplier / cachedSpriteHeight);
        Node.Rotation = 0f;
    }

    /// <summary>Hides the trail.</summary>
    public void ResetTrail()
    {
        isDropping = false;
        if (trailRenderer != null) trailRenderer.Enabled = false;
    }
}
