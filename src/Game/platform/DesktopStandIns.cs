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

    public static DesktopAnalytics? Analytics { get; private set; }
    public static DesktopVendorAnalytics? VendorAnalytics { get; private set; }
    public static DesktopCloudConfig? CloudConfig { get; private set; }
    public static DesktopAntiCheating? Risk { get; private set; }
    public static DesktopPromotion? Promotion { get; private set; }
    public static DesktopProductDebugger? ProductDebugger { get; private set; }

    public static void Install()
    {
        Analytics = new DesktopAnalytics();
        Analytics.RegisterKnobs();
        AnalyticsManger.Analytics = Analytics;
        AnalyticsManger.ClearCache();

        VendorAnalytics = new DesktopVendorAnalytics();
        Service.Analytics.VendorAnalytics.Sdk = VendorAnalytics;

        CloudConfig = new DesktopCloudConfig();
        CloudConfigManager.CloudConfig = CloudConfig;

        Risk = new DesktopAntiCheating();
        Risk.RegisterKnobs();
        AntiCheatingManager.AntiCheating = Risk;

        Promotion = new DesktopPromotion();
        PromotionManager.Sdk = Promotion;

        RegisterNetworkKnob();

        StandInControlPanel.Install();
        ProductDebugger = new DesktopProductDebugger(() => StandInControlPanel.Install().Open());
        DebuggerManager.ProductDebugger = ProductDebugger;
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
