using AnalyticsPlugin;
using AntiCheatingPlugin;
using Engine;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;
using Service.Promotion;
using Service.Tools;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>A device-risk SDK whose answers the test sets; the country is answered on a thread of its own, or throws.</summary>
public sealed class ScriptedRisk : AntiCheatingDouble
{
    public int SimState;
    public bool Vpn;
    /// <summary>The country answer; null: the query is never answered.</summary>
    public string? Country = "ID";
    public bool Throws;
    public int CountryQueries;

    public override int HasSimCardState() => Throws ? throw new InvalidOperationException("sim query failed") : SimState;

    public override bool CheckV() => Throws ? throw new InvalidOperationException("vpn query failed") : Vpn;

    public override void CheckCountry(CheckCountryCallback callback)
    {
        if (Throws) throw new InvalidOperationException("country query failed");
        Interlocked.Increment(ref CountryQueries);
        var answer = Country;
        if (answer == null) return;
        new Thread(() => callback.onResult(answer)) { IsBackground = true }.Start();
    }
}

/// <summary>An analytics SDK that knows which apps are installed and records the apps it was asked to open.</summary>
public sealed class AppsAnalytics : AnalyticsDouble
{
    public HashSet<string> Installed { get; } = new();
    public List<string> Opened { get; } = new();
    public bool Throws;

    public override bool IsAppInstall(string packageName) => Throws ? throw new InvalidOperationException("query failed") : Installed.Contains(packageName);

    public override void OpenApp(string packageName)
    {
        if (Throws) throw new InvalidOperationException("open failed");
        Opened.Add(packageName);
    }
}

/// <summary>
/// The system popups' fixture with the app shell's popups registered, a scripted risk SDK, an analytics
/// SDK that knows the installed apps, the gate, the upgrade configuration and the promotion service back
/// to their start, and every log line kept.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly IAntiCheating previousRisk = AntiCheatingManager.AntiCheating;
    private readonly IAnalytics previousAnalytics = AnalyticsManger.Analytics;

    public readonly SystemPopupFixture System = new();
    public readonly ScriptedRisk Risk = new();
    public readonly AppsAnalytics Apps = new();
    public readonly MemoryLogSink Lines = new();

    public ShellFixture()
    {
        // Registered for each test: other tests may empty the template registry.
        SystemPopupTemplates.Register();
        ShellPopupTemplates.Register();
        Log.Sink = Lines;
        AntiCheatingManager.AntiCheating = Risk;
        AnalyticsManger.Analytics = Apps;
        if (GameTrafficDiversionService.HasInstance) GameTrafficDiversionService.Instance.Dispose();
        _ = ActionHandler.Instance;
    }

    public HeadlessHost Host => System.Host;
    public UIManager Manager => System.Manager;
    public List<string> Events => System.Events;

    public void Seconds(float seconds) => System.Seconds(seconds);

    /// <summary>Steps frames of 20 ms while real time passes, until the condition holds (or five seconds have passed).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            Host.Step(0.02f);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps 0.5 s of frames while giving the risk thread time to answer.</summary>
    public void Settle()
    {
        for (var i = 0; i < 25; i++)
        {
            Thread.Sleep(5);
            Host.Step(0.02f);
        }
    }

    public T? Open<T>() where T : Popup => Manager.GetPopupOpened<T>();

    public bool Logged(string text) => Lines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (GameTrafficDiversionService.HasInstance) GameTrafficDiversionService.Instance.Dispose();
        AntiCheatingManager.AntiCheating = previousRisk;
        AnalyticsManger.Analytics = previousAnalytics;
        AnalyticsManger.ClearCache();
        JavaBridge.Current = null;
        System.Dispose();
        run.Dispose();
    }
}
