/*
 * Checks the static ADCoreManager facade against a scripted SDK and, in one test, against
 * EditorAD. Calls go in through ADCoreManager; the test then plays the SDK by passing one of
 * LastShow's callbacks to Sdk.Answer. Those answers come from a background thread here, so they
 * wait in the dispatcher until kit.Host.Step() drains them into the heard list. Tests that need an
 * uninitialised module make a second AdTestKit, which begins a new run and becomes the current
 * one.
 */
using AD.Runtime;
using Engine;

namespace Game.Tests.Ads;

public class AdFacadeTests : IDisposable
{
    private readonly AdTestKit kit = new();
    private readonly List<string> heard = new();

    public AdFacadeTests() => kit.Sdk.FromBackgroundThread = true;

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Writes a callback as one line of text, such as "closed r True", in the order the callbacks
    /// run.
    /// </summary>
    private AdShowCallback Recorder() => new()
    {
        OnAdShowAction = pid => heard.Add("show " + pid),
        OnAdClosedAction = (pid, reward) => heard.Add($"closed {pid} {reward}"),
        OnAdRewardAction = pid => heard.Add("reward " + pid),
        OnAdLoadFailAction = (pid, e) => heard.Add($"fail {pid} {e}"),
    };

    /// <summary>
    /// A row is a label, the SDK and drain steps to play, and the reward flag the close must
    /// report. The flag is read when the posted close runs, not when the SDK reports it, so a
    /// reward after "closed" still counts if no drain came between.
    /// </summary>
    public static TheoryData<string, string[], bool> RewardFlagCases() => new()
    {
        { "rewarded then closed", new[] { "rewarded", "closed", "drain" }, true },
        { "closed then rewarded before one drain", new[] { "closed", "rewarded", "drain" }, true },
        { "closed, drained, then rewarded", new[] { "closed", "drain", "rewarded", "drain" }, false },
        { "closed without a reward", new[] { "closed", "drain" }, false },
    };

    [Theory]
    [MemberData(nameof(RewardFlagCases))]
    public void The_reward_flag_counts_a_reward_that_arrives_before_the_posted_close_runs(string name, string[] script, bool expected)
    {
        ADCoreManager.ShowReward("r", "portal", Recorder());
        var show = kit.Sdk.LastShow.Callback;
        kit.Sdk.Answer(show.Showed);
        foreach (var step in script)
        {
            if (step == "rewarded") kit.Sdk.Answer(show.Rewarded!);
            else if (step == "closed") kit.Sdk.Answer(show.Closed);
            else kit.Host.Step();
        }

        Assert.Contains($"closed r {expected}", heard);
        Assert.Equal("show r", heard[0]);
        // In the third row the reward comes after the close was reported as False; it must not
        // cause a second close. The label is only the failure message.
        Assert.True(heard.Count(h => h.StartsWith("closed")) == 1, name);
    }

    public static TheoryData<string> Formats() => new() { "splash", "inter", "reward", "banner" };

    private static void Show(string format, string pid, IAdShowCallback cb)
    {
        switch (format)
        {
            case "splash": ADCoreManager.ShowSplash(pid, "portal", cb); break;
            case "inter": ADCoreManager.ShowInterstitial(pid, "portal", cb); break;
            case "reward": ADCoreManager.ShowReward(pid, "portal", cb); break;
            // Banner lands here, and so would a format added to Formats without a case of its own.
            default: ADCoreManager.ShowBanner(pid, "portal", -1, cb); break;
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_show_before_the_sdk_finished_initialising_is_answered_with_the_failure(string format)
    {
        using var fresh = new AdTestKit(init: false);
        fresh.Sdk.FromBackgroundThread = true;
        Show(format, "p", Recorder());

        // No Step has run, so the refusal is delivered inside the Show call itself.
        Assert.Equal(new[] { "fail p " + ADCoreManager.NotInitReason }, heard);
        Assert.DoesNotContain(fresh.Sdk.Calls, c => c.StartsWith("Show"));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_failure_to_show_reaches_the_caller_as_a_load_failure_and_a_close_reports_the_format_reward(string format)
    {
        Show(format, "p", Recorder());
        // Answered before the second Show, while LastShow still belongs to p.
        kit.Sdk.Answer(() => kit.Sdk.LastShow.Callback.FailedToShow("sdk says no"));
        Show(format, "q", Recorder());
        kit.Sdk.Answer(kit.Sdk.LastShow.Callback.Closed);
        Assert.Empty(heard);

        kit.Host.Step();

        // Only the reward format needs an earned reward: closing it without one gives "closed q
        // False", while splash, inter and banner give "closed q True".
        Assert.Equal(new[] { "fail p sdk says no", $"closed q {format != "reward"}" }, heard);
    }

    [Fact]
    public void The_queries_answer_neutral_values_before_initialisation_and_the_sdks_after()
    {
        using var fresh = new AdTestKit(init: false);
        // Readiness and price are scripted before Init, so the neutral answers below show that the
        // SDK was not consulted.
        fresh.Sdk.Ready.Add("p");
        fresh.Sdk.Prices["p"] = 0.02;
        Assert.Equal((false, -1.0, "error"), (ADCoreManager.IsAdReady("p"), ADCoreManager.GetADPrice("p"), ADCoreManager.IsAdLoading("p")));
        Assert.DoesNotContain(fresh.Sdk.Calls, c => !c.StartsWith("Init"));

        ADCoreManager.Init(false, "k", null);
        Assert.Equal((true, 0.02, "loaded"), (ADCoreManager.IsAdReady("p"), ADCoreManager.GetADPrice("p"), ADCoreManager.IsAdLoading("p")));
    }

    [Fact]
    public void EditorAD_answers_at_once_with_its_fixed_results()
    {
        using var fresh = new AdTestKit(init: false);
        // Must follow the kit, whose constructor installs its own scripted SDK as ADInterface.
        ADCoreManager.ADInterface = new EditorAD();
        var finished = false;
        ADCoreManager.Init(false, "k", new InitAdCallback(() => finished = true));
        ADCoreManager.LoadReward("p", "portal", new LoadAdCallback(() => heard.Add("loaded"), e => heard.Add("load fail " + e)));
        ADCoreManager.ShowBanner("p", "portal", -1, Recorder());
        string? notified = null;
        ADCoreManager.Notify("e", "d", new NotifyCallback(m => notified = m, null));

        Assert.True(finished);
        Assert.Equal(new[] { "load fail editor cannot load ad", "fail p editor cannot show ad" }, heard);
        Assert.Equal((false, -1.0, "undefine"), (ADCoreManager.IsAdReady("p"), ADCoreManager.GetADPrice("p"), ADCoreManager.IsAdLoading("p")));
        Assert.Equal("Editor mode - event ignored", notified);
    }
}
