/*
 * Answers whether an ad may load or show, and with which placements, waits and fallback pages,
 * from settings held in one State object of the current GameRun. Init has to come first: it lays
 * the remote values over the defaults and then loads the stored install time, server placements
 * and counters. AdDelegate asks the IsXxxOpen and CanShowXxx questions, while IAAManager builds
 * its requests from the getters and reports interstitial starts and closes, which drive the
 * spacing between them. Server placements arrive through FetchUserValueData or IAAManager's eCPM
 * report; both end in UpdateRewardAdData, which may call back into IAAManager to preload.
 */
using System.Globalization;
using AD.Runtime;
using Engine;
using Network;
using Newtonsoft.Json;
using Service.CloudConfig;
using Service.Network.Api;
using Service.Save;
using Service.Tools;

namespace Service.IAA;

/// <summary>
/// The game's ad policy: format switches, the cold-start splash time, the return-to-app splash interval,
/// the interval ladder between interstitials, the mix modes, the web fallback addresses, the protection
/// period of new users, the placement pools and the rewarded ads a withdrawal needs. The eight remote keys
/// are read once, at <see cref="Init"/>; later changes of the remote configuration count from the next
/// start. Launch and placement bookkeeping lives in the engine's preferences. Main thread only.
/// </summary>
public static class AdsCloudConfig
{
    public const string TAG = "AdsCloudConfig";

    // Remote keys, in the order they are read.
    public const string KeyAdSwitch = "ad_switch";
    public const string KeyAdSplash = "ad_splash";
    /// <summary>
    /// The spelling is part of the remote key; correcting it here would ask for a different key and
    /// leave the ladder at its default.
    /// </summary>
    public const string KeyAdInterstitial = "ad_interstital";
    public const string KeyAdInterMix = "ad_inter_mix";
    public const string KeyH5Fallback = "ad_h5_fallback";
    public const string KeyNewUser = "newuser_proct_config";
    public const string KeyAdCache = "ad_cache_config";
    public const string KeyRewardedVideo = "ad_rewardedvideo";

    // Engine preference keys.
    public const string PrefInstallTime = "InstallTime";
    public const string PrefRewardAdData = "RewardAdData";
    public const string PrefWithDrawAdCount = "WithDrawAdCount";
    public const string PrefLaunchCount = "LaunchCount";
    public const string PrefLastLaunchTime = "LastLaunchTime";

    /// <summary>Key-value key of the last splash shown on return to the app (Unix milliseconds).</summary>
    public const string KeyLastSplashHotShowTime = "LastSplashHotShowTime";

    /// <summary>
    /// Replace makes Json.NET build new collections instead of filling those a default already
    /// holds, and members the records do not know are skipped, so a remote key may carry extra
    /// fields.
    /// </summary>
    private static readonly JsonSerializerSettings JsonSettings = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>
    /// The values in force before Init or when a remote key is missing. The initialisers also read
    /// the two pool placements from the build settings, so creating a State needs those settings to
    /// be available.
    /// </summary>
    private sealed class State
    {
        public bool BannerSwitch = true;
        public bool InterSwitch = true;
        public bool SplashSwitch = true;
        /// <summary>
        /// Seconds. IAAManager also uses it for the timer that enters the game when no cold splash
        /// takes over.
        /// </summary>
        public int SplashLoadingTime = 12;
        /// <summary>
        /// Seconds that must pass after a return-to-app splash closes before the next one.
        /// </summary>
        public int SplashHotInterval = 30;
        /// <summary>
        /// The interval ladder in seconds, indexed by ShowIntervalTimes; the last step repeats.
        /// </summary>
        public List<int> InterInterval = new() { 90 };
        /// <summary>
        /// Mix codes are translated by MixType: 1 and 2 name a mode, any other number means no mix.
        /// </summary>
        public int RewardMixBidding = 1;
        public int SplashMixBidding = 1;
        public string RewardFallBackUrl = "";
        public string InterFallBackUrl = "";
        public string SplashFallBackUrl = "";
        public int RewardAdWaitTime = 2;
        /// <summary>
        /// The three new-user times are hours since installation; 0 or less means no ad-free
        /// period.
        /// </summary>
        public float NewUserNoSplashAdTime = 1;
        public float NewUserNoInterAdTime = 1;
        public float NewUserNoBannerAdTime = 0;
        public float WithdrawAdnumber = 1;
        public string[] InterIdCacheArr = new[] { IAAConstantDefaults.InterCachePid };
        public string[] RewardIdCacheArr = new[] { IAAConstantDefaults.RewardCachePid };
        /// <summary>
        /// Unix seconds; 0 until Init has run, which InNewUserPeriod takes as no period.
        /// </summary>
        public long InstallTime;
        public int LaunchCount;
        /// <summary>
        /// Interstitial starts in this run minus one, so -1 means none has started yet.
        /// </summary>
        public int ShowIntervalTimes = -1;
        /// <summary>
        /// Game time of the last stamp; 0 means there is none, so the first interstitial has no
        /// interval to wait for.
        /// </summary>
        public float LastAdShowInterAdTime;
        public RewardAdData? RewardAdData;
        public bool PreLoadRewardAd;
        public bool PreLoadCacheRewardAd;
        public int WidthDrawAdCount;
        public TimeProvider Clock = TimeProvider.System;
    }

    /// <summary>
    /// Looked up at each access rather than cached, so the members below follow whichever GameRun
    /// is current.
    /// </summary>
    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>
    /// These properties return references into State, so an assignment or an increment through them
    /// changes the stored field itself, not a copy.
    /// </summary>
    internal static ref bool _bannerSwitch => ref S.BannerSwitch;
    internal static ref bool _interSwitch => ref S.InterSwitch;
    internal static ref bool _splashSwitch => ref S.SplashSwitch;
    internal static ref int _splashLoadingTime => ref S.SplashLoadingTime;
    internal static ref int _splashHotInterval => ref S.SplashHotInterval;
    internal static ref List<int> _interInterval => ref S.InterInterval;
    internal static ref int _rewardMixBidding => ref S.RewardMixBidding;
    internal static ref int _splashMixBidding => ref S.SplashMixBidding;
    internal static ref string _rewardFallBackUrl => ref S.RewardFallBackUrl;
    internal static ref string _interFallBackUrl => ref S.InterFallBackUrl;
    internal static ref string _splashFallBackUrl => ref S.SplashFallBackUrl;
    internal static ref int _rewardAdWaitTime => ref S.RewardAdWaitTime;
    internal static ref float _newUserNoSplashAdTime => ref S.NewUserNoSplashAdTime;
    internal static ref float _newUserNoInterAdTime => ref S.NewUserNoInterAdTime;
    internal static ref float _newUserNoBannerAdTime => ref S.NewUserNoBannerAdTime;
    public static float withdraw_adnumber { get => S.WithdrawAdnumber; set => S.WithdrawAdnumber = value; }
    internal static ref string[] _interIdCacheArr => ref S.InterIdCacheArr;
    internal static ref string[] _rewardIdCacheArr => ref S.RewardIdCacheArr;
    internal static ref long _installTime => ref S.InstallTime;
    internal static ref int _launchCount => ref S.LaunchCount;
    internal static ref int _showIntervalTimes => ref S.ShowIntervalTimes;
    internal static ref float _lastAdShowInterAdTime => ref S.LastAdShowInterAdTime;
    internal static ref RewardAdData? _rewardAdData => ref S.RewardAdData;
    internal static ref bool _preLoadRewardAd => ref S.PreLoadRewardAd;
    internal static ref bool _preLoadCacheRewardAd => ref S.PreLoadCacheRewardAd;
    internal static ref int _widthDrawAdCount => ref S.WidthDrawAdCount;

    /// <summary>The wall clock of the new-user periods, the launch times and the return-to-app interval.</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    /// <summary>
    /// Install ages are counted in seconds and the return-to-app interval in milliseconds. Both
    /// come from Clock, whereas interstitial spacing uses Time.GameTime; the units and clocks must
    /// not be mixed.
    /// </summary>
    private static long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();
    private static long NowMilliseconds => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ----- start-up -----

    /// <summary>Reads the remote keys and the preferences (the monetisation service's start-up).</summary>
    public static void Init()
    {
        UpdateCloudConfig();

        var stored = Prefs.GetString(PrefInstallTime, "0");
        // A missing, unreadable or non-positive value counts as a first start, and the new-user
        // period begins now.
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var install) && install > 0)
        {
            _installTime = install;
        }
        else
        {
            _installTime = NowSeconds;
            Prefs.SetString(PrefInstallTime, _installTime.ToString(CultureInfo.InvariantCulture));
            // Saved at once so that the next start finds the same install time and does not begin
            // the period again.
            Prefs.Save();
        }

        var data = Prefs.GetString(PrefRewardAdData, "");
        // Cleared before parsing, so damaged text leaves no server data and the getters fall back
        // to the built-in placements.
        _rewardAdData = null;
        if (!string.IsNullOrEmpty(data))
        {
            try { _rewardAdData = JsonConvert.DeserializeObject<RewardAdData>(data, JsonSettings); }
            catch (JsonException)
            {
                // Written only by this class; a damaged value counts as no server data until the next answer.
                Engine.Log.Warning("The stored reward placement data is not readable; the built-in placements are used.", TAG);
            }
        }

        _widthDrawAdCount = Prefs.GetInt(PrefWithDrawAdCount, 0);
        _launchCount = Prefs.GetInt(PrefLaunchCount, 0);
    }

    /// <summary>Reads the eight remote keys. An empty or unreadable value leaves what it would set as it is.</summary>
    public static void UpdateCloudConfig()
    {
        // A record that is present sets all its fields, and those its JSON lacks take the record's
        // defaults, not the values in force. For example {"inter_switch":false} turns
        // interstitials off and sets the splash and banner switches to true.
        Read<AdSwitchConfig>(KeyAdSwitch, c =>
        {
            _splashSwitch = c.splash_switch;
            _interSwitch = c.inter_switch;
            _bannerSwitch = c.banner_switch;
        });
        Read<AdSplashConfig>(KeyAdSplash, c =>
        {
            _splashLoadingTime = c.splash_loading_time;
            _splashHotInterval = c.splash_backapp_interval;
        });
        Read<AdInterConfig>(KeyAdInterstitial, c =>
        {
            // An absent or empty ladder is ignored, so GetInterAdInterval keeps the steps it had.
            if (c.interstital_interval is { Length: > 0 } ladder) _interInterval = new List<int>(ladder);
        });
        Read<AdMixConfig>(KeyAdInterMix, c =>
        {
            _splashMixBidding = c.mix_splash;
            _rewardMixBidding = c.mix_reward;
        });
        Read<H5AdBtmConfig>(KeyH5Fallback, c =>
        {
            // An empty or rejected address clears the one in force; it does not keep the earlier
            // page.
            _rewardFallBackUrl = FallbackUrl(c.reward_fallback_url, "reward");
            _interFallBackUrl = FallbackUrl(c.interstitial_fallback_url, "interstitial");
            _splashFallBackUrl = FallbackUrl(c.splash_fallback_url, "splash");
            _rewardAdWaitTime = c.reward_fallback_time;
        });
        Read<NewUserProctConfig>(KeyNewUser, c =>
        {
            // Without the nested period object all three times stay; with it, a missing member
            // becomes 1 hour for splash or interstitial and 0 for banner.
            if (c.newuser_ad_period is not { } period) return;
            _newUserNoSplashAdTime = period.splash;
            _newUserNoInterAdTime = period.interstitial;
            _newUserNoBannerAdTime = period.banner;
        });
        Read<AdCacheConfig>(KeyAdCache, c =>
        {
            // Blank ids are dropped, so ["a","","b"] gives a pool of a and b. A missing inter_id
            // yields the build-settings placement, but an explicit null yields an empty pool.
            _interIdCacheArr = (c.inter_id ?? Array.Empty<string>()).Where(id => !string.IsNullOrEmpty(id)).ToArray();
        });
        Read<RewardVideoConfig>(KeyRewardedVideo, c => withdraw_adnumber = c.withdraw_adnumber);
    }

    /// <summary>
    /// Fetches and parses one key, and hands the record to apply only when both succeed, so one bad
    /// key cannot stop the others from being read. The log names the key and the exception type,
    /// not the value.
    /// </summary>
    private static void Read<T>(string key, Action<T> apply) where T : class
    {
        string value;
        try { value = CloudConfigUtils.GetString(key, ""); }
        catch (Exception e)
        {
            Engine.Log.Warning($"Remote key \"{key}\" could not be read ({e.GetType().Name}); the ad policy keeps its values.", TAG);
            return;
        }
        if (string.IsNullOrWhiteSpace(value)) return;
        T? record;
        // The filter names the failures that bad content can cause; any other exception passes on
        // to the caller.
        try { record = JsonConvert.DeserializeObject<T>(value, JsonSettings); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            Engine.Log.Warning($"Remote key \"{key}\" is not a usable {typeof(T).Name} ({e.GetType().Name}); the ad policy keeps its values.", TAG);
            return;
        }
        // The JSON text null parses without error to no record, and then nothing is applied.
        if (record != null) apply(record);
    }

    // A fallback page is another party's page shown inside the game: only an absolute https address is taken.
    private static string FallbackUrl(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        var text = url.Trim();
        // Relative addresses, http and other schemes, and addresses without a host are refused. An
        // accepted address is returned as trimmed text, not in the form Uri would rewrite it to.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host))
            return text;
        Engine.Log.Warning($"The {what} fallback page address is not an https address; no {what} fallback page is used.", TAG);
        return "";
    }

    // ----- policy questions -----

    public static bool IsSplashAdOpen() => _splashSwitch;
    public static bool IsInterAdOpen() => _interSwitch;
    public static bool IsBannerAdOpen() => _bannerSwitch;

    public static bool InNoSplashAdTime() => InNewUserPeriod(_newUserNoSplashAdTime);
    public static bool InNoInterAdTime() => InNewUserPeriod(_newUserNoInterAdTime);
    public static bool InNoBannerAdTime() => InNewUserPeriod(_newUserNoBannerAdTime);

    /// <summary>
    /// True while fewer seconds than the period have passed. With 1 hour, 3599 s after installation
    /// is still inside and 3600 s is outside; a clock set back before the install time also counts
    /// as inside.
    /// </summary>
    private static bool InNewUserPeriod(float hours)
    {
        if (hours <= 0 || _installTime <= 0) return false;
        return hours * 60 * 60 > NowSeconds - _installTime;
    }

    public static bool CanShowColdAd() => IsSplashAdOpen() && !InNoSplashAdTime();

    /// <summary>
    /// IAAManager writes the stored time when a return-to-app splash closes. With none stored the
    /// default "0" makes the interval long past, while unreadable text refuses the ad.
    /// </summary>
    public static bool CanShowHotAd()
    {
        if (!IsSplashAdOpen() || InNoSplashAdTime()) return false;
        var text = KVStoreManager.GetString(KeyLastSplashHotShowTime, "0", "") ?? "0";
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last)) return false;
        // Strictly more than the interval: with 30 s, 30000 ms is refused and 30001 ms allowed.
        // The cast comes before the multiplication so that a large interval cannot overflow an
        // int.
        return NowMilliseconds - last > (long)_splashHotInterval * 1000;
    }

    /// <summary>
    /// Measured from the last stamp to now in game time. With a stamp at 100 s and a 90 s interval,
    /// the next interstitial is allowed from 190 s on.
    /// </summary>
    public static bool CanShowInterAd()
    {
        if (!IsInterAdOpen() || InNoInterAdTime()) return false;
        return _lastAdShowInterAdTime <= 0 || Time.GameTime - _lastAdShowInterAdTime >= GetInterAdInterval();
    }

    public static bool CanShowBanner() => IsBannerAdOpen() && !InNoBannerAdTime();

    public static int GetSplashLoadingTime() => _splashLoadingTime;

    public static AdMixType GetSplashMixType() => MixType(_splashMixBidding);
    public static AdMixType GetRewardMixType() => MixType(_rewardMixBidding);

    /// <summary>
    /// Unknown codes mean no mix, so an unexpected remote number does not fail.
    /// </summary>
    private static AdMixType MixType(int code) => code switch
    {
        1 => AdMixType.PriorityShow,
        2 => AdMixType.PriorityPrice,
        _ => AdMixType.NoMix,
    };

    public static int GetRewardAdWaitTime() => _rewardAdWaitTime;

    public static string GetH5SplashAdUrl() => _splashFallBackUrl ?? "";
    public static string GetH5InterAdUrl() => _interFallBackUrl ?? "";
    public static string GetH5RewardAdUrl() => _rewardFallBackUrl ?? "";
    public static string DefaultH5RewardAdUrl => "";

    /// <summary>
    /// Unix seconds; IAAManager subtracts it from the current time to count first-day ads.
    /// </summary>
    public static long InstallTime => _installTime;

    // ----- interval ladder -----

    public static int GetInterAdInterval()
    {
        // With steps 60, 90, 120 the interval is 60 before and after the first start, 90 after the
        // second, and 120 after the third and later ones. The counter starts at -1, which is why
        // the first step applies twice.
        if (_interInterval.Count == 0) return 0;
        if (_showIntervalTimes < 0) return _interInterval[0];
        return _showIntervalTimes < _interInterval.Count ? _interInterval[_showIntervalTimes] : _interInterval[^1];
    }

    /// <summary>One step up the ladder, at each interstitial start.</summary>
    public static void AddInterAdShowTimes() => _showIntervalTimes++;

    /// <summary>Stamps the last interstitial close with the current game time (also when the game scene starts).</summary>
    public static void UpdateShowInterAdTime() => _lastAdShowInterAdTime = Time.GameTime;

    // ----- placement pools and the server's reward placements -----

    public static string[] GetInterCacheIds() => _interIdCacheArr;

    /// <summary>
    /// Server data replaces the built-in pool as a whole: if it came without a cache list the pool
    /// is empty, not the built-in one.
    /// </summary>
    public static string[] GetRewardCacheIds()
        => _rewardAdData != null ? _rewardAdData.cache ?? Array.Empty<string>() : _rewardIdCacheArr;

    /// <summary>
    /// A null or empty server id falls back to the build-settings placement; GetRewardMixId follows
    /// the same rule.
    /// </summary>
    public static string GetRewardId()
        => _rewardAdData is { default_value: { Length: > 0 } id } ? id : IAAConstant.RewardPid;

    public static string GetRewardMixId()
        => _rewardAdData is { mix_inter: { Length: > 0 } id } ? id : IAAConstant.MixInterPid;

    /// <summary>Applies new server placement data: preloads what changed and keeps the data for the next start.</summary>
    public static void UpdateRewardAdData(RewardAdData? data)
    {
        // The comparison must run before the new data is stored, or it would compare the data with
        // itself. The data must in turn be stored before the preloads, since they read their
        // placements back through GetRewardId, GetRewardMixId and GetRewardCacheIds.
        CheckPreLoadRewardAd(data);
        _rewardAdData = data;
        if (_preLoadRewardAd) IAAManager.Instance.PreLoadRewardAd();
        if (_preLoadCacheRewardAd) IAAManager.Instance.PreLoadCacheRewardAd();
        // Null erases the stored copy, so the next start begins with the built-in placements; data
        // that raised neither flag is not written again.
        if (data == null) Prefs.SetString(PrefRewardAdData, "");
        else if (_preLoadRewardAd || _preLoadCacheRewardAd) Prefs.SetString(PrefRewardAdData, JsonConvert.SerializeObject(data));
    }

    /// <summary>Sets the two change flags: the main or mix placement changed, and the pool changed as a set.</summary>
    public static void CheckPreLoadRewardAd(RewardAdData? data)
    {
        _preLoadRewardAd = false;
        _preLoadCacheRewardAd = false;
        if (data == null) return;
        var held = _rewardAdData;
        // Null and empty ids count as equal, so a server that omits an id instead of sending it
        // empty causes no preload.
        if ((data.default_value ?? "") != (held?.default_value ?? "")) _preLoadRewardAd = true;
        else if ((data.mix_inter ?? "") != (held?.mix_inter ?? "")) _preLoadRewardAd = true;
        if (data.cache != null)
        {
            // Order and repeats do not matter: a,b against b,a,a is no change. A pool arriving
            // where none was held is flagged whatever it contains.
            if (held?.cache == null) _preLoadCacheRewardAd = true;
            else _preLoadCacheRewardAd = !new HashSet<string>(data.cache).SetEquals(held.cache);
        }
    }

    /// <summary>Asks the game server for its reward placements; nothing offline, an unsuccessful answer changes nothing.</summary>
    public static async Task FetchUserValueData()
    {
        if (!NetworkUtils.IsNetworkAvailable()) return;
        Result<RewardAdData> result;
        // A failed request is logged and ends here, so the placements in use stay as they were.
        try { result = await UserValueApi.GetRewardPidData(false); }
        catch (Exception e)
        {
            Engine.Log.Warning("Reward placements not fetched: " + e.Message, TAG);
            return;
        }
        if (result is { Success: true, data: { } data }) UpdateRewardAdData(data);
    }

    // ----- launch and withdraw counters -----

    public static void IncrementLaunchCount()
    {
        // Raised in memory and then written, so it continues from the stored count only after Init
        // has loaded it.
        _launchCount++;
        Prefs.SetInt(PrefLaunchCount, _launchCount);
        Prefs.SetString(PrefLastLaunchTime, NowSeconds.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    public static void IncreaseWithDrawAdCount()
    {
        _widthDrawAdCount++;
        Prefs.SetInt(PrefWithDrawAdCount, _widthDrawAdCount);
    }

    public static void ResetWithDrawAdCount()
    {
        _widthDrawAdCount = 0;
        Prefs.SetInt(PrefWithDrawAdCount, _widthDrawAdCount);
    }

    /// <summary>
    /// Gives text such as "1/3" for one ad watched of three needed. The count is not capped, so it
    /// can exceed the second number.
    /// </summary>
    public static string GetWithDrawAdProgressStr()
        => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _widthDrawAdCount, withdraw_adnumber.ToString("0", CultureInfo.InvariantCulture));

    /// <summary>
    /// A required number of 0 or less switches the withdrawal ads off altogether.
    /// </summary>
    public static bool CanShowWithdrawAd() => withdraw_adnumber > 0;

    /// <summary>
    /// With 3 required, true at counts 0 to 2 and false from 3 on, until ResetWithDrawAdCount
    /// starts the count again.
    /// </summary>
    public static bool NeedShowWithdrawAd() => withdraw_adnumber > 0 && withdraw_adnumber > _widthDrawAdCount;
}
