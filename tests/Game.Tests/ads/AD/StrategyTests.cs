/*
 * Tests the validity checks of the ad strategy builders, the defaults Reset restores, and what the
 * ad module allows before and after its start. The theory method runs one delegate per row from
 * Cases and compares both the answer and the error log that the kit collected. The kit starts
 * without an initialized module, so the last test can look at the uninitialized state first and
 * then call InitModule itself. xUnit builds a new instance of the class for each test case, so log
 * lines and module state are read through a kit of that case's own.
 */
using AD.Runtime;
using Engine;

namespace Game.Tests.Ads;

public class StrategyTests : IDisposable
{
    private readonly AdTestKit kit = new(init: false);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// A row holds a label, a check to run, and the expected error text without the log prefix;
    /// null means the strategy must be valid. The check is a lambda so that IsValid runs inside the
    /// test, once the kit is there to collect its log line, and not while xUnit gathers the rows.
    /// </summary>
    public static TheoryData<string, Func<bool>, string?> Cases()
    {
        var d = new RecordingAdDelegate();
        return new()
        {
            { "init ok", () => new InitAdStrategy().SetMaxKey("k").SetAdDelegate(d).IsValid(), null },
            { "init no key", () => new InitAdStrategy().SetAdDelegate(d).IsValid(), "InitAdStrategy invalid, _maxKey:" },
            { "init no delegate", () => new InitAdStrategy().SetMaxKey("k").IsValid(), "InitAdStrategy invalid,_adDelegate is null" },
            { "banner ok", () => new BannerAdStrategy().SetAdData("p", "b").IsValid(), null },
            { "banner no portal", () => new BannerAdStrategy().SetAdData("p", "").IsValid(), "BannerAdStrategy invalid, pid:p portal:" },
            { "inter ok", () => new InterstitialAdStrategy().SetAdData("p", "i").IsValid(), null },
            { "inter no pid", () => new InterstitialAdStrategy().SetAdData(null, "i").IsValid(), "InterAdStrategy invalid, pid: portal:i" },
            { "reward ok", () => new RewardAdStrategy().SetAdData("p", "r").IsValid(), null },
            { "reward no pid", () => new RewardAdStrategy().SetAdData("", "r").IsValid(), "RewardAdStrategy invalid, pid: portal:r" },
            { "reward no mix ignores empty mix", () => new RewardAdStrategy().SetAdData("p", "r").SetMixAdData(AdMixType.NoMix, "", "").IsValid(), null },
            { "reward mix without portal", () => new RewardAdStrategy().SetAdData("p", "r").SetMixAdData(AdMixType.PriorityShow, "m", "").IsValid(), "RewardAdStrategy invalid,mixPid:m mixPortal:" },
            { "reward price mix ok", () => new RewardAdStrategy().SetAdData("p", "r").SetMixAdData(AdMixType.PriorityPrice, "m", "mp").IsValid(), null },
            { "reward after reset", () => new RewardAdStrategy().SetAdData("p", "r").Reset().IsValid(), "RewardAdStrategy invalid, pid: portal:" },
            { "splash ok", () => new SplashAdStrategy().SetAdData("p", "s").IsValid(), null },
            { "splash no portal", () => new SplashAdStrategy().SetAdData("p", null).IsValid(), "SplashAdStrategy invalid, pid:p portal:" },
            { "splash mix without pid", () => new SplashAdStrategy().SetAdData("p", "s").SetMixAdData(AdMixType.PriorityPrice, null, "mp").IsValid(), "SplashAdStrategy invalid,mixPid: mixPortal:mp" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsValid_answers_and_writes_one_error_line(string name, Func<bool> isValid, string? errorLine)
    {
        var valid = isValid();

        // The null error line doubles as the expected answer, and the label is the failure message
        // that tells which row broke.
        Assert.True(valid == (errorLine == null), name);
        var errors = kit.Lines(LogLevel.Error).ToArray();
        // A valid strategy must log no error at all, and an invalid one exactly one line, prefix
        // included.
        if (errorLine == null) Assert.Empty(errors);
        else Assert.Equal(ADLog.Prefix + errorLine, Assert.Single(errors));
    }

    [Fact]
    public void Reset_returns_every_field_to_its_default()
    {
        // Values that differ from the defaults go in first, with different numbers for the retry
        // settings, so a field Reset skipped would show up below.
        var s = new RewardAdStrategy().SetAdData("p", "r").SetMixAdData(AdMixType.PriorityPrice, "m", "mp").SetMaxLoadTime(5)
            .SetFallbackUrl("https://x").PreLoadFailRetry(2, 3).RealTimeLoadFailRetry(4, 5).EnableLoadAfterClose()
            .OnAdLoadFail(() => { }).OnAdStartShow(_ => { }).OnAdPreShow(_ => { }).OnAdClose(_ => { }).Reset();

        Assert.Equal(("", "", "", "", 0, AdMixType.NoMix, (string?)null), (s.Pid, s.Portal, s.MixPid, s.MixPortal, s.MaxLoadTime, s.AdMixType, s.FallbackUrl));
        Assert.Equal((0, 0, 0, 0, false), (s.PreLoadRetryTimes, s.PreLoadRetryInterval, s.RealTimeLoadRetryTimes, s.RealTimeLoadRetryInterval, s.LoadAfterClose));
        Assert.True(s.GetOnAdLoadFail == null && s.GetOnAdStartShow == null && s.GetOnAdPreShow == null && s.GetOnAdClose == null);
    }

    /// <summary>
    /// Adds nothing, so CanLoad and CanShow run as inherited.
    /// </summary>
    private sealed class Handler : BaseAdHandler { }

    [Fact]
    public void Before_init_there_is_no_delegate_so_nothing_may_load_or_show_and_no_event_is_sent()
    {
        var handler = new Handler();
        Assert.False(handler.CanLoad(AdType.Reward, "p", "r") || handler.CanShow(AdType.Reward, "p", "r"));
        Assert.Null(ADManager.Instance.GetAdDelegate());

        // Sent before init: dropped, not queued for the delegate that init brings.
        ADAnalyticsUtils.LoadAd("before-init");
        kit.InitModule();
        ADAnalyticsUtils.LoadAd("after-init");
        // Only load events count. Comparing the whole sequence matters: a queued "before-init"
        // would appear as an extra entry and fail the test.
        var loads = kit.Delegate.Events.Where(e => e.Name == ADAnalyticsUtils.EventLoad).Select(e => e.Params!["pid"]);
        Assert.Equal(new[] { "after-init" }, loads);
    }
}
