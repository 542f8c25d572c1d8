using System.Globalization;
using AD.Runtime;

namespace GameMain.Platform;

/// <summary>
/// The ad SDK of the desktop game. It keeps an inventory per placement id (idle, loading, loaded with a
/// price, showing), keyed by the id alone: an ad loaded under one placement name may be shown under
/// another, but only through the format it was loaded as. Loads answer after a latency (about 0.8 s), with
/// fill and price from the scenario file; shows are put before the player by a presenter. Every callback
/// runs on the SDK's own background thread, never on the caller's. The SDK key is checked for presence
/// only and never written anywhere, nor is any placement id.
/// </summary>
public sealed class DesktopAdSdk : IADInterface, IDisposable
{
    public const string Tag = "DesktopAdSdk";
    public const string ThreadName = "DesktopAdSdk";
    public const string KnobSection = "Ads";
    public const string ScenarioChoice = "scenario";

    private enum SlotState { Idle, Loading, Loaded, Showing }

    private sealed class Slot
    {
        public SlotState State;
        public AdType Format;
        public double Price;
        public readonly List<LoadAdCallback> Waiting = new();
        public AdShowSession? Session;
        // The end of this placement's load, made once with the slot: a load started again (a retry after
        // no fill) makes no new timer or closure.
        public SdkWorker.Delayed? Finish;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private readonly SdkWorker worker;
    private readonly IAdShowPresenter presenter;
    private readonly DesktopAdScenario scenario;
    private readonly Random random;
    private readonly Queue<(LoadAdCallback? Callback, string? Refusal)> answers = new();
    private readonly Action answerNext;
    private AdShowSession? banner;
    private double? fillOverride;
    private double? priceOverride;
    private double loadLatencySeconds = 0.8;
    private double initDelaySeconds = 0.5;
    private double rewardCountdownSeconds = 15;

    /// <param name="scenario">Fill and price per placement; the defaults when null.</param>
    /// <param name="presenter">Shows the ads; the headless presenter on the SDK's clock when null.</param>
    /// <param name="clock">The clock of the load latency and the init delay.</param>
    /// <param name="random">Draws fill and price; a fresh one when null.</param>
    public DesktopAdSdk(DesktopAdScenario? scenario = null, IAdShowPresenter? presenter = null, TimeProvider? clock = null, Random? random = null)
    {
        var time = clock ?? TimeProvider.System;
        worker = new SdkWorker(ThreadName, time);
        this.presenter = presenter ?? new HeadlessAdPresenter(time);
        this.scenario = scenario ?? DesktopAdScenario.Defaults;
        this.random = random ?? new Random();
        answerNext = AnswerNext;
    }

    /// <summary>
    /// Makes the SDK with the scenario file of the stand-ins' folder (written with the defaults on first
    /// start), registers its knobs and installs it behind the ad facade.
    /// </summary>
    public static DesktopAdSdk Install(IAdShowPresenter? presenter = null)
    {
        var sdk = new DesktopAdSdk(DesktopAdScenario.LoadOrCreate(StandInFolder.File(DesktopAdScenario.FileName)), presenter);
        sdk.RegisterKnobs();
        ADCoreManager.ADInterface = sdk;
        return sdk;
    }

    /// <summary>A fill that replaces the scenario's for every placement; null uses the scenario.</summary>
    public double? FillOverride { get { lock (gate) return fillOverride; } set { lock (gate) fillOverride = value is { } v ? Math.Clamp(v, 0, 1) : null; } }

    /// <summary>A price that replaces the scenario's for every placement; null uses the scenario.</summary>
    public double? PriceOverride { get { lock (gate) return priceOverride; } set { lock (gate) priceOverride = value is { } v ? Math.Max(0, v) : null; } }

    public double LoadLatencySeconds { get { lock (gate) return loadLatencySeconds; } set { lock (gate) loadLatencySeconds = Math.Max(0, value); } }

    public double InitDelaySeconds { get { lock (gate) return initDelaySeconds; } set { lock (gate) initDelaySeconds = Math.Max(0, value); } }

    public double RewardCountdownSeconds { get { lock (gate) return rewardCountdownSeconds; } set { lock (gate) rewardCountdownSeconds = Math.Max(0, value); } }

    /// <summary>The live knobs of the SDK under the section "Ads".</summary>
    public void RegisterKnobs()
    {
        StandInKnobs.Register(new StandInKnob(KnobSection, "Fill", () => OverrideText(FillOverride), v => SetOverride(v, x => FillOverride = x), new[] { ScenarioChoice, "1", "0.5", "0" }));
        StandInKnobs.Register(new StandInKnob(KnobSection, "Price", () => OverrideText(PriceOverride), v => SetOverride(v, x => PriceOverride = x), new[] { ScenarioChoice, "0.005", "0.015", "0.03" }));
        StandInKnobs.Register(new StandInKnob(KnobSection, "Load latency (s)", () => Text(LoadLatencySeconds), v => SetSeconds(v, x => LoadLatencySeconds = x), new[] { "0.8", "0.2", "3", "10" }));
        StandInKnobs.Register(new StandInKnob(KnobSection, "Init delay (s)", () => Text(InitDelaySeconds), v => SetSeconds(v, x => InitDelaySeconds = x), new[] { "0.5", "0", "3", "10" }));
        StandInKnobs.Register(new StandInKnob(KnobSection, "Reward countdown (s)", () => Text(RewardCountdownSeconds), v => SetSeconds(v, x => RewardCountdownSeconds = x), new[] { "15", "5", "2", "30" }));
    }

    // ----- start-up -----

    public void Init(bool debugMode, string maxKey, InitAdCallback callback)
    {
        if (string.IsNullOrEmpty(maxKey))
        {
            Engine.Log.Error("Desktop ad SDK: initialisation refused, no SDK key was given.", Tag);
            return;
        }
        Engine.Log.Info($"Desktop ad SDK: initialising (debug mode {(debugMode ? "on" : "off")}).", Tag);
        worker.After(TimeSpan.FromSeconds(InitDelaySeconds), () => callback?.onLoadFinished());
    }

    public void OpenDebugPanel()
    {
        int loaded;
        lock (gate) loaded = slots.Values.Count(s => s.State == SlotState.Loaded);
        Engine.Log.Info($"Desktop ad SDK: {loaded} ad(s) loaded; the knobs are in the stand-ins' panel.", Tag);
    }

    public void Notify(string eventName, string eventData, NotifyCallback callback)
        => worker.Post(() => callback?.onSuccess("Desktop ad SDK - event ignored"));

    // ----- queries -----

    public bool IsAdReady(string pid)
    {
        lock (gate) return pid != null && slots.TryGetValue(pid, out var s) && s.State == SlotState.Loaded;
    }

    public double GetADPrice(string pid)
    {
        lock (gate) return pid != null && slots.TryGetValue(pid, out var s) && s.State is SlotState.Loaded or SlotState.Showing ? s.Price : 0;
    }

    public string IsAdLoading(string pid)
    {
        lock (gate)
        {
            var state = pid != null && slots.TryGetValue(pid, out var s) ? s.State : SlotState.Idle;
            return state switch
            {
                SlotState.Loading => "loading",
                SlotState.Loaded => "loaded",
                SlotState.Showing => "showing",
                _ => "idle",
            };
        }
    }

    // ----- loads -----

    public void LoadSplash(string pid, string portal, LoadAdCallback callback) => Load(AdType.Splash, pid, callback);
    public void LoadInterstitial(string pid, string portal, LoadAdCallback callback) => Load(AdType.Inter, pid, callback);
    public void LoadReward(string pid, string portal, LoadAdCallback callback) => Load(AdType.Reward, pid, callback);
    public void LoadBanner(string pid, string portal, LoadAdCallback callback) => Load(AdType.Banner, pid, callback);

    private void Load(AdType format, string pid, LoadAdCallback? callback)
    {
        if (string.IsNullOrEmpty(pid))
        {
            Answer(callback, "no placement id was given");
            return;
        }
        string? refusal = null;
        var start = false;
        lock (gate)
        {
            var slot = SlotOf(pid);
            switch (slot.State)
            {
                case SlotState.Loaded when slot.Format == format:
                    break;
                case SlotState.Loaded:
                    refusal = $"this placement already holds a loaded {Name(slot.Format)} ad";
                    break;
                case SlotState.Loading when slot.Format == format:
                    if (callback != null) slot.Waiting.Add(callback);
                    return;
                case SlotState.Loading:
                    refusal = $"this placement is already loading a {Name(slot.Format)} ad";
                    break;
                case SlotState.Showing:
                    refusal = "this placement is showing an ad";
                    break;
                default:
                    slot.State = SlotState.Loading;
                    slot.Format = format;
                    if (callback != null) slot.Waiting.Add(callback);
                    start = true;
                    break;
            }
        }
        if (start) FinishOf(pid).Start(TimeSpan.FromSeconds(LoadLatencySeconds));
        else Answer(callback, refusal);
    }

    // A load answered at once (already loaded, or refused): the answer waits in a queue and one work item,
    // made once, answers the oldest, so a load refused again and again (retried while its placement
    // shows) makes no object on the caller's thread. Each answer is one post, in the order of the others.
    private void Answer(LoadAdCallback? callback, string? refusal)
    {
        lock (gate) answers.Enqueue((callback, refusal));
        worker.Post(answerNext);
    }

    private void AnswerNext()
    {
        LoadAdCallback? callback;
        string? refusal;
        lock (gate)
        {
            if (!answers.TryDequeue(out var next)) return;
            (callback, refusal) = next;
        }
        if (refusal != null) callback?.onAdLoadFail(refusal);
        else callback?.onAdLoaded();
    }

    private void FinishLoad(string pid)
    {
        LoadAdCallback[] waiting;
        bool filled;
        lock (gate)
        {
            var slot = SlotOf(pid);
            if (slot.State != SlotState.Loading) return;
            var placement = scenario.For(pid);
            filled = random.NextDouble() < (fillOverride ?? placement.Fill);
            if (filled)
            {
                slot.State = SlotState.Loaded;
                slot.Price = priceOverride ?? placement.PriceMin + random.NextDouble() * (placement.PriceMax - placement.PriceMin);
            }
            else
            {
                slot.State = SlotState.Idle;
            }
            waiting = slot.Waiting.ToArray();
            slot.Waiting.Clear();
        }
        foreach (var cb in waiting)
        {
            if (filled) cb.onAdLoaded();
            else cb.onAdLoadFail("no fill");
        }
    }

    // ----- shows -----

    public void ShowSplash(string pid, string portal, SplashAdCallback callback)
        => Show(AdType.Splash, pid, portal, callback.onAdShowed, null, callback.onAdClosed, callback.onAdClicked, callback.onAdFailedToShow, 0);

    public void ShowInterstitial(string pid, string portal, InterstitialAdCallback callback)
        => Show(AdType.Inter, pid, portal, callback.onAdShowed, null, callback.onAdClosed, callback.onAdClicked, callback.onAdFailedToShow, 0);

    public void ShowReward(string pid, string portal, RewardAdCallback callback)
        => Show(AdType.Reward, pid, portal, callback.onAdShowed, callback.onAdRewarded, callback.onAdClosed, callback.onAdClicked, callback.onAdFailedToShow, 0);

    public void ShowBanner(string pid, string portal, int bannerHeight, BannerAdCallback callback)
        => Show(AdType.Banner, pid, portal, callback.onAdShowed, null, callback.onAdClosed, callback.onAdClicked, callback.onAdFailedToShow, bannerHeight);

    public void HiddenBanner()
    {
        AdShowSession? shown;
        lock (gate) shown = banner;
        shown?.Closed();
    }

    private void Show(AdType format, string pid, string portal, Action onShowed, Action? onRewarded, Action onClosed, Action onClicked, Action<string> onFailedToShow, int bannerHeight)
    {
        string? refusal = null;
        AdShowSession? session = null;
        AdShowSession? oldBanner = null;
        lock (gate)
        {
            var slot = string.IsNullOrEmpty(pid) ? null : SlotOf(pid);
            if (slot == null) refusal = "no placement id was given";
            else if (slot.State == SlotState.Showing) refusal = "this placement is already showing an ad";
            else if (slot.State != SlotState.Loaded) refusal = "no ad is loaded for this placement";
            else if (slot.Format != format) refusal = $"the ad of this placement was loaded as {Name(slot.Format)} and cannot be shown as {Name(format)}";
            else
            {
                slot.State = SlotState.Showing;
                session = new AdShowSession(worker, format, portal ?? "", rewardCountdownSeconds,
                    onShowed, onRewarded, onClosed, onClicked, onFailedToShow, s => Finished(pid, s), pid, slot.Price, bannerHeight);
                slot.Session = session;
                if (format == AdType.Banner)
                {
                    oldBanner = banner;
                    banner = session;
                }
            }
        }
        if (refusal != null)
        {
            worker.Post(() => onFailedToShow(refusal));
            return;
        }
        oldBanner?.Closed();
        worker.Post(() =>
        {
            try { presenter.Present(session!); }
            catch (Exception e)
            {
                Engine.Log.Error("Desktop ad SDK: the presenter failed: " + e.Message, Tag);
                session!.FailedToShow("the ad could not be presented");
            }
        });
    }

    private void Finished(string pid, AdShowSession session)
    {
        lock (gate)
        {
            if (slots.TryGetValue(pid, out var slot) && ReferenceEquals(slot.Session, session))
            {
                slot.State = SlotState.Idle;
                slot.Session = null;
                slot.Price = 0;
            }
            if (ReferenceEquals(banner, session)) banner = null;
        }
    }

    /// <summary>Waits until the SDK's thread has run everything posted so far.</summary>
    public bool WaitIdle(TimeSpan timeout) => worker.WaitIdle(timeout);

    public void Dispose() => worker.Dispose();

    private SdkWorker.Delayed FinishOf(string pid)
    {
        lock (gate)
        {
            var slot = SlotOf(pid);
            return slot.Finish ??= FinishFor(pid);
        }
    }

    private SdkWorker.Delayed FinishFor(string pid) => worker.Reusable(() => FinishLoad(pid));

    private Slot SlotOf(string pid)
    {
        if (!slots.TryGetValue(pid, out var slot)) slots[pid] = slot = new Slot();
        return slot;
    }

    private static string Name(AdType format) => format switch
    {
        AdType.Splash => "splash",
        AdType.Inter => "interstitial",
        AdType.Reward => "rewarded",
        AdType.Banner => "banner",
        _ => format.ToString(),
    };

    private static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string OverrideText(double? v) => v is { } x ? Text(x) : ScenarioChoice;

    private static void SetOverride(string text, Action<double?> set)
    {
        if (string.Equals(text?.Trim(), ScenarioChoice, StringComparison.OrdinalIgnoreCase)) { set(null); return; }
        if (TryNumber(text, out var v)) set(v);
        else Engine.Log.Warning($"Desktop ad SDK: knob value '{text}' is not a number.", Tag);
    }

    private static void SetSeconds(string text, Action<double> set)
    {
        if (TryNumber(text, out var v)) set(v);
        else Engine.Log.Warning($"Desktop ad SDK: knob value '{text}' is not a number.", Tag);
    }

    private static bool TryNumber(string? text, out double v)
        => double.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
}
