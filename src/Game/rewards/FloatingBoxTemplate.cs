/*
 * Assembles a chest button with a glow and a speech bubble from textures drawn at run time, and
 * sets up the manager that receives it. AddToScene is the entry point: it registers the template
 * if needed, then gives the manager that template and a full-size layer. Build, the registered
 * builder, calls EnsureArt first because the images take the cached textures as they are created.
 * Flight and teaser text are left to the FloatingTreasureBox and FloatingBoxBubble components that
 * Build attaches and links.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using GameMain.Config;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The floating treasure box's template (a golden-trimmed chest with a glow, pressed as a button, and a
/// speech bubble with the teaser amount) and the scene's placement of the box schedule: the timing rules,
/// the box manager, and the layer over the whole board canvas that the boxes fly across.
/// </summary>
public static class FloatingBoxTemplate
{
    public const string TemplatePath = "Prefabs/UI/FloatingTreasureBox";
    public const string LayerName = "FloatingBoxLayer";
    public static readonly Vector2 BoxSize = new(230f, 210f);

    /// <summary>
    /// Shared by each box built from the template, so the drawing cost is paid again only when a
    /// texture is no longer alive.
    /// </summary>
    private static Texture? chestArt, bubbleArt, glowArt;

    public static void Register() => Templates.Register(TemplatePath, Build);

    /// <summary>Adds the timing rules (once per run), the box manager and the boxes' layer over <paramref name="canvas"/>.</summary>
    public static FloatingTreasureBoxManager AddToScene(Node canvas)
    {
        // A builder already registered under this path is kept.
        if (!Templates.Has(TemplatePath)) Register();
        if (NumericStrategyManager.Instance == null) new Node("NumericStrategyManager").AddComponent<NumericStrategyManager>();
        var layer = UIB.CreateNode(LayerName, canvas).Stretch();
        var node = new Node("FloatingTreasureBoxManager");
        // The node stays inactive until the prefab and parent are assigned, so the manager does
        // not become active with either one missing.
        node.SetActive(false);
        var manager = node.AddComponent<FloatingTreasureBoxManager>();
        manager.treasureBoxPrefab = Templates.Get(TemplatePath);
        manager.uiParent = layer.Node;
        node.SetActive(true);
        return manager;
    }

    private static void Build(Node root)
    {
        EnsureArt();
        var rect = root.AddComponent<RectTransform>();
        // The centre anchor makes the position count from the middle of the layer, as the flight
        // expects: with a half height of 960 it starts at y = -50 - 960 = -1010.
        rect.Place(new Vector2(0.5f), Vector2.Zero, BoxSize);

        var glow = UIB.CreateImage("Glow", root, new Color(1f, 0.9f, 0.55f, 0.7f), glowArt);
        // The glow reaches 35 units past the 230-wide box on each side; without this, taps there
        // could land on it.
        glow.RaycastTarget = false;
        glow.RectTransform.Center(new Vector2(300f, 300f), new Vector2(0f, -6f));

        var chest = UIB.CreateImage("Chest", root, Color.White, chestArt);
        chest.PreserveAspect = true;
        chest.RaycastTarget = true;
        chest.RectTransform.Stretch();
        // FloatingTreasureBox looks for the Button on its own node in Awake, so it belongs on the
        // root and is added before that component.
        var button = root.AddComponent<Button>();
        button.TargetGraphic = chest;

        var bubbleImage = UIB.CreateImage("Bubble", root, Color.White, bubbleArt);
        // A tap on the bubble is a tap on the box (its button is on the root), never a drop on the board.
        bubbleImage.RaycastTarget = true;
        // Half the bubble's width is 165 but the box turns 50 units from the edge, so the bubble
        // relies on FloatingBoxBubble to slide it back on screen.
        bubbleImage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(30f, 50f), new Vector2(330f, 120f));
        var amount = UIB.CreateText("Amount", bubbleImage.Node, "", 40f, Color.FromHex("#2F8A2A"));
        amount.FontStyle = FontStyle.Bold;
        amount.HorizontalOverflow = HorizontalWrapMode.Overflow;
        amount.ResizeTextForBestFit = true;
        amount.MinSize = 22f;
        amount.MaxSize = 40f;
        amount.RaycastTarget = false;
        // Stretched with insets, the text area is 330 - 36 = 294 by 120 - 40 = 80, raised 8 to sit
        // in the bubble's body above the tail.
        amount.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 8f), new Vector2(-36f, -40f));
        var bubble = bubbleImage.Node.AddComponent<FloatingBoxBubble>();
        bubble.amountText = amount;

        var box = root.AddComponent<FloatingTreasureBox>();
        box.bubble = bubble;
    }

    private static void EnsureArt()
    {
        if (!chestArt.IsAlive()) chestArt = DrawChest();
        if (!bubbleArt.IsAlive()) bubbleArt = DrawBubble();
        if (!glowArt.IsAlive()) glowArt = Engine.Imaging.ProceduralArt.SoftDot(256, 0.8f, "FloatingBoxGlow");
    }

    /// <summary>
    /// The picture size equals BoxSize; change both together. Later shapes cover earlier ones, so
    /// the drawing order matters.
    /// </summary>
    private static Texture DrawChest() => Render(230, 210, "FloatingBoxChest", canvas =>
    {
        var wood = Hex(0xC0652B);
        var woodDark = Shade(wood, -0.3f);
        var gold = Hex(0xFFD24A);
        var goldDark = Hex(0xD99A1A);

        using (var shadow = Fill(WithAlpha(Hex(0x4A2008), 0.3f)))
        {
            shadow.MaskFilter = Blur(5f);
            canvas.DrawOval(new SKRect(30, 186, 200, 206), shadow);
        }
        // Base.
        var body = new SKRect(24, 92, 206, 190);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), new[] { Shade(wood, 0.12f), woodDark }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(body, 14, 14, face);
        // Lid, domed.
        using (var lid = new SKPath())
        {
            lid.MoveTo(20, 100);
            lid.LineTo(20, 70);
            // The curve peaks midway at y = 70 / 4 + 18 * 3 / 4 = 31, not at the control points'
            // 18.
            lid.CubicTo(20, 18, 210, 18, 210, 70);
            lid.LineTo(210, 100);
            lid.Close();
            using var lidPaint = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 100), new[] { Shade(wood, 0.25f), wood }, SKShaderTileMode.Clamp));
            canvas.DrawPath(lid, lidPaint);
            using var rim = Stroke(woodDark, 4f);
            canvas.DrawPath(lid, rim);
        }
        // Gold bands and lock.
        using (var band = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 190), new[] { gold, goldDark }, SKShaderTileMode.Clamp)))
        {
            // Covers the seam where the lid, ending at 100, overlaps the base, starting at 92.
            canvas.DrawRect(new SKRect(18, 92, 212, 108), band);
            canvas.DrawRect(new SKRect(48, 30, 68, 190), band);
            canvas.DrawRect(new SKRect(162, 30, 182, 190), band);
            canvas.DrawRoundRect(new SKRect(96, 86, 134, 134), 8, 8, band);
        }
        using (var keyhole = Fill(Hex(0x5A2A10)))
        {
            canvas.DrawCircle(115, 104, 6, keyhole);
            canvas.DrawRect(new SKRect(112, 104, 118, 122), keyhole);
        }
        using (var rim = Stroke(woodDark, 4f))
            canvas.DrawRoundRect(body, 14, 14, rim);
        // Coins peeking out and sparkles.
        using (var coin = Fill(gold))
        {
            canvas.DrawCircle(84, 88, 12, coin);
            canvas.DrawCircle(146, 86, 12, coin);
        }
        using var sparkle = Fill(WithAlpha(SKColors.White, 0.95f));
        using (var s1 = Sparkle(196, 34, 16)) canvas.DrawPath(s1, sparkle);
        using (var s2 = Sparkle(34, 60, 10)) canvas.DrawPath(s2, sparkle);
    });

    private static Texture DrawBubble() => Render(330, 120, "FloatingBoxBubble", canvas =>
    {
        var box = new SKRect(6, 6, 324, 94);
        using (var shadow = Fill(WithAlpha(Hex(0x4A2008), 0.25f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawRoundRect(new SKRect(box.Left, box.Top + 5, box.Right, box.Bottom + 5), 40, 40, shadow);
        }
        using var tail = new SKPath();
        // The tail starts at 90, inside the body that ends at 94, so the two white fills join
        // without a gap.
        tail.MoveTo(120, 90);
        tail.LineTo(104, 116);
        tail.LineTo(150, 90);
        tail.Close();
        using (var face = Fill(SKColors.White))
        {
            canvas.DrawRoundRect(box, 40, 40, face);
            canvas.DrawPath(tail, face);
        }
        using var rim = Stroke(Hex(0x5CB548), 5f);
        canvas.DrawRoundRect(box, 40, 40, rim);
    });
}
