namespace AD.Runtime;

/// <summary>
/// The real-time load of a mixed slot: loads the main placement and the mixed-in interstitial at once and,
/// after every answer of either, decides what to show. Whichever loads first is shown in the
/// show-first mode; in the price mode only both loaded decide, the higher price winning (a tie goes to
/// the main placement; a price that is not a number is never the greater, so the interstitial wins).
/// Both failing calls the all-failed action. One loader serves one request. Main thread only; the load
/// flags are read and written with full memory barriers.
/// </summary>
public abstract class DualAdLoader
{
    protected const int Loaded = 2;
    protected const int Failed = 3;

    private int _splashLoadFlag;
    private int _interLoadFlag;
    private double _splashPrice;
    private double _interPrice;
    private Action? _allLoadFailed;

    /// <summary>The main placement's pid (the rewarded or splash one).</summary>
    protected readonly string _splashPid;
    /// <summary>The mixed-in interstitial's pid.</summary>
    protected readonly string _interPid;
    /// <summary>True in the show-first mode, false in the price mode.</summary>
    protected readonly bool _adShowOnLoadDone;

    private protected DualAdLoader(string mainPid, string interPid, bool showOnLoadDone)
    {
        _splashPid = mainPid;
        _interPid = interPid;
        _adShowOnLoadDone = showOnLoadDone;
    }

    protected int SplashLoadFlag { get => Read(ref _splashLoadFlag); set => Write(ref _splashLoadFlag, value); }
    protected int InterLoadFlag { get => Read(ref _interLoadFlag); set => Write(ref _interLoadFlag, value); }

    private protected void Start(AdType mainType, BaseAdHandler handler, string portal, int retryTimes, int retryInterval, int maxLoadTime,
        Action showMain, Action showInter, Action allLoadFailed)
    {
        _allLoadFailed = allLoadFailed;
        var start = MainThreadDispatcher.NowMilliseconds();
        bool Within() => MainThreadDispatcher.NowMilliseconds() - start < maxLoadTime * 1000L;
        handler.LoadAdWithRetry(mainType, _splashPid, portal, retryTimes, retryInterval, Within, new LoadAdCallback(
            () =>
            {
                _splashPrice = ADCoreManager.GetADPrice(_splashPid);
                SplashLoadFlag = Loaded;
                CheckShowCore(showMain, showInter);
            },
            _ =>
            {
                SplashLoadFlag = Failed;
                CheckShowCore(showMain, showInter);
            }));
        // The interstitial is loaded under the main placement name; it is shown under the mixed-in one.
        handler.LoadAdWithRetry(AdType.Inter, _interPid, portal, retryTimes, retryInterval, Within, new LoadAdCallback(
            () =>
            {
                _interPrice = ADCoreManager.GetADPrice(_interPid);
                InterLoadFlag = Loaded;
                CheckShowCore(showMain, showInter);
            },
            _ =>
            {
                InterLoadFlag = Failed;
                CheckShowCore(showMain, showInter);
            }));
    }

    private protected void CheckShowCore(Action showMain, Action showInter)
    {
        var main = SplashLoadFlag;
        var inter = InterLoadFlag;
        if (main == Failed && inter == Failed)
        {
            ADLog.Log("Mixed load: both placements failed");
            _allLoadFailed?.Invoke();
            return;
        }
        if (main != Loaded || inter != Loaded)
        {
            if (_adShowOnLoadDone)
            {
                if (main == Loaded) { showMain(); return; }
                if (inter == Loaded) { showInter(); return; }
            }
            ADLog.Log($"Mixed load: waiting, main:{main} inter:{inter}");
            return;
        }
        ADLog.Log($"Mixed load: both loaded, price:{_splashPrice} mixPrice:{_interPrice}");
        if (_splashPrice >= _interPrice) showMain();
        else showInter();
    }

    private static int Read(ref int field)
    {
        Thread.MemoryBarrier();
        var value = field;
        Thread.MemoryBarrier();
        return value;
    }

    private static void Write(ref int field, int value) => Interlocked.Exchange(ref field, value);
}

/// <summary>The real-time load of a rewarded slot with a mixed-in interstitial.</summary>
public sealed class RewardAdLoadHandler : DualAdLoader
{
    private readonly RewardAdStrategy _strategy;
    private readonly RewardMixInterAdHandler _handler;

    public RewardAdLoadHandler(RewardAdStrategy strategy, RewardMixInterAdHandler handler)
        : base(strategy.Pid, strategy.MixPid, strategy.AdMixType == AdMixType.PriorityShow)
    {
        _strategy = strategy;
        _handler = handler;
    }

    public void Load(Action showRewardAd, Action showInterAd, Action allLoadFailed)
        => Start(AdType.Reward, _handler, _strategy.Portal, _strategy.RealTimeLoadRetryTimes, _strategy.RealTimeLoadRetryInterval,
            _strategy.MaxLoadTime, showRewardAd, showInterAd, allLoadFailed);

    public void CheckShow(Action showRewardAd, Action showInterAd) => CheckShowCore(showRewardAd, showInterAd);
}

/// <summary>The real-time load of a splash slot with a mixed-in interstitial.</summary>
public sealed class SplashAdLoadHandler : DualAdLoader
{
    private readonly SplashAdStrategy _strategy;
    private readonly SplashMixInterAdHandler _handler;

    public SplashAdLoadHandler(SplashAdStrategy strategy, SplashMixInterAdHandler handler)
        : base(strategy.Pid, strategy.MixPid, strategy.AdMixType == AdMixType.PriorityShow)
    {
        _strategy = strategy;
        _handler = handler;
    }

    public void Load(Action showSplashAd, Action showInterAd, Action allLoadFailed)
        => Start(AdType.Splash, _handler, _strategy.Portal, _strategy.RealTimeLoadRetryTimes, _strategy.RealTimeLoadRetryInterval,
            _strategy.MaxLoadTime, showSplashAd, showInterAd, allLoadFailed);

    public void CheckShow(Action showSplashAd, Action showInterAd) => CheckShowCore(showSplashAd, showInterAd);
}
