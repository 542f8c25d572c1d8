using System.Collections;
using System.Diagnostics;
using Engine;
using GameMain;
using Service.IAA;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// Back to a quiet home screen after whatever came up uninvited, handled as a player handles it: ads
/// closed, tutorial steps followed, the level-up reward opened (its ad watched) and taken, busy pages
/// and the level-up toast waited out, a page a tutorial step opened closed with the back key.
/// </summary>
public static class Settling
{
    /// <summary>Popups that only wait (busy pages, the level-up toast): they go by themselves.</summary>
    private static readonly HashSet<string> Passing = new(StringComparer.Ordinal)
    {
        nameof(LevelUpToast), nameof(LoadingOverlay), nameof(GlobalLoading), nameof(Loading),
    };

    /// <summary>
    /// Pages that open without the player asking here (a tutorial step's target, the cross-promotion
    /// after a level-up): the back key closes them as it would for a player.
    /// </summary>
    private static readonly HashSet<string> ClosedWithBack = new(StringComparer.Ordinal)
    {
        nameof(Withdraw), nameof(TaskPopup), nameof(BankPopup), nameof(WithdrawHistory), nameof(WithdrawRules), nameof(ShowNewGamePopup),
    };

    /// <summary>The full-window overlay up now (an ad or a page of the stand-ins), or null.</summary>
    public static IScreenOverlay? FullWindow(Driver d) => d.Host.Overlays.Items.FirstOrDefault(o => o.CoversScreen);

    /// <summary>True when the home screen shows no popup and no full-window overlay.</summary>
    public static bool AtHome(Driver d) => Driver.OpenPopups().Count == 0 && FullWindow(d) == null;

    public static bool Usable(Engine.UI.Button? button)
        => button.IsAlive() && button!.Node.ActiveInHierarchy && button.Enabled && button.Interactable;

    /// <summary>A popup shown in full and taking taps: stacked, on top, interactable, its opening animation over.</summary>
    public static bool Ready(Popup? popup)
        => popup.IsAlive() && popup!.Node.ActiveInHierarchy && ReferenceEquals(Driver.OpenPopups().LastOrDefault(), popup)
           && popup.Group?.Interactable != false && popup.GetComponent<PopupAnimator>() is not { IsAnimating: true };

    /// <summary>Waits until a popup of type T is open and ready for taps; answers it through <paramref name="found"/>.</summary>
    public static IEnumerator Opened<T>(Driver d, string what, Action<T> found, double timeout = 15) where T : Popup
    {
        yield return d.Until(() => Ready(Driver.Popup<T>()), what, timeout);
        found(Driver.Popup<T>()!);
    }

    /// <summary>
    /// Deals with whatever is up until the home screen has shown no popup and no full-window ad for a
    /// second. An unknown popup that stays 10 s, or an unknown full-window overlay, fails the step.
    /// </summary>
    public static IEnumerator BackHome(Driver d, double timeout = 90)
    {
        var watch = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        Stopwatch? unknownSince = null;
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"the home screen did not settle in {timeout:0} s; on screen: {d.Describe()}");
            var top = Driver.OpenPopups().LastOrDefault();
            var overlay = FullWindow(d);
            if (top == null && overlay == null)
            {
                unknownSince = null;
                if (quiet.Elapsed.TotalSeconds >= 1.0) yield break;
                yield return null;
                continue;
            }
            if (overlay != null)
            {
                if (Interruptions.Up(d)) yield return Interruptions.Dismiss(d);
                else if (overlay.GetType().Name == "RewardedAdOverlay") yield return WatchRewarded(d);
                else throw new StepFailed($"a full-window {overlay.GetType().Name} is up that no step expects");
            }
            else yield return OnPopup(d, top!, () => unknownSince ??= Stopwatch.StartNew());
            // Handling can take seconds: the quiet second starts after it.
            quiet.Restart();
        }
    }

    /// <summary>One move on the popup on top; <paramref name="unknown"/> answers how long an unknown one has stayed.</summary>
    private static IEnumerator OnPopup(Driver d, Popup top, Func<Stopwatch> unknown)
    {
        var name = top.GetType().Name;
        if (top is LevelUpReward or DoubleReward && !Ready(top))
        {
            // Opening or closing: its buttons take no taps now.
            yield return null;
            yield break;
        }
        switch (top)
        {
            case GuidePopup:
                yield return Home.FollowTutorial(d);
                yield break;
            case LevelUpReward reward:
                yield return LevelUpRewardMove(d, reward);
                yield break;
            case DoubleReward doubled:
                yield return TakeReward(d, doubled.takeItButton, "the double reward");
                yield break;
            case NoNetwork page when Ready(page) && Usable(page.closeButton):
                Driver.Note("the no-network page is up; trying again");
                yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
                yield return Driver.Seconds(0.5);
                if (unknown().Elapsed.TotalSeconds > 10) throw new StepFailed("the no-network page stayed after trying again");
                yield break;
        }
        if (Passing.Contains(name))
        {
            yield return null;
            yield break;
        }
        if (ClosedWithBack.Contains(name))
        {
            Driver.Note($"the {name} page came up on its own; closing it with the back key");
            yield return d.Until(() => Ready(top), $"the {name} page to take the back key", 10);
            yield return d.Back();
            yield return Driver.Seconds(0.5);
            yield break;
        }
        if (unknown().Elapsed.TotalSeconds > 10) throw new StepFailed($"the popup {name} came up and stayed");
        yield return null;
    }

    /// <summary>A rewarded ad: watched until it has paid (the run's countdown), then closed with its close box.</summary>
    public static IEnumerator WatchRewarded(Driver d)
    {
        var countdown = double.Parse(Session.RewardCountdownSeconds, System.Globalization.CultureInfo.InvariantCulture);
        Driver.Note("a rewarded ad is up; watching it to the end");
        // The close box works after 3 s; the reward comes after the countdown.
        yield return Driver.Seconds(Math.Max(3.0, countdown) + 1.0);
        var watch = Stopwatch.StartNew();
        while (d.OverlayUp("RewardedAdOverlay"))
        {
            if (watch.Elapsed.TotalSeconds > 20) throw new StepFailed("the rewarded ad could not be closed in 20 s");
            yield return d.Tap(Interruptions.CloseBox);
            yield return d.Until(() => !d.OverlayUp("RewardedAdOverlay"), "the rewarded ad to close", 5);
        }
    }

    /// <summary>One move on the level-up reward: open the chest, then take the reward, else wait (it closes by itself).</summary>
    private static IEnumerator LevelUpRewardMove(Driver d, LevelUpReward reward)
    {
        if (reward.IsProcessing)
        {
            yield return null;
            yield break;
        }
        if (Usable(reward.openButton))
        {
            Driver.Note($"a level-up reward is up (level {reward.GetCurrentLevel()}); opening it");
            yield return d.Tap(reward.openButton!, "the level-up reward's open button");
            yield return Driver.Seconds(0.5);
            yield break;
        }
        yield return TakeReward(d, reward.takeItButton, "the level-up reward");
    }

    private static IEnumerator TakeReward(Driver d, Engine.UI.Button? takeIt, string what)
    {
        if (!Usable(takeIt))
        {
            yield return null;
            yield break;
        }
        Driver.Note($"taking {what}");
        yield return d.Tap(takeIt!, $"the take-it button of {what}");
        yield return Driver.Seconds(0.5);
    }
}
