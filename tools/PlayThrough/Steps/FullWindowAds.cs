using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Engine;
using GameMain.Platform;

namespace PlayThrough.Steps;

/// <summary>
/// Watching an ad the player asked for to its end: a rewarded ad until it has paid and its close box
/// works, then the close box; an interstitial that the ad SDK showed in the rewarded slot's place until
/// its skip delay is over, then its close box.
/// </summary>
public static class FullWindowAds
{
    private static readonly FieldInfo Elapsed = typeof(RewardedAdOverlay).BaseType!.GetField("elapsed", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("the ad overlay has no elapsed time");
    private static readonly FieldInfo Rewarded = typeof(RewardedAdOverlay).GetField("rewarded", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("the rewarded ad overlay has no reward flag");

    /// <summary>The full-window ad up now, or null.</summary>
    public static IScreenOverlay? Current(Driver d)
        => d.Host.Overlays.Items.FirstOrDefault(o => o is RewardedAdOverlay or InterstitialAdOverlay);

    /// <summary>Waits for the ad that a tap asked for, watches it to its end and closes it.</summary>
    public static IEnumerator Watch(Driver d, string what, double appearTimeout = 20)
    {
        yield return d.Until(() => Current(d) != null, $"the ad of {what} to come up", appearTimeout);
        var ad = Current(d)!;
        var watch = Stopwatch.StartNew();
        if (ad is RewardedAdOverlay rewarded)
        {
            d.Shot("ad of " + what);
            yield return d.Until(() => (bool)Rewarded.GetValue(rewarded)! && (float)Elapsed.GetValue(rewarded)! >= RewardedAdOverlay.CloseAfter + 0.3f,
                $"the rewarded ad of {what} to pay and offer its close box", 30);
        }
        else
        {
            Driver.Note($"the ad SDK showed an interstitial in the rewarded slot of {what}; watching it to its skip");
            yield return d.Until(() => (float)Elapsed.GetValue(ad)! >= InterstitialAdOverlay.SkipAfter + 0.3f,
                $"the interstitial of {what} to offer its close box", 30);
        }
        yield return d.Tap(Interruptions.CloseBox);
        yield return d.Until(() => !d.Host.Overlays.Items.Contains(ad) || ad is RewardedAdOverlay { IsAsking: true },
            $"the ad of {what} to close", 15);
        d.Check(ad is not RewardedAdOverlay { IsAsking: true }, $"the rewarded ad of {what} asked to give its reward up after it had paid");
        Driver.Note($"watched the ad of {what} ({watch.Elapsed.TotalSeconds:0.0} s)");
    }
}
