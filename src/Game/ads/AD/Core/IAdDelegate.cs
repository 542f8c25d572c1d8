namespace AD.Runtime;

/// <summary>
/// The ad module's only way out to the game: the load and show policy, analytics events, the loading
/// indicator, the no-network page and the web fallback page. Every call is made on the main thread.
/// </summary>
public interface IAdDelegate
{
    /// <summary>Whether a preload of this placement is allowed now.</summary>
    bool CanLoadAd(AdType adType, string pid, string portal);

    /// <summary>Whether a show at this placement is allowed now.</summary>
    bool CanShowAd(AdType adType, string pid, string portal);

    /// <summary>Forwards one analytics event; <paramref name="eventParams"/> is null for events without parameters.</summary>
    void LogEvent(string eventName, Dictionary<string, string>? eventParams);

    /// <summary>Shows a blocking loading indicator while a rewarded ad loads.</summary>
    void ShowLoading();

    /// <summary>Hides the loading indicator; may be called when it is not shown.</summary>
    void HideLoading();

    /// <summary>Shows the no-network page and calls <paramref name="onClose"/> once when it closes.</summary>
    void ShowNoNetPage(Action onClose);

    /// <summary>Opens the web fallback page and calls <paramref name="onAdClose"/> once when it closes, with whether the reward was earned there.</summary>
    void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose);
}
