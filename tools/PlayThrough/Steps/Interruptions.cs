using System.Collections;
using System.Diagnostics;
using System.Numerics;
using GameMain.Platform;

namespace PlayThrough.Steps;

/// <summary>
/// Ads that come up by themselves (a splash or an interstitial at the start, an interstitial between
/// plays or in the place of a rewarded ad): a player waits for the skip and closes them.
/// </summary>
public static class Interruptions
{
    /// <summary>The middle of a full-window test ad's close box (top right).</summary>
    public static Vector2 CloseBox => AdOverlay.CloseButton.Center;

    /// <summary>The middle of a splash ad's skip pill.</summary>
    public static Vector2 SplashSkip => SplashAdOverlay.SkipButton.Center;

    public static bool Up(Driver d) => Rewards.Interstitial(d) != null || Rewards.Splash(d) != null;

    /// <summary>
    /// Closes the interstitials and splashes that are up as a player closes them: a splash by its skip
    /// pill once it shows, an interstitial by its close box once it may be skipped, tapped again when a
    /// tap was lost; waits until they have gone. Nothing when none is up.
    /// </summary>
    public static IEnumerator Dismiss(Driver d)
    {
        var watch = Stopwatch.StartNew();
        while (Up(d))
        {
            if (watch.Elapsed.TotalSeconds > 40) throw new StepFailed("an ad that came up by itself could not be closed in 40 s; on screen: " + d.Describe());
            if (Rewards.Splash(d) is { } splash)
            {
                Driver.Note("a splash ad came up; skipping it");
                yield return d.Until(() => !ReferenceEquals(Rewards.Splash(d), splash) || splash.Elapsed >= SplashAdOverlay.SkipAfter + 0.3f, "the splash ad's skip", 20);
                if (ReferenceEquals(Rewards.Splash(d), splash)) yield return d.Tap(SplashSkip);
                yield return Wait(() => !ReferenceEquals(Rewards.Splash(d), splash), 3);
                continue;
            }
            if (Rewards.Interstitial(d) is { } ad)
            {
                Driver.Note("an interstitial came up; closing it once it may be skipped");
                yield return d.Until(() => !ReferenceEquals(Rewards.Interstitial(d), ad) || ad.Elapsed >= InterstitialAdOverlay.SkipAfter + 0.3f, "the interstitial's close box", 30);
                if (ReferenceEquals(Rewards.Interstitial(d), ad)) yield return d.Tap(CloseBox);
                yield return Wait(() => !ReferenceEquals(Rewards.Interstitial(d), ad), 3);
            }
        }
        yield return Driver.Frames(2);
    }

    private static IEnumerator Wait(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds) yield return null;
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, closing ads that come up meanwhile (the time they
    /// are up does not make the wait fail); <paramref name="eachFrame"/> runs before each look.
    /// </summary>
    public static IEnumerator Until(Driver d, Func<bool> condition, string what, double timeout = 30, Action? eachFrame = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            eachFrame?.Invoke();
            if (condition()) yield break;
            if (Up(d)) yield return Dismiss(d);
            else if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"waited {timeout:0.#} s for {what}; on screen: {d.Describe()}");
            else yield return null;
        }
    }
}
