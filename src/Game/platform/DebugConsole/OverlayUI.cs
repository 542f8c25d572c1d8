using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;

namespace GameMain.Platform;

/// <summary>
/// The look of the developer overlays (debug console, stand-ins' control panel): a dimmed screen that
/// takes every press, a dark rounded panel with a title and a close button, and a scrolling list of rows.
/// They draw in the "Overlay" layer, above the game, its popups and its toasts.
/// </summary>
internal static class OverlayUI
{
    public const string Layer = "Overlay";

    public const float MinPanelHeight = 520f;
    public const float MaxPanelHeight = 1500f;

    /// <summary>The panel height that shows the rows without scrolling (up to the largest panel).</summary>
    public static float HeightFor(int headings, int rows) => 230f + headings * 94f + rows * 124f;

    public static readonly Color Veil = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelTop = Color.FromHex("#2B2F3A");
    public static readonly Color PanelBottom = Color.FromHex("#1E2129");
    public static readonly Color Rim = Color.FromHex("#5B6375");
    public static readonly Color Heading = Color.FromHex("#FFC64D");
    public static readonly Color Label = Color.FromHex("#E8EBF2");
    public static readonly Color ButtonTop = Color.FromHex("#4D7CF2");
    public static readonly Color ButtonBottom = Color.FromHex("#3560CF");
    public static readonly Color ValueTop = Color.FromHex("#3B4150");
    public static readonly Color ValueBottom = Color.FromHex("#323745");

    private static readonly string[] wideFamilies = { "Noto Sans CJK SC", "Noto Sans SC", "Source Han Sans SC", "WenQuanYi Micro Hei", "Droid Sans Fallback", "AR PL UMing CN" };
    private sealed class Fonts : Dictionary<string, Font?> { }

    private static Dictionary<string, Font?> fontCache => Service.Tools.GameRun.Current.Get<Fonts>();

    /// <summary>A root canvas in the overlay layer, kept across scene loads.</summary>
    public static Canvas Root(string name, int order)
    {
        var canvas = UIFactory.CreateCanvas(name, order, Layer);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.Node.KeepAcrossLoads();
        return canvas;
    }

    /// <summary>The veil and panel with its title and close button; answers the panel's root and the list's content.</summary>
    public static (Node Panel, RectTransform Content) Panel(Node parent, string title, Action close, float height = MaxPanelHeight)
    {
        height = Math.Clamp(height, MinPanelHeight, MaxPanelHeight);
        var root = UIFactory.CreateNode("Panel", parent).Stretch();
        var veil = UIFactory.CreateImage("Veil", root.Node, Veil);
        veil.RectTransform.Stretch();

        var (frame, frameBorder) = UISkin.RoundedRect(36, PanelTop, PanelBottom, Rim, 4, 0.08f);
        var panel = UIFactory.CreateImage("Frame", root.Node, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.Border = frameBorder;
        panel.RectTransform.Center(new Vector2(960f, height));

        var heading = Text("Title", panel.Node, title, 60f, Heading, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        heading.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-70f, -30f), new Vector2(-200f, 110f));

        var closeButton = Button("Close", panel.Node, "Close", close, 40f);
        closeButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -30f), new Vector2(200f, 100f), new Vector2(1f, 1f));

        var viewport = UIFactory.CreateNode("Viewport", panel.Node);
        viewport.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(-80f, -200f));
        var (content, _) = UIFactory.CreateVerticalList(panel.Node, viewport, 14f, new Padding(0, 0, 10, 10), backing: true);
        return (root.Node, content);
    }

    /// <summary>A section heading row of the list.</summary>
    public static Text HeadingRow(RectTransform content, string text)
    {
        var heading = Text("Heading " + text, content.Node, text, 46f, Heading, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        heading.Node.AddComponent<LayoutElement>().PreferredHeight = 80f;
        return heading;
    }

    /// <summary>An empty row of the list, for a label and controls side by side.</summary>
    public static RectTransform Row(RectTransform content, string name, float height = 110f)
    {
        var row = UIFactory.CreateNode(name, content.Node);
        row.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        return row;
    }

    public static Button Button(string name, Node parent, string label, Action onClick, float fontSize = 42f, bool value = false)
    {
        var (face, border) = UISkin.RoundedRect(24, value ? ValueTop : ButtonTop, value ? ValueBottom : ButtonBottom, Rim, value ? 3 : 0, 0.2f);
        var button = UIFactory.CreateButton(name, parent, label, Color.White, face, border, fontSize);
        var text = button.Node.Find("Label")!.GetComponent<Text>()!;
        text.Font = FontFor(label);
        text.Color = Label;
        text.ResizeTextForBestFit = true;
        text.MinSize = 24f;
        text.MaxSize = fontSize;
        text.RectTransform.Stretch(12f);
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Text Text(string name, Node parent, string value, float size, Color color, TextAnchor alignment)
    {
        var text = UIFactory.CreateText(name, parent, value, size, color, alignment);
        text.Font = FontFor(value);
        return text;
    }

    /// <summary>Sets a button's or text's words, switching to a font that has their glyphs when the game's font lacks them.</summary>
    public static void SetText(Text text, string value)
    {
        text.Font = FontFor(value);
        text.Value = value;
    }

    /// <summary>The game's font, or the first installed font with every glyph of <paramref name="text"/> (labels in Chinese).</summary>
    public static Font FontFor(string text)
    {
        var font = Font.Default;
        if (string.IsNullOrEmpty(text) || font.HasGlyphs(text)) return font;
        foreach (var family in wideFamilies)
        {
            if (!fontCache.TryGetValue(family, out var wide))
            {
                try { wide = Font.FromFamily(family); }
                catch (Exception) { wide = null; }
                fontCache[family] = wide;
            }
            if (wide != null && wide.HasGlyphs(text)) return wide;
        }
        return font;
    }
}
