/*
 * Adds the rewarded callbacks to the mix, wait and retry settings of MixedAdStrategy; they take
 * arguments, so unlike the splash request this one does not fit IPlainShowStrategy.
 */
namespace AD.Runtime;

/// <summary>A rewarded request, filled by chained setters; may name a mixed-in interstitial placement.</summary>
public sealed class RewardAdStrategy : MixedAdStrategy<RewardAdStrategy>
{
    private Action<string>? _onAdStartShow;
    private Action<string>? _onAdPreShow;
    private Action<bool>? _onAdClose;

    public Action<string>? GetOnAdStartShow => _onAdStartShow;
    public Action<string>? GetOnAdPreShow => _onAdPreShow;
    public Action<bool>? GetOnAdClose => _onAdClose;

    private protected override string LogName => "RewardAdStrategy";

    public RewardAdStrategy OnAdStartShow(Action<string>? action) { _onAdStartShow = action; return this; }
    public RewardAdStrategy OnAdPreShow(Action<string>? action) { _onAdPreShow = action; return this; }
    public RewardAdStrategy OnAdClose(Action<bool>? action) { _onAdClose = action; return this; }

    /// <summary>
    /// Reached from Reset through MixedAdStrategy.Clear, which resets the mix settings first; a new
    /// callback field belongs in this list.
    /// </summary>
    private protected override void ClearCallbacks() { _onAdStartShow = null; _onAdPreShow = null; _onAdClose = null; }
}
