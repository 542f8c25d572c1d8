/*
 * Drives the task window through a popup manager on the headless host and checks what the player
 * would see: the busy indicator, the rows, the check-in card, the first frames and the list
 * height. The constructor leaves list requests hanging on pendingList, so a test decides when the
 * list arrives: Open shows the window and steps a frame, Answer completes the waiting request and
 * steps another. Analytics and ad requests are collected as text in events and ads. Time is moved
 * by stepping the host, which lets delays such as 0.3 s be checked without waiting.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;
using Network;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Rewards.Tasks;

public sealed class TaskPopupTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly TaskFixture f = new();
    private readonly UIManager popups;
    private readonly List<string> events = new();
    private readonly List<string> ads = new();
    private TaskCompletionSource<Result<TaskListData>> pendingList = new();

    static TaskPopupTests() => TaskPopupTemplates.Register();

    public TaskPopupTests()
    {
        var canvas = UIFactory.CreateCanvas("UIRoot", sortingLayer: "Popup");
        popups = canvas.Node.AddComponent<UIManager>();
        popups.canvas = canvas;
        TaskAnalyticsEvent.OnTrack += (name, map) => events.Add(map == null ? name : name + " " + string.Join(",", map.Values));
        PopupAdRequests.PreloadInterstitials = () => ads.Add("preload");
        PopupAdRequests.ShowClosePopupInterstitial = portal => ads.Add("close " + portal);
        // The lambda reads the field on every request, so a fetch after Answer waits on the new
        // source instead of getting the old list.
        f.Server.List = () => pendingList.Task;
        f.Host.Step();
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    private void Answer(params TaskItemData[] tasks)
    {
        // The new source is in place before the old one completes, because SetResult can run the
        // waiting code at once and a fetch started there must find an open request. It also keeps
        // a later Answer from completing the same source twice, which would throw.
        var answer = pendingList;
        pendingList = new TaskCompletionSource<Result<TaskListData>>();
        answer.SetResult(TaskFixture.Ok(new TaskListData { daily_tasks = tasks.ToList() }));
        f.Host.Step();
    }

    private TaskPopup Open()
    {
        var popup = popups.ShowPopup<TaskPopup>(forceShow: true)!;
        f.Host.Step();
        return popup;
    }

    // ----- opening and the busy indicator -----

    [Fact]
    public void Opening_with_an_empty_list_hides_the_list_and_shows_the_busy_indicator_only_after_03_s()
    {
        var popup = Open();
        Assert.False(popup.taskListContent!.Node.ActiveSelf);
        // 0.25 s stays below the limit of 0.3 s; the next 0.1 s crosses it.
        f.Host.Step(0.25f);
        Assert.False(popup.IsLoadingShown);
        f.Host.Step(0.1f);
        Assert.True(popup.IsLoadingShown);

        Answer(TaskFixture.Advert());
        Assert.False(popup.IsLoadingShown);
        Assert.True(popup.taskListContent.Node.ActiveSelf);
        Assert.Single(popup.Rows);
        Assert.Equal(new[] { "DailyTaskPopupShow" }, events.Take(1));
        Assert.Equal(new[] { "preload" }, ads);
    }

    /// <summary>A page that a request opens on its own, as the game server's offline hook opens the no-network page.</summary>
    private sealed class PageOverTasks : Popup { }

    private const string PageOverTasksPath = "Tests/PageOverTasks";

    [Fact]
    public void A_page_that_the_list_request_opens_comes_above_the_task_window()
    {
        using var template = Templates.Replace(PageOverTasksPath, root => { root.AddComponent<RectTransform>(); root.AddComponent<PageOverTasks>(); });
        // The page opens inside the request, while the window is still being shown. The window
        // must therefore be on the stack before it asks for the list, or the page would end up
        // beneath it.
        f.Server.List = () =>
        {
            popups.ShowPopupByPath(PageOverTasksPath);
            return pendingList.Task;
        };

        var popup = Open();

        Assert.Equal(2, popups.popupStack.Count);
        Assert.Same(popup, popups.popupStack[0]);
        var page = Assert.IsType<PageOverTasks>(popups.popupStack[1]);
        Assert.True(page.Node.GetComponent<Canvas>()!.SortingOrder > popup.Node.GetComponent<Canvas>()!.SortingOrder);
        Assert.False(popup.Group?.Interactable ?? false);
    }

    [Fact]
    public void A_list_arriving_within_03_s_never_shows_the_busy_indicator_and_a_running_action_shows_it_after_1_s()
    {
        var popup = Open();
        f.Host.Step(0.1f);
        Answer(TaskFixture.Level(3, 3));
        // Half a second more takes the total past 0.3 s, so an indicator timer left running after
        // the answer would show.
        f.Host.Step(5, 0.1f);
        Assert.False(popup.IsLoadingShown);

        var report = new TaskCompletionSource<Result<TaskReportData>>();
        f.Server.Report = _ => report.Task;
        TaskActionHandler.Execute(TaskFixture.Level(3, 3), null);
        // 0.9 s of a running action is still quiet; the next two frames bring it to 1.1 s.
        f.Host.Step(9, 0.1f);
        Assert.False(popup.IsLoadingShown);
        f.Host.Step(2, 0.1f);
        Assert.True(popup.IsLoadingShown);
        report.SetResult(TaskFixture.Ok(new TaskReportData { coins = 5 }));
        // No frame is stepped after the answer, so the end of the action itself has to hide the
        // indicator.
        Assert.False(popup.IsLoadingShown);
    }

    [Fact]
    public void Closing_offers_the_task_interstitial_and_coming_back_to_the_game_fetches_again_unless_an_action_runs()
    {
        var popup = Open();
        Answer(TaskFixture.Advert());
        int fetches() => f.Server.Calls.Count(c => c == "list");
        int before = fetches();
        f.Host.SetFocused(false);
        f.Host.SetFocused(true);
        Assert.Equal(before + 1, fetches());

        var report = new TaskCompletionSource<Result<TaskReportData>>();
        f.Server.Report = _ => report.Task;
        TaskActionHandler.Execute(TaskFixture.Level(3, 3), null);
        // Pausing is the second way out of and back into the game; the hanging report keeps the
        // action running, so the count stays.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Equal(before + 1, fetches());
        report.SetResult(TaskFixture.Ok(new TaskReportData { coins = 0 }));

        popup.OnClickClose();
        // 30 frames of 0.02 s give the closing 0.6 s to finish before the window is expected to be
        // gone.
        f.Host.Step(30, 0.02f);
        Assert.Contains("close inter_task", ads);
        Assert.False(popup.IsAlive());
    }

    // ----- rows in step with the list -----

    [Fact]
    public void A_list_update_destroys_only_the_dropped_row_reorders_the_rest_and_swaps_the_kind_of_a_changed_class()
    {
        var popup = Open();
        var checkIn = TaskFixture.CheckIn(1, Array.Empty<int>(), new[] { 3 });
        var advert = TaskFixture.Advert("a");
        var level = TaskFixture.Level(0, 3);
        var partner = TaskFixture.Partner("https://p.example/");
        Answer(checkIn, advert, level, partner);
        // A copy, since Rows changes with the next list while the old nodes are still needed for
        // comparison.
        var first = popup.Rows.ToDictionary(p => p.Key, p => p.Value);
        Assert.NotNull(first["sign7_1"].GetComponent<TaskCheckInItem>());
        Assert.NotNull(first["a"].GetComponent<TaskItem>());

        TaskActionHandler.NotifySuccessAndRefresh(advert); // any fetch
        Answer(level, advert, checkIn);
        f.Host.Step();
        Assert.Same(first["level_1"], popup.Rows["level_1"]);
        Assert.Same(first["a"], popup.Rows["a"]);
        Assert.Same(first["sign7_1"], popup.Rows["sign7_1"]);
        Assert.False(first["partner_1"].IsAlive());
        // The order is read from the child nodes themselves. Single throws for a child that
        // belongs to no row, so a dropped row left under the content would fail here as well.
        Assert.Equal(new[] { "level_1", "a", "sign7_1" },
            Enumerable.Range(0, popup.taskListContent!.Node.ChildCount).Select(i => popup.taskListContent.Node.GetChild(i))
                .Select(n => popup.Rows.Single(p => p.Value == n).Key));

        var nowCheckIn = TaskFixture.CheckIn(2, new[] { 1 });
        // The same code now carries the check-in class. Matching by code alone would keep the
        // advert row, which has the wrong component, so the class has to take part in the
        // decision.
        nowCheckIn.task_code = "a";
        TaskActionHandler.NotifySuccessAndRefresh(advert);
        Answer(level, nowCheckIn);
        f.Host.Step();
        Assert.False(first["a"].IsAlive());
        Assert.NotNull(popup.Rows["a"].GetComponent<TaskCheckInItem>());
        Assert.Same(first["level_1"], popup.Rows["level_1"]);
    }

    [Fact]
    public void A_row_is_reported_seen_once_per_opening_also_after_scrolling_and_again_after_reopening()
    {
        var popup = Open();
        Answer(TaskFixture.Advert("a"), TaskFixture.Level(1, 3, seq: 6));
        f.Host.Step(2);
        var shows = events.Where(e => e.StartsWith("DailyTaskShow", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "DailyTaskShow a,0", "DailyTaskShow level_1,6" }, shows.OrderBy(s => s));
        popup.ReportVisibleRows();
        popup.ReportVisibleRows();
        Assert.Equal(2, events.Count(e => e.StartsWith("DailyTaskShow", StringComparison.Ordinal)));

        popup.Close();
        f.Host.Step(30, 0.02f);
        // The manager still holds the list, so the rows are filled on opening and once more by the
        // answer; both fills together may report a code only once.
        var again = Open();
        Answer(TaskFixture.Advert("a"), TaskFixture.Level(1, 3, seq: 6));
        f.Host.Step(2);
        Assert.Equal(4, events.Count(e => e.StartsWith("DailyTaskShow", StringComparison.Ordinal)));
        Assert.Equal(2, again.ReportedTaskCodes.Count);
    }

    [Fact]
    public void Titles_from_the_server_are_plain_text_and_only_the_reward_reads_colour_tags()
    {
        var popup = Open();
        var advert = TaskFixture.Advert("a");
        advert.detail!.title = "<color=#00FF00>Free</color> <size=300>coins</size>";
        Answer(advert);
        var row = popup.Rows["a"].GetComponent<TaskItem>()!;
        // The value stays as sent and the tags show as characters, so a server title cannot change
        // size or colour in the row.
        Assert.False(row.titleText!.RichText);
        Assert.Equal("<color=#00FF00>Free</color> <size=300>coins</size>", row.titleText.Value);
        Assert.True(row.rewardText!.RichText);
    }

    // ----- the row -----

    public static TheoryData<string, TaskItemData, string> RewardTextCases()
    {
        var fixedCoin = TaskFixture.Advert(current: 1, total: 3);
        fixedCoin.detail!.fixed_coin = 1;
        fixedCoin.detail.show_coin_num = 9000;
        var prize = TaskFixture.Partner("https://p.example/");
        // The partner record has a total of 1, which hides the count, so it is raised to 4 to show
        // (0/4).
        prize.total = 4;
        return new()
        {
            { "count of three", TaskFixture.Advert(current: 1, total: 3), "<color=#FF712A>+500</color> (<color=#FF712A>1</color>/3)" },
            { "a single completion shows no count", TaskFixture.Advert(current: 0, total: 1), "<color=#FF712A>+500</color>" },
            { "fixed amount with the maximum mark", fixedCoin, "<color=#FF712A>+9.000</color> Max (<color=#FF712A>1</color>/3)" },
            { "partner prize when the advert coin is 0", prize, "<color=#FF712A>+700</color> (<color=#FF712A>0</color>/4)" },
            { "level reward without count", TaskFixture.Level(1, 3, current: 1, total: 5), "<color=#FF712A>+900</color>" },
        };
    }

    [Theory]
    [MemberData(nameof(RewardTextCases))]
    public void The_reward_text_shows_the_amount_and_the_count_in_the_highlight_colour(string why, TaskItemData task, string expected)
    {
        var popup = Open();
        Answer(task);
        var row = popup.Rows[task.task_code!].GetComponent<TaskItem>()!;
        Assert.True(expected == row.rewardText!.Value, why + ": " + row.rewardText.Value);
    }

    [Fact]
    public void A_cooling_row_counts_down_whole_seconds_then_turns_to_go_and_fetches()
    {
        var popup = Open();
        // The countdown is in milliseconds and is cut to whole seconds: 90500 reads 90s and, one
        // second later, 89s. The extra half second absorbs the frame stepped in Answer.
        Answer(TaskFixture.Advert("a", countdown: 90500));
        var row = popup.Rows["a"].GetComponent<TaskItem>()!;
        Assert.Equal(TaskItemState.Cooldown, row.CurrentState);
        Assert.Equal("90s", row.cooldownButtonText!.Value);
        Assert.True(row.cooldownButtonRoot!.ActiveSelf);
        f.Host.Step(1.0f);
        Assert.Equal("89s", row.cooldownButtonText.Value);
        int fetches = f.Server.Calls.Count(c => c == "list");
        // About 89.5 s are left, so the last of the 90 steps ends the cooldown. The fetch it
        // starts stays unanswered, so the Go state comes from the countdown and not from a new
        // list.
        for (int i = 0; i < 90; i++) f.Host.Step(1.0f);
        Assert.Equal(TaskItemState.Go, row.CurrentState);
        Assert.True(row.activeButtonRoot!.ActiveSelf);
        Assert.Equal(fetches + 1, f.Server.Calls.Count(c => c == "list"));
    }

    [Fact]
    public void A_row_press_tracks_the_button_and_runs_the_task_in_its_state()
    {
        var popup = Open();
        // 3 of 3 makes the advert Done and the reached target makes the level Claim. The advert
        // press ends at once with its toast, so the busy flag does not block the second press.
        Answer(TaskFixture.Advert("a", current: 3, total: 3), TaskFixture.Level(3, 3, seq: 2));
        popup.Rows["a"].GetComponent<TaskItem>()!.actionButton!.OnClick.Invoke();
        popup.Rows["level_1"].GetComponent<TaskItem>()!.actionButton!.OnClick.Invoke();
        Assert.Contains("DailyTaskClick a,0,Go", events);
        Assert.Contains("DailyTaskClick level_1,2,Claim", events);
        Assert.Equal(new[] { "You have already completed this task." }, f.Toasts);
        Assert.Contains("report level_1", f.Server.Calls);
    }

    // ----- the check-in card -----

    [Fact]
    public void The_day_cells_show_checked_missed_and_coin_pictures_with_the_past_colours()
    {
        var popup = Open();
        // Today is day 3 with days 1 and 3 checked, so day 2 was missed and days 4 to 7 still show
        // coins. Today counts as past in the cells' colours.
        Answer(TaskFixture.CheckIn(3, new[] { 1, 3 }, new[] { 3, 5, 7 }));
        var card = popup.Rows["sign7_1"].GetComponent<TaskCheckInItem>()!;
        var cells = card.DayCells;
        Assert.Equal(7, cells.Count);
        Assert.Equal(new[] { "checked", "missed", "checked", "coin", "coin", "coin", "coin" },
            cells.Select(c => c.ShownIcon == TaskArt.Checked ? "checked" : c.ShownIcon == TaskArt.Missed ? "missed" : c.ShownIcon == TaskArt.Coin ? "coin" : "?"));
        Assert.Equal(new[] { true, true, true, false, false, false, false }, cells.Select(c => c.IsPast));
        Assert.Equal("Day 4", cells[3].dayText!.Value);
        Assert.Equal(0.5f, cells[0].coinsNum!.Color.A);
        Assert.False(card.checkInButton!.Node.ActiveSelf);
        Assert.True(card.checkInButtonDisabled!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(0)]
    public void The_track_marks_the_reached_days_gives_the_node_gifts_their_sizes_and_ends_the_bar_at_the_last_reached_day(int checkedDays)
    {
        var popup = Open();
        // With 0 checked days the check-in still stands on day 1, which is then open instead of no
        // day at all.
        Answer(TaskFixture.CheckIn(Math.Max(1, checkedDays), Enumerable.Range(1, checkedDays).ToArray(), new[] { 3, 5, 7 }));
        f.Host.Step(2);
        var card = popup.Rows["sign7_1"].GetComponent<TaskCheckInItem>()!;
        var items = card.TrackItems;
        Assert.Equal(7, items.Count);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < checkedDays), items.Select(i => i.IsReached));
        Assert.Equal(new[] { false, false, true, false, true, false, true }, items.Select(i => i.IsRewardNode));
        Assert.Equal(new[] { 3, 5, 7 }, items.Where(i => i.IsRewardNode).Select(i => i.IconType));

        var inner = card.extraRewardsProgressBarInner!;
        var track = inner.Parent!;
        // The bar ends at the centre of the last reached item, except at both ends: empty for 0
        // days, and the full track for 7, where the centre would stop short.
        float expected = checkedDays switch
        {
            0 => 0f,
            7 => track.Width,
            _ => CentreInParent(items[checkedDays - 1].Node.GetComponent<RectTransform>()!, track),
        };
        Assert.Equal(expected, inner.Width, 2);
        // Day 4 is the fourth of seven items, so its centre must lie between 3/7 and 4/7 of the
        // track; this check does not depend on the helper's arithmetic.
        if (checkedDays == 4) Assert.InRange(inner.Width, track.Width * 3f / 7f, track.Width * 4f / 7f);
    }

    private static float CentreInParent(RectTransform item, RectTransform parent)
    {
        // Opposite corners average to the centre. The local x is measured from the parent's pivot,
        // so width times pivot moves it to the left edge: with width 700 and pivot 0.5, a centre
        // at local 0 gives 350.
        var c = item.GetWorldCorners();
        return parent.Node.InverseTransformPoint((c[0] + c[2]) / 2f).X + parent.Width * parent.Pivot.X;
    }

    [Fact]
    public void A_successful_check_in_marks_today_on_the_card_before_the_list_comes_back()
    {
        var popup = Open();
        var task = TaskFixture.CheckIn(2, new[] { 1 }, new[] { 3 });
        Answer(task);
        var card = popup.Rows["sign7_1"].GetComponent<TaskCheckInItem>()!;
        Assert.True(card.checkInButton!.Node.ActiveSelf);

        // The check-in answer is complete at once while the refetch hangs on the pending list, so
        // all that follows comes from the mark set on the card's data: 1 finished day plus today
        // makes 2.
        card.checkInButton.OnClick.Invoke();
        Assert.Contains("DailyTaskClick sign7_1,0,Check-in", events);
        Assert.True(card.Data!.isTodayCheckedIn);
        Assert.False(card.checkInButton.Node.ActiveSelf);
        Assert.Equal(2, card.Data.TotalCheckedDays);
        Assert.Equal(TaskArt.Checked, card.DayCells[1].ShownIcon);
    }

    // ----- the first frames -----

    private static float RowsAlpha(TaskPopup popup) => popup.taskListContent!.Node.GetComponent<CanvasGroup>()?.Alpha ?? 1f;

    [Fact]
    public void Rows_filled_in_the_opening_frame_are_drawn_from_the_next_one_also_after_a_close_in_that_frame()
    {
        // The manager gets its list before there is a window, so ShowPopup fills the rows within
        // the call.
        f.Manager!.FetchTaskList();
        Answer(TaskFixture.CheckIn(2, new[] { 1 }, new[] { 3 }), TaskFixture.Advert("a"));

        // ShowPopup is called directly because Open steps a frame, after which the hidden state
        // could no longer be seen.
        var popup = popups.ShowPopup<TaskPopup>(forceShow: true)!;
        Assert.Equal(2, popup.Rows.Count);
        Assert.Equal(0f, RowsAlpha(popup));
        f.Host.Step();
        Assert.Equal(1f, RowsAlpha(popup));

        popup.Close();
        f.Host.Step(30, 0.02f);
        var again = popups.ShowPopup<TaskPopup>(forceShow: true)!;
        // Closed before any frame could set the alpha back to 1. The third window must not start
        // with an alpha of 0 left over from this one.
        again.Close();
        f.Host.Step(30, 0.02f);
        var third = popups.ShowPopup<TaskPopup>(forceShow: true)!;
        f.Host.Step();
        Assert.Equal(1f, RowsAlpha(third));
        Assert.Equal(2, third.Rows.Count);
    }

    [Fact]
    public void Rows_filled_ahead_behind_the_loading_screen_leave_no_trace_in_the_window_the_player_opens()
    {
        int calls = f.Server.Calls.Count;
        GameStartup.PrepareFirstPopups();
        Assert.Equal(calls, f.Server.Calls.Count);
        Assert.Empty(events);
        Assert.Empty(EngineObject.FindAllOfType<TaskItem>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<TaskCheckInItem>(includeInactive: true));

        var popup = Open();
        Answer(TaskFixture.CheckIn(2, new[] { 1 }, new[] { 3 }), TaskFixture.Advert("a", current: 1));
        f.Host.Step();
        Assert.Equal(new[] { "sign7_1", "a" }, popup.Rows.Keys.OrderBy(k => popup.Rows[k].SiblingIndex));
        var texts = popup.Node.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("warm-up", StringComparison.Ordinal));
        Assert.Contains("7-day check-in", texts);
        Assert.Contains("Watch a video", texts);
        var card = popup.Rows["sign7_1"].GetComponent<TaskCheckInItem>()!;
        Assert.Equal(7, card.DayCells.Count);
        Assert.Equal(TaskArt.Checked, card.DayCells[0].ShownIcon);
        Assert.Equal(TaskItemState.Go, popup.Rows["a"].GetComponent<TaskItem>()!.CurrentState);
    }

    /// <summary>Every class the window shows and every state of a row's button is filled once ahead.</summary>
    [Fact]
    public void The_rows_filled_ahead_cover_every_class_the_window_shows_and_every_button_state()
    {
        // Sorted and distinct lists are compared, so a new supported class or button state fails
        // here until a sample covers it.
        var samples = TaskRowsWarmUp.SampleTasks().Append(TaskRowsWarmUp.SampleCheckIn(2, false)).ToList();
        Assert.Equal(TaskConst.SUPPORTED_CLASSES.OrderBy(c => c), samples.Select(t => t.task_class!).Distinct().OrderBy(c => c));
        Assert.Equal(Enum.GetValues<TaskItemState>().OrderBy(s => s), TaskRowsWarmUp.SampleTasks().Select(t => TaskUtils.ResolveState(t)).Distinct().OrderBy(s => s));
        var card = TaskRowsWarmUp.SampleCheckIn(3, true);
        Assert.Equal(7, card.ParseCoinCfg<List<Sign7CoinCfgItem>>()!.Count);
        Assert.True(TaskUtils.IsCheckInDue(TaskRowsWarmUp.SampleCheckIn(2, false)));
        Assert.False(TaskUtils.IsCheckInDue(card));
    }

    // ----- the height cap -----

    [Theory]
    [InlineData(8, true)]
    [InlineData(0, false)]
    public void The_list_takes_its_content_height_between_the_minimum_and_the_cap_and_scrolls_only_when_capped(int rows, bool capped)
    {
        var popup = Open();
        // Range(0, 0) is empty, so the second case has no rows and rests on the minimum height;
        // eight rows exceed the cap.
        Answer(Enumerable.Range(0, rows).Select(i => TaskFixture.Advert("a" + i)).ToArray());
        var height = popup.maxHeightLayoutElement!;
        height.Apply();
        var element = height.GetComponent<LayoutElement>()!;
        var scroll = height.GetComponent<ScrollRect>()!;
        float content = popup.taskListContent!.Height;
        if (capped)
        {
            Assert.True(content > height.maxHeight);
            Assert.True(element.PreferredHeight <= height.maxHeight + 0.01f);
            Assert.True(scroll.Vertical);
        }
        else
        {
            Assert.Equal(height.minHeight, element.PreferredHeight);
            Assert.False(scroll.Vertical);
        }
        Assert.Equal(element.PreferredHeight, height.GetComponent<RectTransform>()!.Height, 2);
    }
}
