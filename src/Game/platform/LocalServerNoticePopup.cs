using System.Numerics;
using Engine;
using Engine.UI;
using Service.Localization;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Platform;

/// <summary>
/// Tells the player that the local game server could not start and why (the file and what is wrong
/// with it), and that this run plays offline. One button closes it; the board plays on either way.
/// </summary>
[PopupPath(PATH)]
public sealed class LocalServerNoticePopup : Popup
{
    public const string PATH = "Prefabs/Popups/LocalServerNoticePopup";
    public const string TitleKey = "LocalServer/Title";
    public const string DescKey = "LocalServer/Desc";
    public const string ButtonKey = "LocalServer/Btn";

    // Used until the term table is in, so the notice never shows empty.
    internal const string TitleFallback = "Playing offline";
    internal const string DescFallback = "The local game server could not start, so rewards and balances are not available in this run. Your board and level are kept.";
    internal const string ButtonFallback = "OK";

    private static readonly Color Panel = new(0.99f, 0.96f, 0.9f);
    private static readonly Color PanelLow = new(0.95f, 0.89f, 0.79f);
    private static readonly Color Rim = new(0.85f, 0.45f, 0.2f);
    private static readonly Color Ink = new(0.27f, 0.17f, 0.1f);
    private static readonly Color ReasonInk = new(0.55f, 0.16f, 0.1f);

    public Text? titleText;
    public Text? descText;
    public Text? reasonText;
    public Text? buttonText;

    protected override void OnEnable()
    {
        base.OnEnable();
        Fill();
    }

    /// <summary>The texts in the current language, with the reason as it was reported.</summary>
    internal void Fill()
    {
        if (titleText != null) titleText.Value = Translate(TitleKey, TitleFallback);
        if (descText != null) descText.Value = Translate(DescKey, DescFallback);
        if (reasonText != null) reasonText.Value = LocalServerNotice.Reason ?? "";
        if (buttonText != null) buttonText.Value = Translate(ButtonKey, ButtonFallback);
    }

    private static string Translate(string key, string fallback)
    {
        var text = LocalizationUtils.GetTranslation(key);
        return text.Length > 0 ? text : fallback;
    }

    public static void Register() => Templates.Register(PATH, Build);

    private static void Build(Node root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var popup = root.AddComponent<LocalServerNoticePopup>();
        root.AddComponent<PopupAnimator>();

        var dim = UIB.CreateImage("Dim", root, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();

        var size = new Vector2(920f, 1040f);
        var (frame, border) = UISkin.RoundedRect(40, Panel, PanelLow, Rim, 6);
        var panel = UIB.CreateImage("Panel", root, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.Border = border;
        panel.RectTransform.Center(size, Vector2.Zero);

        var title = UIB.CreateText("Title", panel.Node, TitleFallback, 66, Ink);
        title.FontStyle = Engine.TextRendering.FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(size.X - 80f, 110f));

        var desc = UIB.CreateText("Desc", panel.Node, DescFallback, 42, Ink, TextAnchor.UpperCenter);
        desc.ResizeTextForBestFit = true;
        desc.MinSize = 28;
        desc.MaxSize = 42;
        desc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(size.X - 110f, 240f));

        // The reason is the server's own message (a path and an error); it is shown as it stands.
        var reason = UIB.CreateText("Reason", panel.Node, "", 34, ReasonInk, TextAnchor.UpperLeft);
        reason.RichText = false;
        reason.ResizeTextForBestFit = true;
        reason.MinSize = 20;
        reason.MaxSize = 34;
        reason.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -620f), new Vector2(size.X - 110f, 380f));

        var (buttonFace, buttonBorder) = UISkin.RoundedRect(30, new Color(1f, 0.68f, 0.3f), Rim, new Color(0.7f, 0.36f, 0.08f), 4);
        var close = UIB.CreateButton("Close", panel.Node, ButtonFallback, Color.White, buttonFace, buttonBorder, 52);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(380f, 130f));
        close.OnClick.AddListener(popup.Close);

        popup.titleText = title;
        popup.descText = desc;
        popup.reasonText = reason;
        popup.buttonText = close.Node.GetComponentInChildren<Text>();
    }
}
