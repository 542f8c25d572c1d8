/*
 * Tests how NetworkUtils turns a platform's reachability number into availability, connection type
 * and status text, and how DesktopNetworkPlatform derives that number from network interfaces and
 * the game server's address. Platforms are swapped through the static NetworkUtils.Platform or
 * scripted through the Network double, so results do not depend on the real machine. The last
 * tests cover the switched-off RewardLogger and the caching of identifiers in AnalyticsManger.
 */
using Game.Tests.Support;
using System.Net;
using System.Net.NetworkInformation;
using AnalyticsPlugin;
using Game.Tests.Server;
using GameMain.Platform;
using Service.Network;
using Service.Tools;

namespace Game.Tests.Reachability;

public sealed class NetworkUtilsTests : ServerTestBase
{
    /// <summary>
    /// 0 means no network, 1 mobile data and 2 WiFi. An unlisted number such as 7 still counts as
    /// available, but as neither WiFi nor mobile, and its text is "Unknown".
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, "No Network")]
    [InlineData(1, true, false, true, "Mobile Data")]
    [InlineData(2, true, true, false, "WiFi")]
    [InlineData(7, true, false, false, "Unknown")]
    public void Reachability_states(int state, bool available, bool wifi, bool mobile, string text)
    {
        Network.Reachability = state;
        Assert.Equal(state, NetworkUtils.GetNetworkType());
        Assert.Equal(available, NetworkUtils.IsNetworkAvailable());
        Assert.Equal(wifi, NetworkUtils.IsWiFiConnected());
        Assert.Equal(mobile, NetworkUtils.IsMobileDataConnected());
        Assert.Equal(text, NetworkUtils.GetNetworkStatusText());
    }

    [Fact]
    public void Forced_offline_wins_over_the_machines_state()
    {
        // Starts from WiFi, so the 0 below can come only from the forced flag.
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
    public void Failing_platform_counts_as_no_network_and_never_throws()
    {
        NetworkUtils.Platform = new BrokenPlatform();
        var (available, lines) = Logged(NetworkUtils.IsNetworkAvailable);
        Assert.False(available);
        // The failure goes to the game's switched-off log, not straight to the engine log.
        Assert.Empty(lines);
        // Has no assertion because returning is the check: an exception escaping from the platform
        // would fail the test.
        NetworkUtils.OpenNetworkSettings();
    }

    /// <summary>
    /// Installs a fresh sink, runs the action and returns its result with the lines written
    /// meanwhile. Tuple items are evaluated left to right, so the action has run before the lines
    /// are taken. The new sink stays installed afterwards.
    /// </summary>
    private static (T Result, IReadOnlyList<(Engine.LogLevel Level, string Tag, string Message)> Lines) Logged<T>(Func<T> action)
    {
        var sink = new Engine.MemoryLogSink();
        Engine.Log.Sink = sink;
        return (action(), sink.Lines);
    }

    /// <summary>
    /// The general screen is tried only when the wireless one reports false. If both fail, the
    /// attempts stop at two instead of starting over.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "android.settings.WIRELESS_SETTINGS" })]
    [InlineData(false, true, new[] { "android.settings.WIRELESS_SETTINGS", "android.settings.SETTINGS" })]
    [InlineData(false, false, new[] { "android.settings.WIRELESS_SETTINGS", "android.settings.SETTINGS" })]
    public void Settings_fall_back_to_the_general_screen_once(bool wirelessOpens, bool generalOpens, string[] tried)
    {
        Network.Opener = action => action == "android.settings.WIRELESS_SETTINGS" ? wirelessOpens : generalOpens;
        NetworkUtils.OpenNetworkSettings();
        Assert.Equal(tried, Network.OpenedActions);
    }

    private static DesktopNetworkPlatform.Interface Nic(NetworkInterfaceType type, OperationalStatus status, params string[] addresses)
        => new(type, status, addresses.Select(IPAddress.Parse).ToList());

    /// <summary>
    /// Its status is Unknown rather than Up, and it must not count as a connection in either case
    /// below that lacks a loopback server.
    /// </summary>
    private static readonly DesktopNetworkPlatform.Interface Loopback = Nic(NetworkInterfaceType.Loopback, OperationalStatus.Unknown, "127.0.0.1", "::1");

    /// <summary>
    /// Each row holds a label, the interfaces, the server address, the forced flag and the expected
    /// reachability. A server on loopback gives 2 even with no interface at all, since the game can
    /// reach it without a network. An interface counts only when it is up and has more than
    /// link-local addresses (169.254.x.x, fe80::), and a Ppp one gives 1 instead of 2. The forced
    /// flag beats both an active interface and a loopback server.
    /// </summary>
    public static TheoryData<string, DesktopNetworkPlatform.Interface[], string?, bool, int> Machines => new()
    {
        { "only loopback", new[] { Loopback }, null, false, 0 },
        { "only loopback, a remote server", new[] { Loopback }, "https://game.example", false, 0 },
        { "only loopback, the server on loopback", new[] { Loopback }, "http://127.0.0.1:5123", false, 2 },
        { "no interface at all, the server on localhost", new DesktopNetworkPlatform.Interface[0], "http://localhost:8080", false, 2 },
        { "only loopback, the server on IPv6 loopback", new[] { Loopback }, "http://[::1]:5000", false, 2 },
        { "an interface up", new[] { Loopback, Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20") }, null, false, 2 },
        { "an interface down", new[] { Loopback, Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20") }, null, false, 0 },
        { "only a link-local address", new[] { Nic(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "169.254.3.4", "fe80::1") }, null, false, 0 },
        { "carrier data", new[] { Loopback, Nic(NetworkInterfaceType.Ppp, OperationalStatus.Up, "10.64.0.2") }, null, false, 1 },
        { "forced offline with an interface up", new[] { Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20") }, null, true, 0 },
        { "forced offline with the server on loopback", new[] { Loopback }, "http://127.0.0.1:5123", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Desktop_reachability_follows_the_interfaces_and_the_game_server(string machine, DesktopNetworkPlatform.Interface[] interfaces, string? server, bool forcedOffline, int expected)
    {
        NetworkUtils.Platform = new DesktopNetworkPlatform(() => interfaces, () => server);
        NetworkUtils.ForcedOffline = forcedOffline;
        // The row's label serves as the failure message, because a bare number mismatch would not
        // tell which machine failed.
        Assert.True(expected == NetworkUtils.GetNetworkType(), machine);
        Assert.True(NetworkUtils.Platform.OpenSettingsScreen("android.settings.SETTINGS"));
    }

    [Fact]
    public void Desktop_interfaces_that_cannot_be_listed_count_as_no_network_and_log_nothing()
    {
        var platform = new DesktopNetworkPlatform(() => throw new NetworkInformationException(), () => null);
        // The interface callback throws inside GetReachability, so the 0 shows that the exception
        // is handled there, without the help of NetworkUtils.
        var (reachability, lines) = Logged(platform.GetReachability);
        Assert.Equal(0, reachability);
        Assert.Empty(lines);
    }

    [Fact]
    public void Desktop_reachability_reads_the_configured_game_server()
    {
        // The parameterless platform looks at the real machine, so a loopback address is
        // configured to get 2 even where no interface is up.
        NetworkConfig.Apply(new ServerSettings("http://127.0.0.1:5123", null, false));
        Assert.Equal(2, new DesktopNetworkPlatform().GetReachability());
    }

    [Fact]
    public void Reward_log_is_switched_off()
    {
        RewardLogger.LogLevelUp(3, 1, 100, 0);
        RewardLogger.ClearLog();
        Assert.False(RewardLogger.IsEnabled());
        Assert.Equal(0, RewardLogger.GetLogFileSize());
        // Neither the logging call nor ClearLog may create the file, though its path is still
        // reported.
        Assert.False(File.Exists(RewardLogger.GetLogFilePathForDebug()));
        Assert.Equal(Path.Combine(Engine.AppInfo.PersistentDataPath, "reward.txt"), RewardLogger.GetLogFilePathForDebug());
    }

    /// <summary>
    /// Type 1 leaves out the last argument, so 64 does not appear; type 2 prints it as the target
    /// coins. Each tail starts at the bracket closing the timestamp, so everything after the
    /// varying time is compared.
    /// </summary>
    [Theory]
    [InlineData(1, "] 等级:4 | 条件类型:经验值 | 所需经验值:120")]
    [InlineData(2, "] 等级:4 | 条件类型:固定条件 | 所需合成次数:120 | 目标金币:64")]
    public void Reward_log_entry_format(int conditionType, string tail)
    {
        var entry = RewardLogger.FormatLogEntry(4, conditionType, 120, 64);
        Assert.Matches(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\] ", entry);
        Assert.EndsWith(tail, entry);
    }

    /// <summary>
    /// One counter is shared by all four methods and raised before it is compared, so the
    /// thresholds 3 and 6 fit only the call order of the test below. Adding or moving a call there
    /// shifts when "g" and 9 appear.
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
    public void Analytics_identifiers_are_cached_once_non_empty()
    {
        var sdk = new CountingAnalytics();
        AnalyticsManger.Analytics = sdk;
        // The cache is static, so values kept from earlier use would answer without reaching this
        // double and upset the count.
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
        // Nine reads reach the double six times: one for the Zemra id, two for the GA id, one for
        // the channel and two for the version code.
        Assert.Equal(6, sdk.Calls);
    }
}
