/*
 * Checks how CommonWebviewUtils opens a page through JavaBridge and how the page's close gets back
 * to the game. A recording bridge captures the static call and its callback proxy, and the tests
 * then invoke that proxy as the native side would. The host's frames are stepped by hand, so a
 * test decides when queued main-thread work and the delay after it advance. JavaBridge.Current is
 * shared static state, which the constructor sets for each test.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;

namespace Game.Tests.WebView;

/// <summary>The web-view bridge over a recording Java bridge; the test plays the native helper.</summary>
public sealed class CommonWebviewUtilsTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly HeadlessHost host = new();
    private readonly RecordingJavaBridge java = new();

    public CommonWebviewUtilsTests()
    {
        JavaBridge.Current = java;
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Fails unless exactly one callback proxy was recorded, so it also proves that one opening
    /// makes one callback. It may be called again for a second notice, since the recorded proxy
    /// stays in the list.
    /// </summary>
    private CommonWebviewCallback OnlyCallback() => Assert.Single(java.Proxies.OfType<CommonWebviewCallback>());

    // The helper reports the close on a thread of its own.
    private static void CloseFromHelperThread(CommonWebviewCallback callback) => Task.Run(() => callback.Invoke("OnClose")).Wait();

    [Fact]
    public void Opening_calls_the_native_helper_with_the_activity_the_address_and_a_callback_then_runs_onOpen()
    {
        var order = new List<string>();
        // Results is keyed by class name, a dot and the method; the delegate runs in place of the
        // native method, which lets the test log when it was called.
        java.Results[AndroidWebviewHelper.JavaClass + "." + AndroidWebviewHelper.JavaMethod] = _ => { order.Add("native"); return null; };

        CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example/offer?id=7", () => order.Add("onOpen"), null);

        var call = Assert.Single(java.Calls);
        Assert.Equal(("static", AndroidWebviewHelper.JavaClass, "OpenDeDuvuUrl"), (call.Kind, call.ClassName, call.Method));
        Assert.Same(java.HostActivity, call.Args[0]);
        Assert.Equal("https://partner.example/offer?id=7", call.Args[1]);
        Assert.Equal("com.corvantide.kuvra.hybrid.WebviewCallback", Assert.IsType<CommonWebviewCallback>(call.Args[2]).JavaInterface);
        // onOpen comes after the native call returns, never before it.
        Assert.Equal(new[] { "native", "onOpen" }, order);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_close_reported_on_the_helpers_thread_runs_onClose_once_on_the_main_thread_after_a_twentieth_of_a_second(float timeScale)
    {
        // A scale of 0 stops scaled game time, so the case with 0 passes only if the delay ignores
        // the scale.
        Time.TimeScale = timeScale;
        var mainThread = Environment.CurrentManagedThreadId;
        var runs = new List<int>();
        CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example", null, () => runs.Add(Environment.CurrentManagedThreadId));

        CloseFromHelperThread(OnlyCallback());
        // The helper's task has already finished here, so an empty list shows that the notice was
        // only queued and not run on that thread.
        Assert.Empty(runs);

        // The first frame takes the notice off the queue; the delay counts from there, in real time.
        host.Step(4, 0.01f);
        Assert.Empty(runs);
        // Of the four frames so far, the last three count 0.03 s; two more reach 0.05 s, and the
        // action runs.
        host.Step(2, 0.01f);
        Assert.Equal(new[] { mainThread }, runs);

        // A second notice from the helper changes nothing.
        CloseFromHelperThread(OnlyCallback());
        host.Step(10, 0.01f);
        Assert.Single(runs);
    }

    [Fact]
    public void Without_actions_the_page_opens_and_its_close_does_nothing()
    {
        CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example", null, null);

        CloseFromHelperThread(OnlyCallback());
        host.Step(10, 0.01f);
        Assert.Single(java.Calls);
    }

    [Fact]
    public void A_failing_native_call_reaches_the_caller_and_onOpen_does_not_run()
    {
        java.Results[AndroidWebviewHelper.JavaClass + "." + AndroidWebviewHelper.JavaMethod] = _ => throw new InvalidOperationException("no such class");
        var opened = false;

        Assert.Throws<InvalidOperationException>(() => CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example", () => opened = true, null));
        Assert.False(opened);

        // With no bridge at all the call throws as well, and onOpen is again skipped.
        JavaBridge.Current = null;
        Assert.Throws<InvalidOperationException>(() => CommonWebviewUtils.OpenDeDuvuUrl("https://partner.example", () => opened = true, null));
        Assert.False(opened);
    }
}
