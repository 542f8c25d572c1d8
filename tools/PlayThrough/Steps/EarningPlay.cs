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
            if (FullWindowAds.Current(d) != null) throw new StepFailed("a rewarded ad came up that nobody asked for; on screen: " + d.Describe());
            if (Driver.Popup<GuidePopup>() != null) { yield return Home.FollowTutorial(d); continue; }
            if (Driver.Popup<LevelUpReward>() is { } levelUp) { yield return TakeLevelUp(d, levelUp); continue; }
            if (Driver.Popup<DoubleReward>() is { } boxReward) { yield return TakeBoxReward(d, boxReward); continue; }
            if (Driver.Popup<LoadingOverlay>() != null) { yield return null; continue; }
            if (Blocking() is { } other) { yield return CloseStray(d, other); continue; }
            if (done()) yield break;
            if (FloatingBox() is { } box) { yield return TapBox(d, box); continue; }
            if (Board.Held == null) { yield return null; continue; }
            var held = Board.Held;
            yield return Drop(d);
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
        => Interruptions.Up(d) || FullWindowAds.Current(d) != null || Driver.Popup<GuidePopup>() != null || Blocking() != null
            || RewardToastManager.instance is { IsToastShowing: true } toast && toast.IsAlive();

    /// <summary>A popup over the board other than the level-up toast.</summary>
    public static Popup? Blocking() => Driver.OpenPopups().LastOrDefault(p => p.ShouldBlockGameInput());

    /// <summary>Aims the held coin and taps; done when it has left the hand, something came up over the board, or after 3 s.</summary>
    private static IEnumerator Drop(Driver d)
    {
        var held = Board.Held;
        yield return d.Tap(Board.DropPoint(Board.Aim()));
        var watch = Stopwatch.StartNew();
        while (Board.Held == held && !Busy(d) && watch.Elapsed.TotalSeconds < 3) yield return null;
    }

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

    private static bool Shown(Component? c) => c.IsAlive() && c!.Node.ActiveInHierarchy;

    private static bool Shown(Node? n) => n.IsAlive() && n!.ActiveInHierarchy;

    /// <summary>The level-up chest: open it (with its ad when it asks for one), take the reward.</summary>
    public static IEnumerator TakeLevelUp(Driver d, LevelUpReward popup)
    {
        var before = Cash;
        yield return WaitUsable(d, popup, "the level-up reward");
        yield return d.Until(() => Shown(popup.openButton) || !popup.IsAlive(), "the level-up chest's open button", 10);
        if (!popup.IsAlive()) yield break;
        var needAd = Shown(popup.openAdIcon);
        Driver.Note($"level-up reward at level {popup.GetCurrentLevel()}: opening the chest{(needAd ? " after its ad" : "")}");
        d.Shot("level-up");
        yield return d.Tap(popup.openButton!, "the level-up chest's open button");
        if (needAd) yield return FullWindowAds.Watch(d, "the level-up chest");
        yield return d.Until(() => !popup.IsAlive() || (Shown(popup.takeItButton) && popup.takeItButton!.Node.LocalScale.X >= 0.99f),
            "the opened chest's take button or its closing by itself", 20);
        if (popup.IsAlive() && Shown(popup.takeItButton))
        {
            yield return Driver.Frames(2);
            yield return d.Tap(popup.takeItButton!, "the level-up reward's take button");
        }
        yield return d.Until(() => !popup.IsAlive(), "the level-up reward to close", 15);
        yield return d.Until(() => Cash > before, "the level-up reward's cash to be credited", 10);
        Driver.Note($"the level-up reward raised the cash from {before:0} to {Cash:0}");
    }

    /// <summary>The floating box's reward after its ad: taken as it is.</summary>
    public static IEnumerator TakeBoxReward(Driver d, DoubleReward popup)
    {
        yield return WaitUsable(d, popup, "the treasure box reward");
        yield return d.Until(() => !popup.IsAlive() || (Shown(popup.takeItButton) && popup.takeItButton!.Node.LocalScale.X >= 0.99f),
            "the box reward's take button or its closing by itself", 20);
        if (popup.IsAlive() && Shown(popup.takeItButton))
        {
            yield return Driver.Frames(2);
            yield return d.Tap(popup.takeItButton!, "the box reward's take button");
        }
        yield return d.Until(() => !popup.IsAlive(), "the box reward to close", 15);
        Driver.Note($"the treasure box reward closed; cash {Cash:0}");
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
        yield return FullWindowAds.Watch(d, "the treasure box");
    }
}
