/*
 * Drives BaseAdHandler through an empty subclass to pin how a load is attempted, retried and
 * answered. The handler's calls end in the kit's scripted SDK, whose queued answers come from a
 * background thread and are drained as the test steps the host. The test advances a fake clock in
 * fixed steps, so attempt times can be compared exactly. Further tests cover loads that get no
 * answer and the two policy questions passed on to the delegate.
 */
using AD.Runtime;

namespace Game.Tests.Ads;

public class LoadRetryTests : IDisposable
{
    private sealed class Handler : BaseAdHandler { }

    private readonly AdTestKit kit = new();

    public void Dispose() => kit.Dispose();

    // retries, interval (s), answers of the attempts in turn, canRetry answer (null: none given),
    // expected attempts, expected result, and the seconds after the first attempt at which each attempt was made
    public static TheoryData<string, int, int, bool[], bool?, string, double[]> Cases() => new()
    {
        { "no retries", 0, 2, new[] { false }, null, "fail", new[] { 0.0 } },
        { "three retries all failing", 3, 2, new[] { false, false, false, false }, null, "fail", new[] { 0.0, 2, 4, 6 } },
        { "canRetry false at the first failure", 3, 2, new[] { false }, false, "fail", new[] { 0.0 } },
        { "second attempt loads", 3, 5, new[] { false, true }, true, "loaded", new[] { 0.0, 5 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_load_makes_one_plus_retries_attempts_and_reports_once(string name, int retries, int interval, bool[] answers, bool? canRetry, string result, double[] attemptTimes)
    {
        // An attempt beyond the scripted answers is held by the SDK but still counted, so a
        // surplus retry shows up in the attempt times.
        kit.Sdk.LoadScript["p"] = new Queue<bool>(answers);
        kit.Sdk.FromBackgroundThread = true;
        var results = new List<string>();
        var asked = 0;
        var attempts = new List<double>();
        var start = kit.Clock.GetUtcNow();
        Func<bool>? condition = canRetry == null ? null : () => { asked++; return canRetry.Value; };

        var handler = new Handler();
        // Events sent before the load would spoil the count of ad_client_load below.
        kit.Delegate.Events.Clear();
        void Record() => attempts.Add((kit.Clock.GetUtcNow() - start).TotalSeconds);
        var loadsBefore = 0;
        handler.LoadAdWithRetry(AdType.Reward, "p", "portal", retries, interval, condition,
            new LoadAdCallback(() => results.Add("loaded"), e => results.Add("fail:" + e)));
        // Twenty-one passes cover 0 to 10 s, well past the last expected attempt at 6 s. Each pass
        // stamps the loads that are new since the one before; with an interval of 2 they are seen
        // at 0, 2, 4 and 6.
        for (var step = 0; step <= 20; step++)
        {
            kit.Host.Step();   // the SDK answered from its thread: the answer is drained here
            var loads = kit.Sdk.CountCalls("LoadReward");
            for (; loadsBefore < loads; loadsBefore++) Record();
            kit.Advance(0.5);
        }

        Assert.True(attemptTimes.SequenceEqual(attempts), $"{name}: attempts at {string.Join(",", attempts)}");
        Assert.Equal(attemptTimes.Length, kit.Delegate.Named("ad_client_load").Count());
        Assert.All(kit.Delegate.Named("ad_client_load"), e => Assert.Equal(new Dictionary<string, string> { ["pid"] = "p" }, e.Params));
        Assert.Equal(result == "loaded" ? new[] { "loaded" } : new[] { "fail:no fill" }, results);
        // The condition is asked once per failed attempt and not after a success: answers false,
        // true give 1.
        if (canRetry != null) Assert.Equal(answers.Count(a => !a), asked);
    }

    [Fact]
    public void A_value_outside_the_ad_formats_is_only_logged_and_never_answered()
    {
        var heard = 0;
        new Handler().LoadAd((AdType)9, "p", "portal", () => heard++, _ => heard++);

        Assert.Equal(0, heard);
        Assert.DoesNotContain(kit.Sdk.Calls, c => c.StartsWith("Load"));
    }

    [Fact]
    public void A_load_before_the_sdk_finished_initialising_is_never_answered()
    {
        using var fresh = new AdTestKit(init: false);
        var heard = 0;
        new Handler().LoadAdWithRetry(AdType.Inter, "p", "portal", 2, 1, null, new LoadAdCallback(() => heard++, _ => heard++));
        // Ten seconds outlast the two retries of 1 s, so a late retry would be caught as well.
        fresh.Advance(10);
        fresh.Host.Step();

        Assert.Equal(0, heard);
        Assert.DoesNotContain(fresh.Sdk.Calls, c => c.StartsWith("Load"));
        Assert.Contains(ADLog.Prefix + "AndroidAD LoadInterstitial failed. ADCoreManager is not init.", fresh.Lines(Engine.LogLevel.Error));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_policy_questions_are_the_delegates(bool allowLoad, bool allowShow)
    {
        var handler = new Handler();
        kit.Delegate.AllowLoad = allowLoad;
        kit.Delegate.AllowShow = allowShow;

        // Rows where the two switches differ would expose swapped answers.
        Assert.Equal((allowLoad, allowShow), (handler.CanLoad(AdType.Banner, "p", "b"), handler.CanShow(AdType.Banner, "p", "b")));
    }
}
