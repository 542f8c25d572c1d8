/*
 * Tests the gate that blocks play on a SIM, VPN, country or server verdict, and the popup it
 * shows. Device answers come from the fixture's risk double, and the static switches decide which
 * checks run. A failed check sets EnvironmentInvalid, reports one InvalidUser event and opens the
 * popup, whose button checks again after a countdown or, for a server block, quits. Frames must be
 * stepped between cause and assertion, as popups, answers and countdowns advance with the host.
 */
using ConfigPlugin;
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Platform;
using Service.CloudConfig;
using Service.Promotion;

namespace Game.Tests.Shell;

public sealed class EligibilityGateTests : IDisposable
{
    /// <summary>
    /// Field initializers run in written order, so the run is entered before the fixture is built;
    /// Dispose undoes them in reverse.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly ShellFixture f = new();

    public EligibilityGateTests()
    {
        // Evaluated at the time of a show request, so popups are refused while the block lasts and
        // allowed again once it is lifted.
        f.Manager.ForbiddenShowPopup = () => EnvironmentChecker.EnvironmentInvalid;
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Sets all three static switches, so an argument of false turns a check off rather than
    /// leaving it as it was.
    /// </summary>
    private void SwitchesOn(bool sim = true, bool vpn = true, bool country = true)
        => (EnvironmentCloudConfig.CheckSim, EnvironmentCloudConfig.CheckV, EnvironmentCloudConfig.CheckCountry) = (sim, vpn, country);

    private string[] InvalidUserEvents => f.Events.Where(e => e.StartsWith("InvalidUser", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// IsType also fails on null, so this asserts that the popup is open as well as returning it.
    /// </summary>
    private AppUnavailablePopup Blocked() => Assert.IsType<AppUnavailablePopup>(f.Open<AppUnavailablePopup>());

    /// <summary>
    /// In the first row all three checks would fail; the SIM check comes first, so the type is
    /// "simcard" and the country is not asked. With the SIM switch off, state 2 is ignored. "id"
    /// and "ID" both pass, and an empty or null country does not block.
    /// </summary>
    [Theory]
    // switches (sim, vpn, country), device (sim state, vpn, country answer) -> block type ("" none), country asked
    [InlineData(true, true, true, 2, true, "SG", "simcard", false)]
    [InlineData(true, true, true, 0, true, "SG", "vpn", false)]
    [InlineData(true, true, true, 0, false, "SG", "country", true)]
    [InlineData(true, true, true, 0, false, "id", "", true)]
    [InlineData(true, true, true, 0, false, "ID", "", true)]
    [InlineData(true, true, true, 0, false, "", "", true)]
    [InlineData(true, true, true, 0, false, null, "", true)]
    [InlineData(true, true, true, 1, false, "ID", "", true)]
    [InlineData(false, false, false, 2, true, "SG", "", false)]
    [InlineData(false, true, false, 2, false, "SG", "", false)]
    [InlineData(false, false, true, 2, true, "MY", "country", true)]
    public void The_checks_run_in_order_and_the_first_that_fails_blocks(
        bool checkSim, bool checkVpn, bool checkCountry, int simState, bool vpn, string? country, string blocked, bool countryAsked)
    {
        SwitchesOn(checkSim, checkVpn, checkCountry);
        (f.Risk.SimState, f.Risk.Vpn, f.Risk.Country) = (simState, vpn, country);

        EnvironmentChecker.Check();
        f.Settle();

        // The query count shows that an earlier failure ends the sequence, and that a switched-off
        // country check sends no query.
        Assert.Equal(countryAsked ? 1 : 0, f.Risk.CountryQueries);
        if (blocked.Length == 0)
        {
            Assert.Null(f.Open<AppUnavailablePopup>());
            Assert.False(EnvironmentChecker.EnvironmentInvalid);
            Assert.Empty(InvalidUserEvents);
            return;
        }
        Assert.Equal(blocked, EnvironmentChecker.TypeName(Blocked().Type));
        Assert.True(EnvironmentChecker.EnvironmentInvalid);
        Assert.Equal(new[] { $"InvalidUser(type={blocked})" }, InvalidUserEvents);
    }

    [Fact]
    public void The_country_is_acted_on_a_tenth_of_a_second_after_its_answer_on_the_main_thread()
    {
        SwitchesOn(false, false, true);
        f.Risk.Country = "SG";
        var answers = new List<(bool NotSupported, bool MainThread)>();
        // True stands for a country that is not supported. The callback records its thread too,
        // because the popup work that follows belongs on the main one.
        EnvironmentChecker.CheckCountry(notSupported => answers.Add((notSupported, f.Host.Context.IsMainThread)));
        // The answer reaches the main thread's queue; 0.1 s of frames later it is acted on.
        Assert.True(f.StepUntil(() => answers.Count == 1));
        Assert.Equal((true, true), answers[0]);
    }

    [Fact]
    public void A_failing_risk_query_is_logged_and_does_not_block()
    {
        SwitchesOn();
        // Makes the SIM, VPN and country queries all fail. Finding all three log lines shows that
        // a failed query counts as passed and that the next check still runs.
        f.Risk.Throws = true;

        EnvironmentChecker.Check();
        f.Settle();

        Assert.Null(f.Open<AppUnavailablePopup>());
        Assert.False(EnvironmentChecker.EnvironmentInvalid);
        Assert.True(f.Logged("SIM state could not be read"));
        Assert.True(f.Logged("VPN state could not be read"));
        Assert.True(f.Logged("country could not be asked"));
    }

    [Fact]
    public void The_server_verdict_blocks_once_without_any_switch_and_refuses_other_popups()
    {
        EnvironmentChecker.OnServerCheckInvalid();
        // The repeated verdict must add neither a second popup nor a second event.
        EnvironmentChecker.OnServerCheckInvalid();
        f.Seconds(0.3f);

        var popup = Blocked();
        Assert.Single(f.Manager.popupStack);
        Assert.Equal(AppUnavailableType.Server, popup.Type);
        // A blocking page: in the page layer, above the tutorial and the loading popup.
        Assert.Equal(("Page", 100), (popup.Node.GetComponent<Canvas>()!.SortingLayerName, popup.Node.GetComponent<Canvas>()!.SortingOrder));
        Assert.Equal(new[] { "InvalidUser(type=server)" }, InvalidUserEvents);

        // While blocked: popups opened without force are refused, forced ones open, and the device checks do nothing.
        Assert.Null(f.Manager.ShowPopup<Settings>());
        GameTrafficDiversionService.Instance.OpenTrafficDiversionPage("exit");
        Assert.Single(f.Manager.popupStack);
        Assert.NotNull(f.Manager.ShowPopup<AppUpgradePopup>(forceShow: true));
        SwitchesOn();
        // This SIM state would block by itself, so the unchanged event count shows that Check does
        // nothing during a block.
        f.Risk.SimState = 2;
        EnvironmentChecker.Check();
        Assert.Single(InvalidUserEvents);
    }

    [Fact]
    public void A_server_verdict_from_another_thread_is_handed_to_the_main_thread()
    {
        var answer = new Thread(EnvironmentChecker.OnServerCheckInvalid);
        answer.Start();
        // Join guarantees that the call has returned, so the missing popup below means the work is
        // queued and not merely late. The next host step runs it.
        answer.Join();
        Assert.Null(f.Open<AppUnavailablePopup>());
        f.Host.Step();
        Assert.Equal(AppUnavailableType.Server, Blocked().Type);
    }

    [Fact]
    public void A_server_block_has_no_countdown_and_its_button_quits_the_normal_way()
    {
        EnvironmentChecker.OnServerCheckInvalid();
        f.Host.Step();
        var popup = Blocked();
        // The button can be used at once here, unlike in the device blocks, which start with a 30
        // second wait.
        Assert.True(popup.CanAct);
        Assert.False(popup.btnUnavailable!.Node.ActiveSelf);
        Assert.Equal("Our servers are taking a short break. Please come back a little later.", popup.txtDesc!.Value);

        f.System.Popups.PressBack();
        // The back key neither closes the page nor quits; the button is the way out.
        Assert.Same(popup, f.Open<AppUnavailablePopup>());
        Assert.False(f.Host.QuitRequested);

        popup.btnAvailable!.OnClick.Invoke();
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void The_button_waits_30_seconds_then_checks_again_and_closes_once_the_vpn_is_off()
    {
        SwitchesOn(false, true, false);
        f.Risk.Vpn = true;
        EnvironmentChecker.Check();
        f.Host.Step();
        var popup = Blocked();
        Assert.Equal("Please turn off your VPN and try again.", popup.txtDesc!.Value);
        Assert.False(popup.CanAct);
        Assert.Equal("30", popup.txtCountDown!.Value);
        // Slightly more than one second, so frame rounding cannot leave the label at 30.
        f.Seconds(1.05f);
        Assert.Equal("29", popup.txtCountDown.Value);

        // The waiting button has no action; the back key does nothing.
        popup.btnUnavailable!.OnClick.Invoke();
        // Called directly to get past the button's own state: the handler itself must ignore the
        // call while CanAct is false.
        popup.OnClickBtn();
        f.System.Popups.PressBack();
        Assert.Same(popup, f.Open<AppUnavailablePopup>());

        // 1.05 s + 29.1 s = 30.15 s, just past the wait. The label has gone back to 30, ready for
        // another round.
        f.Seconds(29.1f);
        Assert.True(popup.CanAct);
        Assert.Equal("30", popup.txtCountDown.Value);

        // Still on: the countdown runs again.
        popup.btnAvailable!.OnClick.Invoke();
        Assert.False(popup.CanAct);
        Assert.Same(popup, f.Open<AppUnavailablePopup>());

        f.Seconds(30.1f);
        f.Risk.Vpn = false;
        popup.btnAvailable.OnClick.Invoke();
        f.Seconds(0.3f);
        Assert.Null(f.Open<AppUnavailablePopup>());
        Assert.False(EnvironmentChecker.EnvironmentInvalid);
        Assert.NotNull(f.Manager.ShowPopup<Settings>());
        // Still one event after two rechecks: the block is reported when it starts, not when a
        // recheck fails.
        Assert.Single(InvalidUserEvents);
    }

    [Fact]
    public void The_country_recheck_closes_the_popup_only_when_the_answer_says_supported()
    {
        SwitchesOn(false, false, true);
        f.Risk.Country = "SG";
        EnvironmentChecker.Check();
        // The country answer arrives some frames later, so this waits for the popup where the VPN
        // test needs a single step.
        Assert.True(f.StepUntil(() => f.Open<AppUnavailablePopup>() != null));
        var popup = Blocked();
        Assert.Equal("I see", popup.txtBtnAvailable!.Value);
        f.Seconds(30.1f);

        popup.OnClickBtn();   // still SG: the answer keeps it open and the countdown runs again
        // Lets the second "SG" answer arrive. It restarts the countdown, which is why CanAct is
        // false again.
        f.Settle();
        Assert.Same(popup, f.Open<AppUnavailablePopup>());
        Assert.False(popup.CanAct);

        f.Seconds(30.1f);
        f.Risk.Country = "ID";
        popup.OnClickBtn();
        Assert.Same(popup, f.Open<AppUnavailablePopup>());   // until the answer comes
        // The click only starts the query; the popup closes when the "ID" answer has been handled.
        Assert.True(f.StepUntil(() => f.Open<AppUnavailablePopup>() == null));
        Assert.False(EnvironmentChecker.EnvironmentInvalid);
        Assert.Single(InvalidUserEvents);
    }

    [Fact]
    public void A_country_answer_that_comes_after_another_block_started_is_dropped()
    {
        SwitchesOn(false, false, true);
        f.Risk.Country = "SG";
        EnvironmentChecker.Check();
        // The server verdict lands while the country query is pending. The late "SG" would
        // otherwise change the type or add a second event, so both are checked.
        EnvironmentChecker.OnServerCheckInvalid();
        f.Settle();
        Assert.Equal(AppUnavailableType.Server, Blocked().Type);
        Assert.Equal(new[] { "InvalidUser(type=server)" }, InvalidUserEvents);
    }

    [Fact]
    public void Changing_the_risk_stand_in_in_its_control_panel_lets_the_recheck_close_the_popup()
    {
        // Replaces the fixture's risk double with the desktop one, without its country delay. Its
        // knobs must be registered before the lookups below, since Single throws when no knob
        // matches.
        var risk = new DesktopAntiCheating { CountryDelay = TimeSpan.Zero };
        risk.RegisterKnobs();
        AntiCheatingPlugin.AntiCheatingManager.AntiCheating = risk;
        SwitchesOn();
        StandInControlPanel.TrySet(StandInKnobs.All.Single(k => k.Section == "Risk" && k.Name == "SIM state"), "2");
        EnvironmentChecker.Check();
        f.Host.Step();
        var popup = Blocked();
        Assert.Equal(AppUnavailableType.SimCard, popup.Type);

        StandInControlPanel.TrySet(StandInKnobs.All.Single(k => k.Section == "Risk" && k.Name == "SIM state"), "0");
        f.Seconds(30.1f);
        popup.btnAvailable!.OnClick.Invoke();
        f.Seconds(0.3f);
        Assert.Null(f.Open<AppUnavailablePopup>());
    }

    [Fact]
    public void Without_a_popup_manager_a_verdict_marks_nothing_so_popups_are_not_refused_for_good()
    {
        // With no manager there is no popup whose button could lift the block. Setting
        // EnvironmentInvalid anyway would make the hook refuse unforced popups from then on, so
        // the verdict is logged and dropped.
        EngineObject.DestroyImmediate(f.Manager.Node);
        EnvironmentChecker.OnServerCheckInvalid();
        Assert.False(EnvironmentChecker.EnvironmentInvalid);
        Assert.True(f.Logged("server block could not show its popup"));
    }

    /// <summary>
    /// An object replaces all three switches, and a missing member reads as false: {"checkV":true}
    /// turns (true, false, true) into (false, true, false), and {} turns everything off. A missing
    /// section, a value that is not an object or a member of the wrong type leaves the switches as
    /// they were.
    /// </summary>
    [Theory]
    // remote text -> switches (sim, vpn, country); the switches start as (true, false, true)
    [InlineData(null, true, false, true)]
    [InlineData("{\"checkSim\":false,\"checkV\":true,\"checkCountry\":false}", false, true, false)]
    [InlineData("{\"checkV\":true}", false, true, false)]
    [InlineData("{}", false, false, false)]
    [InlineData("\"not json\"", true, false, true)]
    [InlineData("[1,2]", true, false, true)]
    [InlineData("{\"checkSim\":\"yes\"}", true, false, true)]
    public void The_switches_are_read_from_environment_config(string? json, bool sim, bool vpn, bool country)
    {
        // The text goes in unquoted, so the file stays valid JSON and the bad rows test the
        // section's value, not the file.
        var values = json == null ? "{}" : "{\"environment_config\":" + json + "}";
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        File.WriteAllText(DesktopCloudConfig.ValuesPath, values);
        CloudConfigManager.CloudConfig = new DesktopCloudConfig();
        CloudConfigUtils.Init();
        // Set after Init, so the starting values hold whatever the initialization read from the
        // file.
        SwitchesOn(true, false, true);

        EnvironmentCloudConfig.UpdateCloudConfig();

        Assert.Equal((sim, vpn, country), (EnvironmentCloudConfig.CheckSim, EnvironmentCloudConfig.CheckV, EnvironmentCloudConfig.CheckCountry));
    }
}
