/*
 * Drives init, load and a rewarded show through the ad module with the desktop SDK behind it, on
 * the test kit's clock. Advance waits for the SDK, moves the clock and steps the host, and the
 * trace shows which callbacks ran and in what order.
 */
using AD.Runtime;
using GameMain.Platform;

namespace Game.Tests.Ads;

/// <summary>The ad module over the desktop SDK: its callbacks come from the SDK's thread and reach the game on the main thread.</summary>
public class DesktopAdSdkEndToEndTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Left uninitialised so that the constructor can plug in the SDK before the test calls
    /// InitModule.
    /// </summary>
    private readonly AdTestKit kit = new(init: false);
    private readonly DesktopAdSdk sdk;

    private sealed class Handler : BaseAdHandler { }

    public DesktopAdSdkEndToEndTests()
    {
        sdk = new DesktopAdSdk(clock: kit.Clock, random: new Random(3)) { RewardCountdownSeconds = 5 };
        ADCoreManager.ADInterface = sdk;
    }

    public void Dispose()
    {
        sdk.Dispose();
        kit.Dispose();
    }

    private void Advance(double seconds)
    {
        // Waiting on both sides of the clock change lets the SDK finish earlier work first, and
        // then the work that came due, before the host's step delivers it.
        Assert.True(sdk.WaitIdle(Wait));
        kit.Advance(seconds);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Host.Step();
    }

    [Fact]
    public void Init_load_and_a_rewarded_show_reach_the_main_thread_in_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var trace = new List<string>();
        // The thread is asserted before the entry is added, so a traced callback is known to have
        // run on the test's thread.
        void Note(string s) { Assert.Equal(main, Environment.CurrentManagedThreadId); trace.Add(s); }

        kit.InitModule(() => Note("init finished"));
        Advance(0.5);
        new Handler().LoadAd(AdType.Reward, "r1", "home", () => Note("loaded"), e => Note("load failed " + e));
        Advance(0.8);
        ADCoreManager.ShowReward("r1", "double", new AdShowCallback
        {
            OnAdShowAction = _ => Note("shown"),
            OnAdRewardAction = _ => Note("rewarded"),
            OnAdClosedAction = (_, reward) => Note("closed " + reward),
            OnAdLoadFailAction = (_, e) => Note("failed " + e),
        });
        Advance(0);
        // Five seconds is the reward countdown set in the constructor.
        Advance(5);

        Assert.Equal(new[] { "init finished", "loaded", "shown", "rewarded", "closed True" }, trace);
        Assert.Equal(new[] { "ad_client_init", "ad_client_init_finished", "ad_client_load" }, kit.Delegate.Events.Select(e => e.Name));
    }
}
