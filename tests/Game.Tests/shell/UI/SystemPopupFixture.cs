using System.Diagnostics;
using Engine;
using Game.Tests.Popups;
using Game.Tests.Save;
using Game.Tests.Support;
using GameMain;
using GameMain.Analytics;
using GameMain.Platform;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>The machine's network as the test sets it; settings screens are recorded.</summary>
public sealed class SwitchableNetwork : INetworkPlatform
{
    public bool Online { get; set; } = true;
    public List<string> OpenedScreens { get; } = new();
    public int GetReachability() => Online ? 2 : 0;
    public bool OpenSettingsScreen(string action) { OpenedScreens.Add(action); return true; }
}

/// <summary>
/// The system popups' real templates under a popup manager with a toast manager, in a temporary data
/// folder, with the analytics events, the launched links and the ad requests recorded, and a term table
/// holding the texts the popups show.
/// </summary>
public sealed class SystemPopupFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly TempDataFolder data = new();

    public readonly PopupFixture Popups;
    public readonly ToastManager Toasts;
    public readonly SwitchableNetwork Network = new();
    public readonly List<string> Events = new();
    public readonly List<string> Launched = new();
    public readonly List<string> AdRequests = new();

    static SystemPopupFixture() => SystemPopupTemplates.Register();

    public SystemPopupFixture()
    {
        LocalizationPackage.Sources[0].ImportCsv(
            "Key,English [en]\nGameMain/NetWorkFailed,Still offline\nSettings/LinkUnavailable,No page\n", CsvImportMode.Replace);
        LocalizationUtils.SetLanguage("en");
        Popups = new PopupFixture();
        Toasts = ToastFixture.MakeManager(singleMode: false);
        NetworkUtils.Platform = Network;
        UrlOpener.Launcher = start => { Launched.Add(string.Join(" ", start.ArgumentList)); return true; };
        EventTracker.Hub = (name, map) => Events.Add(map == null ? name : name + "(" + string.Join(",", map.Select(p => $"{p.Key}={p.Value}")) + ")");
        PopupAdRequests.PreloadInterstitials = () => AdRequests.Add("preload");
        PopupAdRequests.ShowClosePopupInterstitial = portal => AdRequests.Add("close " + portal);
        Popups.Host.Step();
    }

    public HeadlessHost Host => Popups.Host;
    public UIManager Manager => Popups.Manager;

    /// <summary>The texts of the toasts on screen, oldest first.</summary>
    public IEnumerable<string?> ToastTexts => Toasts.ActiveToasts.Select(ToastFixture.TextOf);

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / 0.02f), 0.02f);

    public void Dispose()
    {
        Popups.Dispose();
        data.Dispose();
        run.Dispose();
    }
}
