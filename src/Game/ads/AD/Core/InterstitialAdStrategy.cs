namespace AD.Runtime;

/// <summary>An interstitial request, filled by chained setters.</summary>
public sealed class InterstitialAdStrategy
{
    private string? _pid;
    private string? _portal;
    private string? _fallbackUrl;
    private int _preLoadRetryTimes;
    private int _preLoadRetryInterval;
    private bool _loadAfterClose;
    private Action? _onAdLoadFail;
    private Action? _onAdStartShow;
    private Action? _onAdClose;

    public string Pid => _pid ?? "";
    public string Portal => _portal ?? "";
    public string? FallbackUrl => _fallbackUrl;
    public int PreLoadRetryTimes => _preLoadRetryTimes;
    public int PreLoadRetryInterval => _preLoadRetryInterval;
    public bool LoadAfterClose => _loadAfterClose;
    public Action? GetOnAdLoadFail => _onAdLoadFail;
    public Action? GetOnAdStartShow => _onAdStartShow;
    public Action? GetOnAdClose => _onAdClose;

    public InterstitialAdStrategy SetAdData(string? pid, string? portal) { _pid = pid; _portal = portal; return this; }
    public InterstitialAdStrategy SetFallbackUrl(string? fallbackUrl) { _fallbackUrl = fallbackUrl; return this; }
    public InterstitialAdStrategy PreLoadFailRetry(int retryTimes, int retryInterval) { _preLoadRetryTimes = retryTimes; _preLoadRetryInterval = retryInterval; return this; }
    public InterstitialAdStrategy EnableLoadAfterClose() { _loadAfterClose = true; return this; }
    public InterstitialAdStrategy OnAdLoadFail(Action? action) { _onAdLoadFail = action; return this; }
    public InterstitialAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }
    public InterstitialAdStrategy OnAdClose(Action? action) { _onAdClose = action; return this; }

    public InterstitialAdStrategy Reset()
    {
        _pid = null; _portal = null; _fallbackUrl = null;
        _preLoadRetryTimes = 0; _preLoadRetryInterval = 0;
        _loadAfterClose = false;
        _onAdLoadFail = null; _onAdStartShow = null; _onAdClose = null;
        return this;
    }

    public bool IsValid()
    {
        if (string.IsNullOrEmpty(_pid) || string.IsNullOrEmpty(_portal))
        {
            ADLog.LogError("InterAdStrategy invalid, pid:" + _pid + " portal:" + _portal);
            return false;
        }
        return true;
    }
}
