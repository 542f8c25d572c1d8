/*
 * Implements the ad SDK interface with nothing to load: initialisation and notifications succeed,
 * loads and shows fail. Calls return with the callback already invoked, though ADCoreManager still
 * posts load and show answers to the main thread. No state is kept, so call order does not matter.
 */
namespace AD.Runtime;

/// <summary>The ad SDK of a build without any: every request is answered at once, on the caller's thread, with a fixed result.</summary>
public sealed class EditorAD : IADInterface
{
    /// <summary>
    /// Runs before Init returns, so the facade's InitFinished flag is already set when its Init
    /// ends.
    /// </summary>
    public void Init(bool debugMode, string maxKey, InitAdCallback callback) => callback?.onLoadFinished();
    public void OpenDebugPanel() { }
    /// <summary>
    /// Never ready, so a show check goes past its immediate show to the network test.
    /// </summary>
    public bool IsAdReady(string pid) => false;
    public void LoadSplash(string pid, string portal, LoadAdCallback callback) => callback?.onAdLoadFail("editor cannot load ad");
    public void LoadInterstitial(string pid, string portal, LoadAdCallback callback) => callback?.onAdLoadFail("editor cannot load ad");
    public void LoadReward(string pid, string portal, LoadAdCallback callback) => callback?.onAdLoadFail("editor cannot load ad");
    public void LoadBanner(string pid, string portal, LoadAdCallback callback) => callback?.onAdLoadFail("editor cannot load ad");
    public void ShowSplash(string pid, string portal, SplashAdCallback callback) => callback?.onAdFailedToShow("editor cannot show ad");
    public void ShowInterstitial(string pid, string portal, InterstitialAdCallback callback) => callback?.onAdFailedToShow("editor cannot show ad");
    public void ShowReward(string pid, string portal, RewardAdCallback callback) => callback?.onAdFailedToShow("editor cannot show ad");
    public void ShowBanner(string pid, string portal, int bannerHeight, BannerAdCallback callback) => callback?.onAdFailedToShow("editor cannot show ad");
    public void HiddenBanner() { }
    /// <summary>
    /// The same -1 the facade gives when no SDK is usable.
    /// </summary>
    public double GetADPrice(string pid) => -1;
    public void Notify(string eventName, string eventData, NotifyCallback callback) => callback?.onSuccess("Editor mode - event ignored");
    public string IsAdLoading(string pid) => "undefine";
}
