/*
 * Adds show and close callbacks to the mixed request settings and exposes them through
 * IPlainShowStrategy, the view it shares with interstitial requests.
 */
namespace AD.Runtime;

/// <summary>A splash request, filled by chained setters; may name a mixed-in interstitial placement.</summary>
public sealed class SplashAdStrategy : MixedAdStrategy<SplashAdStrategy>, IPlainShowStrategy
{
    private Action? _onAdStartShow;
    private Action? _onAdClose;

    public Action? GetOnAdStartShow => _onAdStartShow;
    public Action? GetOnAdClose => _onAdClose;

    private protected override string LogName => "SplashAdStrategy";

    /// <summary>
    /// Stores a single action: a second call replaces the first, and null removes it.
    /// </summary>
    public SplashAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }
    public SplashAdStrategy OnAdClose(Action? action) { _onAdClose = action; return this; }

    private protected override void ClearCallbacks() { _onAdStartShow = null; _onAdClose = null; }
}
