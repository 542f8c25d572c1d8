using System.Collections;
using Engine;
using GameMain;
using Newtonsoft.Json.Linq;
using Service.IAA;
using Service.Localization;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// The starts that must never trap a player: offline on a fresh install, offline with a save, and a
/// cold start whose splash can only come as a web fallback page. Each is played to the board (and to a
/// merge when offline) with real taps on what the player sees on top.
/// </summary>
public static class DeadEnds
{
    /// <summary>The no-network page on top of the screen (the game's or the ad's own), ready for a tap; null when none.</summary>
    public static Popup? NoNetworkOnTop()
        => UIManager.instance?.GetTopPopup(includeTutorial: false) is { } top && top is NoNetwork or NetworkPopup && Settling.Ready(top) ? top : null;

    /// <summary>Dismisses the no-network pages as they come on top (the game's by "try again", the ad's
    /// own by its close button) until <paramref name="done"/> holds.</summary>
    public static IEnumerator ClearNoNetworkPages(Driver d, Func<bool> done, string what, double timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"waited {timeout:0} s for {what}; on screen: {d.Describe()}");
            switch (NoNetworkOnTop())
            {
                case NoNetwork page:
                    Driver.Note("the no-network page is on top; trying again");
                    yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
                    // On a loaded machine a tap can be lost: the page is tapped again if it is still up.
                    yield return Gone(page, 3);
                    break;
                case NetworkPopup own:
                    Driver.Note("the ad's no-network page is on top; closing it");
                    yield return d.Tap(own.closeButton!, "the ad's no-network page's close button");
                    yield return Gone(own, 3);
                    break;
                default:
                    yield return null;
                    break;
            }
        }
    }

    /// <summary>Waits up to <paramref name="seconds"/> for a page to leave the popup stack.</summary>
    private static IEnumerator Gone(Popup page, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (page.IsAlive() && Driver.OpenPopups().Contains(page) && watch.Elapsed.TotalSeconds < seconds) yield return null;
        if (page.IsAlive() && Driver.OpenPopups().Contains(page)) Driver.Note($"{page.GetType().Name} is still up after the tap; tapping again");
    }

    /// <summary>Drops coins until two of them merge; another no-network page on the way is passed the same way.</summary>
    public static IEnumerator PlayToMerge(Driver d)
    {
        var stats = GameDataManager.StatsData ?? throw new StepFailed("the game has no statistics record");
        var before = stats.CurrentLevelMergeCount;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var drops = 0;
        while (stats.CurrentLevelMergeCount == before)
        {
            if (watch.Elapsed.TotalSeconds > 120) throw new StepFailed($"no merge after {drops} drops in 120 s");
            if (NoNetworkOnTop() != null)
            {
                yield return ClearNoNetworkPages(d, () => NoNetworkOnTop() == null, "the no-network pages to go", 20);
                continue;
            }
            if (Driver.Popup<LevelUpReward>() is { } chest)
            {
                // A level-up on the way: offline its open button brings the no-network page, after
                // which the chest steps aside (the back key never closes a reward popup).
                yield return Rewards.TakeLevelUpReward(d, chest);
                continue;
            }
            if (Driver.OpenPopups().Any(p => p is not GuidePopup) || Board.Held == null)
            {
                yield return Interruptions.Until(d, () => true, "a moment", 1);
                if (Driver.OpenPopups().FirstOrDefault(p => p is not GuidePopup) is { } other && Settling.Ready(other))
                {
                    Driver.Note($"closing {other.GetType().Name} with the back key on the way to a merge");
                    yield return d.Back();
                }
                yield return Driver.Seconds(0.5);
                continue;
            }
            // The same column each time: equal coins meet there soonest.
            yield return Board.TryDrop(d, 0f);
            drops++;
            yield return Driver.Seconds(0.6);
        }
        Driver.Note($"a merge after {drops} drops");
    }
}

/// <summary>Offline on a fresh data folder: the no-network page over the loading bar, then the board with
/// the tutorial's first step once the page has gone, played to a merge.</summary>
public sealed class OfflineFirstStart : Step
{
    public override string Name => "offline first start to a merge";

    public override IEnumerator Run(Driver d)
    {
        yield return d.Until(() => DeadEnds.NoNetworkOnTop() != null, "a no-network page on top of the screen", 60);
        d.Check(Driver.TextShown("Tidak Ada Koneksi"), "the no-network page does not show its title");
        Driver.Note($"on screen: {d.Describe()}");
        d.Shot("no network at the first start");
        // The tutorial's first step waits behind the page (or hides under it) and comes once it has gone.
        static bool StepUp() => Driver.Popup<GuidePopup>() is { } g && g.CurrentTarget != null && !g.IsHeldByPage;
        yield return DeadEnds.ClearNoNetworkPages(d, () =>
        {
            if (Driver.Popup<GuidePopup>() is { } g && !g.IsHeldByPage && DeadEnds.NoNetworkOnTop() is { })
                throw new StepFailed("a tutorial step is drawn over the no-network page");
            return StepUp() && DeadEnds.NoNetworkOnTop() == null;
        }, "the tutorial's first step once the no-network page has gone", 90);
        d.Shot("tutorial offline");
        // The board takes no drop for a moment after a page closes; a tap that came too soon is made again.
        yield return Driver.Seconds(0.5);
        var held = Board.Held;
        for (var i = 0; i < 3 && Board.Held == held; i++) yield return Board.TryDrop(d, 0f);
        d.Check(Board.Held != held, "the held coin did not drop on three taps through the tutorial's first step");
        yield return d.Until(() => Driver.Popup<GuidePopup>() == null, "the tutorial step to close after the drop", 5);
        yield return DeadEnds.PlayToMerge(d);
    }
}

/// <summary>Offline with the save of the runs before: the no-network pages come over the loading bar
/// (never under it), are dismissed as a player would, and the board plays to a merge.</summary>
public sealed class OfflineWithSave : Step
{
    public override string Name => "offline start with a save to a merge";

    public override IEnumerator Run(Driver d)
    {
        yield return d.Until(() => MainClass.loadingPopup.IsAlive() && MainClass.loadingPopup!.Node.ActiveInHierarchy, "the loading bar", 30);
        yield return d.Until(() => DeadEnds.NoNetworkOnTop() != null, "a no-network page on top of the loading bar", 60);
        d.Check(MainClass.loadingPopup.IsAlive() && !MainClass.IsEnterGame, "the board came before the no-network page");
        Driver.Note($"on screen: {d.Describe()}");
        d.Shot("no network over the loading bar");
        yield return DeadEnds.ClearNoNetworkPages(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame && !MainClass.loadingPopup.IsAlive(),
            "the board after the loading bar", 90);
        d.Shot("board offline with a save");
        yield return DeadEnds.PlayToMerge(d);
    }
}

/// <summary>
/// A cold start with no ad fill and a fallback address: the splash comes as the web fallback page above
/// the loading bar, the player closes it as soon as its close button shows, and the board comes.
/// </summary>
public sealed class FallbackSplash : Step
{
    public const string FallbackAddress = "https://fallback.example/splash";

    public override string Name => "cold start with a fallback splash page";

    public override void Configure(JObject cloudConfig)
    {
        cloudConfig["ad_h5_fallback"] = new JObject { ["splash_fallback_url"] = FallbackAddress };
    }

    public override IEnumerator Run(Driver d)
    {
        yield return d.Until(() => Driver.Popup<ADWebView>() is { IsWebViewActive: true }, "the fallback splash page", 60);
        var page = Driver.Popup<ADWebView>()!;
        d.Check(MainClass.loadingPopup.IsAlive(), "the loading bar has gone before the fallback page came");
        d.Check(UIManager.instance?.GetTopPopup() == page, "the fallback page is not on top of the loading bar");
        d.Shot("fallback page over the loading bar");
        yield return d.Until(() => page.IsCloseShown, "the fallback page's close button", 15);
        yield return d.Tap(page.closeButton!, "the fallback page's close button");
        yield return d.Until(() => Driver.Popup<ADWebView>() == null, "the fallback page to close", 10);
        yield return Interruptions.Until(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame && !MainClass.loadingPopup.IsAlive(),
            "the board after the fallback page", 30);
        d.Shot("board after the fallback page");
    }
}
