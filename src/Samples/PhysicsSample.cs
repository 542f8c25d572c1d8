/*
 * Runs a coin-merging physics scene. Building it prepares the shared sprites first, then the
 * camera, the walled box and a spawner whose update drops random low-level coins. Dropped and
 * merged coins alike go through SpawnCoin, which adds a body, a circle collider and the merge
 * behaviour. When two equal coins touch, the newer one removes both, spawns the next level at its
 * own place and plays the burst. The sprites are static, and SpawnCoin and PlayBurst rely on the
 * scene having been built.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Imaging;
using Engine.Particles;
using Engine.Physics;
using Engine.Tweens;
using SkiaSharp;

namespace Tillwright;

/// <summary>
/// A small physics scene for the window: coins drop into a walled box and two touching coins of the
/// same level merge into one of the next level, with a burst, a ripple and a pop.
/// </summary>
public static class PhysicsSample
{
    public const string Name = "PhysicsSample";
    public const int MaxLevel = 7;
    public const float HalfWidth = 4.1f;
    public const float FloorY = -6.2f;

    /// <summary>
    /// Indexed by level - 1, so it needs at least MaxLevel entries: raising MaxLevel to 8 without
    /// an eighth colour makes MakeArt fail with an index out of range.
    /// </summary>
    private static readonly string[] levelColors = { "#F6C744", "#F08A3C", "#E8505B", "#C850C0", "#5B7CFA", "#2FB8A6", "#8BD346" };
    private static Sprite[]? coinSprites;
    private static Sprite? dot, ring;

    /// <summary>
    /// In world units, from 0.42 at level 1 to 1.02 at level 7. The collider, the sprite scale and
    /// the spawner's wall margin share this formula, so a change here keeps them in step.
    /// </summary>
    public static float Radius(int level) => 0.32f + 0.1f * level;

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        MakeArt();
        var cam = new Node("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 8f;

        var background = new Node("Background").AddComponent<SpriteRenderer>();
        background.Sprite = Sprite.Create(ProceduralArt.VerticalGradient(8, 256, Color.FromHex("#2B3A67"), Color.FromHex("#14182E")), 16f);
        background.SortingLayerName = "Background";
        background.Node.LocalScale = new Vector2(20f, 1.1f);

        var panel = Solid("Panel", new Vector2(0, FloorY + 6.5f), new Vector2(2 * HalfWidth + 0.3f, 13.4f), "#1E2748", "#2E3B66", collide: false);
        panel.GetComponent<SpriteRenderer>()!.SortingLayerName = "Background";
        panel.GetComponent<SpriteRenderer>()!.SortingOrder = 1;
        // The centre lies half the thickness below FloorY, which puts the top face at -6.2. The
        // walls follow the same idea: centres at ±4.4 and a thickness of 0.6 leave inner faces at
        // ±4.1, which is HalfWidth.
        var floor = Solid("Floor", new Vector2(0, FloorY - 0.3f), new Vector2(2 * HalfWidth + 1.2f, 0.6f), "#6C4A2E", "#A8764A");
        floor.Tag = "Floor";
        Solid("LeftWall", new Vector2(-HalfWidth - 0.3f, FloorY + 6.2f), new Vector2(0.6f, 13f), "#6C4A2E", "#A8764A");
        Solid("RightWall", new Vector2(HalfWidth + 0.3f, FloorY + 6.2f), new Vector2(0.6f, 13f), "#6C4A2E", "#A8764A");

        new Node("Spawner").AddComponent<SampleSpawner>();
    }

    /// <summary>
    /// Draws a rounded bar at 64 pixels per world unit and, unless collide is false, adds a box
    /// collider of the full size. The picture is inset by 2 pixels so that its edge stroke is not
    /// cut off.
    /// </summary>
    private static Node Solid(string name, Vector2 at, Vector2 size, string dark, string light, bool collide = true)
    {
        var node = new Node(name) { Position = at };
        var px = 64f;
        using var art = new ArtCanvas((int)(size.X * px), (int)(size.Y * px));
        var rect = new SKRect(2, 2, art.Width - 2, art.Height - 2);
        using (var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(art.Width, 0), new[] { SKColor.Parse(light), SKColor.Parse(dark) }, SKShaderTileMode.Clamp) })
            art.Canvas.DrawRoundRect(rect, 14, 14, fill);
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColor.Parse(dark).WithAlpha(220) })
            art.Canvas.DrawRoundRect(rect, 14, 14, edge);
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = art.ToSprite(name, px);
        sr.SortingLayerName = "Board";
        if (collide) node.AddComponent<BoxCollider2D>().Size = size;
        return node;
    }

    private static void MakeArt()
    {
        // The art is kept between scene builds and drawn again only on first use or when a coin
        // sprite or its texture has been destroyed.
        if (coinSprites != null && coinSprites.All(s => !s.IsDestroyed && !s.Texture.IsDestroyed)) return;
        coinSprites = new Sprite[MaxLevel];
        for (var level = 1; level <= MaxLevel; level++)
            coinSprites[level - 1] = CoinArt(level, Color.FromHex(levelColors[level - 1]));
        dot = Sprite.Create(ProceduralArt.SoftDot(32, 0.6f), 32f);
        ring = Sprite.Create(ProceduralArt.Ring(128, 0.1f), 64f);
    }

    /// <summary>A glossy coin: soft shadow, domed face, rim, inner ring, a star with one point per level
    /// (at least five) and a highlight.</summary>
    private static Sprite CoinArt(int level, Color baseColor)
    {
        const int size = 192;
        using var art = new ArtCanvas(size, size);
        var c = art.Canvas;
        // The face's radius is 84.48 pixels. The same 0.44 appears in the pixels-per-unit value at
        // the end, 84.48 / Radius(level), about 201 at level 1; change both together or the drawn
        // coin no longer matches its collider.
        var r = size * 0.44f;
        var center = new SKPoint(size / 2f, size / 2f);
        var baseSk = ArtCanvas.ToSk(baseColor);
        baseSk.ToHsl(out var h, out var s, out var l);
        var light = SKColor.FromHsl(h, s, Math.Min(95, l + 22));
        var dark = SKColor.FromHsl(h, Math.Min(100, s + 5), Math.Max(10, l - 22));

        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) })
            c.DrawCircle(center.X, center.Y + 5, r, shadow);
        using (var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(center.X - r * 0.3f, center.Y - r * 0.35f), r * 1.5f, new[] { light, baseSk, dark }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawCircle(center, r, face);
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.12f, Color = dark })
            c.DrawCircle(center, r - r * 0.06f, rim);
        using (var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.05f, Color = light.WithAlpha(200) })
            c.DrawCircle(center, r * 0.74f, inner);

        // Levels 1 to 3 get five points, then one more per level: six at level 4, nine at level 7.
        var points = Math.Max(5, level + 2);
        using var star = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // Corners alternate between the outer and inner radius, so there are two per point.
            // The angle starts at -90 degrees, straight up because canvas y grows downwards, and
            // with five points it steps by 36 degrees.
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            var rr = i % 2 == 0 ? r * 0.52f : r * 0.24f;
            var p = new SKPoint(center.X + MathF.Cos(a) * rr, center.Y + MathF.Sin(a) * rr);
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        using (var starFill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(center.X, center.Y - r * 0.5f), new SKPoint(center.X, center.Y + r * 0.5f), new[] { SKColors.White, light }, SKShaderTileMode.Clamp) })
            c.DrawPath(star, starFill);
        using (var starEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = dark })
            c.DrawPath(star, starEdge);
        using (var gloss = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, center.Y - r), new SKPoint(0, center.Y), new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp) })
            c.DrawOval(new SKRect(center.X - r * 0.62f, center.Y - r * 0.9f, center.X + r * 0.42f, center.Y - r * 0.15f), gloss);

        // The coin's face spans 2r pixels; make that its diameter in world units.
        return art.ToSprite($"Coin{level}", size * 0.44f * 2f / (2f * Radius(level)) * 1f);
    }

    /// <summary>
    /// Needs the sprites from MakeArt and a level from 1 to MaxLevel. Merged coins pass pop as true
    /// to start at rest and swell into place; the spawner passes false and sets a falling speed
    /// itself.
    /// </summary>
    internal static Node SpawnCoin(int level, Vector2 at, bool pop)
    {
        var node = new Node($"Coin{level}") { Position = at };
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = coinSprites![level - 1];
        sr.SortingLayerName = "Board";
        sr.SortingOrder = 10 + level;
        var rb = node.AddComponent<Rigidbody2D>();
        var col = node.AddComponent<CircleCollider2D>();
        col.Radius = Radius(level);
        col.Friction = 0.3f;
        col.Bounciness = 0.05f;
        var coin = node.AddComponent<SampleCoin>();
        coin.Level = level;
        if (pop)
        {
            rb.Velocity = Vector2.Zero;
            node.LocalScale = new Vector2(0.6f, 0.6f);
            node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        }
        return node;
    }

    internal static void PlayBurst(Vector2 at, int level)
    {
        var root = new Node("MergeEffect") { Position = at };
        var ps = root.AddComponent<ParticleSystem>();
        ps.Sprite = dot;
        ps.BurstCount = 26;
        ps.StartSize = 0.22f + 0.03f * level;
        ps.MinSpeed = 2f; ps.MaxSpeed = 5.5f;
        ps.MinLifetime = 0.35f; ps.MaxLifetime = 0.7f;
        ps.Drag = 2.5f;
        ps.Gravity = new Vector2(0, -3f);
        ps.Duration = 0.1f;
        // A level above MaxLevel takes the last colour instead of running off the table.
        var tint = Color.FromHex(levelColors[Math.Min(level, MaxLevel) - 1]);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.3f, Color.Lerp(Color.White, tint, 0.6f)), (1f, tint.WithAlpha(0f)));
        ps.Play();

        var rippleNode = Node.Create("Ripple", root);
        var ripple = rippleNode.AddComponent<SpriteRenderer>();
        ripple.Sprite = ring;
        ripple.SortingLayerName = "Effects";
        ripple.Color = Color.Lerp(Color.White, tint, 0.3f);
        rippleNode.LocalScale = Vector2.Zero;
        var size = 1.2f + 0.35f * level;
        Tweens.Sequence()
            .Append(rippleNode.ScaleTo(size, 0.5f).SetEase(Ease.OutQuad))
            .Join(ripple.FadeTo(0f, 0.5f).SetEase(Ease.InQuad))
            .SetTarget(root);
        // Particles end by about 0.8 s (0.1 s of emission plus at most 0.7 s of life) and the ring
        // by 0.5 s, so the root outlasts both.
        EngineObject.Destroy(root, 1.3f);
    }
}

/// <summary>Drops coins of levels 1 to 3 at a steady pace.</summary>
public sealed class SampleSpawner : Behaviour
{
    private readonly Random random = new(11);
    private float next = 0.2f;
    public int Dropped { get; private set; }

    protected override void Update()
    {
        // The first coin falls after 0.2 s and later ones at least 0.45 s apart, since the wait
        // restarts in full on the frame of a drop. After 60 coins nothing more is dropped.
        next -= Time.DeltaTime;
        if (next > 0 || Dropped >= 60) return;
        next = 0.45f;
        var level = random.Next(1, 4);
        var r = PhysicsSample.Radius(level);
        // The random part runs from -1 to 1 and is scaled to keep the coin's edge at least 0.1
        // inside the walls: at level 1 the centre stays within ±3.58.
        var x = (float)(random.NextDouble() * 2 - 1) * (PhysicsSample.HalfWidth - r - 0.1f);
        var coin = PhysicsSample.SpawnCoin(level, new Vector2(x, 7.2f), pop: false);
        coin.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -6f);
        Dropped++;
    }
}

/// <summary>The sample's merge rule: of two touching coins of one level, the newer one merges them.</summary>
public sealed class SampleCoin : Behaviour, ICollisionHandler2D
{
    /// <summary>
    /// Counts coins as they are made, so a higher Index means a newer coin. Only the order matters,
    /// not the value.
    /// </summary>
    private static int serial;
    public int Level;
    public int Index = serial++;
    private bool merging;

    protected override void FixedUpdate()
    {
        // Coins never move up fast: a coin pushed out of an overlap settles instead of jumping.
        var rb = Node.GetComponent<Rigidbody2D>()!;
        if (rb.Velocity.Y > 0.05f) rb.Velocity = new Vector2(rb.Velocity.X, 0f);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.Collider.Node.GetComponent<SampleCoin>();
        // Both coins of a pair may get this call, but only the higher Index acts: of coins 5 and
        // 8, coin 8 merges and coin 5 returns here. Walls and floor have no SampleCoin, and the
        // merging flags stop one coin from feeding two merges.
        if (other == null || merging || other.merging || other.Index >= Index) return;
        // Coins at MaxLevel stay as they are, which also keeps Level + 1 within the sprite table.
        if (other.Level != Level || Level >= PhysicsSample.MaxLevel) return;
        merging = other.merging = true;
        var at = Node.Position;
        // Both coins are switched off before the new one is spawned, so it does not start inside
        // them, whenever Destroy takes effect.
        other.Node.SetActive(false);
        Node.SetActive(false);
        EngineObject.Destroy(other.Node);
        EngineObject.Destroy(Node);
        PhysicsSample.SpawnCoin(Level + 1, at, pop: true);
        PhysicsSample.PlayBurst(at, Level + 1);
    }
}
