/*
 * Checks the static network helper against a scripted platform, then the desktop platform, the
 * reward logger and the caching of analytics identifiers. The network cases set a state or an
 * opener on Network, call NetworkUtils and compare its answers, or read back which settings
 * actions were tried. Platform, ForcedOffline and Analytics are static, so a test sets them before
 * the calls that depend on them.
 */
using Game.Tests.Support;
using AnalyticsPlugin;
using Game.Tests.Server;
using GameMain.Platform;
using Service.Tools;

namespace Game.Tests.Reachability;

public sealed class NetworkUtilsTests : ServerTestBase
{
    /// <summary>
    /// State 7 stands for a value outside the known 0 to 2: it counts as available, yet as neither
    /// WiFi nor mobile data, so availability cannot be derived from those two answers.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, "No Network")]
    [InlineData(1, true, false, true, "Mobile Data")]
    [InlineData(2, true, true, false, "WiFi")]
    [InlineData(7, true, false, false, "Unknown")]
    public void ReachabilityStates(int state, bool available, bool wifi, bool mobile, string text)
    {
        Network.Reachability = state;
        Assert.Equal(state, NetworkUtils.GetNetworkType());
        Assert.Equal(available, NetworkUtils.IsNetworkAvailable());
        Assert.Equal(wifi, NetworkUtils.IsWiFiConnected());
        Assert.Equal(mobile, NetworkUtils.IsMobileDataConnected());
        Assert.Equal(text, NetworkUtils.GetNetworkStatusText());
    }

    [Fact]
    public void ForcedOfflineWinsOverTheMachinesState()
    {
        // The platform reports WiFi here, so the 0 below can only come from the forced flag.
        Network.Reachability = 2;
        NetworkUtils.ForcedOffline = true;
        Assert.Equal(0, NetworkUtils.GetNetworkType());
        Assert.Equal("No Network", NetworkUtils.GetNetworkStatusText());
    }

    private sealed class BrokenPlatform : INetworkPlatform
    {
        public int GetReachability() => throw new InvalidOperationException();
        public bool OpenSettingsScreen(string action) => throw new InvalidOperationException();
    }

    [Fact]
    public void FailingPlatformCountsAsNoNetworkAndNeverThrows()
    {
        NetworkUtils.Platform = new BrokenPlatform();
        Assert.False(NetworkUtils.IsNetworkAvailable());
        // There is no assertion because an exception escaping from this call would itself fail the
        // test.
        NetworkUtils.OpenNetworkSettings();
    }

    /// <summary>
    /// The expected array is the exact order of attempts. When the wireless screen opens, the
    /// general one is not tried; when both refuse, the attempts stop after two.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "android.settings.WIRELESS_SETTINGS" })]
    [InlineData(false, true, new[] { "android.settings.WIRELESS_SETTINGS", "android.settings.SETTINGS" })]
    [InlineData(false, false, new[] { "android.settings.WIRELESS_SETTINGS", "android.settings.SETTINGS" })]
    public void SettingsFallBackToTheGeneralScreenOnce(bool wirelessOpens, bool generalOpens, string[] tried)
    {
        Network.Opener = action => action == "android.settings.WIRELESS_SETTINGS" ? wirelessOpens : generalOpens;
        NetworkUtils.OpenNetworkSettings();
        Assert.Equal(tried, Network.OpenedActions);
    }

    [Fact]
    public void DesktopReachabilityIsOneOfTheThreeStates()
    {
        // The result depends on the machine running the test, so just the range is checked.
        Assert.InRange(new DesktopNetworkPlatform().GetReachability(), 0, 2);
        Assert.True(new DesktopNetworkPlatform().OpenSettingsScreen("android.settings.SETTINGS"));
    }

    [Fact]
    public void RewardLogIsSwitchedOff()
    {
        RewardLogger.LogLevelUp(3, 1, 100, 0);
        RewardLogger.ClearLog();
        Assert.False(RewardLogger.IsEnabled());
        Assert.Equal(0, RewardLogger.GetLogFileSize());
        // LogLevelUp ran above, so a missing file shows that the call wrote nothing to this path.
        Assert.False(File.Exists(RewardLogger.GetLogFilePathForDebug()));
        Assert.Equal(Path.Combine(Engine.AppInfo.PersistentDataPath, "reward.txt"), RewardLogger.GetLogFilePathForDebug());
    }

    /// <summary>
    /// Type 1 leaves out the last argument, 64, while type 2 prints it as the target coins; 120
    /// appears in both under a different label.
    /// </summary>
    [Theory]
    [InlineData(1, "] 等级:4 | 条件类型:经验值 | 所需经验值:120")]
    [InlineData(2, "] 等级:4 | 条件类型:固定条件 | 所需合成次数:120 | 目标金币:64")]
    public void RewardLogEntryFormat(int conditionType, string tail)
    {
        var entry = RewardLogger.FormatLogEntry(4, conditionType, 120, 64);
        Assert.Matches(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\] ", entry);
        Assert.EndsWith(tail, entry);
    }

    /// <summary>
    /// One counter is shared by the four getters, so the thresholds 3 and 6 rely on the exact call
    /// order in the test below. Adding or moving a call there shifts which answer comes back empty
    /// or zero.
    /// </summary>
    private sealed class CountingAnalytics : AnalyticsDouble
    {
        public int Calls;
        public override string GetZemraId() { Calls++; return "u.1"; }
        public override string GetGAId() { Calls++; return Calls < 3 ? "" : "g"; }
        public override string GetReleaseChannel() { Calls++; return "c"; }
        public override int GetAppVersionCode() { Calls++; return Calls < 6 ? 0 : 9; }
    }

    [Fact]
    public void AnalyticsIdentifiersAreCachedOnceNonEmpty()
    {
        var sdk = new CountingAnalytics();
        AnalyticsManger.Analytics = sdk;
        // Drops identifiers cached earlier, which would otherwise be answered without reaching
        // this double.
        AnalyticsManger.ClearCache();

        Assert.Equal("u.1", AnalyticsManger.GetZemraId());
        Assert.Equal("u.1", AnalyticsManger.GetZemraId());   // cached: 1 call
        Assert.Equal("", AnalyticsManger.GetGAId());          // empty: asked again next time
        Assert.Equal("g", AnalyticsManger.GetGAId());         // 3 calls
        Assert.Equal("g", AnalyticsManger.GetGAId());
        Assert.Equal("c", AnalyticsManger.GetReleaseChannel()); // 4
        Assert.Equal(0, AnalyticsManger.GetAppVersionCode());   // 5, zero is asked again
        Assert.Equal(9, AnalyticsManger.GetAppVersionCode());   // 6
        Assert.Equal(9, AnalyticsManger.GetAppVersionCode());
        Assert.Equal(6, sdk.Calls);
    }
}
