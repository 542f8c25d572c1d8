/*
 * Drives the debugger console's clear-data popup through real requests to an in-process server and
 * checks three sides of the outcome: the toast, the server's player data and the local key-value
 * store. The constructor swaps in an odd analytics id and a quit counter, then clears the
 * synchronization context. A test sets the environment, fills the store, opens the console through
 * Console(), triggers the clear and steps host frames until a toast appears. The context has to be
 * the host's before the popup starts its request, because the reply is waited for by stepping that
 * host.
 */
using AnalyticsPlugin;
using Engine;
using Game.Tests.EndToEnd;
using Game.Tests.Shell;
using Game.Tests.Support;
using GameMain.Debugger;
using Service.Network;
using Service.Save;
using StandInServer;

namespace Game.Tests.Debugger;

/// <summary>The test console's clear action against the in-process stand-in server.</summary>
public sealed class TestConsoleTests : StandInTestBase
{
    // Characters that would change the query if they were sent as they are.
    private const string ZemraId = "u.a+b/c&zemra_id=other #1";

    /// <summary>
    /// Sent unescaped, the part after "&amp;" would read as a second zemra_id and the part after
    /// "#" as a fragment, so comparing the whole string on the server side proves the escaping.
    /// </summary>
    private sealed class OddZemraAnalytics : AnalyticsDouble
    {
        public override string GetZemraId() => ZemraId;
    }

    private readonly SystemPopupFixture f;
    /// <summary>
    /// Calls of the replaced quit action: 1 after a successful clear, 0 after a production or
    /// failed one.
    /// </summary>
    private int quits;

    static TestConsoleTests() => TestConsoleTemplate.RegisterTemplate();

    public TestConsoleTests()
    {
        f = new SystemPopupFixture();
        AnalyticsManger.Analytics = new OddZemraAnalytics();
        // Cleared after the swap, so an id cached before it cannot be used in place of the odd
        // one.
        AnalyticsManger.ClearCache();
        TestConsolePopup.QuitApp = () => quits++;
        // The host's context is put in place by each test, so the server's start is not posted to it.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    public override void Dispose()
    {
        // Torn down in reverse of construction: the base constructor ran before the fixture was
        // built.
        f.Dispose();
        base.Dispose();
    }

    private TestConsolePopup Console()
    {
        SynchronizationContext.SetSynchronizationContext(f.Host.Context);
        var console = new DebuggerOptionsImplProbe().Open();
        f.Host.Step();
        return console;
    }

    private sealed class DebuggerOptionsImplProbe
    {
        public TestConsolePopup Open()
        {
            new DebuggerOptionsImpl().OpenGameDebugger();
            // The "!" checks nothing at run time; a console that did not open shows up as a null
            // reference in the calling test.
            return Service.UI.UIManager.instance!.GetPopupOpened<TestConsolePopup>()!;
        }
    }

    /// <summary>
    /// Allows up to 500 steps of 0.02 s. The real sleep matters as well, since the server's answer
    /// needs wall-clock time that simulated frames do not give it.
    /// </summary>
    private void StepUntilToast()
        => Assert.True(f.Host.StepUntil(() => f.ToastTexts.Any(), 500, 0.02f, realSleepMs: 10), "no toast was shown");

    /// <summary>A stored value, and one changed since, in the default key-value store.</summary>
    private static void FillLocalStore()
    {
        KVStoreManager.SetString("reward_price", "12.5", "");
        KVStoreManager.Save("");
        // Set after the save, so the store has one value on disk and one pending. A clear must
        // remove both, and a failed clear must leave the store dirty.
        KVStoreManager.SetInt("LastSplashHotShowTime", 99, "");
    }

    [Fact]
    public void In_production_the_clear_action_only_shows_its_toast_and_sends_nothing()
    {
        FillLocalStore();
        var console = Console();

        console.clearDataButton!.OnClick.Invoke();
        // There is no event to wait for when nothing is sent, so ten frames (0.2 s) pass before
        // the absence is checked.
        f.Host.Step(10, 0.02f);

        Assert.Equal(new[] { TestConsolePopup.ProductionToast }, f.ToastTexts);
        Assert.Empty(Stand.RequestsTo(ActivityPaths.Delete));
        Assert.Equal("12.5", KVStoreManager.GetString("reward_price", null, ""));
        Assert.Equal(0, quits);
    }

    [Fact]
    public void In_the_test_environment_a_success_deletes_the_server_data_and_the_local_store_stays_empty_after_a_restart()
    {
        NetworkConfig.IsTestEnv = true;
        // A request of the game teaches the server which device the user plays on.
        SynchronizationContext.SetSynchronizationContext(f.Host.Context);
        var info = Service.Network.Api.UserApi.GetUserInfo(0, false);
        Assert.True(f.Host.StepUntil(() => info.IsCompleted, 500, 0.02f, realSleepMs: 10));
        // A non-zero balance, so that reading 0 after the clear shows the server's data was reset.
        Stand.UpdatePlayer(DeviceId, p => p.Coins = 4321);
        FillLocalStore();
        var store = KVStoreManager.Load("");
        var file = store.GetFilePath();
        var console = Console();

        console.clearDataButton!.OnClick.Invoke();
        StepUntilToast();

        var request = Assert.Single(Stand.RequestsTo(ActivityPaths.Delete));
        Assert.Equal("GET", request.Method);
        Assert.Equal(ZemraId, (string?)request.Body!["zemra_id"]);
        Assert.Equal(new[] { TestConsolePopup.SuccessToast }, f.ToastTexts);
        Assert.Equal(1, quits);
        Assert.Equal(0, Stand.WithPlayer(DeviceId, p => p.Coins));

        // The quit save finds nothing to write, and the store read again at the next start is empty.
        Assert.False(store.IsDirty);
        KVStoreManager.SaveAll();
        Assert.False(File.Exists(file));
        Service.Tools.GameRun.Begin();
        // Null and -1 are the defaults passed in, so getting them back means the keys are gone.
        Assert.Null(KVStoreManager.GetString("reward_price", null, ""));
        Assert.Equal(-1, KVStoreManager.GetInt("LastSplashHotShowTime", -1, ""));
    }

    public static TheoryData<string> Failures => new() { "result code 500", "http 502", "dropped connection" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_clear_shows_the_failure_toast_and_keeps_the_local_store(string failure)
    {
        NetworkConfig.IsTestEnv = true;
        // "dropped connection" is matched by the default arm, so a new name in Failures without
        // its own arm would also drop the connection.
        Stand.SetFault(ActivityPaths.Delete, failure switch
        {
            "result code 500" => new Fault { ResultCode = 500 },
            "http 502" => new Fault { HttpStatus = 502, NonJsonBody = true },
            _ => new Fault { DropConnection = true },
        });
        FillLocalStore();
        var console = Console();

        console.ClearUserData();
        StepUntilToast();

        Assert.Equal(new[] { TestConsolePopup.FailedToast }, f.ToastTexts);
        Assert.Equal(0, quits);
        Assert.Equal("12.5", KVStoreManager.GetString("reward_price", null, ""));
        Assert.True(KVStoreManager.Load("").IsDirty);
    }
}
