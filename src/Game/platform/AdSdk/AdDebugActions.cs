using Service.IAA;
using Service.UI;

namespace GameMain.Platform;

/// <summary>
/// The debug console's "Ads" actions: ask the monetisation service for each kind of ad through its real
/// placements, so the player's view of each can be looked at. The ad policy still decides; a refused
/// or failed request is told by a toast.
/// </summary>
public static class AdDebugActions
{
    public const string Category = "Ads";

    public static void Register()
    {
        DebugConsole.AddAction(Category, "Rewarded ad", () => IAAManager.Instance.ShowBoxCoinRewardAd(
            () => ToastManager.Show("No rewarded ad could be shown"),
            null,
            rewarded => ToastManager.Show(rewarded ? "Reward earned" : "Closed without the reward")));
        DebugConsole.AddAction(Category, "Interstitial ad", () => IAAManager.Instance.ShowInterAd(IAAPortal.inter_merge,
            () => ToastManager.Show("No interstitial: the ad policy refused or nothing loaded"), null, null, 0f));
        DebugConsole.AddAction(Category, "Splash ad", () => IAAManager.Instance.ShowSplashAd(IAAPortal.splash_backapp, IAAPortal.splash_backapp,
            AdsCloudConfig.GetSplashLoadingTime(), () => ToastManager.Show("No splash: the ad policy refused or nothing loaded"), null, null, 0f));
        DebugConsole.AddAction(Category, "Banner on/off", () =>
        {
            var ads = IAAManager.Instance;
            if (ads.IsBannerShowing) ads.HiddenBanner();
            else ads.ShowBanner();
        });
    }
}
