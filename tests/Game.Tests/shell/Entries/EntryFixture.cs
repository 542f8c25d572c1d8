using ConfigPlugin;
using Engine;
using Engine.UI;
using Game.Tests.Ads.IAA;
using Game.Tests.Shell;
using Game.Tests.Support;
using GameMain;
using Service.CloudConfig;
using Service.Localization;
using Service.UI;

namespace Game.Tests.Entries;

/// <summary>Popups that hold the time box back, by their class names.</summary>
public sealed class Withdraw : Popup;
public sealed class WithdrawHistory : Popup;
public sealed class GuidePopup : Popup;
public class PlainOther : Popup;

/// <summary>A web-view helper that records the pages asked for; the test closes them as the player would.</summary>
public sealed class RecordingWebviewHelper : IWebviewHelper
{
    public readonly List<(string Url, CommonWebviewCallback Callback)> Opened = new();
    public void OpenDeDuvuUrl(string url, CommonWebviewCallback callback) => Opened.Add((url, callback));
}

/// <summary>
/// The system popups' fixture with the entries' templates, remote values the test sets, the web-view
/// helper recorded and the home entries built in a small action area.
/// </summary>
public sealed class EntryFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();

    public readonly SystemPopupFixture System = new();
    public readonly RemoteValues Remote = new();
    public readonly RecordingWebviewHelper Web = new();

    static EntryFixture()
    {
        foreach (var (path, add) in new (string, Action<Node>)[]
        {
            ("Popups/Withdraw", n => n.AddComponent<Withdraw>()),
            ("Popups/WithdrawHistory", n => n.AddComponent<WithdrawHistory>()),
            ("Popups/GuidePopup", n => n.AddComponent<GuidePopup>()),
            ("Popups/PlainOther", n => n.AddComponent<PlainOther>()),
        })
            Templates.Register(path, root => { root.AddComponent<RectTransform>(); add(root); });
    }

    public EntryFixture()
    {
        CloudConfigManager.CloudConfig = Remote;
        CloudConfigUtils.Init();
        EntryTemplates.Register();
        CommonWebviewUtils.Helper = Web;
        LocalizationPackage.Sources[0].ImportCsv("Key,English [en]\nGameMain/FeibiaoToast,Not yet\n", CsvImportMode.AddNewTerms);
    }

    public HeadlessHost Host => System.Host;
    public UIManager Manager => System.Manager;

    /// <summary>Sets "entry_config" and reads it.</summary>
    public void Configure(string json)
    {
        Remote.Values[EntryCloudConfig.ConfigKey] = json;
        EntryCloudConfig.UpdateCloudConfig();
    }

    /// <summary>The home entries under a canvas, with the time box shown (the player is past level 1).</summary>
    public EntryCtrl Entries()
    {
        GameMain.GameDataManager.GameData = new GameMain.GameData { CurrentLevel = 3 };
        var canvas = UIFactory.CreateCanvas("Board", 0, "UI");
        var area = UIFactory.CreateNode("ActionArea", canvas.Node);
        return EntryTemplates.AddToScene(area.Node);
    }

    public void Seconds(float seconds, float step = 0.25f) => Host.Step((int)MathF.Ceiling(seconds / step), step);

    public void Dispose()
    {
        System.Dispose();
        run.Dispose();
    }
}
