using Engine;
using Engine.UI;
using Service.UI;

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

    private static string Translate(string key, string fallback) => NoticePanel.Translate(key, fallback);

    public static void Register() => Templates.Register(PATH, Build);

    private static void Build(Node root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var popup = root.AddComponent<LocalServerNoticePopup>();
        var parts = NoticePanel.Build(root, popup, 1040f,
            TitleFallback, new NoticePanel.Slot(66, 0, 95f, 110f),
            DescFallback, new NoticePanel.Slot(42, 28, 300f, 240f),
            "Reason", new NoticePanel.Slot(34, 20, 620f, 380f),
            ButtonFallback);
        popup.titleText = parts.Title;
        popup.descText = parts.Desc;
        popup.reasonText = parts.Body;
        popup.buttonText = parts.Button;
    }
}
