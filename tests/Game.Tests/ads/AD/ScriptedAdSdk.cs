using AD.Runtime;

namespace Game.Tests.Ads;

/// <summary>
/// An ad SDK for tests. It records every call; readiness and prices are set by the test; loads and shows
/// are held until the test answers them, or answered at once from a script. Answers are delivered on the
/// caller's thread, or from a real background thread that the test joins before it steps a frame.
/// </summary>
public sealed class ScriptedAdSdk : IADInterface
{
    public sealed record HeldLoad(string Method, string Pid, string Portal, LoadAdCallback Callback);
    public sealed record HeldShow(string Method, string Pid, string Portal, ShowEvents Callback);

    /// <summary>The events of one show, whatever its format.</summary>
    public sealed class ShowEvents
    {
        public Action Showed = () => { };
        public Action Closed = () => { };
        public Action? Rewarded;
        public Action<string> FailedToShow = _ => { };
    }

    private readonly object gate = new();
    private readonly List<string> calls = new();
    private readonly List<HeldLoad> loads = new();
    private readonly List<HeldShow> shows = new();

    public HashSet<string> Ready { get; } = new();
    public Dictionary<string, double> Prices { get; } = new();

    /// <summary>Scripted load answers per pid, used in turn: true loads, false fails; a pid without a script is held.</summary>
    public Dictionary<string, Queue<bool>> LoadScript { get; } = new();

    /// <summary>When set, the scripted answers and <see cref="Answer"/> run on a new background thread, joined before returning.</summary>
    public bool FromBackgroundThread { get; set; }

    /// <summary>Whether Init reports its end at once.</summary>
    public bool FinishInit { get; set; } = true;

    public InitAdCallback? InitCallback { get; private set; }

    /// <summary>Hears every show call as "{method} {pid} {portal}" when it is made.</summary>
    public Action<string>? ShowRecorder { get; set; }

    public IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    public IReadOnlyList<HeldLoad> HeldLoads { get { lock (gate) return loads.ToArray(); } }
    public IReadOnlyList<HeldShow> Shows { get { lock (gate) return shows.ToArray(); } }

    public int CountCalls(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs the action as the SDK would call back: inline, or on a background thread that is joined.</summary>
    public void Answer(Action action)
    {
        if (!FromBackgroundThread) { action(); return; }
        var t = new Thread(() => action()) { Name = "ScriptedSdk" };
        t.Start();
        t.Join();
    }

    /// <summary>Answers the oldest held load of the pid.</summary>
    public void AnswerLoad(string pid, bool loaded, double? price = null)
    {
        HeldLoad held;
        lock (gate)
        {
            held = loads.First(l => l.Pid == pid);
            loads.Remove(held);
        }
        if (loaded)
        {
            Ready.Add(pid);
            if (price is { } p) Prices[pid] = p;
            Answer(held.Callback.onAdLoaded);
        }
        else Answer(() => held.Callback.onAdLoadFail("no fill"));
    }

    public HeldShow LastShow => Shows[^1];

    public void Init(bool debugMode, string maxKey, InitAdCallback callback)
    {
        Record($"Init {debugMode}");
        InitCallback = callback;
        if (FinishInit) Answer(callback.onLoadFinished);
    }

    public void OpenDebugPanel() => Record("OpenDebugPanel");
    public bool IsAdReady(string pid) { Record("IsAdReady " + pid); return Ready.Contains(pid); }
    public double GetADPrice(string pid) { Record("GetADPrice " + pid); return Prices.TryGetValue(pid, out var p) ? p : 0; }
    public string IsAdLoading(string pid) { Record("IsAdLoading " + pid); return Ready.Contains(pid) ? "loaded" : "idle"; }
    public void Notify(string eventName, string eventData, NotifyCallback callback) { Record("Notify " + eventName); callback.onSuccess("ok"); }
    public void HiddenBanner() => Record("HiddenBanner");

    public void LoadSplash(string pid, string portal, LoadAdCallback callback) => Load("LoadSplash", pid, portal, callback);
    public void LoadInterstitial(string pid, string portal, LoadAdCallback callback) => Load("LoadInterstitial", pid, portal, callback);
    public void LoadReward(string pid, string portal, LoadAdCallback callback) => Load("LoadReward", pid, portal, callback);
    public void LoadBanner(string pid, string portal, LoadAdCallback callback) => Load("LoadBanner", pid, portal, callback);

    public void ShowSplash(string pid, string portal, SplashAdCallback callback)
        => AddShow("ShowSplash", pid, portal, new ShowEvents { Showed = callback.onAdShowed, Closed = callback.onAdClosed, FailedToShow = callback.onAdFailedToShow });

    public void ShowInterstitial(string pid, string portal, InterstitialAdCallback callback)
        => AddShow("ShowInterstitial", pid, portal, new ShowEvents { Showed = callback.onAdShowed, Closed = callback.onAdClosed, FailedToShow = callback.onAdFailedToShow });

    public void ShowReward(string pid, string portal, RewardAdCallback callback)
        => AddShow("ShowReward", pid, portal, new ShowEvents { Showed = callback.onAdShowed, Closed = callback.onAdClosed, Rewarded = callback.onAdRewarded, FailedToShow = callback.onAdFailedToShow });

    public void ShowBanner(string pid, string portal, int bannerHeight, BannerAdCallback callback)
        => AddShow("ShowBanner", pid, portal, new ShowEvents { Showed = callback.onAdShowed, Closed = callback.onAdClosed, FailedToShow = callback.onAdFailedToShow });

    private void Load(string method, string pid, string portal, LoadAdCallback callback)
    {
        Record($"{method} {pid} {portal}");
        bool? scripted = null;
        lock (gate)
        {
            if (LoadScript.TryGetValue(pid, out var q) && q.Count > 0) scripted = q.Dequeue();
            else loads.Add(new HeldLoad(method, pid, portal, callback));
        }
        if (scripted == true) { Ready.Add(pid); Answer(callback.onAdLoaded); }
        else if (scripted == false) Answer(() => callback.onAdLoadFail("no fill"));
    }

    private void AddShow(string method, string pid, string portal, ShowEvents show)
    {
        Record($"{method} {pid} {portal}");
        ShowRecorder?.Invoke($"{method} {pid} {portal}");
        Ready.Remove(pid);
        lock (gate) shows.Add(new HeldShow(method, pid, portal, show));
    }

    private void Record(string call) { lock (gate) calls.Add(call); }
}
