using System.Numerics;
using Engine;
using Engine.UI;
using Service.Localization;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Platform;

/// <summary>
/// The look the desktop's notice pages share: a dimmed screen, a warm panel with a title, a line of
/// explanation, a body of reported text shown as it stands, and one button that closes the page.
/// </summary>
internal static class NoticePanel
{
    private static readonly Color Panel = new(0.99f, 0.96f, 0.9f);
    private static readonly Color PanelLow = new(0.95f, 0.89f, 0.79f);
    private static readonly Color Rim = new(0.85f, 0.45f, 0.2f);
    private static readonly Color Ink = new(0.27f, 0.17f, 0.1f);
    private static readonly Color ReasonInk = new(0.55f, 0.16f, 0.1f);

    /// <summary>A text's font size, its smallest best-fit size (0: no best fit), its top's distance below the panel's top, its height.</summary>
    public readonly record struct Slot(int Size, int MinSize, float Top, float Height);

    public readonly record struct Parts(Text Title, Text Desc, Text Body, Text Button);

    /// <summary>The term in the current language, or the fallback while the term table is not in.</summary>
    public static string Translate(string key, string fallback)
    {
        var text = LocalizationUtils.GetTranslation(key);
        return text.Length > 0 ? text : fallback;
    }

    /// <summary>Builds the page on <paramref name="root"/> for <paramref name="popup"/>, whose button closes it.</summary>
    public static Parts Build(Node root, Popup popup, float height, string titleFallback, Slot title, string descFallback, Slot desc,
        string bodyName, Slot body, string buttonFallback)
    {
        root.AddComponent<PopupAnimator>();

        var dim = UIB.CreateImage("Dim", root, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();

        var size = new Vector2(920f, height);
        var (frame, border) = UISkin.RoundedRect(40, Panel, PanelLow, Rim, 6);
        var panel = UIB.CreateImage("Panel", root, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.Border = border;
        panel.RectTransform.Center(size, Vector2.Zero);

        var titleText = Line("Title", panel.Node, titleFallback, title, Ink, TextAnchor.MiddleCenter, size.X - 80f);
        titleText.FontStyle = Engine.TextRendering.FontStyle.Bold;
        var descText = Line("Desc", panel.Node, descFallback, desc, Ink, TextAnchor.UpperCenter, size.X - 110f);
        // The body carries paths and system messages: shown as it stands.
        var bodyText = Line(bodyName, panel.Node, "", body, ReasonInk, TextAnchor.UpperLeft, size.X - 110f);
        bodyText.RichText = false;

        var (buttonFace, buttonBorder) = UISkin.RoundedRect(30, new Color(1f, 0.68f, 0.3f), Rim, new Color(0.7f, 0.36f, 0.08f), 4);
        var close = UIB.CreateButton("Close", panel.Node, buttonFallback, Color.White, buttonFace, buttonBorder, 52);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(380f, 130f));
        close.OnClick.AddListener(popup.Close);

        return new Parts(titleText, descText, bodyText, close.Node.GetComponentInChildren<Text>()!);
    }

    private static Text Line(string name, Node parent, string value, Slot slot, Color color, TextAnchor anchor, float width)
    {
        var text = UIB.CreateText(name, parent, value, slot.Size, color, anchor);
        if (slot.MinSize > 0)
        {
            text.ResizeTextForBestFit = true;
            text.MinSize = slot.MinSize;
            text.MaxSize = slot.Size;
        }
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -slot.Top), new Vector2(width, slot.Height));
        return text;
    }
}
