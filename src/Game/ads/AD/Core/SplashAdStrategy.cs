namespace AD.Runtime;

/// <summary>A splash request, filled by chained setters; may name a mixed-in interstitial placement.</summary>
public sealed class SplashAdStrategy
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
    private Action? _onAdStartShow;
    private Action? _onAdClose;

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
    public Action? GetOnAdStartShow => _onAdStartShow;
    public Action? GetOnAdClose => _onAdClose;

    public SplashAdStrategy SetAdData(string? pid, string? portal) { _pid = pid; _portal = portal; return this; }
    public SplashAdStrategy SetMixAdData(AdMixType adMixType, string? mixPid, string? mixPortal) { _adMixType = adMixType; _mixPid = mixPid; _mixPortal = mixPortal; return this; }
    public SplashAdStrategy SetMaxLoadTime(int maxLoadTime) { _maxLoadTime = maxLoadTime; return this; }
    public SplashAdStrategy SetFallbackUrl(string? fallbackUrl) { _fallbackUrl = fallbackUrl; return this; }
    public SplashAdStrategy PreLoadFailRetry(int retryTimes, int retryInterval) { _preLoadRetryTimes = retryTimes; _preLoadRetryInterval = retryInterval; return this; }
    public SplashAdStrategy RealTimeLoadFailRetry(int retryTimes, int retryInterval) { _realTimeLoadRetryTimes = retryTimes; _realTimeLoadRetryInterval = retryInterval; return this; }
    public SplashAdStrategy EnableLoadAfterClose() { _loadAfterClose = true; return this; }
    public SplashAdStrategy OnAdLoadFail(Action? action) { _onAdLoadFail = action; return this; }
    public SplashAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }
    public SplashAdStrategy OnAdClose(Action? action) { _onAdClose = action; return this; }

    public SplashAdStrategy Reset()
    {
        _pid = null; _portal = null; _mixPid = null; _mixPortal = null;
        _maxLoadTime = 0; _fallbackUrl = null;
        _preLoadRetryTimes = 0; _preLoadRetryInterval = 0;
        _realTimeLoadRetryTimes = 0; _realTimeLoadRetryInterval = 0;
        _loadAfterClose = false; _adMixType = AdMixType.NoMix;
        _onAdLoadFail = null; _onAdStartShow = null; _onAdClose = null;
        return this;
    }

    /// <summary>Valid with a pid and a portal, and, unless nothing is mixed in, a mix pid and a mix portal; writes one error line when not.</summary>
    public bool IsValid()
    {
        if (string.IsNullOrEmpty(_pid) || string.IsNullOrEmpty(_portal))
        {
            ADLog.LogError("SplashAdStrategy invalid, pid:" + _pid + " portal:" + _portal);
            return false;
        }
        if (_adMixType != AdMixType.NoMix && (string.IsNullOrEmpty(_mixPid) || string.IsNullOrEmpty(_mixPortal)))
        {
            ADLog.LogError("SplashAdStrategy invalid,mixPid:" + _mixPid + " mixPortal:" + _mixPortal);
            return false;
        }
        return true;
    }
}
