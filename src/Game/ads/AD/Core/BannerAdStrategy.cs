namespace AD.Runtime;

/// <summary>A banner request, filled by chained setters.</summary>
public sealed class BannerAdStrategy
{
    private string? _pid;
    private string? _portal;
    private int _preLoadRetryTimes;
    private int _preLoadRetryInterval;
    private int _realTimeLoadRetryTimes;
    private int _realTimeLoadRetryInterval;
    private bool _loadAfterClose;
    private Action? _onAdLoadFail;
    private Action? _onAdStartShow;

    public string Pid => _pid ?? "";
    public string Portal => _portal ?? "";
    public int PreLoadRetryTimes => _preLoadRetryTimes;
    public int PreLoadRetryInterval => _preLoadRetryInterval;
    public int RealTimeLoadRetryTimes => _realTimeLoadRetryTimes;
    public int RealTimeLoadRetryInterval => _realTimeLoadRetryInterval;
    public bool LoadAfterClose => _loadAfterClose;
    public Action? GetOnAdLoadFail => _onAdLoadFail;
    public Action? GetOnAdStartShow => _onAdStartShow;

    public BannerAdStrategy SetAdData(string? pid, string? portal) { _pid = pid; _portal = portal; return this; }
    public BannerAdStrategy PreLoadFailRetry(int retryTimes, int retryInterval) { _preLoadRetryTimes = retryTimes; _preLoadRetryInterval = retryInterval; return this; }
    public BannerAdStrategy RealTimeLoadFailRetry(int retryTimes, int retryInterval) { _realTimeLoadRetryTimes = retryTimes; _realTimeLoadRetryInterval = retryInterval; return this; }
    public BannerAdStrategy EnableLoadAfterClose() { _loadAfterClose = true; return this; }
    public BannerAdStrategy OnAdLoadFail(Action? action) { _onAdLoadFail = action; return this; }
    public BannerAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }

    public BannerAdStrategy Reset()
    {
        _pid = null; _portal = null;
        _preLoadRetryTimes = 0; _preLoadRetryInterval = 0;
        _realTimeLoadRetryTimes = 0; _realTimeLoadRetryInterval = 0;
        _loadAfterClose = false;
        _onAdLoadFail = null; _onAdStartShow = null;
        return this;
    }

    public bool IsValid()
    {
        if (string.IsNullOrEmpty(_pid) || string.IsNullOrEmpty(_portal))
        {
            ADLog.LogError("BannerAdStrategy invalid, pid:" + _pid + " portal:" + _portal);
            return false;
        }
        return true;
    }
}
