/*
 * Turns each table row into one test. The setup words become SDK state and strategy options, the
 * kind becomes a request that can be sent more than once, and hooks on the SDK and delegate write
 * into the same list as the request's own callbacks. The script then plays the part of the SDK,
 * the clock and the player, and the list must match the expected one entry for entry. Hooks have
 * to be in place before the request is sent, because a ready ad is shown during that call.
 */
using System.Globalization;
using AD.Runtime;

namespace Game.Tests.Ads;

/// <summary>
/// Show requests of every kind through the ad manager, over the scripted SDK and the fake clock. Each row
/// sets the SDK up, sends one request, plays a script of SDK answers, clock moves and page closes, and
/// compares one ordered trace of what the game saw: the request's callbacks ("fail", "start(pid)",
/// "pre(pid)", "close(flag)"), the delegate's calls, the SDK's show calls and the "ad_start_show" events.
/// </summary>
public class ShowScenarioTests : IDisposable
{
    private const string Fallback = "https://fallback.test/ad";
    private readonly AdTestKit kit = new();
    private readonly List<string> trace = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Columns are name, kind, setup, script and expected trace. A script step starting with "?"
    /// changes nothing and writes a reading into the trace. An ad_start_show entry lists pid,
    /// portal, type, wait in milliseconds and a flag that is 1 for the fallback page: a load
    /// answered after 1.5 s gives "m mp Reward 1500 0". Where x wins in a mixed slot, pid and
    /// portal are x's but the type stays that of the slot, as in "x xp Reward".
    /// </summary>
    public static TheoryData<string, string, string, string[], string[]> Rows() => new()
    {
        // ----- rewarded, one placement -----
        { "ready rewarded is shown at once and reports the reward", "reward", "ready=m",
            new[] { "showed", "rewarded", "closed", "?closetime" },
            new[] { "ad_start_show m mp Reward 0 0", "pre(m)", "ShowReward m mp", "start(m)", "close(True)", "closetime>0" } },
        { "ready rewarded is shown even offline", "reward", "ready=m offline",
            new[] { "showed" },
            new[] { "ad_start_show m mp Reward 0 0", "pre(m)", "ShowReward m mp", "start(m)" } },
        { "rewarded closed before the reward was earned", "reward", "ready=m",
            new[] { "showed", "closed" },
            new[] { "ad_start_show m mp Reward 0 0", "pre(m)", "ShowReward m mp", "start(m)", "close(False)" } },
        { "rewarded the sdk cannot show: a close without reward, no start, no close time", "reward", "ready=m",
            new[] { "?showing", "failshow", "?showing", "?closetime" },
            new[] { "ad_start_show m mp Reward 0 0", "pre(m)", "ShowReward m mp", "showing=True", "close(False)", "showing=False", "closetime=0" } },
        { "offline and not ready: no-network page, failure when it closes, no indicator", "reward", "offline",
            new[] { "?loads", "nonet" },
            new[] { "NoNet", "loads=0", "fail" } },
        { "real-time load shown with the measured wait", "reward", "max=5",
            new[] { "+1.5", "load m ok" },
            new[] { "ShowLoading", "HideLoading", "ad_start_show m mp Reward 1500 0", "pre(m)", "ShowReward m mp" } },
        { "time-out opens the fallback page; the late load shows nothing", "reward", "max=3 fallback",
            new[] { "+3", "?showing", "load m ok", "h5 true", "?closetime" },
            new[] { "ShowLoading", "HideLoading", "pre()", "start()", "ad_start_show m mp Reward 3000 1", "H5 Reward m mp " + Fallback, "showing=False", "HideLoading", "close(True)", "closetime=0" } },
        { "time-out without fallback fails once; the late failure changes nothing", "reward", "max=3",
            new[] { "+3", "load m fail", "+10" },
            new[] { "ShowLoading", "HideLoading", "fail", "HideLoading" } },
        { "maximum load time 0 times out before the load starts; its result is ignored", "reward", "max=0",
            new[] { "?loads", "load m ok" },
            new[] { "ShowLoading", "HideLoading", "fail", "loads=1", "HideLoading" } },
        { "final failure before the time-out opens the fallback page at once", "reward", "max=5 fallback",
            new[] { "+1", "load m fail", "+10" },
            new[] { "ShowLoading", "HideLoading", "pre()", "start()", "ad_start_show m mp Reward 1000 1", "H5 Reward m mp " + Fallback } },
        { "a retry scheduled before the time-out still runs and finds the show decided", "reward", "max=2 retry=3",
            new[] { "+1", "load m fail", "+1", "?loads", "load m ok" },
            new[] { "ShowLoading", "HideLoading", "fail", "loads=2", "HideLoading" } },

        // ----- splash, one placement -----
        { "ready splash is shown at once", "splash", "ready=m",
            new[] { "showed", "closed", "?closetime" },
            new[] { "ad_start_show m mp Splash 0 0", "ShowSplash m mp", "start", "close", "closetime>0" } },
        { "splash loaded in real time shows no loading indicator", "splash", "max=5",
            new[] { "+1", "load m ok" },
            new[] { "ad_start_show m mp Splash 1000 0", "ShowSplash m mp" } },
        { "splash offline and not ready", "splash", "offline",
            new[] { "nonet" },
            new[] { "NoNet", "fail" } },

        // ----- interstitial -----
        { "ready interstitial is shown and its close is noted", "inter", "ready=m",
            new[] { "showed", "closed", "?closetime" },
            new[] { "ad_start_show m mp Inter 0 0", "ShowInterstitial m mp", "start", "close", "closetime>0" } },
        { "interstitial not ready, online, with fallback: the page at once with wait 0", "inter", "fallback",
            new[] { "h5 false", "?closetime" },
            new[] { "start", "ad_start_show m mp Inter 0 1", "H5 Inter m mp " + Fallback, "close", "closetime=0" } },
        { "interstitial not ready, offline, with fallback", "inter", "fallback offline",
            new[] { "nonet" },
            new[] { "NoNet", "fail" } },
        { "interstitial not ready without fallback: nothing shown or called, a preload starts", "inter", "lac",
            new[] { "?loads", "+30" },
            new[] { "loads=1" } },

        // ----- banner -----
        { "ready banner is shown", "banner", "ready=m",
            new[] { "showed", "?showing" },
            new[] { "ad_start_show m mp Banner 0 0", "ShowBanner m mp", "start", "showing=False" } },
        { "banner loaded in real time is shown with the load's duration", "banner", "",
            new[] { "+2", "load m ok" },
            new[] { "ad_start_show m mp Banner 2000 0", "ShowBanner m mp" } },
        { "banner hidden during its load stays hidden; the next request shows it", "banner", "",
            new[] { "hide", "load m ok", "?hidden", "again", "?hidden" },
            new[] { "hidden=True", "ad_start_show m mp Banner 0 0", "ShowBanner m mp", "hidden=False" } },
        { "banner the sdk cannot show: preload, then failure", "banner", "ready=m lac",
            new[] { "failshow", "?loads" },
            new[] { "ad_start_show m mp Banner 0 0", "ShowBanner m mp", "fail", "loads=1" } },

        // ----- rewarded with a mixed-in interstitial -----
        { "both ready at equal prices: the main placement", "reward-show", "ready=m,x price=m:0.02,x:0.02",
            Array.Empty<string>(),
            new[] { "ad_start_show m mp Reward 0 0", "pre(m)", "ShowReward m mp" } },
        { "both ready, interstitial dearer: shown in the rewarded slot, its close earns the reward", "reward-price", "ready=m,x price=m:0.01,x:0.02",
            new[] { "showed", "closed", "?closetime" },
            new[] { "ad_start_show x xp Reward 0 0", "pre(x)", "ShowInterstitial x xp", "start(x)", "close(True)", "closetime>0" } },
        { "a NaN main price is never the greater: the interstitial", "reward-show", "ready=m,x price=m:NaN,x:0.01",
            Array.Empty<string>(),
            new[] { "ad_start_show x xp Reward 0 0", "pre(x)", "ShowInterstitial x xp" } },
        { "only the interstitial ready", "reward-price", "ready=x",
            Array.Empty<string>(),
            new[] { "ad_start_show x xp Reward 0 0", "pre(x)", "ShowInterstitial x xp" } },
        { "show-first: the interstitial loads first and is shown; the main's later load shows nothing", "reward-show", "max=5",
            new[] { "+1.2", "load x ok 0.01", "load m ok 0.05" },
            new[] { "ShowLoading", "HideLoading", "ad_start_show x xp Reward 1200 0", "pre(x)", "ShowInterstitial x xp", "HideLoading" } },
        { "price mode: main loads, interstitial fails, nothing until the time-out opens the fallback", "reward-price", "max=5 fallback",
            new[] { "+1", "load m ok 0.01", "load x fail", "+3.9", "+0.1" },
            new[] { "ShowLoading", "HideLoading", "pre()", "start()", "ad_start_show m mp Reward 5000 1", "H5 Reward m mp " + Fallback } },
        { "price mode: both load, the dearer is shown at the second answer", "reward-price", "max=5",
            new[] { "+1", "load m ok 0.01", "+1", "load x ok 0.02" },
            new[] { "ShowLoading", "HideLoading", "ad_start_show x xp Reward 2000 0", "pre(x)", "ShowInterstitial x xp" } },
        { "both fail within the maximum load time: the fallback at once", "reward-show", "max=5 fallback",
            new[] { "+1", "load m fail", "+0.5", "load x fail" },
            new[] { "ShowLoading", "HideLoading", "pre()", "start()", "ad_start_show m mp Reward 1500 1", "H5 Reward m mp " + Fallback } },
        { "mixed, offline, neither ready: no-network page and no load", "reward-price", "offline",
            new[] { "?loads", "nonet" },
            new[] { "NoNet", "loads=0", "fail" } },

        // ----- splash with a mixed-in interstitial -----
        { "mixed splash, show-first: the main loads first, no indicator", "splash-show", "max=5",
            new[] { "+0.7", "load m ok 0.01" },
            new[] { "ad_start_show m mp Splash 700 0", "ShowSplash m mp" } },
        { "mixed splash, both ready, interstitial dearer", "splash-price", "ready=m,x price=m:0.01,x:0.03",
            new[] { "showed", "closed" },
            new[] { "ad_start_show x xp Splash 0 0", "ShowInterstitial x xp", "start", "close" } },
    };

    /// <summary>
    /// A step that answers something that did not happen throws and fails the row: a load answer
    /// without a held load, a show event without a show, a page close without a page.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_show_request_plays_out_as_expected(string name, string kind, string setup, string[] script, string[] expected)
    {
        kit.Host.Step();   // game time moves past 0, so a noted close time shows
        // Defaults for rows that leave the word out. The interstitial request uses neither number
        // and the banner request only the retries.
        var max = 5;
        var retry = 0;
        var fallback = false;
        var loadAfterClose = false;
        foreach (var option in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = option.Contains('=') ? (option[..option.IndexOf('=')], option[(option.IndexOf('=') + 1)..]) : (option, "");
            switch (key)
            {
                case "ready": foreach (var pid in value.Split(',')) kit.Sdk.Ready.Add(pid); break;
                case "price":
                    // The invariant culture also reads "NaN". No ordering comparison with NaN
                    // holds, so m at NaN loses to x at 0.01, while at 0.02 each m is chosen. A pid
                    // with no price is answered with 0.
                    foreach (var pair in value.Split(','))
                        kit.Sdk.Prices[pair.Split(':')[0]] = double.Parse(pair.Split(':')[1], CultureInfo.InvariantCulture);
                    break;
                case "offline": kit.Offline = true; break;
                case "fallback": fallback = true; break;
                // Seconds. With 0 the time-out comes first, yet the load is still started and
                // counted, and its late answer only hides the indicator again.
                case "max": max = int.Parse(value, CultureInfo.InvariantCulture); break;
                // Retries follow a failure after 1 s, the interval fixed in BuildRequest. With
                // max=2 and a failure at 1 s, the time-out and the second load both fall at 2 s:
                // the trace has "fail" and then loads=2.
                case "retry": retry = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "lac": loadAfterClose = true; break;
                default: throw new ArgumentException("unknown setup " + option);
            }
        }

        var request = BuildRequest(kind, max, retry, fallback ? Fallback : null, loadAfterClose);
        kit.Sdk.ShowRecorder = s => trace.Add(s);
        kit.Delegate.Recorder = s => trace.Add(s);
        // Other events, such as ad_trigger, are left out of the trace, so rows need not list them.
        kit.Delegate.EventRecorder = e =>
        {
            if (e.Name == "ad_start_show")
                trace.Add($"ad_start_show {e.Params!["pid"]} {e.Params["portal"]} {e.Params["type"]} {e.Params["wait_time"]} {e.Params["is_btm"]}");
        };
        // The prefix matches the load calls of all four formats, so "?loads" counts the attempts
        // made since the request, answered or not.
        var loadsBefore = kit.Sdk.CountCalls("Load");
        request();

        foreach (var step in script)
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                // Steps add up: 1, 3.9 and 0.1 s reach a maximum of 5 s only with the last one,
                // and a wait of 5000 in the trace shows that the time-out did not fire at 4.9.
                case var s when s.StartsWith('+'): kit.Advance(double.Parse(s[1..], CultureInfo.InvariantCulture)); break;
                // Answers the oldest held load of that pid. The fourth word is the price set on
                // success; without it the earlier price, if any, stays.
                case "load": kit.Sdk.AnswerLoad(parts[1], parts[2] == "ok", parts.Length > 3 ? double.Parse(parts[3], CultureInfo.InvariantCulture) : null); break;
                // The show most recently made gets the event. In the rewarded slot the events
                // decide the close flag: rewarded before closed gives close(True), closed alone
                // close(False), while a mixed-in interstitial gives close(True) without a reward
                // event.
                case "showed": kit.Sdk.LastShow.Callback.Showed(); break;
                case "closed": kit.Sdk.LastShow.Callback.Closed(); break;
                case "rewarded": kit.Sdk.LastShow.Callback.Rewarded!(); break;
                // After this a rewarded request ends in close(False) with no start and no close
                // time, a banner request in "fail".
                case "failshow": kit.Sdk.LastShow.Callback.FailedToShow("cannot show"); break;
                case "nonet": kit.Delegate.NoNetClose!(); break;
                case "h5": kit.Delegate.H5Close!(bool.Parse(parts[1])); break;
                // Hiding during a load keeps its result off the screen but not out of the SDK: the
                // ad becomes ready, so the later "again" shows it with wait 0 and clears the
                // hidden state.
                case "hide": kit.Manager.HiddenBanner(); break;
                case "again": request(); break;
                // True is expected for a rewarded ad handed to the SDK, even before it reports
                // showing; a shown banner and the fallback page give False.
                case "?showing": trace.Add("showing=" + kit.Manager.IsAdShowing()); break;
                case "?hidden": trace.Add("hidden=" + kit.Manager.IsBannerHidden()); break;
                // Reduced to zero or more than zero, so that rows need no exact time. Closed SDK
                // ads leave a time; the fallback page and a failed show leave 0.
                case "?closetime": trace.Add(kit.Manager.GetLastCloseActivityAdTime() > 0 ? "closetime>0" : "closetime=0"); break;
                case "?loads": trace.Add("loads=" + (kit.Sdk.CountCalls("Load") - loadsBefore)); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }

        Assert.True(expected.SequenceEqual(trace), $"{name}\n expected: {string.Join(" | ", expected)}\n actual:   {string.Join(" | ", trace)}");
    }

    /// <summary>
    /// Builds the strategy once and returns an action that sends it, so "again" sends the same
    /// strategy object. All kinds use m with portal mp as the main placement.
    /// </summary>
    private Action BuildRequest(string kind, int max, int retry, string? fallback, bool loadAfterClose)
    {
        // With both ads ready, the prices decide in either mode. While loading, "-show" takes the
        // first ad to load (x at 1.2 s, wait 1200), and "-price" waits for both answers and takes
        // the dearer (m for 0.01 at 1 s, x for 0.02 at 2 s: x, wait 2000). If x fails in price
        // mode, the loaded m is not shown and the time-out opens the fallback page.
        var mix = kind.EndsWith("-show") ? AdMixType.PriorityShow : kind.EndsWith("-price") ? AdMixType.PriorityPrice : AdMixType.NoMix;
        switch (kind.Split('-')[0])
        {
            case "reward":
            {
                // Of the four kinds, only the rewarded callbacks carry a pid. Rows expect it blank
                // for the fallback page, hence "pre()" and "start()".
                var s = new RewardAdStrategy().SetAdData("m", "mp").SetMaxLoadTime(max).RealTimeLoadFailRetry(retry, 1).SetFallbackUrl(fallback)
                    .OnAdLoadFail(() => trace.Add("fail")).OnAdStartShow(p => trace.Add($"start({p})"))
                    .OnAdPreShow(p => trace.Add($"pre({p})")).OnAdClose(r => trace.Add($"close({r})"));
                if (mix != AdMixType.NoMix) s.SetMixAdData(mix, "x", "xp");
                if (loadAfterClose) s.EnableLoadAfterClose();
                return () => kit.Manager.CheckShowReward(s);
            }
            case "splash":
            {
                var s = new SplashAdStrategy().SetAdData("m", "mp").SetMaxLoadTime(max).RealTimeLoadFailRetry(retry, 1).SetFallbackUrl(fallback)
                    .OnAdLoadFail(() => trace.Add("fail")).OnAdStartShow(() => trace.Add("start")).OnAdClose(() => trace.Add("close"));
                if (mix != AdMixType.NoMix) s.SetMixAdData(mix, "x", "xp");
                if (loadAfterClose) s.EnableLoadAfterClose();
                return () => kit.Manager.CheckShowSplash(s);
            }
            case "inter":
            {
                // Takes no load time or retries, as an interstitial that is not ready is not
                // waited for. Online, the fallback page opens at once with wait 0; in the row
                // without one, nothing is shown and one preload starts.
                var s = new InterstitialAdStrategy().SetAdData("m", "mp").SetFallbackUrl(fallback)
                    .OnAdLoadFail(() => trace.Add("fail")).OnAdStartShow(() => trace.Add("start")).OnAdClose(() => trace.Add("close"));
                if (loadAfterClose) s.EnableLoadAfterClose();
                return () => kit.Manager.CheckShowInter(s);
            }
            default:
            {
                // Takes no fallback and no close callback, so banner rows have no page and no
                // "close" entry.
                var s = new BannerAdStrategy().SetAdData("m", "mp").RealTimeLoadFailRetry(retry, 1)
                    .OnAdLoadFail(() => trace.Add("fail")).OnAdStartShow(() => trace.Add("start"));
                if (loadAfterClose) s.EnableLoadAfterClose();
                return () => kit.Manager.CheckShowBanner(s);
            }
        }
    }
}
