using AnalyticsPlugin;
using AntiCheatingPlugin;
using ConfigPlugin;
using ProductDebugger.Runtime;
using PromotionPlugin;
using Service.Analytics;
using Service.Tools;

namespace GameMain.Platform;

/// <summary>
/// Puts the desktop's stand-ins in place of the phone SDKs that the analytics, cloud-config, device-risk,
/// attribution and product-debugger bridges reach, registers their knobs, and makes the stand-ins'
/// control panel; <see cref="InstallDebugConsole"/> makes the development build's debug console. The
/// shell calls both once at start-up, on the main thread of the window's host, and connects the game's
/// own parts (partner pages, the test console, the tutorial's and tasks' actions) in between.
/// </summary>
public static class DesktopStandIns
{
    public const string NetworkSection = "Network";

    private sealed class State
    {
        public DesktopAnalytics? Analytics;
        public DesktopVendorAnalytics? VendorAnalytics;
        public DesktopCloudConfig? CloudConfig;
        public DesktopAntiCheating? Risk;
        public DesktopPromotion? Promotion;
        public DesktopProductDebugger? ProductDebugger;
    }

    private static State S => GameRun.Current.Get<State>();

    public static DesktopAnalytics? Analytics { get => S.Analytics; private set => S.Analytics = value; }
    public static DesktopVendorAnalytics? VendorAnalytics { get => S.VendorAnalytics; private set => S.VendorAnalytics = value; }
    public static DesktopCloudConfig? CloudConfig { get => S.CloudConfig; private set => S.CloudConfig = value; }
    public static DesktopAntiCheating? Risk { get => S.Risk; private set => S.Risk = value; }
    public static DesktopPromotion? Promotion { get => S.Promotion; private set => S.Promotion = value; }
    public static DesktopProductDebugger? ProductDebugger { get => S.ProductDebugger; private set => S.ProductDebugger = value; }

    public static void Install()
    {
        var analytics = new DesktopAnalytics();
        Analytics = analytics;
        analytics.RegisterKnobs();
        AnalyticsManger.Analytics = analytics;
        AnalyticsManger.ClearCache();

        var vendor = new DesktopVendorAnalytics();
        VendorAnalytics = vendor;
        Service.Analytics.VendorAnalytics.Sdk = vendor;

        var cloudConfig = new DesktopCloudConfig();
        CloudConfig = cloudConfig;
        CloudConfigManager.CloudConfig = cloudConfig;

        var risk = new DesktopAntiCheating();
        Risk = risk;
        risk.RegisterKnobs();
        AntiCheatingManager.AntiCheating = risk;

        var promotion = new DesktopPromotion();
        Promotion = promotion;
        PromotionManager.Sdk = promotion;

        RegisterNetworkKnob();

        StandInControlPanel.Install();
        var productDebugger = new DesktopProductDebugger(() => StandInControlPanel.Install().Open());
        ProductDebugger = productDebugger;
        DebuggerManager.ProductDebugger = productDebugger;
    }

    /// <summary>In a development build, makes the debug console's panel (opened with <see cref="DevelopmentBuild.ConsoleKey"/>) over the actions registered so far and later.</summary>
    public static void InstallDebugConsole()
    {
        if (DevelopmentBuild.IsOn) DebugConsoleOverlay.Install(keyEnabled: true);
    }

    /// <summary>
    /// "Simulated offline": the device reports no network while it is on. It is the same switch as the
    /// program's offline mode (<see cref="NetworkUtils.ForcedOffline"/>), so it starts on with --offline.
    /// </summary>
    public static void RegisterNetworkKnob()
    {
        StandInKnobs.Register(new StandInKnob(NetworkSection, "Simulated offline",
            () => NetworkUtils.ForcedOffline ? "true" : "false",
            text => NetworkUtils.ForcedOffline = bool.Parse(text),
            new[] { "false", "true" }));
    }
}
