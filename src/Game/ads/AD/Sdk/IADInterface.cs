namespace AD.Runtime;

/// <summary>
/// The platform ad SDK. pid is the placement id, portal the placement name used for reporting. The
/// implementation may call the callbacks back on any thread.
/// </summary>
public interface IADInterface
{
    void Init(bool debugMode, string maxKey, InitAdCallback callback);
    void OpenDebugPanel();
    bool IsAdReady(string pid);
    void LoadSplash(string pid, string portal, LoadAdCallback callback);
    void LoadInterstitial(string pid, string portal, LoadAdCallback callback);
    void LoadReward(string pid, string portal, LoadAdCallback callback);
    void LoadBanner(string pid, string portal, LoadAdCallback callback);
    void ShowSplash(string pid, string portal, SplashAdCallback callback);
    void ShowInterstitial(string pid, string portal, InterstitialAdCallback callback);
    void ShowReward(string pid, string portal, RewardAdCallback callback);
    void ShowBanner(string pid, string portal, int bannerHeight, BannerAdCallback callback);
    void HiddenBanner();
    /// <summary>The SDK's price of the loaded ad of the placement.</summary>
    double GetADPrice(string pid);
    void Notify(string eventName, string eventData, NotifyCallback callback);
    /// <summary>The SDK's loading-state text of the placement, passed on to analytics unread.</summary>
    string IsAdLoading(string pid);
}
