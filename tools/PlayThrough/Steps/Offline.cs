using System.Collections;
using System.Diagnostics;
using Engine;
using GameMain;
using GameMain.Platform;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// The network goes away (the stand-in's "Simulated offline" switch, as a phone losing its connection):
/// nothing is said while the player only plays, and the board keeps working; the daily tasks, which
/// reach the game server, bring up the no-network page over the task window; its try-again button and
/// the back key dismiss it; with the network back the tasks load again and no page comes.
/// </summary>
public sealed class Offline : Step
{
    public override string Name => "offline";

    public const string KnobSection = "Network", KnobName = "Simulated offline";

    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d);
        var knob = StandInKnobs.All.FirstOrDefault(k => k.Section == KnobSection && k.Name == KnobName)
            ?? throw new StepFailed($"the stand-in knob {KnobSection} / {KnobName} is not registered");
        d.Check(NetworkUtils.IsNetworkAvailable(), "the network is already away before the switch");
        var title = "Tidak Ada Koneksi";

        knob.Set("true");
        d.Check(knob.Get() == "true" && !NetworkUtils.IsNetworkAvailable(), "the device still reports a network with simulated offline on");
        Driver.Note("simulated offline switched on");

        // Playing on needs no network: no page comes by itself, and a drop lands as before.
        yield return Driver.Seconds(2);
        d.Check(Driver.Popup<NoNetwork>() == null, "the no-network page came up by itself while the player only looked at the board");
        var coins = Board.Coins().Count;
        yield return Kept.Drop(d);
        yield return d.Until(() => Board.Held != null, "the next coin held ready while offline", 10);
        yield return Kept.BoardAtRest(d);
        Driver.Note($"a drop while offline: {coins} coins on the board before, {Board.Coins().Count} now");
        // A merge may have levelled up: offline its report to the server takes its retries before the
        // reward popup comes (its open button brings the no-network page, not an ad), so it is waited for.
        if (Driver.OpenPopups().Count > 0 || Rewards.LevelUpComing()) Driver.Note($"after the drop: {d.Describe()}");
        yield return Kept.Quiet(d);

        // The daily tasks ask the server for the list: the page comes over the task window.
        var tasks = TaskManager.instance ?? throw new StepFailed("the game has no daily-task service");
        var listBefore = tasks.TaskList;
        yield return OpenTasks(d);
        yield return d.Until(() => Settling.Ready(Driver.Popup<NoNetwork>()), "the no-network page after opening the daily tasks offline", 15);
        var page = Driver.Popup<NoNetwork>()!;
        d.Check(Driver.TextShown(title), $"the no-network page does not show its title \"{title}\"");
        d.Check(Driver.Popup<TaskPopup>() != null, "the task window is not under the no-network page");
        d.Shot("no network page");

        // Try again while still offline: on this page the player may go on without the network.
        yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
        yield return d.Until(() => Driver.Popup<NoNetwork>() == null, "the try-again button to dismiss the no-network page", 10);
        d.Check(ReferenceEquals(tasks.TaskList, listBefore), "the task list changed while offline");
        Driver.Note($"try again offline dismissed the page; the task window stays with {tasks.TaskList.Count} tasks known from before");
        yield return CloseTasks(d);

        // Again, dismissed with the back key this time.
        yield return OpenTasks(d);
        yield return d.Until(() => Settling.Ready(Driver.Popup<NoNetwork>()), "the no-network page the second time", 15);
        yield return d.Back();
        yield return d.Until(() => Driver.Popup<NoNetwork>() == null, "the back key to dismiss the no-network page", 10);
        d.Check(Driver.Popup<TaskPopup>() != null, "the back key on the no-network page closed the task window too");
        yield return CloseTasks(d);

        // The network comes back: the tasks load and nothing is said.
        knob.Set("false");
        d.Check(knob.Get() == "false" && NetworkUtils.IsNetworkAvailable(), "the device reports no network with simulated offline off");
        Driver.Note("simulated offline switched off");
        if (LevelUpRewardLedger.Owed > 0)
        {
            // A level-up reward closed offline comes again with the network, and is taken.
            yield return Rewards.WaitForLevelUpPopup(d);
            Driver.Note("the level-up reward closed offline came again with the network back");
            d.Shot("level-up reward again online");
            yield return Rewards.SettleHome(d);
            d.Check(LevelUpRewardLedger.Owed == 0, "the level-up reward is still owed after it was taken online");
        }
        yield return OpenTasks(d);
        var popup = Driver.Popup<TaskPopup>()!;
        yield return d.Until(() => !ReferenceEquals(tasks.TaskList, listBefore) && popup.Rows.Count > 0, "the task list to load with the network back", 20);
        d.Check(Driver.Popup<NoNetwork>() == null, "the no-network page came with the network back");
        d.Shot("tasks loaded online");
        Driver.Note($"with the network back the task window lists {popup.Rows.Count} tasks");
        yield return CloseTasks(d);
        yield return Kept.Drop(d);
        yield return Rewards.SettleHome(d);
        d.Check(Driver.Popup<NoNetwork>() == null && NetworkUtils.IsNetworkAvailable(), "the game did not come back online");
    }

    private static IEnumerator OpenTasks(Driver d)
    {
        var entry = EngineObject.FindFirstOfType<TaskEntryIcon>() ?? throw new StepFailed("the home screen has no daily-task entry");
        d.Check(Settling.Usable(entry.clickButton), "the daily-task entry is not usable");
        yield return d.Tap(entry.clickButton!, "the daily-task entry");
        yield return d.Until(() => Driver.Popup<TaskPopup>() is { } p && p.Node.ActiveInHierarchy, "the task window after the tap on its entry", 15);
    }

    /// <summary>
    /// Closes the task window with its close button. A level-up that a merge left waiting may open its
    /// reward over the task window (offline with the no-network page under it): then the home screen
    /// is settled as a whole, the reward taken and the task window closed with the back key.
    /// </summary>
    private static IEnumerator CloseTasks(Driver d)
    {
        static bool Covered() => Driver.Popup<TaskPopup>() != null && UIManager.instance?.GetTopPopup(includeTutorial: false) is not TaskPopup;
        yield return Interruptions.Until(d, () => Settling.Ready(Driver.Popup<TaskPopup>()) || Covered() || Driver.Popup<TaskPopup>() == null,
            "the task window to take taps", 10);
        if (Driver.Popup<TaskPopup>() is { } popup && Settling.Ready(popup))
        {
            yield return d.Tap(popup.closeButton!, "the task window's close button");
            yield return Interruptions.Until(d, () => Driver.Popup<TaskPopup>() == null || Covered(), "the task window to close", 10);
        }
        if (Driver.Popup<TaskPopup>() != null) Driver.Note($"something came up over the task window: {d.Describe()}");
        yield return Rewards.SettleHome(d);
        d.Check(Driver.Popup<TaskPopup>() == null, "the task window is still open");
    }
}
