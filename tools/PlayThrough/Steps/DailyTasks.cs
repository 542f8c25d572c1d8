using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Platform;
using Service.Localization;
using Service.Network.Api;
using Service.UI;
using StandInServer;

namespace PlayThrough.Steps;

/// <summary>
/// The daily-task window, opened from its entry on the home screen: the video task (its rewarded ad
/// watched to the end), the partner-page task (the page left too early, then kept open long enough)
/// and today's 7-day check-in. Each is checked on the game server, in the window's row or card and in
/// the balances; the window is closed and the home screen must be clear with the account bar showing
/// the server's balances.
/// </summary>
public sealed class DailyTasks : Step
{
    public override string Name => "the task popup";

    /// <summary>
    /// The check-in comes last of the three tasks, so the red dot seen at the start can be expected
    /// to go only after the window has closed. The balances are compared at the very end, when all
    /// three credits are in.
    /// </summary>
    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d);
        var entry = EntryIcon() ?? throw new StepFailed("no task entry on the home screen; on screen: " + d.Describe());
        d.Check(entry.clickButton.IsAlive() && entry.clickButton!.Node.ActiveInHierarchy, "the task entry's button is not shown");
        // Takes the first non-empty text under the entry, so empty labels are skipped; with no
        // text at all the label is "" and the next check fails with that in its message.
        var entryLabel = entry.Node.GetComponentsInChildren<Text>().Select(t => t.Value).FirstOrDefault(v => v.Length > 0) ?? "";
        d.Check(entryLabel == "Tugas", $"the task entry reads \"{entryLabel}\"");
        var start = Server(d);
        // The server marks a check-in by storing the day's own key, so today's is still due
        // whenever the last check-in day differs from the current day. If the two are equal, no
        // dot is demanded here, since nothing is known to call for one.
        if (start.LastCheckInDay != start.Day)
        {
            // Today's check-in is due: the entry must show its red dot once the list has arrived.
            yield return d.Until(() => entry.HasRedDot, "the task entry's red dot while today's check-in is due", 20);
        }

        yield return Open(d, entry);
        yield return Video(d);
        yield return Partner(d);
        yield return CheckIn(d);

        var popup = Driver.Popup<TaskPopup>()!;
        var closeButton = popup.closeButton ?? throw new StepFailed("the task window has no close button");
        yield return d.Tap(closeButton.Node, "the task window's close button");
        yield return d.Until(() => Driver.Popup<TaskPopup>() == null, "the task window to close", 10);
        yield return Rewards.SettleHome(d);

        // A level task whose target is reached may keep the dot lit after the check-in, so the dot
        // is expected to go only when there is none. With no task manager the answer is false and
        // the wait does take place.
        var levelTaskReady = TaskManager.instance?.TaskList.Any(TaskUtils.IsLevelTargetReached) ?? false;
        if (!levelTaskReady) yield return d.Until(() => !entry.HasRedDot, "the task entry's red dot to go once today is checked in", 10);
        yield return Balances(d);
    }

    // ----- opening -----

    private static IEnumerator Open(Driver d, TaskEntryIcon entry)
    {
        // A level-up from coins still merging may come up just then; it is taken and the entry tapped again.
        for (var attempt = 1; Driver.Popup<TaskPopup>() == null; attempt++)
        {
            // At most three taps are made, each given up to 10 seconds: after the first and second
            // miss the home screen is settled and the loop goes round, after the third it throws.
            yield return d.Tap(entry.clickButton!.Node, "the task entry");
            // Polled by hand because a tap that opens nothing is not yet a failure here; running
            // out of time has to lead to another attempt.
            var watch = Stopwatch.StartNew();
            while (Driver.Popup<TaskPopup>() == null && watch.Elapsed.TotalSeconds < 10) yield return null;
            if (Driver.Popup<TaskPopup>() != null) break;
            if (attempt == 3) throw new StepFailed("the task window did not open after three taps on its entry; on screen: " + d.Describe());
            Driver.Note("the task window did not open; clearing the screen and tapping the entry again");
            yield return Rewards.SettleHome(d);
        }
        // The window being up is not enough: the list must have loaded and hold both task rows and
        // the check-in card. The later stages use these lookups without null checks, so a row
        // dropped from this condition could be missing when its stage begins.
        yield return d.Until(() =>
            {
                var p = Driver.Popup<TaskPopup>();
                return p != null && !p.IsLoadingShown && Row(p, TaskConst.CLASS_ADVERT) != null && Row(p, TaskConst.CLASS_GAME_ADVERT) != null && Card(p) != null;
            },
            "the task window's rows (video, partner page, check-in)", 20);
        // The window fades in and the press that opened it is still being held off for a moment.
        yield return Driver.Seconds(0.5);
        d.Check(Driver.TextShown("Tugas Harian"), "the task window does not show its title");
        d.Shot("open");
    }

    // ----- the video task -----

    private static IEnumerator Video(Driver d)
    {
        // Reads the promised reward from the task's own configuration, checks that the row shows
        // it, then requires exactly that credit. After the ad it waits in turn for the server's
        // count, the end of the action and the row's refresh, so the balances are compared only
        // once all three have happened.
        var popup = Driver.Popup<TaskPopup>()!;
        var row = Row(popup, TaskConst.CLASS_ADVERT)!;
        var task = row.TaskData!;
        d.Check(row.CurrentState == TaskItemState.Go, $"the video task shows {row.CurrentState} instead of Go");
        d.Check(row.activeButtonText?.Value == "Mulai", $"the video task's button reads \"{row.activeButtonText?.Value}\"");
        // A missing or unreadable reward entry gives 0, which the next check turns into a failure;
        // otherwise a credit of nothing would later count as correct.
        var promised = task.ParseCoinCfg<AdvertCoinCfgItem>()?.coin ?? 0;
        d.Check(promised > 0, "the video task promises no coins");
        d.Check(row.rewardText?.Value.Contains("+" + Rewards.Grouped(promised), StringComparison.Ordinal) == true,
            $"the video task's reward reads \"{row.rewardText?.Value}\", not +{Rewards.Grouped(promised)}");
        // Both snapshots must be taken before the tap, since every later check is a difference
        // from them. If the server had 1,000 coins and 50 are promised, it must hold exactly 1,050
        // afterwards.
        var before = Server(d);
        var localBefore = Local();
        var cash = Rule(d, r => r.AdvertTaskCash);

        CheckInView(d, popup, row.actionButton!.Node, "the video task's button");
        yield return d.Tap(row.actionButton!.Node, "the video task's button");
        yield return d.Until(() => d.OverlayUp("RewardedAdOverlay"), "the task's rewarded ad after tapping the video task", 20);
        yield return Rewards.WatchRewardedAd(d, "of the video task");

        yield return d.Until(() => Server(d).AdvertTimesToday == before.AdvertTimesToday + 1, "the server to count the watched video", 20);
        yield return d.Until(() => !TaskActionHandler.IsExecuting, "the video task's action to end", 20);
        // The row must have left Go and also show the new count itself: with 2 videos counted
        // before, it waits for Cooldown and a current of 3. The state alone would not prove that
        // the row took in the new number.
        yield return d.Until(() => Row(Driver.Popup<TaskPopup>()!, TaskConst.CLASS_ADVERT) is { CurrentState: TaskItemState.Cooldown, TaskData.current: var c }
                                   && c == before.AdvertTimesToday + 1,
            "the video task's row to cool down with one more video counted", 15);
        var after = Server(d);
        d.Check(after.Coins - before.Coins == promised, $"the server credited {after.Coins - before.Coins} coins for the video, not the {promised} promised");
        // Cash is a floating-point number, so it is compared within 0.01, while the server's coins
        // are whole and must match exactly.
        d.Check(Math.Abs(after.Cash - before.Cash - cash) < 0.01, $"the server credited {after.Cash - before.Cash} cash for the video, not {cash}");
        yield return d.Until(() => Math.Abs(Local().Coins - localBefore.Coins - promised) < 1, "the video's coins in the player record", 10);
        // The row is looked up again after the refresh, so that the checks and the second tap
        // below use the one now in the window, even if the list has replaced it.
        row = Row(Driver.Popup<TaskPopup>()!, TaskConst.CLASS_ADVERT)!;
        d.Check(row.cooldownButtonText?.Value.EndsWith('s') == true && row.cooldownButtonRoot?.ActiveInHierarchy == true,
            $"the cooling video task shows \"{row.cooldownButtonText?.Value}\" instead of its countdown");
        // The label is matched with its colour markup: for 3 videos out of a total of 10 it must
        // contain ">3</color>/10".
        d.Check(row.rewardText?.Value.Contains($">{after.AdvertTimesToday}</color>/{row.TaskData!.total}", StringComparison.Ordinal) == true,
            $"the video task's count reads \"{row.rewardText?.Value}\"");
        Driver.Note($"video task: +{promised} coins, +{cash} cash; the row counts down \"{row.cooldownButtonText?.Value}\"");
        d.Shot("video-done");
        yield return WaitRewardToast(d);

        // A cooling task only says so: no ad, no credit.
        var toast = "Tugas ini sedang jeda. Silakan coba lagi nanti.";
        var seen = false;
        yield return d.Tap(row.actionButton!.Node, "the cooling video task's button");
        yield return d.Until(() => seen |= Driver.TextShown(toast), "the cooling-down toast after tapping the cooling video task", 5);
        d.Check(!d.OverlayUp("RewardedAdOverlay"), "a cooling video task showed an ad");
        // Leaves half a second for a wrongly sent report to reach the server; comparing straight
        // after the toast could miss a late credit.
        yield return Driver.Seconds(0.5);
        d.Check(Server(d).AdvertTimesToday == after.AdvertTimesToday && Server(d).Coins == after.Coins, "a cooling video task was counted again");
    }

    // ----- the partner-page task -----

    private static IEnumerator Partner(Driver d)
    {
        // Visits the page twice from one starting snapshot. The first visit must change neither
        // count nor coins, which is checked, so the same snapshot still serves as the baseline for
        // the second visit's credit.
        var popup = Driver.Popup<TaskPopup>()!;
        var row = Row(popup, TaskConst.CLASS_GAME_ADVERT)!;
        var task = row.TaskData!;
        d.Check(row.CurrentState == TaskItemState.Go, $"the partner-page task shows {row.CurrentState} instead of Go");
        var cfg = task.ParseCoinCfg<GameAdvertCoinCfgItem>();
        var promised = cfg?.prize_count ?? 0;
        // The time the page must stay open, in seconds; a missing configuration gives 0 for both
        // values, and the coin check below then fails.
        var required = cfg?.time ?? 0;
        d.Check(promised > 0, "the partner-page task promises no coins");
        d.Check(row.rewardText?.Value.Contains("+" + Rewards.Grouped(promised), StringComparison.Ordinal) == true,
            $"the partner-page task's reward reads \"{row.rewardText?.Value}\", not +{Rewards.Grouped(promised)}");
        var cash = Rule(d, r => r.PartnerTaskCash);
        var before = Server(d);
        var localBefore = Local();

        // Left at once (with the back key): the task is not done, and the window beneath stays.
        CheckInView(d, popup, row.actionButton!.Node, "the partner-page task's button");
        yield return OpenPartnerPage(d, row);
        var tooShort = "Tetap di halaman sedikit lebih lama untuk menyelesaikan tugas.";
        var seen = false;
        yield return d.Back();
        yield return d.Until(() => DesktopPartnerPage.OpenPages.Count == 0, "the partner page to close on the back key", 10);
        // The toast may be gone before the action ends, so having seen it once is remembered in
        // seen; requiring both in the same frame could time out although each had happened.
        yield return d.Until(() => (seen |= Driver.TextShown(tooShort)) && !TaskActionHandler.IsExecuting, "the too-short toast after leaving the partner page at once", 10);
        // One press of the back key must close only the topmost thing, the page, and leave the
        // task window for the second visit.
        d.Check(Driver.Popup<TaskPopup>() != null, "the back key on the partner page also closed the task window");
        yield return Driver.Seconds(0.5);
        var early = Server(d);
        d.Check(early.PartnerTimesToday == before.PartnerTimesToday && early.Coins == before.Coins, "a partner page left at once was credited");
        d.Check(Row(Driver.Popup<TaskPopup>()!, TaskConst.CLASS_GAME_ADVERT)?.CurrentState == TaskItemState.Go, "the partner-page task is no longer open after leaving the page at once");
        Driver.Note("partner page left at once: the too-short toast, nothing credited");

        // Kept open for the required time, then closed with its button: reported and credited.
        row = Row(Driver.Popup<TaskPopup>()!, TaskConst.CLASS_GAME_ADVERT)!;
        yield return OpenPartnerPage(d, row);
        // OpenPartnerPage has just made sure that exactly one page is open, so the last one is the
        // page this visit opened.
        var page = DesktopPartnerPage.OpenPages[^1];
        // The extra half second keeps the visit clear of the exact limit, and the timeout grows
        // with the required time so that a longer task does not fail by itself.
        yield return d.Until(() => page.SecondsOpen >= required + 0.5, $"the partner page to be open for {required} s", required + 20);
        // Minutes and seconds are padded to two digits, so ordinal text order is also time order.
        // For 75 required seconds the bound is "01:15", and a label of "01:16" passes while
        // "01:14" fails.
        d.Check(string.CompareOrdinal(page.TimerLabel, $"{(int)required / 60:D2}:{(int)required % 60:D2}") >= 0,
            $"the partner page's timer reads \"{page.TimerLabel}\" after {page.SecondsOpen:0.0} s");
        d.Shot("partner-page");
        var closeButton = page.CloseButton ?? throw new StepFailed("the partner page has no close button");
        yield return d.Tap(closeButton.Node, "the partner page's close button");
        yield return d.Until(() => DesktopPartnerPage.OpenPages.Count == 0, "the partner page to close on its button", 10);
        yield return d.Until(() => Server(d).PartnerTimesToday == before.PartnerTimesToday + 1, "the server to count the partner page", 20);
        yield return d.Until(() => !TaskActionHandler.IsExecuting, "the partner-page task's action to end", 20);
        yield return d.Until(() => Row(Driver.Popup<TaskPopup>()!, TaskConst.CLASS_GAME_ADVERT) is { CurrentState: TaskItemState.Cooldown },
            "the partner-page task's row to cool down", 15);
        var after = Server(d);
        d.Check(after.Coins - before.Coins == promised, $"the server credited {after.Coins - before.Coins} coins for the partner page, not the {promised} promised");
        d.Check(Math.Abs(after.Cash - before.Cash - cash) < 0.01, $"the server credited {after.Cash - before.Cash} cash for the partner page, not {cash}");
        yield return d.Until(() => Math.Abs(Local().Coins - localBefore.Coins - promised) < 1, "the partner page's coins in the player record", 10);
        Driver.Note($"partner page kept open {required} s: +{promised} coins, +{cash} cash");
        yield return WaitRewardToast(d);
    }

    /// <summary>Taps the partner-page task and checks the page that opens: the heading and the task's address.</summary>
    private static IEnumerator OpenPartnerPage(Driver d, TaskItem row)
    {
        // A missing detail or address becomes "", which the check below reports as a failure
        // before anything is tapped.
        var target = row.TaskData?.detail?.target_url ?? "";
        d.Check(target.Length > 0, "the partner-page task has no address");
        yield return d.Tap(row.actionButton!.Node, "the partner-page task's button");
        // Exactly one open page is required: a page left over from an earlier visit would make the
        // count 2, and index 0 would then be the wrong one.
        yield return d.Until(() => DesktopPartnerPage.OpenPages.Count == 1, "the partner page after tapping its task", 10);
        var page = DesktopPartnerPage.OpenPages[0];
        var gaid = TaskActionHandler.GetGaid();
        // The expected address is built as the game should build it, with the id escaped for use
        // in a URL. The comparison alone would accept any other placeholder, as it would stand in
        // both strings, so the check for a remaining brace follows it.
        var expected = target.Replace(TaskActionHandler.GaidPlaceholder, Uri.EscapeDataString(gaid), StringComparison.Ordinal);
        d.Check(page.Url == expected, $"the partner page opened \"{page.Url}\" instead of \"{expected}\"");
        d.Check(!page.Url.Contains('{'), $"the partner page's address still has a placeholder: {page.Url}");
        d.Check(Driver.TextShown(DesktopPartnerPage.Heading), "the partner page does not show its heading");
        d.Check(Driver.VisibleTexts().Contains(DesktopPartnerPage.Shown(page.Url)), "the partner page does not show its address");
        d.Check(page.CloseButton is { } b && b.Node.ActiveInHierarchy, "the partner page shows no close button");
    }

    // ----- the check-in -----

    private static IEnumerator CheckIn(Driver d)
    {
        // The card and the server must agree on whether today is done before anything is tapped.
        // If it is done already, only the card's finished look is checked and the stage ends
        // without a credit.
        var popup = Driver.Popup<TaskPopup>()!;
        var card = Card(popup)!;
        var data = card.Data!;
        var before = Server(d);
        if (data.isTodayCheckedIn)
        {
            d.Check(before.LastCheckInDay == before.Day, "the check-in card says today is checked in, the server does not");
            d.Check(card.checkInButtonDisabled?.Node.ActiveInHierarchy == true, "the checked-in card does not show its checked-in button");
            Driver.Note("today was checked in already");
            yield break;
        }
        d.Check(before.LastCheckInDay != before.Day, "the server has today checked in, the check-in card does not");
        var day = data.currentDay;
        // The card offers the day after those already recorded: with 2 days on the server it must
        // offer day 3.
        d.Check(day == before.CheckInDays + 1, $"the check-in card offers day {day}, the server is at {before.CheckInDays} days");
        var today = data.dailyCoinCfg?.FirstOrDefault(c => c.day == day) ?? throw new StepFailed($"the check-in card has no day {day}");
        // A streak reward counts only if it belongs to the day about to be checked in and is not
        // yet finished. Most of the time there may be none, and then only the day's own coins are
        // expected; 20 for the day and a streak reward of 100 make 120.
        var node = data.nodeCoinCfg?.FirstOrDefault(n => n.day == before.CheckInDays + 1 && !n.finish);
        var promised = today.coin + (node?.coin ?? 0);
        // Days count from 1 and the cells from 0, so day 3 is cell 2. A day beyond the cells gives
        // null and a clear failure instead of an index error.
        var cell = card.DayCells.ElementAtOrDefault(day - 1) ?? throw new StepFailed($"the check-in card shows no cell for day {day}");
        d.Check(cell.coinsNum?.Value.Length > 0, $"the cell of day {day} shows no coins");
        var localBefore = Local();

        var button = card.checkInButton ?? throw new StepFailed("the check-in card has no button");
        d.Check(button.Node.ActiveInHierarchy && button.Interactable, "the check-in button is not usable");
        d.Check(Driver.LabelOf(button).Contains("Absen", StringComparison.Ordinal), $"the check-in button reads \"{Driver.LabelOf(button)}\"");
        CheckInView(d, popup, button.Node, "the check-in button");
        yield return d.Tap(button.Node, "the check-in button");
        yield return d.Until(() => Server(d).CheckInDays == before.CheckInDays + 1, "the server to record today's check-in", 20);
        yield return d.Until(() => !TaskActionHandler.IsExecuting, "the check-in's action to end", 20);
        // Waits for the data and both buttons together, since the flag may change before the card
        // is redrawn: the finished button must be visible and the active one hidden.
        yield return d.Until(() => Card(Driver.Popup<TaskPopup>()!) is { Data.isTodayCheckedIn: true } c
                                   && c.checkInButtonDisabled?.Node.ActiveInHierarchy == true && c.checkInButton?.Node.ActiveInHierarchy == false,
            "the check-in card to show today checked in", 15);
        var after = Server(d);
        d.Check(after.LastCheckInDay == after.Day, $"the server's last check-in day is \"{after.LastCheckInDay}\", not today ({after.Day})");
        d.Check(after.Coins - before.Coins == promised, $"the server credited {after.Coins - before.Coins} coins for the check-in, not the {promised} shown");
        yield return d.Until(() => Math.Abs(Local().Coins - localBefore.Coins - promised) < 1, "the check-in's coins in the player record", 10);
        card = Card(Driver.Popup<TaskPopup>()!)!;
        cell = card.DayCells[day - 1];
        d.Check(cell.ShownIcon == TaskArt.Checked, $"the cell of day {day} does not show the check mark");
        d.Check(Driver.LabelOf(card.checkInButtonDisabled!).Contains("Sudah absen", StringComparison.Ordinal),
            $"the checked-in button reads \"{Driver.LabelOf(card.checkInButtonDisabled!)}\"");
        Driver.Note($"checked in day {day}: +{promised} coins{(node != null ? " (with the streak reward)" : "")}, +{after.Cash - before.Cash} cash");
        d.Shot("checked-in");
        yield return WaitRewardToast(d);
    }

    // ----- the home screen -----

    /// <summary>The player record, the account bar and the server agree on the coins and the cash, and on the bank.</summary>
    private static IEnumerator Balances(Driver d)
    {
        // Coins and cash are brought into agreement first; the bank is then compared on its own,
        // from the server's state and the player record as they stand after that wait.
        yield return Rewards.BalancesAgree(d, timeout: 20);
        var server = Server(d);
        var data = GameDataManager.GameData!;
        d.Check(data.BankBalance == server.BankCoins, $"the player record's bank holds {data.BankBalance} coins, the server's {server.BankCoins}");
        Driver.Note($"bank {server.BankCoins} coins, as on the server");
    }

    // ----- looking -----

    private static TaskEntryIcon? EntryIcon()
        => EngineObject.FindAllOfType<TaskEntryIcon>().FirstOrDefault(e => e.IsAlive() && e.Node.ActiveInHierarchy);

    /// <summary>
    /// Finds the visible row of a task class, or null. The window's rows also hold the check-in
    /// card, which has no TaskItem, hence the null test on the component.
    /// </summary>
    private static TaskItem? Row(TaskPopup popup, string taskClass)
        => popup.Rows.Values.Where(n => n.IsAlive() && n.ActiveInHierarchy).Select(n => n.GetComponent<TaskItem>())
            .FirstOrDefault(t => t != null && t.TaskData?.task_class == taskClass);

    /// <summary>
    /// Returns the card only once its data has arrived, which lets CheckIn use Data without testing
    /// it.
    /// </summary>
    private static TaskCheckInItem? Card(TaskPopup popup)
        => popup.Rows.Values.Where(n => n.IsAlive() && n.ActiveInHierarchy).Select(n => n.GetComponent<TaskCheckInItem>())
            .FirstOrDefault(c => c != null && c.Data != null);

    /// <summary>The button is inside the list's visible part (the list scrolls only when it is taller than the window allows).</summary>
    private static void CheckInView(Driver d, TaskPopup popup, Node button, string what)
    {
        // Uses the scroll view's viewport, or its own rectangle if it has none. With no scroll
        // view there is nothing to clip the list, so view is null and the check passes. Only the
        // button's centre has to be inside, not its whole area.
        var scroll = popup.maxHeightLayoutElement?.GetComponent<ScrollRect>();
        var view = (scroll?.Viewport ?? scroll?.GetComponent<RectTransform>())?.ScreenRect;
        var centre = Driver.CentreOf(button);
        d.Check(view == null || view.Value.Contains(centre), $"{what} at ({centre.X:0}, {centre.Y:0}) is outside the visible part of the list");
    }

    private static IEnumerator WaitRewardToast(Driver d)
    {
        // The short pause gives a toast that is about to appear time to do so; without it the wait
        // could end before the toast had begun. A missing toast manager counts as no toast.
        yield return Driver.Seconds(0.3);
        yield return d.Until(() => RewardToastManager.instance is not { IsToastShowing: true }, "the reward toast to end", 15);
    }

    /// <summary>
    /// Copies the values into a new object, so a snapshot taken before a tap keeps its numbers
    /// while the server's player changes. Only the fields listed here are filled; a check that
    /// needs another must add it, or it will read that field's default.
    /// </summary>
    private static PlayerState Server(Driver d) => Home.OnServer(d, p => new PlayerState
    {
        Day = p.Day,
        Coins = p.Coins,
        Cash = p.Cash,
        BankCoins = p.BankCoins,
        AdvertTimesToday = p.AdvertTimesToday,
        PartnerTimesToday = p.PartnerTimesToday,
        CheckInDays = p.CheckInDays,
        LastCheckInDay = p.LastCheckInDay,
    });

    /// <summary>
    /// Returns the two balances as plain values, so the caller's copy stays as it was when the
    /// record changes. Callers compare coins within 1, as they are held here as floating-point
    /// numbers.
    /// </summary>
    private static (double Coins, double Cash) Local()
    {
        var data = GameDataManager.GameData ?? throw new StepFailed("no player record");
        return (data.Coins, data.Cash);
    }

    /// <summary>
    /// Reads one rule through the server's update callback without changing anything. It relies on
    /// the callback having run by the time UpdateRules returns; otherwise the default value would
    /// be handed back.
    /// </summary>
    private static T Rule<T>(Driver d, Func<StandInRules, T> read)
    {
        var server = d.Server ?? throw new StepFailed("no stand-in game server in this run");
        T value = default!;
        server.UpdateRules(r => value = read(r));
        return value;
    }
}
