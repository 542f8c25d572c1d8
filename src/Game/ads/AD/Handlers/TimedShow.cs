namespace AD.Runtime;

/// <summary>
/// A show that waits for a load made in real time: the load races a time-out, and whichever of the
/// time-out, the load success to be shown and the final load failure comes first decides what the user
/// sees: the ad, the web fallback page or the request's failure action. The others change nothing
/// (they only hide the loading indicator again). Main thread only.
/// </summary>
internal sealed class TimedShow
{
    private readonly int maxLoadTime;
    private readonly bool canShowH5Ad;
    private readonly bool withLoading;
    private readonly Action<long> showFallback;
    private readonly Action? onAdLoadFail;
    private long startLoadTime;
    private bool adShowed;
    private CancellationTokenSource? tokenSource;

    /// <param name="maxLoadTime">Seconds the show may wait.</param>
    /// <param name="fallbackUrl">The web fallback page; none when empty.</param>
    /// <param name="withLoading">Whether the loading indicator is shown while waiting (rewarded slots).</param>
    /// <param name="showFallback">Opens the fallback page with the time waited in milliseconds.</param>
    /// <param name="onAdLoadFail">The request's failure action.</param>
    public TimedShow(int maxLoadTime, string? fallbackUrl, bool withLoading, Action<long> showFallback, Action? onAdLoadFail)
    {
        this.maxLoadTime = maxLoadTime;
        canShowH5Ad = !string.IsNullOrEmpty(fallbackUrl);
        this.withLoading = withLoading;
        this.showFallback = showFallback;
        this.onAdLoadFail = onAdLoadFail;
    }

    /// <summary>Milliseconds since the real-time load started.</summary>
    public long Elapsed => MainThreadDispatcher.NowMilliseconds() - startLoadTime;

    /// <summary>The retry condition of the real-time load: still within the maximum load time.</summary>
    public bool WithinMaxLoadTime() => Elapsed < maxLoadTime * 1000L;

    /// <summary>Shows the indicator, arms the time-out, then begins the load.</summary>
    public void Start(Action beginLoad)
    {
        if (withLoading) ADManager.CurrentDelegate?.ShowLoading();
        startLoadTime = MainThreadDispatcher.NowMilliseconds();
        adShowed = false;
        tokenSource = MainThreadDispatcher.DelayedCall(maxLoadTime, OnTimeout);
        beginLoad();
    }

    /// <summary>A load succeeded with an ad to show: shows it with the time waited, unless the show was decided already.</summary>
    public void OnLoaded(Action<long> show)
    {
        HideLoading();
        if (adShowed) return;
        adShowed = true;
        MainThreadDispatcher.CancelDelayedCall(tokenSource);
        show(Elapsed);
    }

    /// <summary>The load failed for good: fallback page or failure action, unless the show was decided already.</summary>
    public void OnFinalFailure()
    {
        MainThreadDispatcher.CancelDelayedCall(tokenSource);
        HideLoading();
        if (adShowed) return;
        adShowed = true;
        FallbackOrFail();
    }

    private void OnTimeout()
    {
        if (adShowed) return;
        adShowed = true;
        HideLoading();
        FallbackOrFail();
    }

    private void FallbackOrFail()
    {
        if (canShowH5Ad) showFallback(Elapsed);
        else onAdLoadFail?.Invoke();
    }

    private void HideLoading()
    {
        if (withLoading) ADManager.CurrentDelegate?.HideLoading();
    }
}
