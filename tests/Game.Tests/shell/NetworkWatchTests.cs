/*
 * Drives NetworkManager and NoNetworkManager against a fake network whose Online flag each test
 * sets, and counts what comes out: reports of NetworkUnavailableEvent, gathered in one list, and
 * live NoNetwork popups on the popup stack. Watches are built by AddWatch, and time moves only
 * when a test steps the fixture's host. The constructor starts listening after the fixtures exist,
 * and Dispose undoes this in reverse order.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using Service.Event;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>The game scene's network watch and the single no-network popup of the server's offline hook.</summary>
public sealed class NetworkWatchTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly SystemPopupFixture f = new();
    private readonly List<string> unavailable = new();
    private readonly Action<string> onUnavailable;

    public NetworkWatchTests()
    {
        // Kept in a field so that Dispose can hand back the same delegate; a second lambda with
        // the same body would be a different delegate.
        onUnavailable = source => unavailable.Add(source);
        EventManager.AddListener(NetworkManager.NetworkUnavailableEvent, onUnavailable);
    }

    public void Dispose()
    {
        EventManager.RemoveListener(NetworkManager.NetworkUnavailableEvent, onUnavailable);
        f.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Counts popups on the stack that are still alive, so a destroyed page does not count and a
    /// duplicate shows up as 2.
    /// </summary>
    private int OpenNoNetwork => f.Manager.popupStack.Count(p => p is NoNetwork && p.IsAlive());

    /// <summary>
    /// Adds the watch to an inactive node, so configure sets its fields before the node is switched
    /// on. Without configure the watch keeps its default settings.
    /// </summary>
    private NetworkManager AddWatch(Action<NetworkManager>? configure = null)
    {
        var node = new Node("NetworkManager");
        node.SetActive(false);
        var watch = node.AddComponent<NetworkManager>();
        configure?.Invoke(watch);
        node.SetActive(true);
        return watch;
    }

    /// <summary>
    /// The popup needs checks on, popups on and a caller that asks for it; dropping either of the
    /// last two still answers false and reports "Manual". With checks off, an offline device is
    /// answered true and nothing is reported.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, int, string[]> CheckCases => new()
    {
        // online, checks on, popups on, ask for popup, answer, popups, events
        { true, true, true, true, true, 0, Array.Empty<string>() },
        { false, true, true, true, false, 1, new[] { "Manual" } },
        { false, true, true, false, false, 0, new[] { "Manual" } },
        { false, true, false, true, false, 0, new[] { "Manual" } },
        { false, false, true, true, true, 0, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void A_check_answers_opens_the_popup_and_reports_as_its_switches_say(bool online, bool checks, bool popups, bool askPopup, bool answer, int opened, string[] events)
    {
        // The start and periodic checks are turned off so that the manual check is the only source
        // of events and popups.
        var watch = AddWatch(w => { w.checkOnStart = false; w.periodicCheckInterval = 0; });
        f.Network.Online = online;
        watch.SetNetworkCheckEnabled(checks);
        watch.SetShowNoNetworkPopup(popups);

        Assert.Equal(answer, watch.ManualCheckNetwork(askPopup));
        Assert.Equal(opened, OpenNoNetwork);
        Assert.Equal(events, unavailable);
    }

    [Fact]
    public void Offline_at_the_start_one_popup_and_later_checks_report_without_a_second_popup()
    {
        f.Network.Online = false;
        AddWatch();
        f.Host.Step();
        Assert.Equal(1, OpenNoNetwork);
        Assert.Equal(new[] { "ApplicationStart" }, unavailable);

        // This check asks for a popup too, so the count staying at 1 shows that the open page is
        // reused while the event is still sent.
        NetworkManager.instance!.CheckNetwork(NetworkManager.SourceResume, true);
        Assert.Equal(1, OpenNoNetwork);
        Assert.Equal(new[] { "ApplicationStart", "ApplicationResume" }, unavailable);
    }

    [Theory]
    [InlineData(300f, 1)]
    [InlineData(0f, 0)]
    public void The_periodic_check_comes_after_its_interval_of_game_time_and_never_opens_the_popup(float interval, int periodic)
    {
        f.Network.Online = false;
        AddWatch(w => { w.checkOnStart = false; w.periodicCheckInterval = interval; });
        // One step gets the watch past its start, and the list is cleared so that only later
        // reports count.
        f.Host.Step(1);
        unavailable.Clear();
        // 1160 steps of 0.25 s make 290 s, short of the 300 s interval; the next 80 add 20 s and
        // pass it once. An interval of 0 gives no periodic report at all.
        f.Host.Step(1160, 0.25f);   // 290 s
        Assert.Empty(unavailable);
        f.Host.Step(80, 0.25f);     // 310 s
        Assert.Equal(periodic, unavailable.Count(s => s == NetworkManager.SourcePeriodic));
        Assert.Equal(0, OpenNoNetwork);
    }

    [Fact]
    public void A_second_show_replaces_the_retry_so_only_the_last_one_runs_on_the_one_popup()
    {
        f.Network.Online = false;
        var ran = new List<string>();
        NoNetworkManager.Show(() => ran.Add("A"), false);
        NoNetworkManager.Show(() => ran.Add("B"), false);
        f.Host.Step();
        Assert.Equal(1, OpenNoNetwork);

        f.Network.Online = true;
        // The network is back before the close, and closing then runs the stored retry. B replaced
        // A, so A is never called.
        f.Manager.GetPopupOpened<NoNetwork>()!.CloseAction();
        f.Seconds(1f);
        Assert.Equal(new[] { "B" }, ran);
        Assert.False(NoNetworkManager.IsShowing());
    }

    [Fact]
    public void A_page_that_was_open_already_gets_the_retry_and_a_closed_page_counts_as_none()
    {
        f.Network.Online = true;
        // The page is opened straight through the popup manager, without a retry; the later Show
        // has to find it and attach one.
        var page = f.Manager.ShowPopup<NoNetwork>()!;
        var ran = new List<string>();
        NoNetworkManager.Show(() => ran.Add("A"), true);
        Assert.True(NoNetworkManager.IsShowing());
        page.CloseAction();
        f.Seconds(1f);
        Assert.Equal(new[] { "A" }, ran);
        Assert.False(NoNetworkManager.IsShowing());

        // The earlier page is closed by now, so this Show has to open a new one instead of leaving
        // its retry on the old page.
        NoNetworkManager.Show(() => ran.Add("C"), true);
        f.Host.Step();
        Assert.Equal(1, OpenNoNetwork);
        Assert.True(NoNetworkManager.IsShowing());
    }
}
