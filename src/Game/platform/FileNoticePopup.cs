using Engine;
using Engine.UI;
using Service.UI;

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
    internal static IReadOnlyList<string> Waiting
    {
        get => Service.Tools.GameRun.Current.Get<State>().Waiting;
        set => Service.Tools.GameRun.Current.Get<State>().Waiting = value;
    }

    private sealed class State
    {
        public IReadOnlyList<string> Waiting = [];
    }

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

    private static string Translate(string key, string fallback) => NoticePanel.Translate(key, fallback);

    public static void Register() => Templates.Register(PATH, Build);

    private static void Build(Node root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var popup = root.AddComponent<FileNoticePopup>();
        var parts = NoticePanel.Build(root, popup, 1000f,
            TitleFallback, new NoticePanel.Slot(60, 40, 95f, 110f),
            DescFallback, new NoticePanel.Slot(40, 28, 255f, 150f),
            "Files", new NoticePanel.Slot(32, 18, 560f, 430f),
            ButtonFallback);
        popup.titleText = parts.Title;
        popup.descText = parts.Desc;
        popup.filesText = parts.Body;
        popup.buttonText = parts.Button;
    }
}
