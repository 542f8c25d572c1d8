namespace AD.Runtime;

/// <summary>
/// What every ad request carries: its placement (pid and portal), the preload retry plan, whether to
/// load again after a close, and the load-failure callback. The setters chain on the request's own type.
/// </summary>
public abstract class AdStrategy<TSelf> where TSelf : AdStrategy<TSelf>
{
    private string? _pid;
    private string? _portal;
    private int _preLoadRetryTimes;
    private int _preLoadRetryInterval;
    private bool _loadAfterClose;
    private Action? _onAdLoadFail;

    public string Pid => _pid ?? "";
    public string Portal => _portal ?? "";
    public int PreLoadRetryTimes => _preLoadRetryTimes;
    public int PreLoadRetryInterval => _preLoadRetryInterval;
    public bool LoadAfterClose => _loadAfterClose;
    public Action? GetOnAdLoadFail => _onAdLoadFail;

    /// <summary>The name the invalid-request error line begins with.</summary>
    private protected abstract string LogName { get; }

    private protected TSelf Self => (TSelf)this;

    public TSelf SetAdData(string? pid, string? portal) { _pid = pid; _portal = portal; return Self; }
    public TSelf PreLoadFailRetry(int retryTimes, int retryInterval) { _preLoadRetryTimes = retryTimes; _preLoadRetryInterval = retryInterval; return Self; }
    public TSelf EnableLoadAfterClose() { _loadAfterClose = true; return Self; }
    public TSelf OnAdLoadFail(Action? action) { _onAdLoadFail = action; return Self; }

    public TSelf Reset()
    {
        _pid = null; _portal = null;
        _preLoadRetryTimes = 0; _preLoadRetryInterval = 0;
        _loadAfterClose = false;
        _onAdLoadFail = null;
        Clear();
        return Self;
    }

    /// <summary>Forgets what the request type adds to the shared fields.</summary>
    private protected abstract void Clear();

    /// <summary>Valid with a pid and a portal; writes one error line when not.</summary>
    public virtual bool IsValid()
    {
        if (string.IsNullOrEmpty(_pid) || string.IsNullOrEmpty(_portal))
        {
            ADLog.LogError(LogName + " invalid, pid:" + _pid + " portal:" + _portal);
            return false;
        }
        return true;
    }
}

/// <summary>
/// A full-window request that may name a mixed-in interstitial placement: beside the shared fields, the
/// mix, the longest wait for a real-time load, the real-time retry plan and the web fallback page.
/// </summary>
public abstract class MixedAdStrategy<TSelf> : AdStrategy<TSelf> where TSelf : MixedAdStrategy<TSelf>
{
    private string? _mixPid;
    private string? _mixPortal;
    private int _maxLoadTime;
    private string? _fallbackUrl;
    private int _realTimeLoadRetryTimes;
    private int _realTimeLoadRetryInterval;
    private AdMixType _adMixType;

    public string MixPid => _mixPid ?? "";
    public string MixPortal => _mixPortal ?? "";
    /// <summary>Seconds a show may wait for a real-time load.</summary>
    public int MaxLoadTime => _maxLoadTime;
    public AdMixType AdMixType => _adMixType;
    public string? FallbackUrl => _fallbackUrl;
    public int RealTimeLoadRetryTimes => _realTimeLoadRetryTimes;
    public int RealTimeLoadRetryInterval => _realTimeLoadRetryInterval;

    public TSelf SetMixAdData(AdMixType adMixType, string? mixPid, string? mixPortal) { _adMixType = adMixType; _mixPid = mixPid; _mixPortal = mixPortal; return Self; }
    public TSelf SetMaxLoadTime(int maxLoadTime) { _maxLoadTime = maxLoadTime; return Self; }
    public TSelf SetFallbackUrl(string? fallbackUrl) { _fallbackUrl = fallbackUrl; return Self; }
    public TSelf RealTimeLoadFailRetry(int retryTimes, int retryInterval) { _realTimeLoadRetryTimes = retryTimes; _realTimeLoadRetryInterval = retryInterval; return Self; }

    private protected override void Clear()
    {
        _mixPid = null; _mixPortal = null;
        _maxLoadTime = 0; _fallbackUrl = null;
        _realTimeLoadRetryTimes = 0; _realTimeLoadRetryInterval = 0;
        _adMixType = AdMixType.NoMix;
        ClearCallbacks();
    }

    /// <summary>Forgets the request type's show and close callbacks.</summary>
    private protected abstract void ClearCallbacks();

    /// <summary>Valid with a pid and a portal, and, unless nothing is mixed in, a mix pid and a mix portal; writes one error line when not.</summary>
    public override bool IsValid()
    {
        if (!base.IsValid()) return false;
        if (_adMixType != AdMixType.NoMix && (string.IsNullOrEmpty(_mixPid) || string.IsNullOrEmpty(_mixPortal)))
        {
            ADLog.LogError(LogName + " invalid,mixPid:" + _mixPid + " mixPortal:" + _mixPortal);
            return false;
        }
        return true;
    }
}

/// <summary>The callbacks of a request shown as a plain full-window ad (splash or interstitial).</summary>
public interface IPlainShowStrategy
{
    Action? GetOnAdStartShow { get; }
    Action? GetOnAdClose { get; }
    bool LoadAfterClose { get; }
}
