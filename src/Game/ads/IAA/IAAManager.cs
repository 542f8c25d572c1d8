using System.Globalization;
using AD.Runtime;
using Engine;
using Engine.Tweens;
using Service.Analytics;
using Service.Event;
using Service.Network.Api;
using Service.Save;
using Service.Tools;

namespace Service.IAA;

/// <summary>
/// The monetisation service: the game's one entry to advertising. It starts the ad module with the SDK
/// key and the policy delegate, runs the cold-start splash against the start-up's enter-game timer,
/// preloads every format and offers one show operation per placement, each building the ad module's
/// request with this game's placements, retries, time-outs, mix mode and web fallback. Around the shows it
/// keeps the last reward price, the eCPM derived from it and its report to the game server, and the
/// first-day ad counts. A persistent service object, created on first access of <see cref="Instance"/>.
/// Main thread only; its waits run on unscaled time.
/// </summary>
public sealed class IAAManager : Singleton_MB<IAAManager>
{
    public const string TAG = "IAAManager";

    /// <summary>Key-value key of the last ad price, as invariant-culture text.</summary>
    public const string KEY_REWARD_PRICE = "reward_price";

    /// <summary>Engine preference of the ads started during the first day after installation.</summary>
    public const string PREF_SHOW_AD_COUNT = "ShowAdCount";

    public const string EventUpdateEcpm = "UpdateEcpm";

    // Placement names of the preloads.
    public const string PortalSplashLoad = "splash_load";
    public const string PortalSplashMixLoad = "splash_mix_load";
    public const string PortalRewardLoad = "reward_load";
    public const string PortalRewardMixLoad = "reward_mix_load";
    public const string PortalInterLoad = "inter_load";

    /// <summary>Seconds to wait before preloading the first, second and third pool placement.</summary>
    public static readonly int[] CacheLoadDelayTimes = { 5, 10, 30 };

    /// <summary>Counts of first-day ads that are reported as events.</summary>
    private static readonly int[] ReportedAdCounts = { 5, 8, 12, 15, 20 };

    private bool _isBannerShowing;
    private float _lastShowInterTime = -1;
    private double _adPrice;
    private float _initStartTime;
    private Sequence? _enterGameTimer;
    private bool _enterGamePending;

    /// <summary>The game's own screens and its close-popup policy; set by the start-up right after <see cref="Init"/>.</summary>
    public IIAADelegate? Delegate { get; set; }

    /// <summary>Run once when the ad SDK has initialised.</summary>
    public Action? OnInitFinishedAction { get; set; }

    /// <summary>True once the ad SDK has initialised.</summary>
    public bool InitFinished { get; private set; }

    /// <summary>
    /// While set, "event_enter_game" is not dispatched but remembered, so an early cold-splash answer or
    /// timer cannot enter the game before the start-up is ready; <see cref="ReleaseEnterGame"/> dispatches
    /// a remembered one.
    /// </summary>
    public bool HoldEnterGame { get; set; }

    // ----- start-up -----

    /// <summary>Starts the ad policy, the enter-game timer and the ad module (the start-up's step 4).</summary>
    public override void Init()
    {
        InitFinished = false;
        AdsCloudConfig.Init();
        GameMain.PopupAdRequests.PreloadInterstitials = PreLoadAllInterAd;
        GameMain.PopupAdRequests.ShowClosePopupInterstitial = ShowClosePopupInterAd;

        _enterGameTimer?.Kill();
        _enterGameTimer = Tweens.DelayedCall(AdsCloudConfig._splashLoadingTime, NotifyEnterGame, ignoreTimeScale: true);
        _initStartTime = Time.GameTime;

        var strategy = new InitAdStrategy()
            .SetAdDelegate(new AdDelegate())
            .SetMaxKey(IAAConstant.MaxKey)
            .WithCallback(OnSdkInitFinished);
        ADManager.Instance.Init(strategy);
    }

    private void OnSdkInitFinished()
    {
        var remaining = AdsCloudConfig._splashLoadingTime - (Time.GameTime - _initStartTime);
        if (remaining > 1.5f)
        {
            if (_enterGameTimer is { IsActive: true } timer) timer.Kill();
            _enterGameTimer = null;
            ShowColdAd((int)remaining);
        }
        PreLoadAll(preLoadSplash: remaining <= 1.5f);
        InitFinished = true;
        try { OnInitFinishedAction?.Invoke(); }
        catch (Exception e) { Engine.Log.Exception(e, TAG); }
    }

    /// <summary>Dispatches "event_enter_game", or remembers it while <see cref="HoldEnterGame"/> is set.</summary>
    public void NotifyEnterGame()
    {
        if (HoldEnterGame)
        {
            _enterGamePending = true;
            return;
        }
        _enterGamePending = false;
        EventManager.DispatchEvent(EventConstant.EVENT_ENTER_GAME);
    }

    /// <summary>Lifts the hold and dispatches the "event_enter_game" that came while it was set, if any.</summary>
    public void ReleaseEnterGame()
    {
        HoldEnterGame = false;
        if (_enterGamePending) NotifyEnterGame();
    }

    /// <summary>True while an enter-game dispatch is held back.</summary>
    public bool IsEnterGamePending => _enterGamePending;

    // ----- splash -----

    public void ShowColdAd(int remainTime)
        => ShowSplashAd(IAAPortal.splash_startapp, IAAPortal.splash_startapp, remainTime, NotifyEnterGame, null, NotifyEnterGame, 0);

    public void ShowSplashAd(string portal, string mixPortal, int loadingTime, Action? onAdLoadFail, Action? onAdStartShow, Action? onAdClose, float delayShowTime)
    {
        var strategy = new SplashAdStrategy()
            .SetAdData(IAAConstant.SplashPid, portal)
            .SetMixAdData(AdsCloudConfig.GetSplashMixType(), IAAConstant.MixInterPid, mixPortal)
            .SetMaxLoadTime(loadingTime)
            .SetFallbackUrl(AdsCloudConfig.GetH5SplashAdUrl())
            .PreLoadFailRetry(3, 3)
            .RealTimeLoadFailRetry(3, 3)
            .EnableLoadAfterClose()
            .OnAdLoadFail(onAdLoadFail)
            .OnAdClose(onAdClose)
            .OnAdStartShow(() =>
            {
                CheckReportAdjustEvent();
                onAdStartShow?.Invoke();
            });
        Later(delayShowTime, () => ADManager.Instance.CheckShowSplash(strategy));
    }

    /// <summary>The splash on return to the app.</summary>
    public void CheckShowHotAd()
    {
        var manager = ADManager.Instance;
        if (Time.GameTime - manager.GetLastCloseActivityAdTime() <= 2f) return;
        if (manager.IsAdShowing()) return;
        if (!AdsCloudConfig.CanShowHotAd()) return;
        EventManager.DispatchEvent(EventConstant.EVENT_SHOW_LOADING);
        ShowSplashAd(IAAPortal.splash_backapp, IAAPortal.splash_backapp, AdsCloudConfig._splashLoadingTime, CloseLoading, CloseLoading,
            () => KVStoreManager.SetString(AdsCloudConfig.KeyLastSplashHotShowTime,
                AdsCloudConfig.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), ""),
            0.2f);
        Tweens.DelayedCall(AdsCloudConfig._splashLoadingTime, CloseLoading, ignoreTimeScale: true);
    }

    public void CloseLoading() => EventManager.DispatchEvent(EventConstant.EVENT_CLOSE_LOADING);

    // ----- preloads -----

    public void PreLoadAll(bool preLoadSplash)
    {
        if (!ADManager.Instance.IsInitFinished()) return;
        if (preLoadSplash) PreLoadSplashAd();
        PreLoadRewardAd();
        PreLoadInterAd();
        PreLoadBannerAd();
        PreLoadCacheInterAd();
        PreLoadCacheRewardAd();
    }

    public void PreLoadSplashAd()
        => ADManager.Instance.PreLoadSplash(new SplashAdStrategy()
            .SetAdData(IAAConstant.SplashPid, PortalSplashLoad)
            .SetMixAdData(AdsCloudConfig.GetSplashMixType(), IAAConstant.MixInterPid, PortalSplashMixLoad)
            .SetMaxLoadTime(AdsCloudConfig._rewardAdWaitTime)
            .PreLoadFailRetry(3, 10));

    public void PreLoadRewardAd()
        => ADManager.Instance.PreLoadReward(new RewardAdStrategy()
            .SetAdData(AdsCloudConfig.GetRewardId(), PortalRewardLoad)
            .SetMixAdData(AdsCloudConfig.GetRewardMixType(), AdsCloudConfig.GetRewardMixId(), PortalRewardMixLoad)
            .SetMaxLoadTime(AdsCloudConfig._rewardAdWaitTime)
            .PreLoadFailRetry(3, 10));

    public void PreLoadInterAd()
    {
        var pid = IAAConstant.InterPid;
        if (ADCoreManager.IsAdReady(pid)) return;
        ADManager.Instance.PreLoadInter(new InterstitialAdStrategy().SetAdData(pid, PortalInterLoad).PreLoadFailRetry(3, 10));
    }

    public void PreLoadBannerAd()
        => ADManager.Instance.PreLoadBanner(new BannerAdStrategy().SetAdData(IAAConstant.BannerPid, IAAPortal.banner_all).PreLoadFailRetry(3, 3));

    /// <summary>The first three interstitial pool placements that are not ready, after 5, 10 and 30 s.</summary>
    public void PreLoadCacheInterAd()
    {
        var n = 0;
        foreach (var pid in AdsCloudConfig.GetInterCacheIds())
        {
            if (string.IsNullOrEmpty(pid) || ADCoreManager.IsAdReady(pid)) continue;
            if (n >= CacheLoadDelayTimes.Length) break;
            var id = pid;
            Tweens.DelayedCall(CacheLoadDelayTimes[n], () =>
                ADManager.Instance.PreLoadInter(new InterstitialAdStrategy().SetAdData(id, PortalInterLoad)), ignoreTimeScale: true);
            n++;
        }
    }

    /// <summary>The first three reward pool placements, ready or not, after 5, 10 and 30 s.</summary>
    public void PreLoadCacheRewardAd()
    {
        var pool = AdsCloudConfig.GetRewardCacheIds();
        for (var n = 0; n < pool.Length && n < CacheLoadDelayTimes.Length; n++)
        {
            var id = pool[n];
            if (string.IsNullOrEmpty(id)) continue;
            Tweens.DelayedCall(CacheLoadDelayTimes[n], () =>
                ADManager.Instance.PreLoadReward(new RewardAdStrategy().SetAdData(id, PortalRewardLoad)), ignoreTimeScale: true);
        }
    }

    /// <summary>What the bank, settings, withdraw and task popups call when they open.</summary>
    public void PreLoadAllInterAd()
    {
        PreLoadCacheInterAd();
        PreLoadInterAd();
    }

    // ----- pool choice -----

    public string GetReadyRewardPid() => ReadyPid(AdsCloudConfig.GetRewardCacheIds());

    public string GetReadyInterPid() => ReadyPid(AdsCloudConfig.GetInterCacheIds());

    // The first ready placement whatever its price; a later one only with a strictly higher price.
    private static string ReadyPid(string[]? pool)
    {
        if (pool == null) return "";
        var best = "";
        var bestPrice = 0.0;
        foreach (var pid in pool)
        {
            if (string.IsNullOrEmpty(pid) || !ADCoreManager.IsAdReady(pid)) continue;
            var price = ADCoreManager.GetADPrice(pid);
            if (best.Length == 0 || price > bestPrice)
            {
                best = pid;
                bestPrice = price;
            }
        }
        return best;
    }

    // ----- reward ads -----

    public void ShowLevelCoinRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_level_coin, IAAPortal.rv_level_coin, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowBoxCoinRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_box_coin, IAAPortal.rv_box_coin, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowUp2CoinRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_2up_coin, IAAPortal.rv_2up_coin, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowUp3CoinRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_3up_coin, IAAPortal.rv_3up_coin, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowUp4CoinRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_4up_coin, IAAPortal.rv_4up_coin, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowTaskRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_task_video, IAAPortal.rv_task_video, onAdLoadFail, onAdStartShow, onAdClose);

    public void ShowWithdrawRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => ShowRewardAd(IAAPortal.rv_withdraw, IAAPortal.rv_withdraw, onAdLoadFail, onAdStartShow, onAdClose);

    /// <summary>The reward ad of a doubling step: 0 the level reward, 1 the 2x, 2 the 3x, any other the 4x placement.</summary>
    public void ShowDoubleRewardAd(int doubleCount, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
    {
        switch (doubleCount)
        {
            case 0: ShowLevelCoinRewardAd(onAdLoadFail, onAdStartShow, onAdClose); break;
            case 1: ShowUp2CoinRewardAd(onAdLoadFail, onAdStartShow, onAdClose); break;
            case 2: ShowUp3CoinRewardAd(onAdLoadFail, onAdStartShow, onAdClose); break;
            default: ShowUp4CoinRewardAd(onAdLoadFail, onAdStartShow, onAdClose); break;
        }
    }

    public void ShowRewardAd(string portal, string mixPortal, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
    {
        var ready = GetReadyRewardPid();
        if (ready.Length > 0)
        {
            ShowCacheRewardAd(ready, portal, onAdLoadFail, onAdStartShow, onAdClose);
            return;
        }
        var strategy = new RewardAdStrategy()
            .SetAdData(AdsCloudConfig.GetRewardId(), portal)
            .SetMixAdData(AdsCloudConfig.GetRewardMixType(), AdsCloudConfig.GetRewardMixId(), mixPortal)
            .SetMaxLoadTime(AdsCloudConfig._rewardAdWaitTime)
            .SetFallbackUrl(AdsCloudConfig.GetH5RewardAdUrl())
            .PreLoadFailRetry(3, 10)
            .RealTimeLoadFailRetry(0, 10)
            .EnableLoadAfterClose()
            .OnAdLoadFail(onAdLoadFail)
            .OnAdPreShow(UpdateAdPrice)
            .OnAdStartShow(_ =>
            {
                CheckReportAdjustEvent();
                onAdStartShow?.Invoke();
            })
            .OnAdClose(onAdClose);
        ADManager.Instance.CheckShowReward(strategy);
    }

    public void ShowCacheRewardAd(string pid, string portal, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
    {
        var strategy = new RewardAdStrategy()
            .SetAdData(pid, portal)
            .OnAdLoadFail(onAdLoadFail)
            .OnAdPreShow(UpdateAdPrice)
            .OnAdStartShow(_ =>
            {
                CheckReportAdjustEvent();
                onAdStartShow?.Invoke();
            })
            .OnAdClose(rewarded =>
            {
                onAdClose?.Invoke(rewarded);
                PreLoadCacheRewardAd();
            });
        ADManager.Instance.CheckShowReward(strategy);
    }

    // ----- interstitials -----

    public void ShowInterAd(string portal, Action? onAdLoadFail, Action? onAdStartShow, Action? onAdClose, float delayShowTime)
    {
        var now = Time.GameTime;
        if (now - _lastShowInterTime <= 3f) return;
        _lastShowInterTime = now;

        var ready = GetReadyInterPid();
        if (ready.Length > 0)
        {
            ShowCacheInterAd(ready, portal, onAdLoadFail, onAdStartShow, onAdClose, delayShowTime);
            return;
        }
        var strategy = new InterstitialAdStrategy()
            .SetAdData(IAAConstant.InterPid, portal)
            .SetFallbackUrl(AdsCloudConfig.GetH5InterAdUrl())
            .PreLoadFailRetry(3, 10)
            .EnableLoadAfterClose()
            .OnAdLoadFail(onAdLoadFail)
            .OnAdStartShow(() =>
            {
                AdsCloudConfig.AddInterAdShowTimes();
                CheckReportAdjustEvent();
                onAdStartShow?.Invoke();
            })
            .OnAdClose(() =>
            {
                AdsCloudConfig.UpdateShowInterAdTime();
                onAdClose?.Invoke();
            });
        Later(delayShowTime, () => ADManager.Instance.CheckShowInter(strategy));
    }

    public void ShowCacheInterAd(string pid, string portal, Action? onAdLoadFail, Action? onAdStartShow, Action? onAdClose, float delayShowTime)
    {
        var strategy = new InterstitialAdStrategy()
            .SetAdData(pid, portal)
            .OnAdLoadFail(onAdLoadFail)
            .OnAdStartShow(() =>
            {
                AdsCloudConfig.AddInterAdShowTimes();
                CheckReportAdjustEvent();
                onAdStartShow?.Invoke();
            })
            .OnAdClose(() =>
            {
                AdsCloudConfig.UpdateShowInterAdTime();
                onAdClose?.Invoke();
                PreLoadCacheInterAd();
            });
        Later(delayShowTime, () => ADManager.Instance.CheckShowInter(strategy));
    }

    /// <summary>The interstitial after a merge on the board.</summary>
    public void ShowMergeInterAd() => ShowInterAd(IAAPortal.inter_merge, null, null, null, 0.2f);

    /// <summary>The interstitial after a popup closed, when the game's delegate allows it.</summary>
    public void ShowClosePopupInterAd(string portal)
    {
        if (Delegate == null || !Delegate.CanShowClosePopupInterAd()) return;
        ShowInterAd(portal, null, null, null, 0.2f);
    }

    // ----- banner -----

    public void ShowBanner() => ShowBanner(IAAPortal.banner_all);

    public void ShowBanner(string portal)
    {
        if (_isBannerShowing) return;
        var strategy = new BannerAdStrategy()
            .SetAdData(IAAConstant.BannerPid, portal)
            .PreLoadFailRetry(3, 10)
            .RealTimeLoadFailRetry(3, 10)
            .EnableLoadAfterClose()
            .OnAdStartShow(() => _isBannerShowing = true);
        ADManager.Instance.CheckShowBanner(strategy);
    }

    public void HiddenBanner()
    {
        if (!_isBannerShowing) return;
        ADManager.Instance.HiddenBanner();
        _isBannerShowing = false;
    }

    public bool IsBannerShowing => _isBannerShowing;

    // ----- price and eCPM -----

    /// <summary>Before a native ad of the reward slot shows: takes its price, reports it and keeps it.</summary>
    public void UpdateAdPrice(string adPid)
    {
        if (string.IsNullOrEmpty(adPid)) return;
        _adPrice = ADCoreManager.GetADPrice(adPid);
        var text = _adPrice.ToString(CultureInfo.InvariantCulture);
        GameAnalytics.Instance.LogEvent(EventUpdateEcpm, new Dictionary<string, string> { ["adPid"] = adPid, ["price"] = text });
        KVStoreManager.SetString(KEY_REWARD_PRICE, text, "");
        ReportEcpm();
    }

    /// <summary>
    /// The current ad price times 1000; 0 while there is no positive price. A price not yet known in
    /// memory is taken from the last price kept in the key-value store.
    /// </summary>
    public double GetAdEcpm()
    {
        if (_adPrice == 0)
        {
            var text = KVStoreManager.GetString(KEY_REWARD_PRICE, "", "");
            if (!string.IsNullOrEmpty(text)
                && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var price)
                && double.IsFinite(price))
                _adPrice = price;
        }
        return _adPrice <= 0 || !double.IsFinite(_adPrice) ? 0 : _adPrice * 1000;
    }

    /// <summary>Reports the eCPM to the game server without waiting; the answer may bring new reward placements.</summary>
    public void ReportEcpm() => _ = ReportEcpmAsync();

    internal async Task ReportEcpmAsync()
    {
        if (!NetworkUtils.IsNetworkAvailable()) return;
        try
        {
            var result = await UserValueApi.ReportEcpm(GetAdEcpm(), false);
            if (result is { Success: true, data: { } data }) AdsCloudConfig.UpdateRewardAdData(data);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("eCPM report failed: " + e.Message, TAG);
        }
    }

    // ----- first-day ad count -----

    /// <summary>At the start of every splash, interstitial and reward ad: counts it during the first day and reports the milestones.</summary>
    public void CheckReportAdjustEvent()
    {
        var now = AdsCloudConfig.Clock.GetUtcNow().ToUnixTimeSeconds();
        if (now - AdsCloudConfig.InstallTime > 86399) return;
        var count = Prefs.GetInt(PREF_SHOW_AD_COUNT, 0) + 1;
        Prefs.SetInt(PREF_SHOW_AD_COUNT, count);
        Prefs.Save();
        if (Array.IndexOf(ReportedAdCounts, count) >= 0)
            GameAnalytics.Instance.LogEvent("ads_" + count.ToString(CultureInfo.InvariantCulture) + "times", null);
    }

    public bool IsAdShowing() => ADManager.Instance.IsAdShowing();

    public void OpenDebugPanel() => ADManager.Instance.OpenDebugPanel();

    private static void Later(float delaySeconds, Action request)
    {
        if (delaySeconds > 0) Tweens.DelayedCall(delaySeconds, request, ignoreTimeScale: true);
        else request();
    }

    protected override void OnDestroy()
    {
        _enterGameTimer?.Kill();
        _enterGameTimer = null;
        base.OnDestroy();
    }
}
