/*
 * Pins how the ad manager routes requests: which are refused before the SDK is asked to load or
 * show, which log line and failure callback a refusal gives, and which SDK loads a preload turns
 * into. Tests build a strategy, pass it to the manager, then read the scripted SDK's call list,
 * the recording delegate's events and the captured log lines. Refusal tests count failure
 * callbacks in one shared counter.
 */
using AD.Runtime;
using Engine;

namespace Game.Tests.Ads;

public class RoutingTests : IDisposable
{
    private readonly AdTestKit kit = new();
    /// <summary>
    /// Counts failure callbacks; xUnit creates a new instance for each test case, so it starts at 0
    /// for each row.
    /// </summary>
    private int fails;

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Returns the request unsent; the strategy is built when the action runs. The "null" refusal
    /// passes no strategy and "invalid" a blank pid, while "policy" gets a valid strategy and
    /// relies on the caller to switch AllowShow off.
    /// </summary>
    private Action Request(string format, string refusal)
    {
        var pid = refusal == "invalid" ? "" : "m";
        var m = kit.Manager;
        return format switch
        {
            "Banner" => () => m.CheckShowBanner(refusal == "null" ? null : new BannerAdStrategy().SetAdData(pid, "mp").OnAdLoadFail(() => fails++)),
            "Inter" => () => m.CheckShowInter(refusal == "null" ? null : new InterstitialAdStrategy().SetAdData(pid, "mp").OnAdLoadFail(() => fails++)),
            "Reward" => () => m.CheckShowReward(refusal == "null" ? null : new RewardAdStrategy().SetAdData(pid, "mp").OnAdLoadFail(() => fails++)),
            _ => () => m.CheckShowSplash(refusal == "null" ? null : new SplashAdStrategy().SetAdData(pid, "mp").OnAdLoadFail(() => fails++)),
        };
    }

    public static TheoryData<string, string, LogLevel, string, int> Refusals()
    {
        var rows = new TheoryData<string, string, LogLevel, string, int>();
        foreach (var format in new[] { "Banner", "Inter", "Reward", "Splash" })
        {
            // A refused banner is expected to stay silent although its callback is attached. With
            // a null strategy there is no callback to call, hence 0 for all formats.
            var calls = format == "Banner" ? 0 : 1;
            rows.Add(format, "null", LogLevel.Error, $"ADManager CheckShow{format} Invoke,strategy is null ", 0);
            rows.Add(format, "invalid", LogLevel.Error, $"ADManager CheckShow{format} Invoke,strategy config error", calls);
            rows.Add(format, "policy", LogLevel.Warning, $"ADManager CheckShow{format} Invoke,config can not show", calls);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_show_writes_its_line_and_calls_the_failure_of_interstitial_reward_and_splash(string format, string refusal, LogLevel level, string line, int failures)
    {
        kit.Delegate.AllowShow = refusal != "policy";
        Request(format, refusal)();

        Assert.Contains(ADLog.Prefix + line, kit.Lines(level));
        Assert.Equal(failures, fails);
        Assert.DoesNotContain(kit.Delegate.Events, e => e.Name == "ad_trigger");
        Assert.DoesNotContain(kit.Sdk.Calls, c => c.StartsWith("Show") || c.StartsWith("Load"));
    }

    [Fact]
    public void A_show_request_before_init_is_refused_by_the_policy_and_reports_its_failure()
    {
        using var fresh = new AdTestKit(init: false);
        fresh.Manager.CheckShowReward(new RewardAdStrategy().SetAdData("m", "mp").OnAdLoadFail(() => fails++));
        // The preload has a failure callback too, yet the expected count stays 1: only the refused
        // show reports.
        fresh.Manager.PreLoadReward(new RewardAdStrategy().SetAdData("m", "mp").OnAdLoadFail(() => fails++));

        Assert.Equal(1, fails);
        Assert.Equal(new[] { ADLog.Prefix + "ADManager CheckShowReward Invoke,config can not show", ADLog.Prefix + "ADManager PreLoadReward Invoke,config can not preload" },
            fresh.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_mixed_request_without_a_mix_portal_is_refused_with_the_mix_line()
    {
        kit.Manager.CheckShowReward(new RewardAdStrategy().SetAdData("m", "mp").SetMixAdData(AdMixType.PriorityShow, "x", "").OnAdLoadFail(() => fails++));

        Assert.Equal(1, fails);
        Assert.Contains(ADLog.Prefix + "RewardAdStrategy invalid,mixPid:x mixPortal:", kit.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A mixed preload loads the interstitial under the main portal: its call reads "x mp" although
    /// the strategy was given "xp".
    /// </summary>
    public static TheoryData<string, string?, string[]> Preloads() => new()
    {
        { "banner", null, new[] { "LoadBanner m mp" } },
        { "inter", null, new[] { "LoadInterstitial m mp" } },
        { "reward", null, new[] { "LoadReward m mp" } },
        { "reward", "mix", new[] { "LoadReward m mp", "LoadInterstitial x mp" } },
        { "splash", null, new[] { "LoadSplash m mp" } },
        { "splash", "mix", new[] { "LoadSplash m mp", "LoadInterstitial x mp" } },
        { "reward", "refused", Array.Empty<string>() },
        { "banner", "invalid", Array.Empty<string>() },
        { "splash", "null", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Preloads))]
    public void Each_preload_reaches_its_handler_unless_refused(string format, string? variant, string[] loads)
    {
        kit.Delegate.AllowLoad = variant != "refused";
        var pid = variant == "invalid" ? "" : "m";
        var mix = variant == "mix" ? AdMixType.PriorityPrice : AdMixType.NoMix;
        var m = kit.Manager;
        switch (format)
        {
            case "banner": m.PreLoadBanner(new BannerAdStrategy().SetAdData(pid, "mp")); break;
            case "inter": m.PreLoadInter(new InterstitialAdStrategy().SetAdData(pid, "mp")); break;
            // The mix pair is passed even with NoMix, so rows without "mix" also show that the
            // type alone decides whether x is loaded.
            case "reward": m.PreLoadReward(new RewardAdStrategy().SetAdData(pid, "mp").SetMixAdData(mix, "x", "xp")); break;
            default: m.PreLoadSplash(variant == "null" ? null : new SplashAdStrategy().SetAdData(pid, "mp").SetMixAdData(mix, "x", "xp")); break;
        }

        Assert.Equal(loads, kit.Sdk.Calls.Where(c => c.StartsWith("Load")));
        // The second word of a load line is the pid, so "LoadReward m mp" must have a matching
        // event for m, in the same order.
        Assert.Equal(loads.Select(l => l.Split(' ')[1]), kit.Delegate.Named("ad_client_load").Select(e => e.Params!["pid"]));
    }

    [Fact]
    public void A_preload_is_retried_by_its_plan()
    {
        kit.Sdk.LoadScript["m"] = new Queue<bool>(new[] { false, false, true });
        kit.Manager.PreLoadInter(new InterstitialAdStrategy().SetAdData("m", "mp").PreLoadFailRetry(5, 3));
        kit.Advance(3);
        kit.Advance(3);
        // The third attempt should have loaded by now; the extra 30 s would reveal a retry that
        // goes on after success as a fourth call.
        kit.Advance(30);

        Assert.Equal(3, kit.Sdk.CountCalls("LoadInterstitial"));
        Assert.Contains("m", kit.Sdk.Ready);
    }

    [Fact]
    public void The_trigger_event_of_a_mixed_slot_names_the_main_placement_and_is_ready_when_either_is()
    {
        // Only the mixed-in ad is ready. The SDK would answer "loaded" for x, so the expected
        // "idle" is the state of m, while ad_ready covers both.
        kit.Sdk.Ready.Add("x");
        kit.Manager.CheckShowSplash(new SplashAdStrategy().SetAdData("m", "mp").SetMixAdData(AdMixType.PriorityShow, "x", "xp"));

        var trigger = Assert.Single(kit.Delegate.Named("ad_trigger"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["pid"] = "m", ["portal"] = "mp", ["ad_placement"] = "mp", ["type"] = "Splash", ["ad_ready"] = "1", ["ad_loading"] = "idle",
        }, trigger.Params);
        // Dictionary equality ignores order, so the order of the keys is checked separately.
        Assert.Equal(new[] { "pid", "portal", "ad_placement", "type", "ad_ready", "ad_loading" }, trigger.Params!.Keys);
    }
}
