using Engine;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The exit offer's gate: at most one offer per configured interval of game time; the first of a run is
/// always allowed, and asking counts as showing. The timer lives for the run only. Main thread only.
/// </summary>
public static class EntryManager
{
    // When the exit offer last showed in this run (game time; 0 before).
    private sealed class State
    {
        public float LastShowExitTime;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>True when the exit offer may show now (and then counts it as shown).</summary>
    public static bool CanShowExitRetentionPopup()
    {
        if (!EntryCloudConfig.CanShowExitPop()) return false;
        var t = Time.GameTime;
        if (S.LastShowExitTime != 0f && t - S.LastShowExitTime < EntryCloudConfig.exitInterval) return false;
        S.LastShowExitTime = t;
        return true;
    }

    /// <summary>
    /// The home back key with no popup open: opens the exit offer when the gate allows it; true when it
    /// opened (the press is handled), false to let the popup manager show its exit toast.
    /// </summary>
    public static bool OfferExitRetention()
    {
        if (!CanShowExitRetentionPopup()) return false;
        return UIManager.instance?.ShowPopup<ExitRetentionPopup>() != null;
    }
}
