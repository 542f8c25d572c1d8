/*
 * Adds a web fallback address and the argument-free show and close callbacks to the shared request
 * settings; IsValid still tests only pid and portal, so a missing fallback address passes.
 */
namespace AD.Runtime;

/// <summary>An interstitial request, filled by chained setters.</summary>
public sealed class InterstitialAdStrategy : AdStrategy<InterstitialAdStrategy>, IPlainShowStrategy
{
    private string? _fallbackUrl;
    private Action? _onAdStartShow;
    private Action? _onAdClose;

    public string? FallbackUrl => _fallbackUrl;
    public Action? GetOnAdStartShow => _onAdStartShow;
    public Action? GetOnAdClose => _onAdClose;

    /// <summary>
    /// Differs from the class name, so search the log for this text.
    /// </summary>
    private protected override string LogName => "InterAdStrategy";

    public InterstitialAdStrategy SetFallbackUrl(string? fallbackUrl) { _fallbackUrl = fallbackUrl; return this; }
    public InterstitialAdStrategy OnAdStartShow(Action? action) { _onAdStartShow = action; return this; }
    public InterstitialAdStrategy OnAdClose(Action? action) { _onAdClose = action; return this; }

    private protected override void Clear() { _fallbackUrl = null; _onAdStartShow = null; _onAdClose = null; }
}
