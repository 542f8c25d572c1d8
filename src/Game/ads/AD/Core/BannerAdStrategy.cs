/*
 * Adds a real-time retry plan and a show-start callback to the placement, preload and failure
 * settings inherited from AdStrategy, whose IsValid applies unchanged.
 */
namespace AD.Runtime;

/// <summary>A banner request, filled by chained setters.</summary>
public sealed class BannerAdStrategy : AdStrategy<BannerAdStrategy>
{
    private int _realTimeLoadRetryTimes;
    private int _realTimeLoadRetryInterval;
    private Action? _onAdStartShow;

    public int RealTimeLoadRetryTimes => _realTimeLoadRetryTimes;
    public int RealTimeLoadRetryInterval => _realTimeLoadRetryInterval;
    public Action? GetOnAdStartShow => _onAdStartShow;

    private protected override string LogName => "BannerAdStrategy";

    public BannerAdStrategy RealTimeLoadFailRetry(int retryTimes, int retryInterval) { _realTimeLoadRetryTimes = retryTimes; _realTimeLoadRetryInterval = retryInterval; return this; }
    public BannerAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }

    /// <summary>
    /// Reset calls this after clearing the shared fields; a field added here must be cleared too,
    /// or a reused request keeps its old value.
    /// </summary>
    private protected override void Clear() { _realTimeLoadRetryTimes = 0; _realTimeLoadRetryInterval = 0; _onAdStartShow = null; }
}
