using System.Globalization;
using AnalyticsPlugin;
using ConfigPlugin;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using Service.Analytics;
using Service.CloudConfig;
using Service.IAA;
using Service.Save;
using Service.UI;

namespace Game.Tests.Ads.IAA;

/// <summary>Remote values as the test sets them; every other key answers the caller's default.</summary>
public sealed class RemoteValues : CloudConfigInterface
{
    public Dictionary<string, string> Values { get; } = new();
    public void Init(string appID, string host, string testHost) { }
    public void DoCloudWork(string portal) { }
    public Dictionary<string, object?> GetBizConfigs(string bizKey) => new();
    public string GetStringConfig(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool GetBoolConfig(string key, bool defaultValue) => defaultValue;
    public int GetIntConfig(string key, int defaultValue) => defaultValue;
    public long GetLongConfig(string key, long defaultValue) => defaultValue;
}

/// <summary>
/// The monetisation service over the ad module and the scripted SDK in a headless host: remote values,
/// analytics events and the popup manager recorded, the wall clock fake (it also drives the ad module's
/// delayed calls), the data folder temporary. Disposing puts every static back.
/// </summary>
public sealed class IAATestKit : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tillwright-iaa-tests", Guid.NewGuid().ToString("N"));

    private sealed class RecordingAnalytics : AnalyticsDouble
    {
        public readonly List<string> Events = new();
        public override void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
            => Events.Add(eventParams == null || eventParams.Count == 0
                ? eventName
                : eventName + "(" + string.Join(",", eventParams.Select(p => $"{p.Key}={p.Value}")) + ")");
    }

    private readonly RecordingAnalytics analytics = new();

    public IAATestKit()
    {
        Directory.CreateDirectory(dataDir);
        Ads = new AdTestKit(init: false);
        AppInfo.PersistentDataPath = dataDir;
        AdsCloudConfig.Clock = Ads.Clock;
        CloudConfigManager.CloudConfig = Remote;
        CloudConfigUtils.Init();
        AnalyticsManger.Analytics = analytics;
        GameAnalytics.Instance.InitZemra();
    }

    public AdTestKit Ads { get; }
    public HeadlessHost Host => Ads.Host;
    public ScriptedAdSdk Sdk => Ads.Sdk;
    public RemoteValues Remote { get; } = new();
    public IReadOnlyList<string> Events => analytics.Events;
    public IAAManager Manager => IAAManager.Instance;

    public long Now => Ads.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>An install that is past every new-user period.</summary>
    public void InstalledHoursAgo(double hours)
        => Prefs.SetString(AdsCloudConfig.PrefInstallTime, (Now - (long)(hours * 3600)).ToString(CultureInfo.InvariantCulture));

    /// <summary>Steps frames of a quarter second (exact in binary) until <paramref name="seconds"/> of game and unscaled time passed.</summary>
    public void Play(double seconds, float step = 0.25f)
    {
        var left = seconds;
        while (left > 1e-6)
        {
            var dt = (float)Math.Min(step, left);
            Host.Step(dt);
            left -= dt;
        }
    }

    /// <summary>Starts the ad module with the service's own policy delegate, without the rest of the service's start-up.</summary>
    public void InitModuleWithPolicy()
        => Ads.Manager.Init(new AD.Runtime.InitAdStrategy().SetMaxKey("test-key").SetAdDelegate(new AdDelegate()));

    /// <summary>A popup manager on a canvas, as the game scene has one.</summary>
    public UIManager AddPopupManager()
    {
        var root = new Node("UIRoot");
        root.AddComponent<Canvas>();
        var manager = root.AddComponent<UIManager>();
        Host.Step();
        return manager;
    }

    public void Dispose()
    {
        GameMain.PopupAdRequests.PreloadInterstitials = null;
        GameMain.PopupAdRequests.ShowClosePopupInterstitial = null;
        Ads.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
