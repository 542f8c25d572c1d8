using System.Collections;
using Engine;
using GameMain;
using StandInServer;

namespace PlayThrough.Steps;

/// <summary>The home screen between steps: tutorial steps that come up are followed as a player follows them.</summary>
public static class Home
{
    /// <summary>The player's record on the stand-in game server.</summary>
    public static T OnServer<T>(Driver d, Func<PlayerState, T> read)
    {
        var server = d.Server ?? throw new StepFailed("no stand-in game server in this run");
        return server.WithPlayer(AppInfo.DeviceId, read);
    }

    /// <summary>
    /// While a tutorial step is up, taps what it points at (or anywhere, for a step that closes on any
    /// tap), then waits for the next frame's look; an ad that comes up over it is closed first. Ends when
    /// no tutorial step is up.
    /// </summary>
    public static IEnumerator FollowTutorial(Driver d, double timeout = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Driver.Popup<GuidePopup>() is { } guide)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"a tutorial step (step {guide.currentStep}) stayed up for {timeout:0} s; on screen: {d.Describe()}");
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            var target = guide.CurrentTarget;
            Driver.Note($"tutorial step {guide.currentStep} is up; following it");
            if (target != null && target.IsAlive() && target.ActiveInHierarchy) yield return d.Tap(Driver.CentreOf(target));
            else yield return d.Tap(new System.Numerics.Vector2(270, 480));
            yield return Driver.Seconds(0.5);
        }
    }
}
