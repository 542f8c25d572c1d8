using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace PlayThrough.Steps;

/// <summary>
/// Ads that come up by themselves (a splash or an interstitial at the start, an interstitial between
/// plays): a player waits for the skip and closes them.
/// </summary>
public static class Interruptions
{
    /// <summary>The close box of a full-window test ad (top right).</summary>
    public static readonly Vector2 CloseBox = new(540 - 64 + 24, 12 + 24);

    /// <summary>The skip pill of a splash ad.</summary>
    public static readonly Vector2 SplashSkip = new(540 - 150 + 63, 24 + 22);

    public static bool Up(Driver d) => d.OverlayUp("InterstitialAdOverlay") || d.OverlayUp("SplashAdOverlay");

    /// <summary>Closes an interstitial or splash ad that is up (after its skip delay); nothing when none is.</summary>
    public static IEnumerator Dismiss(Driver d)
    {
        var watch = Stopwatch.StartNew();
        while (Up(d))
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new StepFailed("an ad that came up by itself could not be closed in 30 s");
            if (d.OverlayUp("InterstitialAdOverlay"))
            {
                Driver.Note("an interstitial ad came up; closing it after its skip delay");
                // The close box shows 5 s after the ad opened.
                yield return Driver.Seconds(5.5);
                yield return d.Tap(CloseBox);
            }
            else
            {
                Driver.Note("a splash ad came up; skipping it");
                yield return Driver.Seconds(1.5);
                if (d.OverlayUp("SplashAdOverlay")) yield return d.Tap(SplashSkip);
            }
            yield return d.Until(() => !Up(d), "the ad to close", 10);
            yield return Driver.Frames(2);
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds, closing ads that come up meanwhile.</summary>
    public static IEnumerator Until(Driver d, Func<bool> condition, string what, double timeout = 30)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            bool holds;
            try { holds = condition(); }
            catch (NullReferenceException) { holds = false; }
            if (holds) yield break;
            if (Up(d)) yield return Dismiss(d);
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"waited {timeout:0.#} s for {what}; on screen: {d.Describe()}");
            yield return null;
        }
    }
}
