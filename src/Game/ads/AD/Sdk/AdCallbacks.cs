/*
 * Turns the SDK's Java calls into C# actions. ADCoreManager builds these objects and hands them to
 * the SDK; for loads and shows the actions it stores post to the main thread, so callers' code
 * does not run on the SDK's thread. The proxies only forward: they keep no record of earlier
 * calls, and a null action makes its event a no-op. LoadAdCallback is used on both sides, as the
 * caller's own callback and as the posting form made from it.
 */
using GameMain.Platform;

namespace AD.Runtime;

// The SDK's callback objects. Each is a Java proxy of the named interface: the SDK calls its methods by
// these exact names, on its own threads, and each method invokes its stored action when there is one.

/// <summary>The end of the SDK's initialisation.</summary>
public sealed class InitAdCallback : JavaProxy
{
    /// <summary>
    /// The base constructor receives this Java interface name, so it has to match the SDK's type
    /// exactly.
    /// </summary>
    public const string Interface = "com.corvantide.ad.aggregation.base.InitCallback";
    private readonly Action? _onLoadFinished;

    public InitAdCallback(Action? onLoadFinished) : base(Interface) => _onLoadFinished = onLoadFinished;

    /// <summary>
    /// The facade's action sets its init flag on the calling thread first, then posts the caller's
    /// own onLoadFinished to the main thread.
    /// </summary>
    public void onLoadFinished() => _onLoadFinished?.Invoke();
}

/// <summary>The answer to one load.</summary>
public sealed class LoadAdCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.AdLoadCallback";
    private readonly Action? _onAdLoaded;
    private readonly Action<string>? _onAdFail;

    /// <summary>
    /// WrapLoad passes null for both when the caller gave no callback, so the SDK still receives an
    /// object.
    /// </summary>
    public LoadAdCallback(Action? onAdLoaded, Action<string>? onAdFail) : base(Interface)
    {
        _onAdLoaded = onAdLoaded;
        _onAdFail = onAdFail;
    }

    public void onAdLoaded() => _onAdLoaded?.Invoke();
    /// <summary>
    /// On a posting form this only queues the caller's onAdLoadFail with the same error text.
    /// </summary>
    public void onAdLoadFail(string error) => _onAdFail?.Invoke(error);

    /// <summary>The form of this callback that the facade hands to the SDK (it posts to the main thread), once made.</summary>
    internal LoadAdCallback? Posted { get; set; }
}

/// <summary>The events of one splash show.</summary>
public sealed class SplashAdCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.SplashAdCallback";
    private readonly Action? _onAdShowed, _onAdClosed, _onAdClicked;
    private readonly Action<string>? _onAdFailedToShow;

    public SplashAdCallback(Action? onAdShowed, Action? onAdClosed, Action? onAdClicked, Action<string>? onAdFailedToShow) : base(Interface)
    {
        _onAdShowed = onAdShowed;
        _onAdClosed = onAdClosed;
        _onAdClicked = onAdClicked;
        _onAdFailedToShow = onAdFailedToShow;
    }

    public void onAdShowed() => _onAdShowed?.Invoke();
    /// <summary>
    /// Nothing here tells how the ad ended; the facade reports a splash close with isReward true.
    /// </summary>
    public void onAdClosed() => _onAdClosed?.Invoke();
    public void onAdClicked() => _onAdClicked?.Invoke();
    public void onAdFailedToShow(string error) => _onAdFailedToShow?.Invoke(error);
}

/// <summary>The events of one interstitial show.</summary>
public sealed class InterstitialAdCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.InterstitialAdCallback";
    private readonly Action? _onAdShowed, _onAdClosed, _onAdClicked;
    private readonly Action<string>? _onAdFailedToShow;

    public InterstitialAdCallback(Action? onAdShowed, Action? onAdClosed, Action? onAdClicked, Action<string>? onAdFailedToShow) : base(Interface)
    {
        _onAdShowed = onAdShowed;
        _onAdClosed = onAdClosed;
        _onAdClicked = onAdClicked;
        _onAdFailedToShow = onAdFailedToShow;
    }

    public void onAdShowed() => _onAdShowed?.Invoke();
    public void onAdClosed() => _onAdClosed?.Invoke();
    public void onAdClicked() => _onAdClicked?.Invoke();
    /// <summary>
    /// Reaches the show callback as OnAdLoadFail, with the pid added by the facade.
    /// </summary>
    public void onAdFailedToShow(string error) => _onAdFailedToShow?.Invoke(error);
}

/// <summary>The events of one rewarded show.</summary>
public sealed class RewardAdCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.RewardAdCallback";
    private readonly Action? _onAdShowed, _onAdClosed, _onAdRewarded, _onAdClicked;
    private readonly Action<string>? _onAdFailedToShow;

    /// <summary>
    /// The four plain actions share one type, so a swapped pair still compiles; the reward comes
    /// third, before the click.
    /// </summary>
    public RewardAdCallback(Action? onAdShowed, Action? onAdClosed, Action? onAdRewarded, Action? onAdClicked, Action<string>? onAdFailedToShow) : base(Interface)
    {
        _onAdShowed = onAdShowed;
        _onAdClosed = onAdClosed;
        _onAdRewarded = onAdRewarded;
        _onAdClicked = onAdClicked;
        _onAdFailedToShow = onAdFailedToShow;
    }

    public void onAdShowed() => _onAdShowed?.Invoke();
    public void onAdClosed() => _onAdClosed?.Invoke();
    /// <summary>
    /// The facade sets its reward flag at once and posts OnAdReward. If the close was posted first
    /// but has not run yet, OnAdClosed still reports true.
    /// </summary>
    public void onAdRewarded() => _onAdRewarded?.Invoke();
    public void onAdClicked() => _onAdClicked?.Invoke();
    public void onAdFailedToShow(string error) => _onAdFailedToShow?.Invoke(error);
}

/// <summary>The events of one banner show.</summary>
public sealed class BannerAdCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.BannerAdCallback";
    private readonly Action? _onAdShowed, _onAdClosed, _onBannerAutoRefreshed, _onAdClicked;
    private readonly Action<string>? _onAdFailedToShow;

    /// <summary>
    /// The refresh action sits third, where the rewarded callback has its reward.
    /// </summary>
    public BannerAdCallback(Action? onAdShowed, Action? onAdClosed, Action? onBannerAutoRefreshed, Action? onAdClicked, Action<string>? onAdFailedToShow) : base(Interface)
    {
        _onAdShowed = onAdShowed;
        _onAdClosed = onAdClosed;
        _onBannerAutoRefreshed = onBannerAutoRefreshed;
        _onAdClicked = onAdClicked;
        _onAdFailedToShow = onAdFailedToShow;
    }

    public void onAdShowed() => _onAdShowed?.Invoke();
    public void onAdClosed() => _onAdClosed?.Invoke();
    public void onBannerAutoRefreshed() => _onBannerAutoRefreshed?.Invoke();
    public void onAdClicked() => _onAdClicked?.Invoke();
    public void onAdFailedToShow(string error) => _onAdFailedToShow?.Invoke(error);
}

/// <summary>The answer to a notification.</summary>
public sealed class NotifyCallback : JavaProxy
{
    public const string Interface = "com.corvantide.kuvra.androidad.NotifyCallback";
    private readonly Action<string>? _onSuccess, _onError;

    /// <summary>
    /// Unlike loads and shows, Notify passes the caller's object to the SDK unwrapped, so both
    /// actions run on whichever thread the SDK uses.
    /// </summary>
    public NotifyCallback(Action<string>? onSuccess, Action<string>? onError) : base(Interface)
    {
        _onSuccess = onSuccess;
        _onError = onError;
    }

    public void onSuccess(string message) => _onSuccess?.Invoke(message);
    public void onError(string error) => _onError?.Invoke(error);
}
