using AD.Runtime;
using GameMain.Platform;

namespace Game.Tests.Ads;

/// <summary>The ad module over the desktop SDK: its callbacks come from the SDK's thread and reach the game on the main thread.</summary>
public class DesktopAdSdkEndToEndTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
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
        Advance(5);

        Assert.Equal(new[] { "init finished", "loaded", "shown", "rewarded", "closed True" }, trace);
        Assert.Equal(new[] { "ad_client_init", "ad_client_init_finished", "ad_client_load" }, kit.Delegate.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_mixed_rewarded_request_loads_both_placements_and_shows_the_dearer_under_its_own_portal()
    {
        var trace = new List<string>();
        kit.InitModule();
        Advance(0.5);
        var request = new RewardAdStrategy().SetAdData("reward-pid", "double").SetMixAdData(AdMixType.PriorityPrice, "inter-pid", "double_inter")
            .SetMaxLoadTime(5).OnAdStartShow(p => trace.Add("start " + p)).OnAdClose(r => trace.Add("close " + r)).OnAdLoadFail(() => trace.Add("fail"));

        kit.Manager.CheckShowReward(request);
        Assert.Equal(new[] { "ShowLoading" }, kit.Delegate.Calls);
        Assert.True(sdk.WaitIdle(Wait));
        kit.Advance(0.8);
        Assert.True(sdk.WaitIdle(Wait));
        var dearer = sdk.GetADPrice("reward-pid") >= sdk.GetADPrice("inter-pid") ? "reward-pid" : "inter-pid";
        kit.Host.Step();     // both answers drained: the dearer one is asked to show
        Assert.True(kit.Manager.IsAdShowing());
        Advance(0);          // shown
        Advance(5);          // the countdown ends: rewarded (or the interstitial closes)

        Assert.Equal(new[] { "start " + dearer, "close True" }, trace);
        Assert.False(kit.Manager.IsAdShowing());
        var show = Assert.Single(kit.Delegate.Named("ad_start_show"));
        Assert.Equal((dearer, dearer == "inter-pid" ? "double_inter" : "double", "Reward", "800"),
            (show.Params!["pid"], show.Params["portal"], show.Params["type"], show.Params["wait_time"]));
        Assert.Equal(new[] { "reward-pid", "inter-pid" }, kit.Delegate.Named("ad_client_load").Select(e => e.Params!["pid"]));
    }
}
