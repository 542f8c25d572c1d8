using Engine;

namespace GameMain.Platform;

/// <summary>
/// Puts the desktop ad SDK's shows in the window as the phone would show an ad: a rewarded, interstitial
/// or splash ad as a full-window screen above everything the game draws, which suspends the game and
/// takes all input while it is up; a banner as a strip along the bottom that takes only its own presses.
/// The SDK asks from its own thread; the overlays run on the main thread.
/// </summary>
public sealed class WindowAdPresenter : IAdShowPresenter
{
    private readonly ScreenOverlays overlays;

    /// <summary>Made on the main thread of <paramref name="host"/>, whose overlays it adds to from any thread.</summary>
    public WindowAdPresenter(Host host) => overlays = host.Overlays;

    public void Present(AdShowSession session)
    {
        AdOverlay overlay = session.Format switch
        {
            AD.Runtime.AdType.Reward => new RewardedAdOverlay(session),
            AD.Runtime.AdType.Inter => new InterstitialAdOverlay(session),
            AD.Runtime.AdType.Splash => new SplashAdOverlay(session),
            _ => new BannerAdOverlay(session),
        };
        overlay.Removal = () => overlays.Remove(overlay);
        overlays.Add(overlay);
    }
}
