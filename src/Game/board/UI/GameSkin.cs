using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.Tweens;
using Engine.UI;
using Service.UI;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>The faces of the skin's buttons.</summary>
public enum SkinButton
{
    /// <summary>The main action: green.</summary>
    Green,
    /// <summary>A second action: orange.</summary>
    Orange,
    /// <summary>A quiet action or a link: cream with a brown label.</summary>
    Cream,
}

/// <summary>The skin's pictures drawn in code.</summary>
public enum SkinIcon
{
    SoundOn,
    SoundOff,
    MusicOn,
    MusicOff,
    NoSignal,
}

/// <summary>
/// The one look of the game's popups, in the board's warm palette: a dimmed backdrop that takes every
/// tap, a cream panel with a rounded brown rim and a soft shadow that pops in, a coral ribbon carrying
/// the title across the panel's top edge, a round close button, chunky rounded buttons with white or
/// brown labels, and the pictures of the system popups. Sizes are canvas units (1080 x 1920 reference,
/// half a pixel each in the 540 x 960 window), so texts are large enough to read there. Textures are
/// drawn once and shared by every popup.
/// </summary>
public static class GameSkin
{
    // Palette (the board's cream, wafer brown and coin coral).
    public static readonly Color Ink = Color.FromHex("#6B3A1F");
    public static readonly Color SoftInk = Color.FromHex("#8C5A3C");
    public static readonly Color PanelTop = Color.FromHex("#FFF9EE");
    public static readonly Color PanelBottom = Color.FromHex("#FCE6CC");
    public static readonly Color PanelRim = Color.FromHex("#C98652");
    public static readonly Color TitleOutline = Color.FromHex("#8A2E1C");
    public static readonly Color BackdropColor = new(0.18f, 0.09f, 0.04f, 0.62f);

    public const float TitleSize = 66f;
    public const float BodySize = 46f;
    public const float LabelSize = 46f;
    public const float ButtonTextSize = 52f;

    /// <summary>Height of the title ribbon; it sits centred on the panel's top edge.</summary>
    public const float RibbonHeight = 170f;

    private static readonly Dictionary<string, Texture> textures = new();

    // ----- building blocks -----

    /// <summary>The popup's root: fills the screen; the popup behaviour goes on it.</summary>
    public static RectTransform Root(Node root) => root.GetOrAddComponent<RectTransform>().Stretch();

    /// <summary>A dimmed full-screen backdrop; it takes every tap, so nothing beneath the popup is pressed.</summary>
    public static Image Backdrop(Node root, float alpha = 1f)
    {
        var dim = UIB.CreateImage("Backdrop", root, BackdropColor with { A = BackdropColor.A * alpha });
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        return dim;
    }

    /// <summary>The cream panel with its shadow, centred at <paramref name="offset"/>; it pops in each time it shows.</summary>
    public static RectTransform Panel(Node root, Vector2 size, Vector2 offset = default)
    {
        var (shadowFace, shadowBorder) = UISkin.RoundedRect(64, Color.White, Color.White, Color.White, 0, 0);
        var shadow = UIB.CreateImage("PanelShadow", root, new Color(0.25f, 0.1f, 0.02f, 0.28f), shadowFace);
        shadow.Type = ImageType.Sliced;
        shadow.Border = shadowBorder;
        shadow.RaycastTarget = false;
        shadow.RectTransform.Center(size + new Vector2(12f, 12f), offset + new Vector2(0f, -22f));

        var (face, border) = UISkin.RoundedRect(56, PanelTop, PanelBottom, PanelRim, 10, 0.45f);
        var panel = UIB.CreateImage("Panel", root, Color.White, face);
        panel.Type = ImageType.Sliced;
        panel.Border = border;
        panel.RaycastTarget = true;
        panel.RectTransform.Center(size, offset);
        panel.Node.AddComponent<PanelPop>().shadow = shadow.Node;
        return panel.RectTransform;
    }

    /// <summary>The title ribbon across the panel's top edge.</summary>
    public static Text Title(RectTransform panel, string key, string fallback)
    {
        var ribbon = UIB.CreateImage("TitleRibbon", panel.Node, Color.White, Texture("Ribbon", DrawRibbon));
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 6f), new Vector2(760f, RibbonHeight));
        var title = UIB.CreateText("Title", ribbon.Node, fallback, TitleSize, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.OutlineWidth = 5f;
        title.OutlineColor = TitleOutline;
        title.ShadowDistance = 3f;
        title.ShadowColor = new Color(0.4f, 0.1f, 0.03f, 0.45f);
        OneLine(title, 40f, TitleSize);
        title.RectTransform.Center(new Vector2(540f, 110f), new Vector2(0f, 8f));
        Term(title, key, fallback);
        return title;
    }

    /// <summary>The round close button at the panel's top right corner.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var image = UIB.CreateImage("CloseButton", panel.Node, Color.White, Texture("Close", DrawClose));
        image.RectTransform.Place(Vector2.One, new Vector2(-24f, -24f), new Vector2(124f, 124f));
        return MakeButton(image);
    }

    /// <summary>A rounded button with a label, centred at <paramref name="position"/> in its parent.</summary>
    public static Button Button(Node parent, string name, SkinButton style, string key, string fallback, Vector2 size, Vector2 position)
    {
        var (top, bottom, rim, text, outline) = style switch
        {
            SkinButton.Green => ("#93DB63", "#4FA83A", "#3B8128", Color.White, Color.FromHex("#2F6A1F")),
            SkinButton.Orange => ("#FFC65C", "#F28A2A", "#BF5E17", Color.White, Color.FromHex("#934510")),
            _ => ("#FFFFFF", "#F6E6D2", "#C98652", Ink, default(Color)),
        };
        var (face, border) = UISkin.RoundedRect(46, Color.FromHex(top), Color.FromHex(bottom), Color.FromHex(rim), 7, 0.5f);
        var image = UIB.CreateImage(name, parent, Color.White, face);
        image.Type = ImageType.Sliced;
        image.Border = border;
        image.RectTransform.Center(size, position);
        var label = UIB.CreateText("Label", image.Node, fallback, ButtonTextSize, text);
        label.FontStyle = FontStyle.Bold;
        if (style != SkinButton.Cream)
        {
            label.OutlineWidth = 4f;
            label.OutlineColor = outline;
        }
        OneLine(label, 30f, ButtonTextSize);
        label.RaycastTarget = false;
        label.RectTransform.Stretch(24f);
        Term(label, key, fallback);
        return MakeButton(image);
    }

    /// <summary>A picture that is pressed like a button (the toggles of the settings).</summary>
    public static Button PictureButton(Node parent, string name, Texture picture, Vector2 size, Vector2 position)
    {
        var image = UIB.CreateImage(name, parent, Color.White, picture);
        image.PreserveAspect = true;
        image.RectTransform.Center(size, position);
        return MakeButton(image);
    }

    /// <summary>A wrapped, centred text in the skin's ink that shrinks to fit its box.</summary>
    public static Text Body(Node parent, string name, string key, string fallback, Vector2 box, Vector2 position, float size = BodySize)
    {
        var text = UIB.CreateText(name, parent, fallback, size, Ink);
        text.ResizeTextForBestFit = true;
        text.MinSize = 28f;
        text.MaxSize = size;
        text.LineSpacing = 1.1f;
        text.RaycastTarget = false;
        text.RectTransform.Center(box, position);
        Term(text, key, fallback);
        return text;
    }

    /// <summary>A one-line bold label in the skin's ink.</summary>
    public static Text Label(Node parent, string name, string key, string fallback, Vector2 box, Vector2 position, float size = LabelSize)
    {
        var text = UIB.CreateText(name, parent, fallback, size, Ink);
        text.FontStyle = FontStyle.Bold;
        OneLine(text, 26f, size);
        text.RaycastTarget = false;
        text.RectTransform.Center(box, position);
        Term(text, key, fallback);
        return text;
    }

    /// <summary>A picture of the skin, drawn on first use.</summary>
    public static Texture Icon(SkinIcon icon) => icon switch
    {
        SkinIcon.SoundOn => Texture("SoundOn", () => DrawToggleTile(true, DrawSpeaker)),
        SkinIcon.SoundOff => Texture("SoundOff", () => DrawToggleTile(false, DrawSpeaker)),
        SkinIcon.MusicOn => Texture("MusicOn", () => DrawToggleTile(true, DrawNotes)),
        SkinIcon.MusicOff => Texture("MusicOff", () => DrawToggleTile(false, DrawNotes)),
        _ => Texture("NoSignal", DrawNoSignal),
    };

    /// <summary>Keeps the text in the current language; <paramref name="fallback"/> while the term has no text.</summary>
    public static TermText Term(Text text, string key, string fallback)
    {
        var term = text.Node.GetOrAddComponent<TermText>();
        term.key = key;
        term.fallback = fallback;
        return term;
    }

    /// <summary>The popups' own fade: in over 0.2 s, out over 0.15 s.</summary>
    public static void AddPopupAnimator(Node root)
    {
        var animator = root.AddComponent<Service.UI.PopupAnimator>();
        animator.showAnimationType = Service.UI.PopupAnimator.AnimationType.Fade;
        animator.hideAnimationType = Service.UI.PopupAnimator.AnimationType.Fade;
        animator.showDuration = 0.2f;
        animator.hideDuration = 0.15f;
    }

    /// <summary>Keeps the text on one line, shrinking it between the two sizes to fit its box.</summary>
    public static void OneLine(Text text, float min, float max)
    {
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.MinSize = min;
        text.MaxSize = max;
    }

    private static Button MakeButton(Image image)
    {
        image.RaycastTarget = true;
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        image.Node.AddComponent<ButtonScaleAnim>();
        image.Node.AddComponent<ButtonSound>();
        return button;
    }

    private static Texture Texture(string name, Func<Texture> draw)
    {
        lock (textures)
        {
            if (textures.TryGetValue(name, out var hit) && hit.IsAlive()) return hit;
            var made = draw();
            textures[name] = made;
            return made;
        }
    }

    // ----- pictures -----

    /// <summary>A coral ribbon with folded tails, 760 x 170.</summary>
    private static Texture DrawRibbon() => Render(760, 170, "SkinRibbon", canvas =>
    {
        const float w = 760;
        var band = new SKRect(60, 22, w - 60, 142);
        var dark = Hex(0xC2412F);
        using (var tailPaint = Fill(Shade(dark, -0.1f)))
        {
            foreach (var dir in new[] { -1f, 1f })
            {
                var inner = dir < 0 ? band.Left + 24 : band.Right - 24;
                var outer = dir < 0 ? 6f : w - 6f;
                using var tail = new SKPath();
                tail.MoveTo(inner, band.Top + 20);
                tail.LineTo(outer, band.Top + 20);
                tail.LineTo(outer - dir * 30, band.MidY + 20);
                tail.LineTo(outer, band.Bottom + 20);
                tail.LineTo(inner, band.Bottom + 20);
                tail.Close();
                canvas.DrawPath(tail, tailPaint);
            }
        }
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.2f)))
        {
            shadow.MaskFilter = Blur(5f);
            canvas.DrawRoundRect(new SKRect(band.Left, band.Top + 7, band.Right, band.Bottom + 7), 24, 24, shadow);
        }
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom),
                   new[] { Hex(0xFF9A5C), Hex(0xF06A43), dark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(band, 24, 24, face);
        using (var rim = Stroke(Shade(dark, -0.25f), 5f))
            canvas.DrawRoundRect(band, 24, 24, rim);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.26f)))
            canvas.DrawRoundRect(new SKRect(band.Left + 16, band.Top + 9, band.Right - 16, band.Top + 36), 13, 13, gloss);
        using (var stitch = Stroke(WithAlpha(SKColors.White, 0.5f), 3f))
        {
            stitch.PathEffect = SKPathEffect.CreateDash(new[] { 14f, 10f }, 0);
            canvas.DrawRoundRect(new SKRect(band.Left + 11, band.Top + 11, band.Right - 11, band.Bottom - 11), 14, 14, stitch);
        }
    });

    /// <summary>A red-orange round button with a white cross, 124 x 124.</summary>
    private static Texture DrawClose() => Render(124, 124, "SkinClose", canvas =>
    {
        const float c = 62;
        using (var shadow = Fill(WithAlpha(Hex(0x5A1A08), 0.35f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawCircle(c, c + 5, 54, shadow);
        }
        using (var rim = Fill(SKColors.White))
            canvas.DrawCircle(c, c, 56, rim);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 12), new SKPoint(0, 112),
                   new[] { Hex(0xFF8A5E), Hex(0xE2452F) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, 48, face);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.3f)))
            canvas.DrawOval(new SKRect(c - 30, c - 42, c + 30, c - 16), gloss);
        using var cross = Stroke(SKColors.White, 13f);
        cross.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(c - 19, c - 19, c + 19, c + 19, cross);
        canvas.DrawLine(c + 19, c - 19, c - 19, c + 19, cross);
    });

    /// <summary>A square toggle tile, 260 x 260: green with a white symbol when on, beige with a struck-out symbol when off.</summary>
    private static Texture DrawToggleTile(bool on, Action<SKCanvas, SKColor> symbol) => Render(260, 260, on ? "SkinToggleOn" : "SkinToggleOff", canvas =>
    {
        var tile = new SKRect(12, 8, 248, 244);
        using (var shadow = Fill(WithAlpha(Hex(0x5A2A10), 0.28f)))
        {
            shadow.MaskFilter = Blur(4f);
            canvas.DrawRoundRect(new SKRect(tile.Left, tile.Top + 8, tile.Right, tile.Bottom + 8), 54, 54, shadow);
        }
        var (top, bottom, rim) = on ? (Hex(0x9BE06A), Hex(0x4FA83A), Hex(0x3B8128)) : (Hex(0xF1E5D6), Hex(0xD8C6B0), Hex(0xA98B6E));
        using (var rimPaint = Fill(rim))
            canvas.DrawRoundRect(tile, 54, 54, rimPaint);
        var inner = new SKRect(tile.Left + 7, tile.Top + 7, tile.Right - 7, tile.Bottom - 7);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                   new[] { top, bottom }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(inner, 47, 47, face);
        using (var gloss = Fill(WithAlpha(SKColors.White, on ? 0.3f : 0.45f)))
            canvas.DrawRoundRect(new SKRect(inner.Left + 14, inner.Top + 10, inner.Right - 14, inner.Top + 58), 26, 26, gloss);
        symbol(canvas, on ? SKColors.White : Hex(0x9C7B60));
        if (on) return;
        // Struck out: a red bar with a light edge across the symbol.
        using (var edge = Stroke(WithAlpha(SKColors.White, 0.9f), 30f))
        {
            edge.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(66, 66, 194, 194, edge);
        }
        using var bar = Stroke(Hex(0xE2452F), 18f);
        bar.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(66, 66, 194, 194, bar);
    });

    /// <summary>A loudspeaker with two sound waves, centred in a 260 square.</summary>
    private static void DrawSpeaker(SKCanvas canvas, SKColor color)
    {
        using var fill = Fill(color);
        using var body = new SKPath();
        body.MoveTo(62, 104);
        body.LineTo(94, 104);
        body.LineTo(138, 66);
        body.LineTo(138, 194);
        body.LineTo(94, 156);
        body.LineTo(62, 156);
        body.Close();
        using (var join = Stroke(color, 10f))
        {
            join.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(body, join);
        }
        canvas.DrawPath(body, fill);
        using var wave = Stroke(color, 13f);
        wave.StrokeCap = SKStrokeCap.Round;
        canvas.DrawArc(new SKRect(118, 96, 178, 164), -50, 100, false, wave);
        canvas.DrawArc(new SKRect(104, 70, 204, 190), -50, 100, false, wave);
    }

    /// <summary>Two beamed music notes, centred in a 260 square.</summary>
    private static void DrawNotes(SKCanvas canvas, SKColor color)
    {
        using var fill = Fill(color);
        canvas.Save();
        canvas.RotateDegrees(-18, 92, 178);
        canvas.DrawOval(new SKRect(62, 160, 118, 198), fill);
        canvas.Restore();
        canvas.Save();
        canvas.RotateDegrees(-18, 172, 160);
        canvas.DrawOval(new SKRect(142, 142, 198, 180), fill);
        canvas.Restore();
        canvas.DrawRect(new SKRect(103, 78, 117, 176), fill);
        canvas.DrawRect(new SKRect(183, 60, 197, 158), fill);
        using var beam = new SKPath();
        beam.MoveTo(103, 78);
        beam.LineTo(197, 58);
        beam.LineTo(197, 88);
        beam.LineTo(103, 108);
        beam.Close();
        canvas.DrawPath(beam, fill);
    }

    /// <summary>A signal fan with a red cross badge: no network, 320 x 300.</summary>
    private static Texture DrawNoSignal() => Render(320, 300, "SkinNoSignal", canvas =>
    {
        const float cx = 150, cy = 236;
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(cx, 160), 150,
                   new[] { WithAlpha(Hex(0xFFE2B8), 0.9f), WithAlpha(Hex(0xFFE2B8), 0f) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(cx, 160, 150, glow);
        var arcColor = Hex(0xC98652);
        using (var arc = Stroke(arcColor, 24f))
        {
            arc.StrokeCap = SKStrokeCap.Round;
            foreach (var r in new[] { 60f, 112f, 164f })
                canvas.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -135, 90, false, arc);
        }
        using (var dot = Fill(arcColor))
            canvas.DrawCircle(cx, cy - 4, 20, dot);
        const float bx = 246, by = 212;
        using (var shadow = Fill(WithAlpha(Hex(0x5A1A08), 0.3f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawCircle(bx, by + 5, 50, shadow);
        }
        using (var ring = Fill(SKColors.White))
            canvas.DrawCircle(bx, by, 52, ring);
        using (var badge = Fill(SKShader.CreateLinearGradient(new SKPoint(0, by - 44), new SKPoint(0, by + 44),
                   new[] { Hex(0xFF8A5E), Hex(0xE2452F) }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(bx, by, 44, badge);
        using var cross = Stroke(SKColors.White, 12f);
        cross.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(bx - 16, by - 16, bx + 16, by + 16, cross);
        canvas.DrawLine(bx + 16, by - 16, bx - 16, by + 16, cross);
    });
}

/// <summary>Pops its panel in (with its shadow) each time the popup shows, in real time.</summary>
public sealed class PanelPop : Behaviour
{
    public float from = 0.82f;
    public float duration = 0.28f;
    public Node? shadow;

    protected override void OnEnable()
    {
        Pop(Node);
        if (shadow.IsAlive()) Pop(shadow!);
    }

    protected override void OnDisable()
    {
        Reset(Node);
        if (shadow.IsAlive()) Reset(shadow!);
    }

    private void Pop(Node node)
    {
        Tweens.Kill(node);
        node.LocalScale = new Vector2(from);
        node.ScaleTo(1f, duration).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private static void Reset(Node node)
    {
        if (!node.IsAlive()) return;
        Tweens.Kill(node);
        node.LocalScale = Vector2.One;
    }
}
