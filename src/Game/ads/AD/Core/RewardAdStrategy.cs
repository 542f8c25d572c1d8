namespace AD.Runtime;

/// <summary>A rewarded request, filled by chained setters; may name a mixed-in interstitial placement.</summary>
public sealed class RewardAdStrategy
{
    private string? _pid;
    private string? _portal;
    private string? _mixPid;
    private string? _mixPortal;
    private int _maxLoadTime;
    private string? _fallbackUrl;
    private int _preLoadRetryTimes;
    private int _preLoadRetryInterval;
    private int _realTimeLoadRetryTimes;
    private int _realTimeLoadRetryInterval;
    private bool _loadAfterClose;
    private AdMixType _adMixType;
    private Action? _onAdLoadFail;
    private Action<string>? _onAdStartShow;
    private Action<string>? _onAdPreShow;
    private Action<bool>? _onAdClose;

    public string Pid => _pid ?? "";
    public string Portal => _portal ?? "";
    public string MixPid => _mixPid ?? "";
    public string MixPortal => _mixPortal ?? "";
    /// <summary>Seconds a show may wait for a real-time load.</summary>
    public int MaxLoadTime => _maxLoadTime;
    public AdMixType AdMixType => _adMixType;
    public string? FallbackUrl => _fallbackUrl;
    public int PreLoadRetryTimes => _preLoadRetryTimes;
    public int PreLoadRetryInterval => _preLoadRetryInterval;
    public int RealTimeLoadRetryTimes => _realTimeLoadRetryTimes;
    public int RealTimeLoadRetryInterval => _realTimeLoadRetryInterval;
    public bool LoadAfterClose => _loadAfterClose;
    public Action? GetOnAdLoadFail => _onAdLoadFail;
    public Action<string>? GetOnAdStartShow => _onAdStartShow;
    public Action<string>? GetOnAdPreShow => _onAdPreShow;
    public Action<bool>? GetOnAdClose => _onAdClose;

    public RewardAdStrategy SetAdData(string? pid, string? portal) { _pid = pid; _portal = portal; return this; }
    public RewardAdStrategy SetMixAdData(AdMixType adMixType, string? mixPid, string? mixPortal) { _adMixType = adMixType; _mixPid = mixPid; _mixPortal = mixPortal; return this; }
    public RewardAdStrategy SetMaxLoadTime(int maxLoadTime) { _maxLoadTime = maxLoadTime; return this; }
    public RewardAdStrategy SetFallbackUrl(string? fallbackUrl) { _fallbackUrl = fallbackUrl; return this; }
    public RewardAdStrategy PreLoadFailRetry(int retryTimes, int retryInterval) { _preLoadRetryTimes = retryTimes; _preLoadRetryInterval = retryInterval; return this; }
    public RewardAdStrategy RealTimeLoadFailRetry(int retryTimes, int retryInterval) { _realTimeLoadRetryTimes = retryTimes; _realTimeLoadRetryInterval = retryInterval; return this; }
    public RewardAdStrategy EnableLoadAfterClose() { _loadAfterClose = true; return this; }
    public RewardAdStrategy OnAdLoadFail(Action? action) { _onAdLoadFail = action; return this; }
    public RewardAdStrategy OnAdStartShow(Action<string>? action) { _onAdStartShow = action; return this; }
    public RewardAdStrategy OnAdPreShow(Action<string>? action) { _onAdPreShow = action; return this; }
    public RewardAdStrategy OnAdClose(Action<bool>? action) { _onAdClose = action; return this; }

    public RewardAdStrategy Reset()
    {
        _pid = null; _portal = null; _mixPid = null; _mixPortal = null;
        _maxLoadTime = 0; _fallbackUrl = null;
        _preLoadRetryTimes = 0; _preLoadRetryInterval = 0;
        _realTimeLoadRetryTimes = 0; _realTimeLoadRetryInterval = 0;
        _loadAfterClose = false; _adMixType = AdMixType.NoMix;
        _onAdLoadFail = null; _onAdStartShow = null; _onAdPreShow = null; _onAdClose = null;
        return this;
    }

    /// <summary>Valid with a pid and a portal, and, unless nothing is mixed in, a mix pid and a mix portal; writes one error line when not.</summary>
    public bool IsValid()
    {
        if (string.IsNullOrEmpty(_pid) || string.IsNullOrEmpty(_portal))
        {
            ADLog.LogError("RewardAdStrategy invalid, pid:" + _pid + " portal:" + _portal);
            return false;
        }
        if (_adMixType != AdMixType.NoMix && (string.IsNullOrEmpty(_mixPid) || string.IsNullOrEmpty(_mixPortal)))
        {
            ADLog.LogError("RewardAdStrategy invalid,mixPid:" + _mixPid + " mixPortal:" + _mixPortal);
            return false;
        }
        return true;
    }
}
