/*
 * Drives the device-risk, attribution and product-debugger bridges on a headless host and checks
 * what reaches Java, the desktop implementations and the log. xUnit builds a new instance of the
 * class for each test, so each one starts with its own fixture and recording Java bridge. A test
 * presets answers in fixture.Java.Results under "class.method", calls the static managers, then
 * reads the recorded calls and log lines back. The desktop classes are either built directly or
 * assigned to a manager before the call under test. Disposing the fixture ends the run, so
 * whatever a test set there does not reach the next one.
 */
using AntiCheatingPlugin;
using Engine;
using Game.Tests.Support;
using GameMain.Platform;
using ProductDebugger.Runtime;
using PromotionPlugin;
using Service.Promotion;

namespace Game.Tests.Bridges;

public sealed class RiskAttributionDebuggerTests : IDisposable
{
    /// <summary>
    /// The scripted look-up returns this one object, so finding it among a call's arguments shows
    /// that the bridge passed on the context it had looked up.
    /// </summary>
    private static readonly JavaObject Context = new("android.content.Context");
    private readonly BridgeFixture fixture = new();

    public RiskAttributionDebuggerTests()
    {
        // Recorded under the Activity class, so CallsOf(Risk) leaves this look-up out and the call
        // indexes below start at initSDK.
        fixture.Java.Results["android.app.Activity.getApplicationContext"] = _ => Context;
    }

    public void Dispose() => fixture.Dispose();

    // ----- device risk -----

    private const string Risk = AndroidAntiCheating.JavaClass;

    [Fact]
    public void Each_risk_operation_calls_its_static_java_method_with_its_arguments()
    {
        // A scripted answer is keyed by class and method name joined with a dot. Each getter gets
        // a recognisable value, so the tuple check below also shows that no getter returns another
        // one's answer where their types agree in kind but not in value.
        fixture.Java.Results[Risk + ".hasInitSuccess"] = _ => true;
        fixture.Java.Results[Risk + ".getAcToken"] = _ => "T0K3N";
        fixture.Java.Results[Risk + ".getAcVersion"] = _ => "5.1.2.3";
        fixture.Java.Results[Risk + ".hasSimCardState"] = _ => 2;
        fixture.Java.Results[Risk + ".checkV"] = _ => true;
        var callback = new CheckCountryCallback(_ => { });

        AntiCheatingManager.InitSDK("Kestrix", "app-key");
        // Tuple elements are evaluated left to right, which fixes the call order that the
        // method-name list below relies on.
        var answers = (AntiCheatingManager.HasInitSuccess(), AntiCheatingManager.GetAcToken(), AntiCheatingManager.GetAcVersion(),
            AntiCheatingManager.HasSimCardState(), AntiCheatingManager.HasOpenVpn());
        AntiCheatingManager.CheckCountry(callback);

        Assert.Equal((true, "T0K3N", "5.1.2.3", 2, true), answers);
        var calls = fixture.CallsOf(Risk);
        Assert.All(calls, c => Assert.Equal("static", c.Kind));
        Assert.Equal(new[] { "initSDK", "hasInitSuccess", "getAcToken", "getAcVersion", "hasSimCardState", "checkV", "checkCountry" }, calls.Select(c => c.Method));
        // InitSDK takes two arguments but Java receives three, because the bridge puts the
        // application context first.
        Assert.Equal(new object?[] { Context, "Kestrix", "app-key" }, calls[0].Args);
        // Index 0 is initSDK and index 6 is checkCountry, so skipping one and taking five leaves
        // exactly the getters without parameters.
        Assert.All(calls.Skip(1).Take(5), c => Assert.Empty(c.Args));
        Assert.Same(callback, Assert.Single(calls[6].Args));
        Assert.Equal(CheckCountryCallback.JavaInterfaceName, callback.JavaInterface);
    }

    [Theory]
    [InlineData("Kestrix", "")]
    [InlineData("", "app-key-7f")]
    [InlineData(null, null)]
    public void A_risk_start_without_partner_or_key_is_logged_without_the_key_and_never_reaches_the_sdk(string? partner, string? key)
    {
        // The null-forgiving marks only quiet the compiler; in the third case real nulls arrive in
        // InitSDK.
        AntiCheatingManager.InitSDK(partner!, key!);

        // Looks at the whole call list, not just the risk class, so the arguments must be checked
        // before even the context is looked up.
        Assert.Empty(fixture.Java.Calls);
        // A null partner is concatenated as empty text, so the expected message then ends right
        // after "is ".
        Assert.Contains("AntiCheatingManager InitSDK params invalid,partner is " + partner, fixture.Messages(LogLevel.Error));
        // The guard is needed because each string contains the empty string: with an empty key,
        // Logged would be true for any logged line.
        if (!string.IsNullOrEmpty(key)) Assert.False(fixture.Logged(key));
    }

    [Fact]
    public void The_java_side_answers_a_country_query_through_the_proxy()
    {
        var answers = new List<string>();
        var callback = new CheckCountryCallback(answers.Add);

        // Invoke takes the Java method name and its arguments, the way a proxy call arrives from
        // the Java side.
        callback.Invoke("onResult", "ID");
        // A callback built without an action must accept the answer quietly; the single "ID" below
        // comes from the first callback.
        new CheckCountryCallback(null).Invoke("onResult", "ID");

        Assert.Equal(new[] { "ID" }, answers);
    }

    [Fact]
    public void The_desktop_risk_sdk_answers_the_country_on_its_own_thread_after_the_query_returns()
    {
        // The 20 ms delay leaves room for the check right after the query to see that no answer
        // has come yet.
        var risk = new DesktopAntiCheating { CountryDelay = TimeSpan.FromMilliseconds(20) };
        using var answered = new ManualResetEventSlim();
        (string? Code, string? Thread, int Id) answer = default;
        risk.CheckCountry(new CheckCountryCallback(code =>
        {
            // Written before Set and read only after Wait has returned, so the event orders the
            // two threads' access to the tuple.
            answer = (code, System.Threading.Thread.CurrentThread.Name, Environment.CurrentManagedThreadId);
            answered.Set();
        }));
        Assert.False(answered.IsSet);

        Assert.True(answered.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(("ID", DesktopAntiCheating.CallbackThreadName), (answer.Code, answer.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, answer.Id);
    }

    [Fact]
    public void A_country_callback_that_throws_on_the_risk_thread_is_logged_and_takes_nothing_down()
    {
        var risk = new DesktopAntiCheating { CountryDelay = TimeSpan.Zero };

        // An exception that escapes a background thread ends a .NET process, so the risk thread
        // has to catch what the callback throws.
        risk.CheckCountry(new CheckCountryCallback(_ => throw new InvalidOperationException("gate gone")));

        // The callback throws and can signal nothing, so the log is polled for up to five seconds
        // instead.
        Assert.True(SpinWait.SpinUntil(() => fixture.Logged("country answer failed: gate gone"), TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void The_desktop_risk_sdk_starts_from_its_file_writes_the_defaults_once_and_keeps_a_token()
    {
        var path = Path.Combine(StandInFolder.Path, DesktopAntiCheating.FileName);
        var first = new DesktopAntiCheating();
        Assert.Equal((0, false, "ID"), (first.HasSimCardState(), first.CheckV(), first.Country));
        // The defaults are written by the shared background writer; flushing it makes the file
        // exist before the check.
        Engine.BackgroundFileWriter.Shared.Flush();
        Assert.True(File.Exists(path));
        Assert.Matches("^[A-Za-z0-9]{26}$", first.GetAcToken());
        Assert.Equal(first.GetAcToken(), first.GetAcToken());
        Assert.False(first.HasInitSuccess());
        first.InitSDK("Kestrix", "k");
        Assert.True(first.HasInitSuccess());

        // Replaces the defaults and builds a second instance, which picks the new values up on
        // construction. The lower-case "sg" comes back as "SG".
        File.WriteAllText(path, """{ "sim_state": 2, "vpn": true, "country": "sg" }""");
        var second = new DesktopAntiCheating();
        Assert.Equal((2, true, "SG"), (second.HasSimCardState(), second.CheckV(), second.Country));
    }

    /// <summary>
    /// The first text does not parse at all. The second parses, but "Indonesia" is not accepted as
    /// a country code, so the country still falls back to "ID".
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "sim_state": 1, "country": "Indonesia" }""")]
    public void A_bad_risk_file_is_reported_its_bad_values_default_and_it_is_never_rewritten(string text)
    {
        var path = StandInFolder.File(DesktopAntiCheating.FileName);
        File.WriteAllText(path, text);

        var risk = new DesktopAntiCheating();

        Assert.Equal("ID", risk.Country);
        Assert.Equal(text, File.ReadAllText(path));
        Assert.NotEmpty(fixture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_risk_knobs_change_the_answers_and_refuse_a_bad_country()
    {
        var risk = new DesktopAntiCheating();
        risk.RegisterKnobs();
        // Names are only looked up within this section, and ToDictionary throws on a repeated
        // name, so the section's knob names have to be unique.
        var knobs = StandInKnobs.All.Where(k => k.Section == DesktopAntiCheating.Section).ToDictionary(k => k.Name);

        knobs["SIM state"].Set("2");
        knobs["VPN"].Set("true");
        knobs["Country"].Set("my");

        Assert.Equal((2, true, "MY"), (risk.HasSimCardState(), risk.CheckV(), risk.Country));
        // The full name is refused and the earlier value stays: the knob still reads "MY"
        // afterwards.
        Assert.False(StandInControlPanel.TrySet(knobs["Country"], "Malaysia"));
        Assert.Equal("MY", knobs["Country"].Get());
    }

    // ----- attribution -----

    [Fact]
    public void Only_the_first_attribution_start_reaches_the_sdk_with_the_build_token()
    {
        var token = BuildSettings.Get(PromotionUtils.AppTokenSetting);
        // Also proves that the token is not empty, without which the check that it never shows in
        // the log would mean nothing.
        Assert.Matches("^[a-z0-9]{12}$", token);

        PromotionUtils.Init();
        PromotionUtils.Init();

        // Searches the calls of all classes, so the second Init may not reach any SDK with another
        // "init".
        var init = Assert.Single(fixture.Java.Calls, c => c.Method == "init");
        Assert.Equal(("static", AndroidPromotion.JavaClass), (init.Kind, init.ClassName));
        Assert.Equal(new object?[] { Context, token }, init.Args);
        Assert.Contains("PromotionManager has already init", fixture.Messages(LogLevel.Warning));
        Assert.False(fixture.Logged(token));
    }

    [Fact]
    public void A_missing_attribution_token_reaches_the_sdk_as_empty_text()
    {
        var desktop = new DesktopPromotion();
        PromotionManager.Sdk = desktop;

        // The null start counts as the one start: "later" is turned away, so Starts stays 1 and
        // TokenGiven stays false.
        PromotionManager.Init(null);
        PromotionManager.Init("later");

        Assert.Equal((1, false), (desktop.Starts, desktop.TokenGiven));
    }

    // ----- product debugger and the debug console -----

    private sealed class Options : IDebuggerOptions
    {
        public int Opened;
        public void OpenGameDebugger() => Opened++;
    }

    [Fact]
    public void The_debugger_category_holds_its_two_actions_and_each_hides_the_panel()
    {
        var options = new Options();
        DebuggerManager.Init(options);
        var category = Assert.Single(DebugConsole.Categories);
        Assert.Equal(DebuggerManager.Category, category.Category);
        Assert.Equal(new[] { "打开安卓后门", "打开游戏测试控制台" }, category.Actions.Select(a => a.Name));

        DebugConsole.Show();
        // Run finds an action by category and name and returns true when it ran without throwing.
        Assert.True(DebugConsole.Run("Debugger", "打开游戏测试控制台"));
        Assert.Equal(1, options.Opened);
        Assert.False(DebugConsole.IsShown);
        Assert.True(fixture.Logged("[Debugger] OpenGameDebugger() invoked"));

        // The first action hid the panel, so it is shown again; otherwise the next hidden check
        // would pass whatever the second action did.
        DebugConsole.Show();
        Assert.True(DebugConsole.Run("Debugger", "打开安卓后门"));
        Assert.False(DebugConsole.IsShown);
        Assert.True(fixture.Logged("[Debugger] OpenAndroidDebugger() invoked"));
        // The Java side takes two recorded steps, constructing the object and then calling an
        // instance method on it, whose Target is that class.
        var made = Assert.Single(fixture.Java.Calls, c => c.Kind == "new");
        Assert.Equal(DebuggerManager.ProductDebuggerClass, made.ClassName);
        var opened = Assert.Single(fixture.Java.Calls, c => c.Kind == "instance" && c.Method == "openProductSettings");
        Assert.Equal(DebuggerManager.ProductDebuggerClass, opened.Target!.ClassName);
        Assert.Empty(opened.Args);
    }

    private sealed class BrokenOptions : IDebuggerOptions
    {
        public void OpenGameDebugger() => throw new InvalidOperationException("no test console");
    }

    [Fact]
    public void A_failing_game_console_is_logged_and_the_panel_still_hides()
    {
        DebuggerManager.Init(new BrokenOptions());
        DebugConsole.Show();

        // False reports that the action threw; the panel must be hidden all the same.
        Assert.False(DebugConsole.Run(DebuggerManager.Category, DebuggerManager.OpenGameDebuggerAction));

        Assert.False(DebugConsole.IsShown);
        Assert.Contains(fixture.Messages(LogLevel.Error), m => m.Contains("no test console", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_options_the_game_console_action_only_hides_the_panel()
    {
        DebuggerManager.Init(null);
        DebugConsole.Show();

        // Called directly and not through Run, so an exception caused by the missing options would
        // fail the test.
        DebuggerManager.OpenGameDebugger();

        Assert.False(DebugConsole.IsShown);
    }

    [Fact]
    public void A_failing_product_debugger_call_is_logged_and_the_panel_still_hides()
    {
        // Instance calls use the same "class.method" key as static ones, and an answer that throws
        // plays a failing Java call.
        fixture.Java.Results[DebuggerManager.ProductDebuggerClass + ".openProductSettings"] = _ => throw new InvalidOperationException("no such class");
        DebuggerManager.Init(null);
        DebugConsole.Show();

        DebuggerManager.OpenAndroidDebugger();

        Assert.False(DebugConsole.IsShown);
        Assert.Contains("调用 com.corvantide.kuvra.productdebugger.ProductDebuggerManager.openProductSettings 失败: no such class", fixture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_desktop_product_debugger_opens_the_settings_for_its_one_method_and_refuses_any_other()
    {
        var opened = 0;
        var desktop = new DesktopProductDebugger(() => opened++);
        DebuggerManager.ProductDebugger = desktop;

        // Three calls: the known class and method, then a wrong method, then a wrong class. All
        // three are recorded, one opens the settings, and the other two each log an error.
        DebuggerManager.OpenAndroidDebugger();
        DebuggerManager.CallAndroidMethod(DebuggerManager.ProductDebuggerClass, "openLogs", Array.Empty<object?>());
        DebuggerManager.CallAndroidMethod("com.example.Missing", DebuggerManager.OpenProductSettingsMethod, Array.Empty<object?>());

        Assert.Equal(1, opened);
        Assert.Equal(3, desktop.Calls.Count);
        Assert.Equal(2, fixture.Messages(LogLevel.Error).Count(m => m.StartsWith("调用 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_console_action_is_logged_and_reported_as_not_done()
    {
        DebugConsole.AddAction("Tools", "Boom", () => throw new InvalidOperationException("boom"));

        // Run gives false both for an action that throws and for a name that was never added.
        Assert.False(DebugConsole.Run("Tools", "Boom"));
        Assert.False(DebugConsole.Run("Tools", "Missing"));
        Assert.Contains(fixture.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }
}
