/*
 * Builds the node tree for a four-step overlay and wires it to a GuidePopup component. Register
 * must run before anything looks the template up by its path. Build then makes the blocker, the
 * mask with its spotlight, and one container per step, filled by the Hand, Tip and Highlight
 * helpers. It adds the component last and hands it references to those nodes. The ring and hand
 * pictures are drawn with Skia on first use and kept in a shared dictionary, so every popup built
 * reuses them.
 */
using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The template of the tutorial overlay (<see cref="GuidePopup"/>), built in code in the game's palette
/// and registered under its resource path: a warm dark mask with a golden spotlight frame, a white
/// cartoon hand per step, cream tip bubbles with the step's text and golden pulsing highlights. Sizes
/// are canvas units (1080 x 1920 reference).
/// </summary>
public static class GuidePopupTemplate
{
    public static readonly Color MaskColor = new(0.1f, 0.05f, 0.02f, 0.72f);
    public static readonly Color SpotlightColor = Color.FromHex("#FFD866");
    public static readonly Color HighlightColor = Color.FromHex("#FFE27A");

    public const string Step1TipKey = "Guide/Step1Tip";
    public const string Step2TipKey = "Guide/Step2Tip";
    public const string Step4TipKey = "Guide/Step4Tip";

    /// <summary>Where the fingertip is in the hand picture (fractions, bottom left origin): the hand's pivot.</summary>
    public static readonly Vector2 FingertipPivot = new(0.14f, 0.86f);

    private static readonly Vector2 HandSize = new(190f, 190f);
    private static readonly Dictionary<string, Texture> textures = new();

    public static void Register() => Templates.Register(GuidePopup.PATH, Build);

    private static void Build(Node root)
    {
        GameSkin.Root(root);

        // Step 1 keeps the home screen's buttons above the play area out of reach; the board below
        // stays free for the drop.
        var blocker = UIB.CreateNode("Step1ClickBlocker", root);
        // Anchored to the full width of the top edge with its pivot there, so it hangs down by
        // ActionAreaHeight.
        blocker.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, BoardTuning.ActionAreaHeight));

        var mask = UIB.CreateImage("FaderMask", root, MaskColor);
        mask.RectTransform.Stretch();
        var spotlight = UIB.CreateImage("Spotlight", mask.Node, SpotlightColor, Ring());
        spotlight.Type = ImageType.Sliced;
        spotlight.Border = SliceBorder.All(RingBorder);
        spotlight.FillCenter = false;
        spotlight.RaycastTarget = false;
        spotlight.RectTransform.Center(new Vector2(200f, 200f));

        // Step 1: the hand slides onto the coin; the tip sits beneath it.
        var step1 = Container(root, "Step1");
        var pointer = UIB.CreateNode("Pointer", step1);
        pointer.Center(Vector2.Zero);
        // Tip and hand are both children of the pointer, so moving that one node carries them
        // together. The hand reaches about 123 units below the pointer (163 below its fingertip at
        // y = 40), and the bubble's top edge is at -330 + 75 = -255, so they don't overlap.
        var tip1 = Tip(pointer.Node, "Tip", Step1TipKey, "Tap anywhere to drop the coin!", new Vector2(0f, -330f));
        var hand1 = Hand(pointer.Node, new Vector2(120f, 40f));

        var step2 = Container(root, "Step2");
        var tip2 = Tip(step2, "Tip", Step2TipKey, "You can cash out now! Tap here", Vector2.Zero);
        var hand2 = Hand(step2, Vector2.Zero);

        var step3 = Container(root, "Step3");
        var highlight3 = Highlight(step3);
        var hand3 = Hand(step3, Vector2.Zero);

        var step4 = Container(root, "Step4");
        var highlight4 = Highlight(step4);
        var tip4 = Tip(step4, "Tip", Step4TipKey, "Your bank is ready! Tap to claim", Vector2.Zero);
        var hand4 = Hand(step4, Vector2.Zero);

        // The fields are assigned after AddComponent returns, so code that runs during that call
        // sees them unset. Step 2 has no highlight and step 3 has no tip.
        var popup = root.AddComponent<GuidePopup>();
        popup.faderMask = mask;
        popup.spotlightArea = spotlight.RectTransform;
        popup.step1ClickBlocker = blocker.Node;
        popup.step1 = step1;
        popup.step1Pointer = pointer;
        popup.handIcon = hand1;
        popup.tipImage = tip1;
        popup.step2 = step2;
        popup.step2HandIcon = hand2;
        popup.step2TipElement = tip2;
        popup.step3 = step3;
        popup.step3HandIcon = hand3;
        popup.step3HighlightEffect = highlight3;
        popup.step4 = step4;
        popup.step4HandIcon = hand4;
        popup.step4TipElement = tip4;
        popup.step4HighlightEffect = highlight4;
        popup.step2HandOffsetX = popup.step3HandOffsetX = popup.step4HandOffsetX = -10f;
        popup.step2HandOffsetY = popup.step3HandOffsetY = popup.step4HandOffsetY = -20f;
    }

    private static Node Container(Node root, string name)
    {
        var rect = UIB.CreateNode(name, root).Stretch();
        // Starts inactive, so a step stays hidden until its container is switched on.
        rect.Node.SetActive(false);
        return rect.Node;
    }

    private static Node Hand(Node parent, Vector2 position)
    {
        var hand = UIB.CreateImage("Hand", parent, Color.White, Texture("GuideHand", DrawHand));
        hand.RaycastTarget = false;
        // Because the pivot is the fingertip, position says where the finger points, not where the
        // picture's middle lies. At 190 units the picture extends about 27 left and above that
        // point and 163 right and below.
        hand.RectTransform.Place(new Vector2(0.5f), position, HandSize, FingertipPivot);
        return hand.Node;
    }

    private static Node Tip(Node parent, string name, string key, string fallback, Vector2 position)
    {
        var (face, border) = UISkin.RoundedRect(44, GameSkin.PanelTop, GameSkin.PanelBottom, GameSkin.PanelRim, 7, 0.45f);
        var bubble = UIB.CreateImage(name, parent, Color.White, face);
        bubble.Type = ImageType.Sliced;
        bubble.Border = border;
        bubble.RaycastTarget = false;
        bubble.RectTransform.Center(new Vector2(800f, 150f), position);
        var text = UIB.CreateText("Text", bubble.Node, fallback, 50f, GameSkin.Ink);
        text.FontStyle = FontStyle.Bold;
        // Longer translations shrink from 50 down to 30 to fit the area inside the 26 unit margin,
        // about 748 x 98.
        text.ResizeTextForBestFit = true;
        text.MinSize = 30f;
        text.MaxSize = 50f;
        text.RaycastTarget = false;
        text.RectTransform.Stretch(26f);
        GameSkin.Term(text, key, fallback);
        return bubble.Node;
    }

    private static RectTransform Highlight(Node parent)
    {
        // Shares the spotlight's ring picture; only the tint and size differ.
        var ring = UIB.CreateImage("Highlight", parent, HighlightColor, Ring());
        ring.Type = ImageType.Sliced;
        ring.Border = SliceBorder.All(RingBorder);
        ring.FillCenter = false;
        ring.RaycastTarget = false;
        ring.RectTransform.Center(new Vector2(250f, 250f));
        return ring.RectTransform;
    }

    // ----- pictures -----

    private const int RingSize = 128;
    /// <summary>
    /// Must cover a whole rounded corner, or slicing would stretch the curve. The frame starts at
    /// 20 and its radius is 30, so corners end at pixel 50, inside 52. That leaves a 24 px middle
    /// band to stretch.
    /// </summary>
    private const float RingBorder = 52f;

    private static Texture Texture(string name, Func<Texture> draw)
    {
        lock (textures)
        {
            // A cached texture that has since been destroyed fails IsAlive and is drawn again,
            // replacing the dead entry. The name is the only key, so two different pictures must
            // not share one.
            if (textures.TryGetValue(name, out var hit) && hit.IsAlive()) return hit;
            var made = draw();
            textures[name] = made;
            return made;
        }
    }

    /// <summary>A white rounded frame with a soft glow inside and out, for tinting; its middle is clear.</summary>
    private static Texture Ring() => Texture("GuideRing", () => Render(RingSize, RingSize, "GuideRing", canvas =>
    {
        var frame = new SKRect(20, 20, RingSize - 20, RingSize - 20);
        // The wide blurred stroke goes down first so the thin line stays crisp on top; the 20 px
        // inset leaves room for the glow.
        using (var glow = Stroke(WithAlpha(SKColors.White, 0.55f), 16f))
        {
            glow.MaskFilter = Blur(7f);
            canvas.DrawRoundRect(frame, 30, 30, glow);
        }
        using (var line = Stroke(SKColors.White, 7f))
            canvas.DrawRoundRect(frame, 30, 30, line);
    }));

    /// <summary>A white cartoon hand with a brown outline, its index finger pointing up and left.</summary>
    private static Texture DrawHand() => Render(200, 200, "GuideHand", canvas =>
    {
        var outline = Hex(0x6B3A1F);
        canvas.Save();
        // Translate comes before rotate, so the shape turns about its own origin, placed at (62,
        // 86). The finger's top at (-2, -84) lands near (9, 21).
        canvas.Translate(62, 86);
        canvas.RotateDegrees(-38);
        using (var shadow = Fill(WithAlpha(Hex(0x3A1A08), 0.3f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.Save();
            // This shift is made in the rotated frame: (6, 8) becomes about 10 px right and 3 px
            // down in the finished picture.
            canvas.Translate(6, 8);
            // Passing the same paint twice selects silhouette mode in DrawHandShape.
            DrawHandShape(canvas, shadow, shadow);
            canvas.Restore();
        }
        using var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(0, -80), new SKPoint(0, 110),
            new[] { SKColors.White, Hex(0xF3E4D2) }, SKShaderTileMode.Clamp));
        using var stroke = Stroke(outline, 6f);
        stroke.StrokeJoin = SKStrokeJoin.Round;
        DrawHandShape(canvas, fill, stroke);
        canvas.Restore();
    });

    /// <summary>
    /// Draws in the hand's upright coordinates, with the finger towards negative y. When fill and
    /// stroke are the same object it draws a plain silhouette, without creases and with the cuff in
    /// the fill's colour.
    /// </summary>
    private static void DrawHandShape(SKCanvas canvas, SKPaint fill, SKPaint stroke)
    {
        // Palm with the curled fingers, the thumb, the finger, and the cuff.
        var palm = new SKRoundRect(new SKRect(-26, 4, 58, 92), 30, 30);
        var thumb = new SKRoundRect(new SKRect(-46, 22, -8, 50), 14, 14);
        var finger = new SKRoundRect(new SKRect(-19, -84, 15, 30), 17, 17);
        var cuff = new SKRoundRect(new SKRect(-20, 86, 56, 112), 9, 9);
        // Order matters: each part's fill covers the outlines already drawn beneath it, so the
        // finger and thumb read as lying in front of the palm.
        foreach (var part in new[] { palm, thumb, finger })
        {
            canvas.DrawRoundRect(part, fill);
            canvas.DrawRoundRect(part, stroke);
        }
        // Knuckle lines of the curled fingers.
        if (!ReferenceEquals(fill, stroke))
        {
            using var crease = Stroke(stroke.Color, 4f);
            crease.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(18, 30, 52, 30, crease);
            canvas.DrawLine(20, 52, 54, 52, crease);
            canvas.DrawLine(20, 72, 52, 72, crease);
        }
        // Drawn last to hide the palm's lower edge, which ends at 92 while the cuff starts at 86.
        using (var cuffFill = Fill(ReferenceEquals(fill, stroke) ? fill.Color : Hex(0xF06A43)))
            canvas.DrawRoundRect(cuff, cuffFill);
        canvas.DrawRoundRect(cuff, stroke);
    }
}
