using AD.Runtime;
using Engine;
using Engine.Tweens;
using Service.Analytics;
using Service.UI;

namespace Service.IAA;

/// <summary>
/// The monetisation service's answers to the ad module: load and show permissions from the ad policy,
/// the module's analytics events to the analytics hub, and the loading, no-network and web fallback
/// screens, asking the game's <see cref="IIAADelegate"/> first. Holds no state; reads
/// <see cref="IAAManager.Delegate"/> at each call. Main thread only.
/// </summary>
public sealed class AdDelegate : IAdDelegate
{
    public const string TAG = "AdDelegate";

    /// <summary>Seconds between opening the web fallback popup and starting its page.</summary>
    public const float WebViewOpenDelay = 0.5f;

    public bool CanLoadAd(AdType adType, string pid, string portal) => adType switch
    {
        AdType.Banner => AdsCloudConfig.IsBannerAdOpen(),
        AdType.Inter => AdsCloudConfig.IsInterAdOpen(),
        AdType.Splash => AdsCloudConfig.IsSplashAdOpen(),
        AdType.Reward => true,
        _ => false,
    };

    public bool CanShowAd(AdType adType, string pid, string portal) => adType switch
    {
        AdType.Splash when portal == IAAPortal.splash_startapp => AdsCloudConfig.CanShowColdAd(),
        AdType.Splash when portal == IAAPortal.splash_backapp => AdsCloudConfig.CanShowHotAd(),
        AdType.Splash => false,
        AdType.Inter => AdsCloudConfig.CanShowInterAd(),
        AdType.Banner => AdsCloudConfig.CanShowBanner(),
        AdType.Reward => true,
        _ => false,
    };

    public void LogEvent(string eventName, Dictionary<string, string>? eventParams)
        => GameAnalytics.Instance.LogEvent(eventName, eventParams);

    public void ShowLoading()
    {
        if (GameDelegate?.ShowLoading() == true) return;
        UIManager.instance?.ShowPopup<GlobalLoading>();
    }

    public void HideLoading()
    {
        if (GameDelegate?.HideLoading() == true) return;
        var manager = UIManager.instance;
        var open = manager?.GetPopupOpened<GlobalLoading>();
        if (open.IsAlive()) open!.Close();
    }

    /// <summary>
    /// The game's no-network screen, else the service's own page. The close callback runs exactly once:
    /// when the page closes; at once when no page at all can be shown; a page that is open already gets
    /// the callback added to the ones it runs on closing.
    /// </summary>
    public void ShowNoNetPage(Action onClose)
    {
        var once = Once(onClose);
        if (GameDelegate?.ShowNoNetPage(once) == true) return;
        var manager = UIManager.instance;
        if (manager == null)
        {
            once();
            return;
        }
        var open = manager.GetPopupOpened<NetworkPopup>();
        if (open.IsAlive())
        {
            open!.OnCloseAction += once;
            return;
        }
        var popup = manager.ShowPopup<NetworkPopup>(null, once);
        if (popup == null) once();
    }

    /// <summary>
    /// Opens the web fallback popup and starts its page half a second later. The close is reported exactly
    /// once: with the page's reward flag when it closes, and not rewarded at once when the popup cannot be
    /// opened or is gone by the time the page should start.
    /// </summary>
    public void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose)
    {
        var reported = false;
        void Close(bool rewarded)
        {
            if (reported) return;
            reported = true;
            onAdClose?.Invoke(rewarded);
        }

        var popup = UIManager.instance?.ShowPopup<ADWebView>();
        if (popup == null)
        {
            Engine.Log.Warning("The web fallback page could not be opened.", TAG);
            Close(false);
            return;
        }
        Tweens.DelayedCall(WebViewOpenDelay, () =>
        {
            if (!popup.IsAlive())
            {
                Close(false);
                return;
            }
            if (!popup.OpenWebView(url, adType, null, Close, null)) Close(false);
        }, ignoreTimeScale: true);
    }

    private static IIAADelegate? GameDelegate => IAAManager.HasInstance ? IAAManager.Instance.Delegate : null;

    private static Action Once(Action? action)
    {
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            action?.Invoke();
        };
    }
}
