using Engine;
using Engine.UI;
using GameMain.Platform;
using Newtonsoft.Json.Linq;
using ProductDebugger.Runtime;
using Service.Tools;

namespace Game.Tests.Bridges;

public sealed class DesktopStandInTests : IDisposable
{
    private readonly BridgeFixture fixture = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture already exists when the bridge is
    /// cleared, and the test starts with no current bridge whatever the fixture's construction left
    /// there.
    /// </summary>
    public DesktopStandInTests() => JavaBridge.Current = null;

    public void Dispose()
    {
        fixture.Dispose();
    }

    /// <summary>
    /// Worked out on each read, so it follows the value StandInFolder.Path has at that moment.
    /// </summary>
    private static string IdsPath => Path.Combine(StandInFolder.Path, DesktopAnalytics.IdsFileName);

    [Fact]
    public void The_identifiers_are_made_once_and_kept_across_runs()
    {
        var first = new DesktopAnalytics();
        var second = new DesktopAnalytics();

        // The id is "u." followed by exactly 32 lowercase hex digits. The "D" format on the next
        // line is a GUID with hyphens and no braces.
        Assert.Matches("^u\\.[0-9a-f]{32}$", first.GetZemraId());
        Assert.True(Guid.TryParseExact(first.GetGAId(), "D", out _));
        Assert.Equal((first.GetZemraId(), first.GetGAId()), (second.GetZemraId(), second.GetGAId()));
        // An install keeps the ids it sent before the file existed.
        Assert.Equal("u." + AppInfo.DeviceId, first.GetZemraId());
        Assert.Equal("ID", first.GetCountry());
    }

    // The stand-ins make their files at a fresh start while the platform is wired on the main thread:
    // the run's background writer writes them, and the caller never waits for the disk.
    [Theory]
    [InlineData("analytics ids")]
    [InlineData("risk settings")]
    [InlineData("ad scenario")]
    public void A_stand_ins_first_file_is_written_behind_the_caller(string file)
    {
        // Holds up the shared writer: the delegate given with this write blocks on the event, so a
        // file queued after it cannot reach the disk until hold.Set(). If the file exists before
        // then, the calling thread must have written it. The GUID in the name keeps the theory's
        // rows from sharing a temporary file.
        var writer = BackgroundFileWriter.Shared;
        using var hold = new ManualResetEventSlim();
        writer.Write(Path.Combine(Path.GetTempPath(), "hold-" + Guid.NewGuid().ToString("N")), [], (_, _) => hold.Wait());

        string path;
        switch (file)
        {
            case "analytics ids": path = IdsPath; _ = new DesktopAnalytics(); break;
            case "risk settings": path = StandInFolder.File(DesktopAntiCheating.FileName); _ = new DesktopAntiCheating(); break;
            default: path = StandInFolder.File(DesktopAdScenario.FileName); _ = DesktopAdScenario.LoadOrCreate(path); break;
        }
        Assert.False(File.Exists(path), "written by the caller");

        // The event must be set before Flush, which would otherwise wait for a writer that is
        // itself waiting for the event. Flushing also gets the delegate past its wait before the
        // event is disposed.
        hold.Set();
        writer.Flush();
        Assert.True(File.Exists(path));
        Assert.IsType<JObject>(JObject.Parse(File.ReadAllText(path)));
    }

    /// <summary>
    /// The two rows fail at different stages: the first is not JSON at all, while the second parses
    /// but holds values of the wrong form, "12345" without the "u." prefix and a gaid that is no
    /// GUID. Both end in a generated id, a warning and an untouched file.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{ "zemra_id": "12345", "gaid": "not-a-uuid" }""")]
    public void Unusable_identifiers_are_reported_replaced_for_the_run_and_the_file_is_left_alone(string text)
    {
        Directory.CreateDirectory(StandInFolder.Path);
        File.WriteAllText(IdsPath, text);

        var analytics = new DesktopAnalytics();

        Assert.Matches("^u\\.[0-9a-f]{32}$", analytics.GetZemraId());
        Assert.Equal(text, File.ReadAllText(IdsPath));
        Assert.NotEmpty(fixture.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A build number of 0 is raised to 1, while 37 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(37, 37)]
    [InlineData(0, 1)]
    public void The_version_code_is_the_builds_own_and_above_zero(int build, int expected)
    {
        AppInfo.VersionCode = build;
        Assert.Equal(expected, new DesktopAnalytics().GetAppVersionCode());
    }

    [Fact]
    public void An_event_is_copied_at_once_kept_in_order_and_appended_as_one_json_line()
    {
        var analytics = new DesktopAnalytics();
        var parameters = new Dictionary<string, string> { ["z"] = "1", ["a"] = "two words" };

        // The dictionary is changed right after the call, so the record is right only if
        // TrackEvent copied the pairs before returning. "z" is put in before "a" so that sorted
        // output would fail the order checks on both the record and the JSON line.
        analytics.TrackEvent("LevelUp", parameters);
        parameters["z"] = "changed";
        parameters.Add("late", "x");
        // Null parameters are accepted and give a record with an empty list, not a null one.
        analytics.TrackEvent("GameStart", null);

        var records = analytics.Sink.Records;
        Assert.Equal(new[] { "LevelUp", "GameStart" }, records.Select(r => r.Name));
        Assert.Equal(new[] { "z=1", "a=two words" }, records[0].Parameters.Select(p => p.Key + "=" + p.Value));
        Assert.Empty(records[1].Parameters);

        // The lines are appended in the background, so without this wait the file could be missing
        // or short when it is read.
        Engine.BackgroundFileWriter.Shared.Flush();
        var lines = File.ReadAllLines(Path.Combine(StandInFolder.Path, DesktopAnalytics.EventsFileName));
        Assert.Equal(2, lines.Length);
        var first = JObject.Parse(lines[0]);
        Assert.Equal("LevelUp", (string?)first["name"]);
        Assert.Equal(new[] { "z", "a" }, ((JObject)first["params"]!).Properties().Select(p => p.Name));
        Assert.Equal("two words", (string?)first["params"]!["a"]);
        Assert.True(DateTimeOffset.TryParse((string?)first["time"], out _));
    }

    [Fact]
    public void Events_sent_again_and_again_allocate_nothing_on_the_senders_thread_once_warmed()
    {
        var analytics = new DesktopAnalytics();
        var maps = new[]
        {
            new Dictionary<string, string> { ["pid"] = "b1" },
            new Dictionary<string, string> { ["page"] = "Bank", ["duration"] = "1200", ["from"] = "home" },
        };
        // Cycles through three shapes by n % 3: 0 sends one parameter, 1 sends three and 2 sends
        // null. For example n = 4 sends the Bank page map, and n = 5 sends "ad_client_init" with
        // no parameters.
        void Send(int n) => analytics.TrackEvent(n % 3 == 2 ? "ad_client_init" : "ad_client_load", n % 3 == 2 ? null : maps[n % 3]);
        // Between frames the writer takes what was sent; the bursts are as large warmed as measured.
        for (var n = 0; n < 60; n++)
        {
            Send(n);
            if (n % 6 == 5) Engine.BackgroundFileWriter.Shared.Flush();
        }

        long bytes = 0;
        for (var n = 60; n < 300; n++)
        {
            // Only the Send call sits between the two readings. The counter covers this thread
            // alone, so neither the flush below nor the writer's own work is charged to the
            // sender.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Send(n);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (n % 6 == 5) Engine.BackgroundFileWriter.Shared.Flush();
        }

        Assert.Equal(0, bytes);
        var records = analytics.Sink.Records;
        Assert.Equal(300, records.Count);
        // Rebuilds the parameters of all 300 events, warm-up included, from the same n % 3 rule. A
        // null map is expected as an empty string.
        Assert.Equal(Enumerable.Range(0, 300).Select(n => n % 3 == 2 ? "" : string.Join(",", maps[n % 3].Select(p => p.Key + "=" + p.Value))),
            records.Select(r => string.Join(",", r.Parameters.Select(p => p.Key + "=" + p.Value))));
        // The records read again are the same ones; the file holds every event in its order.
        Assert.Same(records[123], analytics.Sink.Records[123]);
        Engine.BackgroundFileWriter.Shared.Flush();
        var lines = File.ReadAllLines(Path.Combine(StandInFolder.Path, DesktopAnalytics.EventsFileName));
        Assert.Equal(records.Select(r => r.Name), lines.Select(l => (string?)JObject.Parse(l)["name"]));
        Assert.Equal("1200", (string?)JObject.Parse(lines[1])["params"]!["duration"]);
    }

    [Fact]
    public void The_sink_keeps_the_newest_events_up_to_its_capacity_in_the_order_sent()
    {
        var analytics = new DesktopAnalytics();
        var extra = 25;
        for (var n = 0; n < AnalyticsSink.Capacity + extra; n++)
        {
            // Added before event 30 is tracked, so its place is between 29 and 30.
            if (n == 30) analytics.Sink.Add(new AnalyticsRecord(DateTimeOffset.UnixEpoch, "kept", []));
            analytics.TrackEvent("Event", new Dictionary<string, string> { ["n"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        // Capacity + 25 tracked events and the one added by hand make Capacity + 26 records, so
        // numbers 0 to 25 drop out. What stays is 26 to 29, "kept", then 30 onwards, which is
        // exactly Capacity.
        var records = analytics.Sink.Records;
        Assert.Equal(AnalyticsSink.Capacity, records.Count);
        // Oldest first, the first 26 let go; a record added straight to the sink keeps its place among the events sent.
        var expected = Enumerable.Range(26, 4).Select(n => n.ToString()).Append("kept").Concat(Enumerable.Range(30, AnalyticsSink.Capacity + extra - 30).Select(n => n.ToString()));
        Assert.Equal(expected, records.Select(r => r.Name == "kept" ? "kept" : r.Parameters[0].Value));
        analytics.Sink.Clear();
        Assert.Empty(analytics.Sink.Records);
        Engine.BackgroundFileWriter.Shared.Flush();
        // The file does not follow the sink: it still has the events the sink let go and those
        // removed by Clear. The "kept" record is not counted, because it went to the sink without
        // passing through TrackEvent.
        Assert.Equal(AnalyticsSink.Capacity + extra, File.ReadAllLines(Path.Combine(StandInFolder.Path, DesktopAnalytics.EventsFileName)).Length);
    }

    [Fact]
    public void The_events_file_is_moved_aside_at_its_size_and_only_the_newest_files_are_kept()
    {
        var path = Path.Combine(StandInFolder.Path, DesktopAnalytics.EventsFileName);
        // A limit of 400 bytes is small enough for 60 events to fill the live file several times
        // over and push the oldest ones out.
        var analytics = new DesktopAnalytics { RotateAtBytes = 400 };

        for (var i = 0; i < 60; i++) analytics.TrackEvent("Event", new Dictionary<string, string> { ["n"] = i.ToString("D2") });
        Engine.BackgroundFileWriter.Shared.Flush();

        // Listed from oldest to newest: a higher suffix is an older file and the bare path is the
        // one being appended to. Three old files are kept, so ".4" must not appear.
        var files = new[] { path + ".3", path + ".2", path + ".1", path };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        Assert.False(File.Exists(path + ".4"));
        // Oldest first across the kept files, ending with the last event; the earliest ones are gone.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse((string)JObject.Parse(l)["params"]!["n"]!)).ToList();
        Assert.Equal(59, numbers[^1]);
        // Comparing with an unbroken range shows that no event is lost or doubled where one file
        // ends and the next begins.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.True(numbers[0] > 0);

        // A new run goes on from the file's size on disk.
        for (var i = 60; i < 70; i++) new DesktopAnalytics { RotateAtBytes = 400 }.TrackEvent("Event", new Dictionary<string, string> { ["n"] = i.ToString("D2") });
        Engine.BackgroundFileWriter.Shared.Flush();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        Assert.Equal("69", (string)JObject.Parse(File.ReadAllLines(path)[^1])["params"]!["n"]!);
    }

    public static TheoryData<string> OversizedStandInFiles => new() { "one past its limit", "sparse 3 GB" };

    [Theory]
    [MemberData(nameof(OversizedStandInFiles))]
    public void Stand_in_files_past_their_limit_are_refused_unread_and_left_as_they_are(string shape)
    {
        var scenario = Path.Combine(StandInFolder.Path, DesktopAdScenario.FileName);
        var ids = IdsPath;
        var scenarioText = """{"default": {"fill": 0.25}}""";
        foreach (var (path, text) in new[] { (scenario, scenarioText), (ids, """{"zemra_id": "u.0123456789abcdef0123456789abcdef", "gaid": "01234567-89ab-cdef-0123-456789abcdef"}""") })
        {
            Directory.CreateDirectory(StandInFolder.Path);
            // The sparse shape is 3 << 30 = 3,221,225,472 bytes, more than an int can hold, so a
            // length narrowed to int would go wrong. The other shape pads valid JSON with spaces
            // to one byte past MaxFileBytes. Its contents would be usable if read, so getting
            // defaults shows that size alone caused the refusal.
            if (shape == "sparse 3 GB") { using var stream = File.OpenWrite(path); stream.SetLength(3L << 30); }
            else File.WriteAllText(path, text + new string(' ', (int)StandInFiles.MaxFileBytes + 1 - text.Length));
        }
        var lengths = new[] { new FileInfo(scenario).Length, new FileInfo(ids).Length };

        Assert.Equal(DesktopAdScenario.DefaultPlacement, DesktopAdScenario.LoadOrCreate(scenario).Default);
        Assert.NotEqual("u.0123456789abcdef0123456789abcdef", new DesktopAnalytics().GetZemraId());
        Assert.Equal(lengths, new[] { new FileInfo(scenario).Length, new FileInfo(ids).Length });
    }

    [Fact]
    public void Apps_count_as_installed_only_when_listed_and_opening_one_starts_nothing()
    {
        var analytics = new DesktopAnalytics();
        analytics.RegisterKnobs();
        Assert.False(analytics.IsAppInstall("com.example.game"));

        // Entries are trimmed and blank ones dropped, so this text reads back as
        // "com.example.game,com.other". Matching is on the whole name: "com.example" is not
        // installed although it begins a listed one.
        StandInKnobs.All.Single(k => k.Name == "Installed apps").Set(" com.example.game , ,com.other ");

        Assert.True(analytics.IsAppInstall("com.example.game"));
        Assert.False(analytics.IsAppInstall("com.example"));
        Assert.Equal("com.example.game,com.other", StandInKnobs.All.Single(k => k.Name == "Installed apps").Get());
        // The name is passed with shell syntax in it and must come back only as text in the log
        // line.
        analytics.OpenApp("com.example.game; rm -rf /");
        Assert.True(fixture.Logged("open app com.example.game; rm -rf / (not started on the desktop)"));
    }

    [Fact]
    public void The_simulated_offline_knob_is_the_devices_offline_switch()
    {
        DesktopStandIns.RegisterNetworkKnob();
        var knob = StandInKnobs.All.Single(k => k.Section == DesktopStandIns.NetworkSection);

        knob.Set("true");
        Assert.False(NetworkUtils.IsNetworkAvailable());
        Assert.Equal("true", knob.Get());
        // Turning the knob off is checked on the override flag itself, and it also leaves the
        // static switch off for whatever runs next.
        knob.Set("false");
        Assert.False(NetworkUtils.ForcedOffline);
    }

    // ----- the overlays -----

    private void Press(Key key)
    {
        InputState.For(fixture.Host).KeyDown(key);
        fixture.Host.Step();
        InputState.For(fixture.Host).KeyUp(key);
        fixture.Host.Step();
    }

    /// <summary>
    /// Finds a button by the text on its "Label" child. Buttons without such a child are passed
    /// over, and Single throws when no button or more than one matches.
    /// </summary>
    private static Button ButtonLabelled(Node root, string label)
        => root.GetComponentsInChildren<Button>().Single(b => b.Node.Find("Label")?.GetComponent<Text>()?.Value == label);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_console_key_opens_the_console_only_in_a_development_build(bool development, bool opens)
    {
        DebuggerManager.Init(null);
        var overlay = DebugConsoleOverlay.Install(keyEnabled: development);

        Press(DevelopmentBuild.ConsoleKey);

        Assert.Equal(opens, DebugConsole.IsShown);
        // Counts the actions whose node name starts with the word for "open". With the key
        // disabled the console never appears and the count is 0.
        Assert.Equal(opens ? 2 : 0, overlay.ActionButtons.Count(b => b.Node.Name.StartsWith("打开", StringComparison.Ordinal)));
        if (!opens) return;
        Press(DevelopmentBuild.ConsoleKey);
        Assert.False(DebugConsole.IsShown);
    }

    [Fact]
    public void The_product_settings_action_opens_the_control_panel_whose_buttons_step_the_knobs()
    {
        var panel = StandInControlPanel.Install();
        // The action calls Install again instead of using the local variable. The later check that
        // panel.IsOpen is true holds only if the second call gives back the panel already
        // installed.
        DebuggerManager.ProductDebugger = new DesktopProductDebugger(() => StandInControlPanel.Install().Open());
        DebuggerManager.Init(null);
        var risk = new DesktopAntiCheating();
        risk.RegisterKnobs();
        DebugConsoleOverlay.Install(keyEnabled: true);
        DebugConsole.Show();
        fixture.Host.Step();

        ButtonLabelled(DebugConsoleOverlay.Instance!.Node, "打开安卓后门").OnClick.Invoke();
        fixture.Host.Step();

        Assert.False(DebugConsole.IsShown);
        Assert.True(panel.IsOpen);
        // Each knob's row is a node named "Knob Section/Name" with the button directly below it,
        // so the parent's name identifies the button.
        var vpn = panel.Node.Find("Panel")!.GetComponentsInChildren<Button>().Single(b => b.Node.Parent!.Name == "Knob Risk/VPN");
        vpn.OnClick.Invoke();
        Assert.True(risk.CheckV());
        // No frame is stepped after the click, so the label must be updated by the click itself
        // and not by the periodic refresh.
        Assert.Equal("true", vpn.Node.Find("Label")!.GetComponent<Text>()!.Value);

        // Knobs registered while the panel is open show within the next refresh, each section under one heading.
        StandInKnobs.Register(new StandInKnob("Ads", "Fill", () => "1.0", _ => { }));
        StandInKnobs.Register(new StandInKnob(DesktopAntiCheating.Section, "Late", () => "x", _ => { }));
        // Forty frames at 1/60 s are about 0.67 s, which has to cover one refresh of the panel.
        fixture.Host.Step(40, 1f / 60f);
        var rows = panel.Node.Find("Panel")!.GetComponentsInChildren<RectTransform>().Select(r => r.Node.Name)
            .Where(n => n.StartsWith("Knob ", StringComparison.Ordinal) || n.StartsWith("Heading ", StringComparison.Ordinal)).ToArray();
        // Rows are grouped by section, not by time of registration: "Late" was registered after
        // the Ads knob but stands under Risk, and Risk gets no second heading.
        Assert.Equal(new[] { "Heading Risk", "Knob Risk/SIM state", "Knob Risk/VPN", "Knob Risk/Country", "Knob Risk/Late", "Heading Ads", "Knob Ads/Fill" }, rows);

        // A knob replaced under the same name is the one the panel then sets.
        var set = new List<string>();
        // The getter keeps returning "off", so one click steps to the next option and passes "on"
        // to the new setter. The button is looked up afresh after the refresh, which may have
        // rebuilt the row.
        StandInKnobs.Register(new StandInKnob(DesktopAntiCheating.Section, "VPN", () => "off", set.Add, new[] { "off", "on" }));
        fixture.Host.Step(40, 1f / 60f);
        panel.Node.Find("Panel")!.GetComponentsInChildren<Button>().Single(b => b.Node.Parent!.Name == "Knob Risk/VPN").OnClick.Invoke();
        Assert.Equal(new[] { "on" }, set);

        ButtonLabelled(panel.Node, "Close").OnClick.Invoke();
        Assert.False(panel.IsOpen);
    }
}
