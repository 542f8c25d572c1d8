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
    /// <summary>Waits for the no-network page to be on top of the screen, over the loading bar or the
    /// board, with nothing drawn above it; then the player taps "try again" and the page goes.</summary>
    public static IEnumerator PassNoNetworkPage(Driver d, string shot)
    {
        yield return d.Until(() => Settling.Ready(Driver.Popup<NoNetwork>()), "the no-network page", 60);
        yield return d.Until(() => UIManager.instance?.GetTopPopup() is NoNetwork, "the no-network page on top of the screen", 15);
        var page = Driver.Popup<NoNetwork>()!;
        d.Check(Driver.TextShown(LocalizationUtils.GetTranslation("NoNetwork/Title")), "the no-network page does not show its title");
        var guide = Driver.Popup<GuidePopup>();
        d.Check(guide == null || guide.IsHeldByPage, "a tutorial step is drawn over the no-network page");
        Driver.Note($"on screen: {d.Describe()}");
        d.Shot(shot);
        yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
        yield return d.Until(() => Driver.Popup<NoNetwork>() == null, "the try-again button to dismiss the no-network page offline", 10);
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
            if (Driver.Popup<NoNetwork>() is { } page && Settling.Ready(page))
            {
                yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
                yield return Driver.Seconds(0.5);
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
        yield return DeadEnds.PassNoNetworkPage(d, "no network at the first start");
        yield return d.Until(() => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame, "the board after the loading bar", 60);
        yield return d.Until(() => Driver.Popup<GuidePopup>() is { } g && g.CurrentTarget != null && !g.IsHeldByPage || Driver.Popup<NoNetwork>() != null,
            "the tutorial's first step once the no-network page has gone", 30);
        if (Driver.Popup<NoNetwork>() != null) yield return DeadEnds.PassNoNetworkPage(d, "no network again");
        yield return d.Until(() => Driver.Popup<GuidePopup>() is { } g && g.CurrentTarget != null && !g.IsHeldByPage, "the tutorial's first step", 30);
        d.Shot("tutorial offline");
        yield return Board.Drop(d, 0f);
        yield return d.Until(() => Driver.Popup<GuidePopup>() == null, "the tutorial step to close after the drop", 5);
        yield return DeadEnds.PlayToMerge(d);
    }
}

/// <summary>Offline with the save of the runs before: the no-network page comes over the loading bar
/// (never under it), is dismissed, and the board plays to a merge.</summary>
public sealed class OfflineWithSave : Step
{
    public override string Name => "offline start with a save to a merge";

    public override IEnumerator Run(Driver d)
    {
        yield return d.Until(() => MainClass.loadingPopup.IsAlive() && MainClass.loadingPopup!.Node.ActiveInHierarchy, "the loading bar", 30);
        yield return DeadEnds.PassNoNetworkPage(d, "no network at a start with a save");
        yield return Interruptions.Until(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame && !MainClass.loadingPopup.IsAlive()
            || Settling.Ready(Driver.Popup<NoNetwork>()) || Driver.Popup<NetworkPopup>() != null, "the board after the loading bar", 60);
        for (var i = 0; i < 3 && (Driver.Popup<NoNetwork>() != null || Driver.Popup<NetworkPopup>() != null); i++)
        {
            if (Driver.Popup<NetworkPopup>() is { } own && Settling.Ready(own))
            {
                yield return d.Tap(own.closeButton!, "the ad's no-network page's close button");
                yield return d.Until(() => Driver.Popup<NetworkPopup>() == null, "the ad's no-network page to close", 10);
            }
            if (Driver.Popup<NoNetwork>() != null) yield return DeadEnds.PassNoNetworkPage(d, "no network again");
            yield return Interruptions.Until(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame && !MainClass.loadingPopup.IsAlive()
                || Settling.Ready(Driver.Popup<NoNetwork>()) || Driver.Popup<NetworkPopup>() != null, "the board after the loading bar", 60);
        }
        d.Check(SceneManager.ActiveSceneName == GameMainScene.Name && !MainClass.loadingPopup.IsAlive(), "the loading bar is still up");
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
