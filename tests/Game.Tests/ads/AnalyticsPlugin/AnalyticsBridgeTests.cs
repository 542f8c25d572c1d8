/*
 * Tests the analytics chain at three levels: the GameAnalytics hub, the Android SDK wrapper that
 * calls Java, and the vendor tracker. Hub tests put a recording double into
 * AnalyticsManger.Analytics and then call InitZemra, because events logged before that start are
 * dropped. Android tests run against the fixture's Java bridge, which records calls and returns
 * the answers a test has placed in its Results. Vendor tests replace VendorAnalytics.Sdk and step
 * the fixture until the asynchronous dependency check has finished. These targets are static or
 * singletons, so a test installs its double before it triggers any work.
 */
using AnalyticsPlugin;
using Engine;
using Game.Tests.Support;
using GameMain.Platform;
using Service.Analytics;

namespace Game.Tests.Bridges;

public sealed class AnalyticsBridgeTests : IDisposable
{
    private readonly BridgeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Stands in for the SDK behind the hub. General calls go to Calls as text and events to
    /// Events, so order and content can be checked separately.
    /// </summary>
    private sealed class RecordingAnalytics : AnalyticsDouble
    {
        public readonly List<string> Calls = new();
        public readonly List<(string Name, Dictionary<string, string>? Params)> Events = new();
        /// <summary>
        /// Affects only RecordLaunchEvent and TrackEvent. Init and SetLogEnable still succeed, so
        /// the hub can be started while this is set.
        /// </summary>
        public bool Throw;
        public int Thrown;

        public override void Init(string appToken) => Calls.Add("Init " + appToken);
        public override void SetLogEnable(bool enable) => Calls.Add("SetLogEnable " + enable);
        public override void RecordLaunchEvent()
        {
            // Counted before throwing, so a test can prove the SDK was reached although the hub
            // hides the exception.
            if (Throw) { Thrown++; throw new InvalidOperationException("no SDK"); }
            Calls.Add("RecordLaunchEvent");
        }

        public override void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
        {
            if (Throw) { Thrown++; throw new InvalidOperationException("no SDK"); }
            // Copies the parameters, so later changes to the caller's map cannot alter the record.
            // Null stays null, which lets a test tell a missing map from an empty one.
            Events.Add((eventName, eventParams?.ToDictionary(p => p.Key, p => p.Value)));
        }
    }

    [Fact]
    public void Events_before_the_partner_start_are_dropped_and_after_it_arrive_with_a_map()
    {
        var sdk = new RecordingAnalytics();
        // Set before InitZemra, so that the start and the events after it reach the double.
        AnalyticsManger.Analytics = sdk;

        GameAnalytics.Instance.LogEvent("GameStart", null);
        Assert.Empty(sdk.Events);

        GameAnalytics.Instance.InitZemra();
        GameAnalytics.Instance.LogEvent("GameStart", null);
        GameAnalytics.Instance.LogEvent(EventName.launch_duration, new Dictionary<string, string> { ["duration"] = "1200" });
        GameAnalytics.Instance.LogEvent(EventName.VE_Click);

        // The second "GameStart" is the only one in the list; the one logged before the start was
        // not kept for later.
        Assert.Equal(new[] { "GameStart", "launch_duration", "VE_Click" }, sdk.Events.Select(e => e.Name));
        // Two of the three events were logged without parameters, so this shows that the hub
        // passes an empty map in place of null.
        Assert.All(sdk.Events, e => Assert.NotNull(e.Params));
        Assert.Equal("1200", sdk.Events[1].Params!["duration"]);
        Assert.Empty(sdk.Events[2].Params!);
    }

    [Fact]
    public void The_game_event_tracker_can_send_through_the_hub()
    {
        var sdk = new RecordingAnalytics();
        AnalyticsManger.Analytics = sdk;
        GameAnalytics.Instance.InitZemra();
        // Joins the two layers as a method group: the tracker turns level 4 into the text "4" and
        // the hub passes it on to the double.
        GameMain.Analytics.EventTracker.Hub = GameAnalytics.Instance.LogEvent;
        GameMain.Analytics.EventTracker.GameEnd(4);

        var (name, parameters) = Assert.Single(sdk.Events);
        Assert.Equal(("GameEnd", "4"), (name, parameters!["level"]));
    }

    [Fact]
    public void The_partner_start_uses_the_build_token_turns_the_sdk_log_off_and_never_logs_the_token()
    {
        var sdk = new RecordingAnalytics();
        AnalyticsManger.Analytics = sdk;
        var token = BuildSettings.Get(ZemraAnalyticsTracker.AppTokenSetting);
        // Guards the checks below, which would say little about an empty token.
        Assert.NotEmpty(token);

        GameAnalytics.Instance.InitZemra();

        // Compares the complete list, so an extra call, a missing one or a changed order between
        // Init and SetLogEnable fails.
        Assert.Equal(new[] { "Init " + token, "SetLogEnable False" }, sdk.Calls);
        Assert.False(AnalyticsPlugin.Logger.LoggerEnable);
        Assert.False(fixture.Logged(token));
    }

    [Fact]
    public void A_failing_sdk_never_reaches_the_callers_of_the_hub()
    {
        var sdk = new RecordingAnalytics { Throw = true };
        AnalyticsManger.Analytics = sdk;
        // Succeeds with Throw set, because the double's Init and SetLogEnable ignore it.
        GameAnalytics.Instance.InitZemra();

        Assert.Null(Record.Exception(() => GameAnalytics.Instance.LogEvent("GameStart", null)));
        Assert.Null(Record.Exception(GameAnalytics.RecordLaunchEvent));
        // One throw from LogEvent and one from RecordLaunchEvent: both calls got through to the
        // SDK, and the missing exceptions above are the hub's doing.
        Assert.Equal(2, sdk.Thrown);

        // The failures left the hub working: once the SDK answers again, events arrive.
        sdk.Throw = false;
        GameAnalytics.Instance.LogEvent("GameEnd", null);
        GameAnalytics.RecordLaunchEvent();
        Assert.Equal("GameEnd", Assert.Single(sdk.Events).Name);
        Assert.Contains("RecordLaunchEvent", sdk.Calls);
    }

    [Fact]
    public void The_launch_time_is_zero_until_recorded()
    {
        // The launch time is static state, so this holds only while nothing earlier in the run has
        // left a value behind.
        Assert.Equal(0, GameAnalytics.GetLaunchTime());
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        GameAnalytics.RecordLaunchTime();
        // Arguments are evaluated left to right, so the upper bound is read after the launch time.
        // The range is inclusive, which covers the case where all readings fall in the same
        // millisecond.
        Assert.InRange(GameAnalytics.GetLaunchTime(), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    // ----- the Android SDK over the Java bridge -----

    private const string Sdk = AndroidAnalytics.JavaClass;

    /// <summary>
    /// Rows hold the C# operation, the Java method name and the arguments Java must receive. The
    /// Java names are matched exactly and do not always follow the C# ones: GetAppVersionCode keeps
    /// its capital G, and IsAppInstall calls isAppInstalled. For TrackPageIn and TrackPageOut only
    /// "extra" is expected, not the page name.
    /// </summary>
    public static TheoryData<string, string, object?[]> JavaTable => new()
    {
        { "SetLogEnable", "setLogEnable", new object?[] { true } },
        { "GetZemraId", "getZemraId", Array.Empty<object?>() },
        { "GetGAId", "getGAId", Array.Empty<object?>() },
        { "GetCountry", "getCountry", Array.Empty<object?>() },
        { "GetReleaseChannel", "getReleaseChannel", Array.Empty<object?>() },
        { "GetAppVersionCode", "GetAppVersionCode", Array.Empty<object?>() },
        { "SetDeviceId", "setDeviceId", new object?[] { "d-1" } },
        { "SetAccountId", "setAccountId", new object?[] { "a-1" } },
        { "TrackPageIn", "trackPageIn", new object?[] { "extra" } },
        { "TrackPageOut", "trackPageOut", new object?[] { "extra" } },
        { "GetLaunchTime", "getLaunchTime", Array.Empty<object?>() },
        { "RecordLaunchEvent", "recordLaunchEvent", Array.Empty<object?>() },
        { "IsAppInstall", "isAppInstalled", new object?[] { "com.x" } },
        { "OpenApp", "openApp", new object?[] { "com.x" } },
    };

    /// <summary>
    /// Turns a table label into a call. The literal arguments must agree with those in JavaTable,
    /// so change both together.
    /// </summary>
    private static void Run(IAnalytics sdk, string operation)
    {
        switch (operation)
        {
            case "SetLogEnable": sdk.SetLogEnable(true); break;
            case "GetZemraId": sdk.GetZemraId(); break;
            case "GetGAId": sdk.GetGAId(); break;
            case "GetCountry": sdk.GetCountry(); break;
            case "GetReleaseChannel": sdk.GetReleaseChannel(); break;
            case "GetAppVersionCode": sdk.GetAppVersionCode(); break;
            case "SetDeviceId": sdk.SetDeviceId("d-1"); break;
            case "SetAccountId": sdk.SetAccountId("a-1"); break;
            case "TrackPageIn": sdk.TrackPageIn("page", "extra"); break;
            case "TrackPageOut": sdk.TrackPageOut("page", "extra"); break;
            case "GetLaunchTime": sdk.GetLaunchTime(); break;
            case "RecordLaunchEvent": sdk.RecordLaunchEvent(); break;
            case "IsAppInstall": sdk.IsAppInstall("com.x"); break;
            case "OpenApp": sdk.OpenApp("com.x"); break;
            // A row without a matching case fails loudly here.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(JavaTable))]
    public void Each_operation_calls_its_static_java_method_with_its_arguments(string operation, string method, object?[] args)
    {
        Run(new AndroidAnalytics(), operation);

        // Exactly one Java call is allowed, and its kind must be "static", so a wrapper that also
        // created an object or called a second method would fail.
        var call = Assert.Single(fixture.Java.Calls);
        Assert.Equal(("static", Sdk, method), (call.Kind, call.ClassName, call.Method));
        Assert.Equal(args, call.Args);
    }

    [Fact]
    public void Java_answers_come_back_typed_and_a_failing_java_call_reaches_the_caller()
    {
        // Answers are keyed by class and method name, and the function receives the call's
        // arguments; isAppInstalled below uses them to say yes only to "com.here".
        fixture.Java.Results[Sdk + ".getZemraId"] = _ => "u.0123456789abcdef0123456789abcdef";
        fixture.Java.Results[Sdk + ".GetAppVersionCode"] = _ => 42;
        // Larger than an int can hold, so an answer narrowed to 32 bits on the way would not
        // match.
        fixture.Java.Results[Sdk + ".getLaunchTime"] = _ => 1700000000123L;
        fixture.Java.Results[Sdk + ".isAppInstalled"] = a => (string?)a[0] == "com.here";
        fixture.Java.Results[Sdk + ".getCountry"] = _ => throw new InvalidOperationException("ClassNotFoundException");
        var sdk = new AndroidAnalytics();

        Assert.Equal("u.0123456789abcdef0123456789abcdef", sdk.GetZemraId());
        Assert.Equal(42, sdk.GetAppVersionCode());
        Assert.Equal(1700000000123L, sdk.GetLaunchTime());
        Assert.True(sdk.IsAppInstall("com.here"));
        Assert.False(sdk.IsAppInstall("com.gone"));
        // Unlike the hub, this wrapper lets the exception through, so direct callers of
        // AndroidAnalytics have to expect it.
        Assert.Throws<InvalidOperationException>(sdk.GetCountry);
    }

    [Fact]
    public void Init_on_android_only_logs_that_the_activity_starts_the_sdk()
    {
        new AndroidAnalytics().Init("ECPXXXBTUX_P");

        Assert.Empty(fixture.Java.Calls);
        // The message is compared as a whole, so rewording it in the SDK wrapper means changing it
        // here too.
        Assert.Contains("Android 初始化方法已移除，修改为在自定义 Activity 中初始化", fixture.Messages(LogLevel.Error));
        Assert.False(fixture.Logged("ECPXXXBTUX_P"));
    }

    [Fact]
    public void Each_event_reaches_the_sdk_in_a_map_of_its_own_holding_only_its_parameters()
    {
        var sdk = new AndroidAnalytics();
        sdk.TrackEvent("first", new Dictionary<string, string> { ["a"] = "1" });
        sdk.TrackEvent("second", new Dictionary<string, string> { ["b"] = "2", ["c"] = "3" });
        sdk.TrackEvent("third", null);

        var calls = fixture.Java.Calls;
        // An onEvent call carries the event name first and the Java map second.
        var sent = calls.Where(c => c.Method == "onEvent").Select(c => (Name: (string)c.Args[0]!, Map: (JavaObject)c.Args[1]!)).ToArray();
        Assert.Equal(new[] { "first", "second", "third" }, sent.Select(s => s.Name));
        // Three events need three different maps; with a shared one, "a=1" from the first event
        // would travel along with the second.
        Assert.Equal(3, sent.Select(s => s.Map).Distinct().Count());
        Assert.All(sent, s => Assert.Equal(AndroidAnalytics.JavaMapClass, s.Map.ClassName));
        // Lists the entries put into one particular map, matching the target by reference so that
        // entries of another map of the same class are not counted.
        string[] Puts(JavaObject map) => calls.Where(c => c.Method == "put" && ReferenceEquals(c.Target, map)).Select(c => c.Args[0] + "=" + c.Args[1]).ToArray();
        Assert.Equal(new[] { "a=1" }, Puts(sent[0].Map));
        Assert.Equal(new[] { "b=2", "c=3" }, Puts(sent[1].Map));
        Assert.Empty(Puts(sent[2].Map));
        // Each map is filled before its event is sent.
        Assert.True(calls.ToList().FindIndex(c => c.Method == "put" && (string?)c.Args[0] == "b") < calls.ToList().FindIndex(c => (string?)c.Args.FirstOrDefault() == "second"));
    }

    [Fact]
    public void Without_a_java_bridge_the_android_sdk_answers_neutral_values()
    {
        JavaBridge.Current = null;
        var sdk = new AndroidAnalytics();

        Assert.Equal(("", "", 0, false), (sdk.GetZemraId(), sdk.GetGAId(), sdk.GetAppVersionCode(), sdk.IsAppInstall("com.x")));
        // No assertion follows: the test passes if sending an event without a bridge does not
        // throw.
        sdk.TrackEvent("e", new Dictionary<string, string> { ["a"] = "1" });
    }

    [Fact]
    public void The_facade_asks_the_country_every_time_and_forwards_the_rest()
    {
        var countries = 0;
        // Odd calls answer "ID" and even ones an empty text. Three questions must therefore give
        // "ID", "", "ID"; a remembered answer would repeat the first one.
        fixture.Java.Results[Sdk + ".getCountry"] = _ => ++countries % 2 == 1 ? "ID" : "";

        Assert.Equal(("ID", "", "ID"), (AnalyticsManger.GetCountry(), AnalyticsManger.GetCountry(), AnalyticsManger.GetCountry()));
        AnalyticsManger.SetLogEnable(false);

        Assert.False(AnalyticsPlugin.Logger.LoggerEnable);
        // The last call on the SDK class must be the log switch with false, so the facade both
        // turns its own logger off and forwards the value.
        Assert.Equal(new object?[] { false }, fixture.CallsOf(Sdk).Last().Args);
    }

    // ----- the vendor tracker -----

    [Fact]
    public void A_vendor_dependency_check_that_passes_keeps_the_app_and_switches_the_tracker_on_on_the_main_thread()
    {
        var vendor = new DesktopVendorAnalytics { CheckDelay = TimeSpan.Zero };
        VendorAnalytics.Sdk = vendor;
        var init = VendorAnalyticsInit.Instance;
        var mainThread = Environment.CurrentManagedThreadId;
        // Stays null until the callback runs, so the comparison with the main thread also proves
        // that it ran.
        int? continuedOn = null;

        init.Init();
        // Init returns before the check has taken effect; the tracker comes on only while the
        // fixture is stepped below, even with a check delay of zero.
        Assert.False(GameAnalytics.Instance.VendorTracker.IsInitialized);
        Assert.True(fixture.StepUntil(() => GameAnalytics.Instance.VendorTracker.IsInitialized));
        GameAnalytics.Instance.InitVendorAnalytics(() => continuedOn = Environment.CurrentManagedThreadId);

        Assert.NotNull(init.fApp);
        Assert.Same(vendor.DefaultApp, init.fApp);
        Assert.True(vendor.CollectionEnabled);
        // Nothing is stepped after InitVendorAnalytics, so with the tracker already on, the
        // callback has to run before that call returns.
        Assert.Equal(mainThread, continuedOn);
        Assert.True(fixture.Logged("AnalyticsTracker 初始化完成"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_vendor_dependency_check_that_fails_leaves_the_app_unset_and_the_tracker_off(int status)
    {
        var vendor = new DesktopVendorAnalytics { CheckDelay = TimeSpan.Zero, Status = status };
        VendorAnalytics.Sdk = vendor;
        var init = VendorAnalyticsInit.Instance;
        // The instance is shared, and a passing check in another test may have left an app in it,
        // which would spoil the null check below.
        init.fApp = null;

        init.Init();

        // Waits for the error line that carries the status. Without this wait the checks below
        // could pass simply because the dependency check had not finished.
        Assert.True(fixture.StepUntil(() => fixture.Messages(LogLevel.Error).Any(m => m.Contains("status " + status))));
        Assert.Null(init.fApp);
        Assert.False(GameAnalytics.Instance.VendorTracker.IsInitialized);
        Assert.False(vendor.CollectionEnabled);
    }

    [Fact]
    public void Vendor_event_parameters_are_converted_to_text_integers_and_doubles()
    {
        var vendor = new DesktopVendorAnalytics();
        VendorAnalytics.Sdk = vendor;
        var tracker = new VendorAnalyticsTracker();

        // The empty event name must send nothing, which is why three calls lead to only two
        // recorded events.
        tracker.LogEvent("", "lvl", null);
        tracker.LogEvent("ev", "lvl-3", new Dictionary<string, object?>
        {
            ["text"] = "t", ["int"] = 7, ["long"] = 8L, ["yes"] = true, ["no"] = false, ["float"] = 1.5f, ["double"] = 2.25,
            ["other"] = 3.5m, [""] = "dropped", ["null"] = null,
        });
        tracker.LogLevelComplete("L9", 120, true);

        Assert.Equal(2, vendor.Events.Count);
        var (name, parameters) = vendor.Events[0];
        Assert.Equal("ev", name);
        // Expected values carry their exact types: int and long arrive as long, true and false as
        // 1 and 0, float as double, and the decimal 3.5 as the text "3.5" along with a warning.
        // The entries with an empty key or a null value are missing.
        Assert.Equal(new object[] { "lvl-3", "t", 7L, 8L, 1L, 0L, 1.5d, 2.25d, "3.5" }, parameters.Select(p => p.Value));
        // The level argument comes first under "pve_cur", ahead of the caller's own parameters,
        // which keep their order.
        Assert.Equal(new[] { "pve_cur", "text", "int", "long", "yes", "no", "float", "double", "other" }, parameters.Select(p => p.Key));
        Assert.Contains(fixture.Messages(LogLevel.Warning), m => m == "Unsupported parameter type for key other: Decimal. Converting to string.");
        Assert.Equal("level_complete", vendor.Events[1].Name);
        // LogLevelComplete follows the same conversion: 120 arrives as a long and true as 1.
        Assert.Equal(new object[] { "L9", 120L, 1L }, vendor.Events[1].Parameters.Select(p => p.Value));
    }
}
