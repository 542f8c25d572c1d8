/*
 * Tests AndroidAD, which turns ad operations into Java calls, with no Java present. The
 * constructor scripts a RecordingJavaBridge with the SDK singleton, the application context and
 * three query answers, then installs it as JavaBridge.Current. Tests call AndroidAD and read what
 * reached bridge.Calls; failure cases take one scripted piece away and look for a neutral answer,
 * a failure callback or a log line. The proxy test runs the other way, invoking callback objects
 * by Java method name as the SDK would.
 */
using AD.Runtime;
using Engine;
using Game.Tests.Support;
using GameMain.Platform;

namespace Game.Tests.Ads;

public class AndroidAdTests : IDisposable
{
    private const string ManagerClass = "com.corvantide.kuvra.androidad.AndroidAdManager";

    private readonly AdTestKit kit = new(init: false);
    private readonly RecordingJavaBridge bridge = new();
    private readonly JavaObject manager = new(ManagerClass);
    private readonly JavaObject context = new("android.content.Context");
    private readonly AndroidAD android = new();

    public AndroidAdTests()
    {
        // The bridge finds static fields and results by "class.member" text, so these keys must
        // match the names AndroidAD asks for; a missing key answers null.
        bridge.StaticFields[ManagerClass + ".INSTANCE"] = manager;
        bridge.Results["android.app.Activity.getApplicationContext"] = _ => context;
        bridge.Results[ManagerClass + ".isAdReady"] = _ => true;
        bridge.Results[ManagerClass + ".getADPrice"] = _ => 0.025;
        bridge.Results[ManagerClass + ".isAdLoading"] = _ => "loading";
        // The bridge belongs to the current run. The kit field began that run before this
        // constructor body, so the bridge must be installed here and not earlier.
        JavaBridge.Current = bridge;
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Turns a recorded argument into comparable text, such as "Boolean:True" or "Int32:-1", so
    /// both type and value are checked. The activity and the context are matched by reference:
    /// another object of the context's class would read "object:android.content.Context" and fail
    /// the comparison.
    /// </summary>
    private string Describe(object? arg) => arg switch
    {
        null => "null",
        JavaProxy p => "proxy:" + p.JavaInterface,
        JavaObject o when ReferenceEquals(o, bridge.HostActivity) => "activity",
        JavaObject o when ReferenceEquals(o, context) => "context",
        JavaObject o => "object:" + o.ClassName,
        _ => arg.GetType().Name + ":" + arg,
    };

    private static SplashAdCallback Splash() => new(null, null, null, null);

    /// <summary>
    /// A row holds a label, the operation, the Java method expected, its arguments as Describe
    /// writes them, and the expected answer. Operations without a result return null to fit the
    /// common delegate. Shows and HiddenBanner pass the activity first, Init passes the application
    /// context, and loads pass neither.
    /// </summary>
    public static TheoryData<string, Func<AndroidAD, object?>, string, string, object?> Calls() => new()
    {
        { "Init", a => { a.Init(true, "the-key", new InitAdCallback(null)); return null; }, "init", "context Boolean:True String:the-key proxy:com.corvantide.ad.aggregation.base.InitCallback", null },
        { "OpenDebugPanel", a => { a.OpenDebugPanel(); return null; }, "openDebugPanel", "", null },
        { "IsAdReady", a => a.IsAdReady("p1"), "isAdReady", "String:p1", true },
        { "LoadSplash", a => { a.LoadSplash("p1", "home", new LoadAdCallback(null, null)); return null; }, "loadSplash", "String:p1 String:home proxy:com.corvantide.kuvra.androidad.AdLoadCallback", null },
        { "LoadInterstitial", a => { a.LoadInterstitial("p1", "home", new LoadAdCallback(null, null)); return null; }, "loadInterstitial", "String:p1 String:home proxy:com.corvantide.kuvra.androidad.AdLoadCallback", null },
        { "LoadReward", a => { a.LoadReward("p1", "home", new LoadAdCallback(null, null)); return null; }, "loadReward", "String:p1 String:home proxy:com.corvantide.kuvra.androidad.AdLoadCallback", null },
        { "LoadBanner", a => { a.LoadBanner("p1", "home", new LoadAdCallback(null, null)); return null; }, "loadBanner", "String:p1 String:home proxy:com.corvantide.kuvra.androidad.AdLoadCallback", null },
        { "ShowSplash", a => { a.ShowSplash("p1", "home", Splash()); return null; }, "showSplash", "activity String:p1 String:home proxy:com.corvantide.kuvra.androidad.SplashAdCallback", null },
        { "ShowInterstitial", a => { a.ShowInterstitial("p1", "home", new InterstitialAdCallback(null, null, null, null)); return null; }, "showInterstitial", "activity String:p1 String:home proxy:com.corvantide.kuvra.androidad.InterstitialAdCallback", null },
        { "ShowReward", a => { a.ShowReward("p1", "home", new RewardAdCallback(null, null, null, null, null)); return null; }, "showReward", "activity String:p1 String:home proxy:com.corvantide.kuvra.androidad.RewardAdCallback", null },
        { "ShowBanner", a => { a.ShowBanner("p1", "home", -1, new BannerAdCallback(null, null, null, null, null)); return null; }, "showBanner", "activity String:p1 String:home Int32:-1 proxy:com.corvantide.kuvra.androidad.BannerAdCallback", null },
        { "HiddenBanner", a => { a.HiddenBanner(); return null; }, "hiddenBanner", "activity", null },
        { "GetADPrice", a => a.GetADPrice("p1"), "getADPrice", "String:p1", 0.025 },
        { "IsAdLoading", a => a.IsAdLoading("p1"), "isAdLoading", "String:p1", "loading" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_calls_its_java_method_on_the_sdk_singleton_with_the_arguments_in_order(string name, Func<AndroidAD, object?> call, string method, string args, object? result)
    {
        var answer = call(android);

        // Filtered by class because Init also makes an instance call on the activity to get the
        // context.
        var javaCall = Assert.Single(bridge.Calls, c => c.Kind == "instance" && c.ClassName == ManagerClass);
        // Written as a condition with a message so that a failure names the row and the method
        // called instead.
        Assert.True(method == javaCall.Method, $"{name} called {javaCall.Method}");
        Assert.Equal(args, string.Join(" ", javaCall.Args.Select(Describe)));
        // Queries must hand back the value scripted in the constructor, for example 0.025 for
        // getADPrice.
        Assert.Equal(result, answer);
        Assert.Contains(bridge.Calls, c => c.Kind == "static-field" && c.ClassName == ManagerClass && c.Method == "INSTANCE");
    }

    [Fact]
    public void The_java_handles_are_looked_up_once_and_a_missing_one_is_looked_up_again()
    {
        bridge.StaticFields.Remove(ManagerClass + ".INSTANCE");
        // This lookup finds nothing and must not be remembered, or the SDK would stay unreachable
        // after it appears.
        Assert.False(android.IsAdReady("p"));
        bridge.StaticFields[ManagerClass + ".INSTANCE"] = manager;
        android.IsAdReady("p");
        android.Init(false, "k", new InitAdCallback(null));
        android.Init(false, "k", new InitAdCallback(null));

        // One read for the miss and one for the hit; the two Init calls reuse the object that was
        // found.
        Assert.Equal(2, bridge.Calls.Count(c => c.Kind == "static-field"));
        // The context is kept as well, so the second Init does not ask the activity again.
        Assert.Equal(1, bridge.Calls.Count(c => c.Method == "getApplicationContext"));
    }

    [Fact]
    public void Without_the_sdk_object_queries_are_neutral_and_a_show_reports_its_failure()
    {
        bridge.StaticFields.Remove(ManagerClass + ".INSTANCE");
        string? failed = null;

        // With no singleton the answers are made up on the C# side, and they equal those the
        // facade gives before initialisation.
        Assert.Equal((false, -1.0, "error"), (android.IsAdReady("p"), android.GetADPrice("p"), android.IsAdLoading("p")));
        // The last constructor argument is the failure action. It is called before ShowReward
        // returns, since no Step runs before the check.
        android.ShowReward("p", "home", new RewardAdCallback(null, null, null, null, e => failed = e));
        // This operation has no callback to report through, so its failure shows only as the error
        // line checked below.
        android.OpenDebugPanel();

        Assert.Equal(AndroidAD.NoManagerReason, failed);
        Assert.DoesNotContain(bridge.Calls, c => c.Kind == "instance" && c.ClassName == ManagerClass);
        Assert.Contains(ADLog.Prefix + "AndroidAD OpenDebugMode failed. AndroidADManager is null.", kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_an_activity_nothing_is_shown_or_started()
    {
        // The SDK singleton stays scripted, so the failure must come from the missing activity and
        // not from a missing manager.
        bridge.HostActivity = null;
        string? failed = null;
        android.ShowSplash("p", "home", new SplashAdCallback(null, null, null, e => failed = e));
        android.HiddenBanner();
        android.Init(false, "k", new InitAdCallback(null));

        Assert.Equal(AndroidAD.NoActivityReason, failed);
        Assert.DoesNotContain(bridge.Calls, c => c.Kind == "instance" && c.ClassName == ManagerClass);
        // The context is obtained from the activity, so losing the activity also stops Init, and
        // the log line names the context.
        Assert.Contains(ADLog.Prefix + "AndroidAD Init failed. ApplicationContext is null.", kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Notify_never_reaches_java_and_answers_through_the_error_action()
    {
        string? error = null;
        android.Notify("e", "d", new NotifyCallback(null, e => error = e));

        Assert.Equal("Not supported on Android platform", error);
        // Empty means that not even the singleton was looked up.
        Assert.Empty(bridge.Calls);
        Assert.Contains(ADLog.Prefix + "AndroidAD: Notify method is not supported on Android platform.", kit.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Lists the Java method names in the order of the proxy's constructor arguments, because the
    /// test below uses a name's index as the argument's place. Reward and banner differ only at
    /// index 2: onAdRewarded against onBannerAutoRefreshed.
    /// </summary>
    public static TheoryData<string, string[]> Proxies() => new()
    {
        { "InitAdCallback", new[] { "onLoadFinished" } },
        { "LoadAdCallback", new[] { "onAdLoaded", "onAdLoadFail" } },
        { "SplashAdCallback", new[] { "onAdShowed", "onAdClosed", "onAdClicked", "onAdFailedToShow" } },
        { "InterstitialAdCallback", new[] { "onAdShowed", "onAdClosed", "onAdClicked", "onAdFailedToShow" } },
        { "RewardAdCallback", new[] { "onAdShowed", "onAdClosed", "onAdRewarded", "onAdClicked", "onAdFailedToShow" } },
        { "BannerAdCallback", new[] { "onAdShowed", "onAdClosed", "onBannerAutoRefreshed", "onAdClicked", "onAdFailedToShow" } },
        { "NotifyCallback", new[] { "onSuccess", "onError" } },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public void The_sdk_calls_each_proxy_method_by_name_and_reaches_the_action_given_in_that_place(string proxyName, string[] methods)
    {
        var trace = new List<string>();
        // Builds the action for constructor place i, which records the method name expected there.
        // If a proxy mixed up closed and clicked, invoking onAdClosed would record onAdClicked and
        // the comparison would fail.
        Action A(int i) => () => trace.Add(methods[i]);
        // Does the same for actions that take a message and adds the text received, so a lost
        // argument shows up too.
        Action<string> S(int i) => s => trace.Add(methods[i] + "(" + s + ")");
        JavaProxy proxy = proxyName switch
        {
            "InitAdCallback" => new InitAdCallback(A(0)),
            "LoadAdCallback" => new LoadAdCallback(A(0), S(1)),
            "SplashAdCallback" => new SplashAdCallback(A(0), A(1), A(2), S(3)),
            "InterstitialAdCallback" => new InterstitialAdCallback(A(0), A(1), A(2), S(3)),
            "RewardAdCallback" => new RewardAdCallback(A(0), A(1), A(2), A(3), S(4)),
            "BannerAdCallback" => new BannerAdCallback(A(0), A(1), A(2), A(3), S(4)),
            _ => new NotifyCallback(S(0), S(1)),
        };

        // Methods that carry a message get "x" and the others get no arguments; the expected trace
        // below repeats the same split and gives, for example, "onAdLoadFail(x)".
        foreach (var m in methods)
            proxy.Invoke(m, m is "onAdLoadFail" or "onAdFailedToShow" or "onSuccess" or "onError" ? new object?[] { "x" } : Array.Empty<object?>());

        Assert.Equal(methods.Select(m => m is "onAdLoadFail" or "onAdFailedToShow" or "onSuccess" or "onError" ? m + "(x)" : m), trace);
        // The init callback's Java interface sits in a different package from the others.
        Assert.StartsWith(proxyName == "InitAdCallback" ? "com.corvantide.ad.aggregation.base." : "com.corvantide.kuvra.androidad.", proxy.JavaInterface);
    }

    [Fact]
    public void On_the_desktop_there_is_no_java_and_the_android_sdk_answers_neutral_values()
    {
        // A run of its own without a bridge, as on the desktop.
        Service.Tools.GameRun.Begin();
        var finished = false;
        android.Init(false, "k", new InitAdCallback(() => finished = true));

        // Without Java the finish action is not called, so a missing SDK does not pass for a
        // finished init.
        Assert.False(finished);
        Assert.Equal((false, -1.0, "error"), (android.IsAdReady("p"), android.GetADPrice("p"), android.IsAdLoading("p")));
    }
}
