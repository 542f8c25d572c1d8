using System.Numerics;
using Engine;
using Engine.UI;
using Service.Localization;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Platform;

/// <summary>
/// Lists the files that could not be used in this run: each file, what is wrong with it and what was
/// done instead. One button closes it; the board plays on either way.
/// </summary>
[PopupPath(PATH)]
public sealed class FileNoticePopup : Popup
{
    public const string PATH = "Prefabs/Popups/FileNoticePopup";
    public const string TitleKey = "FileNotice/Title";
    public const string DescKey = "FileNotice/Desc";
    public const string ButtonKey = "FileNotice/Btn";

    // Used until the term table is in, so the notice never shows empty.
    internal const string TitleFallback = "Some files could not be used";
    internal const string DescFallback = "The game goes on without them. Each file, what is wrong with it and what was done instead:";
    internal const string ButtonFallback = "OK";

    /// <summary>The notices the next opened popup shows.</summary>
    internal static IReadOnlyList<string> Waiting { get; set; } = [];

    private static readonly Color Panel = new(0.99f, 0.96f, 0.9f);
    private static readonly Color PanelLow = new(0.95f, 0.89f, 0.79f);
    private static readonly Color Rim = new(0.85f, 0.45f, 0.2f);
    private static readonly Color Ink = new(0.27f, 0.17f, 0.1f);
    private static readonly Color ReasonInk = new(0.55f, 0.16f, 0.1f);

    public Text? titleText;
    public Text? descText;
    public Text? filesText;
    public Text? buttonText;

    protected override void OnEnable()
    {
        base.OnEnable();
        Fill();
    }

    /// <summary>The texts in the current language, with the notices as they were reported.</summary>
    internal void Fill()
    {
        if (titleText != null) titleText.Value = Translate(TitleKey, TitleFallback);
        if (descText != null) descText.Value = Translate(DescKey, DescFallback);
        if (filesText != null) filesText.Value = string.Join("\n\n", Waiting);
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
        var popup = root.AddComponent<FileNoticePopup>();
        root.AddComponent<PopupAnimator>();

        var dim = UIB.CreateImage("Dim", root, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();

        var size = new Vector2(920f, 1000f);
        var (frame, border) = UISkin.RoundedRect(40, Panel, PanelLow, Rim, 6);
        var panel = UIB.CreateImage("Panel", root, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.Border = border;
        panel.RectTransform.Center(size, Vector2.Zero);

        var title = UIB.CreateText("Title", panel.Node, TitleFallback, 60, Ink);
        title.FontStyle = Engine.TextRendering.FontStyle.Bold;
        title.ResizeTextForBestFit = true;
        title.MinSize = 40;
        title.MaxSize = 60;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(size.X - 80f, 110f));

        var desc = UIB.CreateText("Desc", panel.Node, DescFallback, 40, Ink, TextAnchor.UpperCenter);
        desc.ResizeTextForBestFit = true;
        desc.MinSize = 28;
        desc.MaxSize = 40;
        desc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -255f), new Vector2(size.X - 110f, 150f));

        // The notices name paths and carry system messages; they are shown as they stand.
        var files = UIB.CreateText("Files", panel.Node, "", 32, ReasonInk, TextAnchor.UpperLeft);
        files.RichText = false;
        files.ResizeTextForBestFit = true;
        files.MinSize = 18;
        files.MaxSize = 32;
        files.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(size.X - 110f, 430f));

        var (buttonFace, buttonBorder) = UISkin.RoundedRect(30, new Color(1f, 0.68f, 0.3f), Rim, new Color(0.7f, 0.36f, 0.08f), 4);
        var close = UIB.CreateButton("Close", panel.Node, ButtonFallback, Color.White, buttonFace, buttonBorder, 52);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(380f, 130f));
        close.OnClick.AddListener(popup.Close);

        popup.titleText = title;
        popup.descText = desc;
        popup.filesText = files;
        popup.buttonText = close.Node.GetComponentInChildren<Text>();
    }
}
