using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.UI;
using GameMain;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// Playing for cash as a player does: dropping coins to merge them and level up, opening the level-up
/// chest (after its rewarded ad from the level that asks for one) and taking the reward, tapping a
/// floating treasure box that drifts by and taking what its ad earned; ads that come up by themselves
/// and tutorial steps are handled on the way.
/// </summary>
public static class EarningPlay
{
    public static float Cash => GameDataManager.GameData?.Cash ?? 0f;

    /// <summary>Plays until the player's cash is at least <paramref name="target"/> and nothing is up over the board.</summary>
    public static IEnumerator PlayUntilCash(Driver d, double target, double timeout = 120)
        => PlayUntil(d, () => Cash >= target, () => $"the cash is {Cash:0}, not the {target:0} aimed at", timeout);

    /// <summary>Plays until <paramref name="done"/> holds while nothing is up over the board.</summary>
    public static IEnumerator PlayUntil(Driver d, Func<bool> done, Func<string> shortOf, double timeout)
    {
        var watch = Stopwatch.StartNew();
        int drops = 0, missed = 0;
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
                throw new StepFailed($"after {timeout:0} s of play ({drops} drops) {shortOf()}; on screen: {d.Describe()}");
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            if (Rewards.RewardedAd(d) != null && Driver.Popup<LevelUpReward>() is { } under)
            {
                // A level-up reward that came up in the instant of a drop took the press on its open
                // button, as it would a player's: its ad is watched and the reward taken.
                Driver.Note("a level-up reward came up under a drop's tap and took it as the tap on its open button; watching its ad");
                yield return Rewards.WatchRewardedAd(d, "of the level-up reward the tap opened");
                yield return Rewards.TakeLevelUpReward(d, under);
                continue;
            }
            if (Rewards.FullWindowAd(d) != null) throw new StepFailed("a rewarded ad came up that nobody asked for; on screen: " + d.Describe());
            if (Driver.Popup<GuidePopup>() != null) { yield return Home.FollowTutorial(d); continue; }
            if (Driver.Popup<LevelUpReward>() is { } levelUp) { yield return TakeLevelUp(d, levelUp); continue; }
            if (Driver.Popup<DoubleReward>() is { } boxReward) { yield return Rewards.TakeDoubleReward(d, boxReward); continue; }
            if (Driver.Popup<LoadingOverlay>() != null) { yield return null; continue; }
            if (Blocking() is { } other) { yield return CloseStray(d, other); continue; }
            if (done()) yield break;
            if (FloatingBox() is { } box) { yield return TapBox(d, box); continue; }
            if (Board.Held == null) { yield return null; continue; }
            var held = Board.Held;
            yield return Board.TryDrop(d, stop: () => Busy(d));
            if (Board.Held == held && !Busy(d))
            {
                // A tap just after a popup closed is not taken by the board: a player taps again.
                if (++missed >= 5) throw new StepFailed($"the board took none of {missed} taps in a row; on screen: {d.Describe()}");
                continue;
            }
            missed = 0;
            drops++;
        }
    }

    /// <summary>
    /// Something is up over the home screen: an ad, a tutorial step, a popup over the board, or a reward's
    /// toast (whose end may ask for a tutorial step).
    /// </summary>
    public static bool Busy(Driver d)
        => Interruptions.Up(d) || Rewards.FullWindowAd(d) != null || Driver.Popup<GuidePopup>() != null || Blocking() != null
            || RewardToastManager.instance is { IsToastShowing: true } toast && toast.IsAlive();

    /// <summary>A popup over the board other than the level-up toast.</summary>
    public static Popup? Blocking() => Driver.OpenPopups().LastOrDefault(p => p.ShouldBlockGameInput());

    /// <summary>A popup that play opened by the way (a page a tutorial step pointed at): closed with the back key.</summary>
    private static IEnumerator CloseStray(Driver d, Popup popup)
    {
        Driver.Note($"{popup.GetType().Name} is up over the board; closing it with the back key");
        yield return WaitUsable(d, popup, popup.GetType().Name);
        yield return d.Back();
        yield return d.Until(() => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup), $"{popup.GetType().Name} to close on the back key", 10);
    }

    /// <summary>Waits until a popup has finished opening and takes taps.</summary>
    public static IEnumerator WaitUsable(Driver d, Popup popup, string what, double timeout = 10)
    {
        yield return d.Until(() => popup.IsAlive() && popup.Group is { Interactable: true, Alpha: >= 0.99f }
            && popup.GetComponent<PopupAnimator>() is not { IsAnimating: true }, $"{what} to finish opening", timeout);
        yield return Driver.Frames(2);
    }

    /// <summary>The level-up chest taken as <see cref="Rewards.TakeLevelUpReward"/> takes it; its cash must be credited.</summary>
    public static IEnumerator TakeLevelUp(Driver d, LevelUpReward popup)
    {
        var before = Cash;
        yield return Rewards.TakeLevelUpReward(d, popup);
        yield return d.Until(() => Cash > before, "the level-up reward's cash to be credited", 10);
        Driver.Note($"the level-up reward raised the cash from {before:0} to {Cash:0}");
    }

    private static FloatingTreasureBox? FloatingBox()
        => FloatingTreasureBoxManager.Instance is { CurrentState: FloatingBoxState.Floating, CurrentBox: { } box } && box.IsAlive()
            && box.Node.ActiveInHierarchy && box.IsFloating && !box.IsClicked && Inside(Driver.CentreOf(box.Node))
            ? box : null;

    private static bool Inside(System.Numerics.Vector2 p) => p.X is > 40 and < 500 && p.Y is > 120 and < 860;

    private static IEnumerator TapBox(Driver d, FloatingTreasureBox box)
    {
        Driver.Note("a treasure box floats by; tapping it");
        yield return d.Tap(Driver.CentreOf(box.Node));
        if (!box.IsAlive() || !box.IsClicked)
        {
            yield return Driver.Frames(2);
            if (FloatingTreasureBoxManager.Instance is not { CurrentState: FloatingBoxState.AdPlaying }) yield break;
        }
        yield return Rewards.WatchRewardedAd(d, "of the treasure box");
    }
}
