/*
 * Defines what the board's visual effects are made of and places their two on-canvas owners in the
 * scene. Register ties each template path to a builder method, which receives a root node and adds
 * the child nodes, renderers and effect component, wiring the component's fields to those parts.
 * AddToScene creates the nodes for the experience-text pool and the combo banner manager, whose
 * path constants are among those registered. Motion and timing over a run belong to the effect
 * components; the builders only set their starting values.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Particles;
using Engine.Tweens;
using Engine.UI;
using GameMain.Art;

namespace GameMain;

/// <summary>
/// The board's effect templates (merge burst, experience text, combo banner, coin trail) and the
/// scene parts that show them: the experience-text pool and the combo banner manager on the board's
/// canvas.
/// </summary>
public static class BoardEffects
{
    /// <summary>Pixels per world unit of the ring picture: 256 pixels make a ring 1.7 units across at scale 1.</summary>
    public const float RipplePixelsPerUnit = 256f / 1.7f;

    /// <summary>Size of the combo banner on the board's canvas, UI units (the picture is 512 x 220).</summary>
    public static readonly Vector2 BannerSize = new(840f, 361f);

    /// <summary>Registers the effect templates (again, harmlessly, on later calls).</summary>
    public static void Register()
    {
        // Only the builder methods are handed over here. The first three keys are constants of the
        // classes that own the effects, so a changed path stays in step with its registration.
        Templates.Register(MergeEffectPool.PrefabPath, BuildBurst);
        Templates.Register(ExpFloatingTextPool.PrefabPath, BuildExpText);
        Templates.Register(ComboToastManager.PrefabPath, BuildComboToast);
        Templates.Register(BoardTemplates.TrailPath, BuildTrail);
    }

    /// <summary>Adds the experience-text pool and the combo banner manager to the board's canvas.</summary>
    public static void AddToScene(Node canvas)
    {
        var texts = UIFactory.CreateNode("ExpFloatingTextPool", canvas);
        texts.Stretch();
        HideUnderPopups(texts.Node);
        var pool = texts.Node.AddComponent<ExpFloatingTextPool>();
        // The pool's own node is the parent, so texts placed under it share the canvas group added
        // above and disappear with it.
        pool.parentTransform = texts.Node;

        var combo = UIFactory.CreateNode("ComboToastManager", canvas);
        combo.Stretch();
        HideUnderPopups(combo.Node);
        combo.Node.AddComponent<ComboToastManager>();
    }

    /// <summary>Board texts are out of sight while a popup holds the board (they would show through its backdrop).</summary>
    private static void HideUnderPopups(Node node)
    {
        // The node is stretched over the canvas, so without these two settings it could catch taps
        // meant for the board beneath.
        var group = node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        node.AddComponent<Service.UI.HideUnderPopups>();
    }

    private static void BuildTrail(Node root)
    {
        var trail = root.AddComponent<CoinTrailEffect>();
        // The pivot lies midway across the width but at zero on the height, so scaling the height
        // extends the trail from that edge instead of both ways from its centre.
        trail.trailSprite = Sprite.Create(BoardArt.Load(BoardArt.TrailPath), 100f, new Vector2(0.5f, 0f), "CoinTrail");
    }

    private static void BuildBurst(Node root)
    {
        var effect = root.AddComponent<CoinMergeEffect>();

        var smokeNode = Node.Create("Smoke", root);
        var smoke = smokeNode.AddComponent<ParticleSystem>();
        smoke.Sprite = Sprite.Create(BoardArt.Load(BoardArt.SmokePath), 128f, name: "Smoke");
        smoke.Duration = 0.1f;
        // Seven puffs per burst against a cap of 16 leaves room for two overlapping bursts, 14
        // puffs.
        smoke.BurstCount = 7;
        smoke.MinLifetime = 0.35f;
        smoke.MaxLifetime = 0.6f;
        smoke.MinSpeed = 0.5f;
        smoke.MaxSpeed = 1.4f;
        smoke.StartSize = 0.75f;
        smoke.SizeVariation = 0.3f;
        // Puffs grow while they fade: a start size of 0.75 runs from 0.45 to 1.125 before the
        // random variation.
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.5f);
        smoke.StartColor = new Color(1f, 0.97f, 0.88f);
        smoke.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.6f)), (0.5f, new Color(1f, 1f, 1f, 0.35f)), (1f, new Color(1f, 1f, 1f, 0f)));
        smoke.EmitRadius = 0.15f;
        smoke.Drag = 2.5f;
        smoke.MaxSpin = 90f;
        smoke.SortingOrder = 0;
        smoke.MaxParticles = 16;

        var rippleNode = Node.Create("Ripple", root);
        var ripple = rippleNode.AddComponent<SpriteRenderer>();
        ripple.Sprite = Sprite.Create(BoardArt.Load(BoardArt.RipplePath), RipplePixelsPerUnit, name: "Ripple");
        ripple.Color = new Color(1f, 0.9f, 0.55f, 0.9f);
        ripple.SortingLayerName = "Effects";
        // Sits between the smoke at 0 and the sparkles at 2; these orders decide the drawing only
        // within one sorting layer.
        ripple.SortingOrder = 1;

        var dotNode = Node.Create("Dots", root);
        var dots = dotNode.AddComponent<ParticleSystem>();
        dots.Sprite = Sprite.Create(BoardArt.Load(BoardArt.SparklePath), 64f, name: "Sparkle");
        dots.Duration = 0.1f;
        dots.BurstCount = 14;
        dots.MinLifetime = 0.35f;
        dots.MaxLifetime = 0.7f;
        dots.MinSpeed = 2f;
        dots.MaxSpeed = 4.5f;
        dots.StartSize = 0.24f;
        dots.SizeVariation = 0.4f;
        // Sparkles shrink as the smoke swells: 0.24 falls to 0.072 before variation.
        dots.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        dots.StartColor = new Color(1f, 0.92f, 0.5f);
        dots.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, new Color(1f, 1f, 1f, 0.9f)), (1f, new Color(1f, 1f, 1f, 0f)));
        dots.Drag = 3f;
        dots.Gravity = new Vector2(0f, -3f);
        dots.MaxSpin = 180f;
        dots.SortingOrder = 2;
        dots.MaxParticles = 32;

        effect.smokeParticle = smoke;
        effect.rippleSprite = ripple;
        effect.dotParticle = dots;
        // The ring's 0.5 seconds are shorter than the longest sparkle life of 0.7, so the burst is
        // not over when the ring is.
        effect.rippleDuration = 0.5f;
        effect.rippleMaxScale = 1f;
    }

    private static void BuildExpText(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 90f));
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        var text = root.AddComponent<ExpFloatingText>();
        text.expText = image;
    }

    private static void BuildComboToast(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, BannerSize);
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        // 840 x 220 / 512 is 360.94, rounded to 361 in BannerSize; keeping the aspect stops that
        // rounding, or a later size change, from distorting the picture.
        image.PreserveAspect = true;
        var toast = root.AddComponent<ComboToast>();
        toast.comboImage = image;
        toast.goodSprite = Banner(BoardArt.ComboGoodPath);
        toast.greatSprite = Banner(BoardArt.ComboGreatPath);
        toast.excellentSprite = Banner(BoardArt.ComboExcellentPath);
        toast.amazingSprite = Banner(BoardArt.ComboAmazingPath);
        toast.perfectSprite = Banner(BoardArt.ComboPerfectPath);
    }

    /// <summary>
    /// The sprite is named after the part behind the last slash, extension included: "a/b.png"
    /// gives "b.png". Without a slash LastIndexOf returns -1, the slice starts at 0 and the whole
    /// path is the name.
    /// </summary>
    private static Sprite Banner(string path) => Sprite.Create(BoardArt.Load(path), 100f, name: path[(path.LastIndexOf('/') + 1)..]);
}
