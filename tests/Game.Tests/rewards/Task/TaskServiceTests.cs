/*
 * Checks the task service without opening a window: the state rule, the red dot, the list fetch,
 * running an action, and paying out its reward. A test scripts the fake server, starts
 * Manager.FetchTaskList or TaskActionHandler.Execute, and reads the outcome callback, the recorded
 * calls and toasts, and the manager's events. Scripted answers that are already complete let an
 * action end before Execute returns, so the checks need no frames; a test that needs a running
 * action hands out an unfinished task. Execute changes the record it is given, so cases build
 * their own records.
 */
using Engine;
using GameMain;
using Network;
using Newtonsoft.Json.Linq;
using Service.Network.Api;

namespace Game.Tests.Rewards.Tasks;

public sealed class TaskServiceTests : IDisposable
{
    private readonly TaskFixture f = new();

    public void Dispose() => f.Dispose();

    private TaskManager Manager => f.Manager!;

    // ----- the state rule and the red dot -----

    public static TheoryData<string, TaskItemData, TaskItemState> StateCases()
    {
        // All 3 completions are done, so without the assignment the result would be Done; only the
        // assignment can make it Claim.
        var assigned = TaskFixture.Advert(current: 3, total: 3);
        assigned.assign = new TaskAssign { can_assign = true };
        var assignedCooling = TaskFixture.Advert(countdown: 5000);
        assignedCooling.assign = new TaskAssign { can_assign = true };
        // A level-shaped configuration on a class without a progress bar is not read.
        var advertWithLevelCfg = TaskFixture.Level(progress: 3, required: 3, current: 5, total: 5);
        // The class is changed after building: the configuration says 3 of 3, which would give
        // Claim if it were read, and the 5 of 5 completions give Done.
        advertWithLevelCfg.task_class = TaskConst.CLASS_ADVERT;
        // The first rule that fits decides: cooldown, assignment, reached level target,
        // completions left, done. A level with 3 of 3 progress and 5 of 5 completions is thus
        // Claim, while a target of 0 is skipped and the same 5 of 5 gives Done.
        return new()
        {
            { "cooling down wins over everything", assignedCooling, TaskItemState.Cooldown },
            { "assigned by the server", assigned, TaskItemState.Claim },
            { "level target reached", TaskFixture.Level(progress: 3, required: 3, current: 5, total: 5), TaskItemState.Claim },
            { "level target ahead", TaskFixture.Level(progress: 1, required: 3), TaskItemState.Go },
            { "level target 0 is no target", TaskFixture.Level(progress: 0, required: 0, current: 5, total: 5), TaskItemState.Done },
            { "completions left", TaskFixture.Advert(current: 1, total: 3), TaskItemState.Go },
            { "all completions done", TaskFixture.Advert(current: 3, total: 3), TaskItemState.Done },
            { "level configuration only for progress classes", advertWithLevelCfg, TaskItemState.Done },
        };
    }

    [Theory]
    [MemberData(nameof(StateCases))]
    public void The_state_of_a_task_follows_the_rules_in_their_order(string why, TaskItemData task, TaskItemState expected)
        => Assert.True(expected == TaskUtils.ResolveState(task), why);

    /// <summary>
    /// For a check-in only today counts: on day 3 with days 1 and 3 finished the missed day 2
    /// raises no dot, and day 0 has no day to check in. An advert in the Go state does not raise it
    /// either.
    /// </summary>
    public static TheoryData<string, TaskItemData[], bool> RedDotCases() => new()
    {
        { "today's check-in is open", new[] { TaskFixture.CheckIn(3, new[] { 1, 2 }) }, true },
        { "today is checked in", new[] { TaskFixture.CheckIn(3, new[] { 1, 3 }) }, false },
        { "no day yet", new[] { TaskFixture.CheckIn(0, Array.Empty<int>()) }, false },
        { "a level target is reached", new[] { TaskFixture.CheckIn(3, new[] { 3 }), TaskFixture.Level(3, 3) }, true },
        { "a level target is ahead", new[] { TaskFixture.Level(2, 3) }, false },
        { "open adverts need no attention", new[] { TaskFixture.Advert() }, false },
        { "nothing listed", Array.Empty<TaskItemData>(), false },
    };

    [Theory]
    [MemberData(nameof(RedDotCases))]
    public void The_red_dot_shows_for_a_due_check_in_or_a_reached_level_target(string why, TaskItemData[] tasks, bool expected)
    {
        f.Server.List = () => Task.FromResult(TaskFixture.Ok(new TaskListData { daily_tasks = tasks.ToList() }));
        Manager.FetchTaskList();
        Assert.True(expected == Manager.HasRedDot(), why);
    }

    // ----- the fetch -----

    [Fact]
    public void A_fetch_keeps_the_supported_classes_in_server_order_and_a_failed_one_changes_nothing()
    {
        var odd = new TaskItemData { task_class = "share", task_code = "share_1" };
        var partner = TaskFixture.Partner("https://partner.example/");
        f.Server.List = () => Task.FromResult(TaskFixture.Ok(new TaskListData
        {
            daily_tasks = new() { TaskFixture.Level(0, 3), odd, TaskFixture.CheckIn(1, Array.Empty<int>(), new[] { 3 }), partner, TaskFixture.Advert() },
        }));
        int updates = 0;
        Manager.OnTaskListUpdated += () => updates++;
        Manager.FetchTaskList();
        Assert.Equal(1, updates);
        // The share task is dropped and the other four keep their order, which puts the check-in
        // at index 1 for the next check.
        Assert.Equal(new[] { "level_1", "sign7_1", "partner_1", "advert_1" }, Manager.TaskList.Select(t => t.task_code));
        Assert.Single(Manager.TaskList[1].sub_tasks!);

        var before = Manager.TaskList;
        // An answer fails in three shapes: an error code, success without data, and data without a
        // list. None may raise the event or replace the list, so the tasks already shown survive a
        // bad fetch.
        foreach (var answer in new[]
        {
            TaskFixture.Failed<TaskListData>(-1, ""),
            TaskFixture.Ok<TaskListData>(null!),
            TaskFixture.Ok(new TaskListData { daily_tasks = null }),
        })
        {
            f.Server.List = () => Task.FromResult(answer);
            Manager.FetchTaskList();
        }
        Assert.Equal(1, updates);
        Assert.Same(before, Manager.TaskList);
    }

    // ----- the executor -----

    [Fact]
    public void A_second_press_while_an_action_runs_answers_false_at_once_and_leaves_the_first_alone()
    {
        var report = new TaskCompletionSource<Result<TaskReportData>>();
        f.Server.Report = _ => report.Task;
        var outcomes = new List<string>();
        var task = TaskFixture.Level(3, 3);

        TaskActionHandler.Execute(task, TaskItemState.Claim, ok => outcomes.Add("first " + ok));
        Assert.True(TaskActionHandler.IsExecuting);
        // A different task is refused as well: one busy flag covers all tasks, so there is no
        // queue and the refused caller hears false before Execute returns.
        TaskActionHandler.Execute(TaskFixture.Advert(), ok => outcomes.Add("second " + ok));
        Assert.Equal(new[] { "second False" }, outcomes);
        Assert.Empty(f.Toasts);
        Assert.True(TaskActionHandler.IsExecuting);

        // Completing the report runs the rest of the action in this call; the first caller is
        // answered now and the flag is cleared.
        report.SetResult(TaskFixture.Ok(new TaskReportData { coins = 900 }));
        Assert.Equal(new[] { "second False", "first True" }, outcomes);
        Assert.False(TaskActionHandler.IsExecuting);
    }

    [Theory]
    [InlineData(TaskItemState.Cooldown, "This task is cooling down. Please try again later.")]
    [InlineData(TaskItemState.Done, "You have already completed this task.")]
    public void A_press_on_a_cooling_or_done_task_shows_its_toast_and_starts_nothing(TaskItemState state, string toast)
    {
        int starts = 0;
        TaskActionHandler.OnExecuteStart += () => starts++;
        bool? outcome = null;
        // The record itself is open with 0 of 3 completions, so it is the state passed in that
        // stops the press, and it does so before the start event is raised.
        TaskActionHandler.Execute(TaskFixture.Advert(), state, ok => outcome = ok);
        Assert.False(outcome);
        Assert.Equal(new[] { toast }, f.Toasts);
        Assert.Equal(0, starts);
        Assert.False(TaskActionHandler.IsExecuting);
        Assert.DoesNotContain(f.Server.Calls, c => c.StartsWith("report", StringComparison.Ordinal));
    }

    /// <summary>
    /// The place that breaks. ReportCallThrowsAtOnce throws before a task exists, ReportThrows
    /// returns a faulted task, and ReportFaults returns a completed task with a null answer, so the
    /// report can fail at three different points. The type is public because the public theory
    /// method takes it as a parameter.
    /// </summary>
    public enum Breakage { VideoThrows, ReportCallThrowsAtOnce, ReportThrows, ReportFaults, CheckInThrows, PageThrows, StartListenerThrows, CallerThrows }

    [Theory]
    [InlineData(Breakage.VideoThrows)]
    [InlineData(Breakage.ReportCallThrowsAtOnce)]
    [InlineData(Breakage.ReportThrows)]
    [InlineData(Breakage.ReportFaults)]
    [InlineData(Breakage.CheckInThrows)]
    [InlineData(Breakage.PageThrows)]
    [InlineData(Breakage.StartListenerThrows)]
    [InlineData(Breakage.CallerThrows)]
    public void A_breaking_action_ends_with_false_once_and_clears_the_busy_flag(Breakage breakage)
    {
        TaskActionHandler.HasMonetisation = () => true;
        TaskActionHandler.ShowTaskVideo = (_, _, close) => close!(true);
        int ends = 0;
        // Counts the end event apart from the callback: both have to come exactly once, also when
        // an exception cuts the action short.
        TaskActionHandler.OnExecuteEnd += () => ends++;
        TaskItemData task = TaskFixture.Advert();
        // Holds for breaks inside the action. The listener and caller cases set it to true,
        // because there the action itself still runs to its reward.
        bool expected = false;
        switch (breakage)
        {
            case Breakage.VideoThrows: TaskActionHandler.ShowTaskVideo = (_, _, _) => throw new InvalidOperationException("no ad module"); break;
            case Breakage.ReportCallThrowsAtOnce:
                f.Server.Report = _ => throw new InvalidOperationException("broken before the call");
                break;
            case Breakage.ReportThrows: f.Server.Report = _ => Task.FromException<Result<TaskReportData>>(new HttpRequestException("gone")); break;
            case Breakage.ReportFaults: f.Server.Report = _ => Task.FromResult<Result<TaskReportData>>(null!); break;
            case Breakage.CheckInThrows:
                task = TaskFixture.CheckIn(1, Array.Empty<int>());
                f.Server.CheckIn = _ => Task.FromException<Result<CheckIn7Data>>(new HttpRequestException("gone"));
                break;
            case Breakage.PageThrows:
                task = TaskFixture.Partner("https://partner.example/page");
                TaskWebView.DesktopPage = new ThrowingPage();
                break;
            case Breakage.StartListenerThrows:
                TaskActionHandler.OnExecuteStart += () => throw new InvalidOperationException("listener");
                expected = true;
                break;
            case Breakage.CallerThrows:
                expected = true;
                break;
        }
        var outcomes = new List<bool>();
        TaskActionHandler.Execute(task, ok =>
        {
            // Recorded before the throw, so a second callback made in answer to the caller's
            // exception would show as a second entry.
            outcomes.Add(ok);
            if (breakage == Breakage.CallerThrows) throw new InvalidOperationException("caller");
        });
        f.Host.Step(3);

        Assert.Equal(new[] { expected }, outcomes);
        Assert.Equal(1, ends);
        Assert.False(TaskActionHandler.IsExecuting);
        // The next press runs again.
        f.Server.Report = _ => Task.FromResult(TaskFixture.Ok(new TaskReportData { coins = 1 }));
        TaskActionHandler.ShowTaskVideo = (_, _, close) => close!(true);
        bool? next = null;
        // A plain advert must succeed after every kind of break. In the listener case the throwing
        // listener is still attached, so the press passes it a second time.
        TaskActionHandler.Execute(TaskFixture.Advert(), ok => next = ok);
        Assert.True(next);
    }

    private sealed class ThrowingPage : ITaskPartnerPage
    {
        /// <summary>
        /// Throws without touching onClose, so the action cannot wait for the page to close; it has
        /// to end through the exception.
        /// </summary>
        public void Open(string url, Action onClose) => throw new InvalidOperationException("no web view");
    }

    [Theory]
    [InlineData(false, false, false)] // no monetisation service
    [InlineData(true, false, false)]  // closed before the reward
    [InlineData(true, true, true)]
    public void The_video_task_reports_only_a_watched_video(bool service, bool rewarded, bool expected)
    {
        TaskActionHandler.HasMonetisation = () => service;
        TaskActionHandler.ShowTaskVideo = (_, _, close) => close!(rewarded);
        bool? outcome = null;
        TaskActionHandler.Execute(TaskFixture.Advert(), ok => outcome = ok);
        Assert.Equal(expected, outcome);
        Assert.Equal(expected, f.Server.Calls.Contains("report advert_1"));
    }

    [Fact]
    public void A_video_that_does_not_load_ends_with_false()
    {
        TaskActionHandler.HasMonetisation = () => true;
        // Only the load-failure callback runs and the close callback never does, so an action
        // waiting for the close alone would stay busy for good.
        TaskActionHandler.ShowTaskVideo = (fail, _, _) => fail!();
        bool? outcome = null;
        TaskActionHandler.Execute(TaskFixture.Advert(), ok => outcome = ok);
        Assert.False(outcome);
        Assert.False(TaskActionHandler.IsExecuting);
    }

    // ----- the report -----

    public static TheoryData<string, Result<TaskReportData>, bool, string?> ReportCases() => new()
    {
        { "granted", TaskFixture.Ok(new TaskReportData { coins = 500, cash = 20, bank = 4, bank_coin = 100 }), true, null },
        { "no coins", TaskFixture.Ok(new TaskReportData { coins = 0, cash = 20 }, "Nothing to give"), false, "Nothing to give" },
        { "status not 0", TaskFixture.Ok(new TaskReportData { coins = 500, status = 2 }, "This task is cooling down"), false, "This task is cooling down" },
        { "no data", TaskFixture.Ok<TaskReportData>(null!, "odd"), false, "odd" },
        { "server code", TaskFixture.Failed<TaskReportData>(1201, "Unknown task"), false, "Unknown task" },
        { "local failure without a message", TaskFixture.Failed<TaskReportData>(-1, ""), false, null },
    };

    /// <summary>
    /// Coins above 0, status 0 and a success code are needed together: 500 coins with status 2
    /// still fail, and so do 0 coins with cash 20. The toast is the message of the answer, and an
    /// empty message shows none.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportCases))]
    public void A_report_succeeds_only_with_coins_and_status_0_and_a_failure_shows_the_server_message(string why, Result<TaskReportData> answer, bool success, string? toast)
    {
        f.Server.Report = _ => Task.FromResult(answer);
        var rewards = new List<TaskRewardInfo>();
        var successes = new List<TaskItemData>();
        Manager.OnTaskRewardReceived += rewards.Add;
        Manager.OnTaskExecuteSuccess += successes.Add;
        var task = TaskFixture.Advert(current: 1, total: 3);
        bool? outcome = null;

        TaskActionHandler.Execute(task, ok => outcome = ok);

        Assert.True(success == outcome, why);
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, f.Toasts);
        Assert.Equal(success ? 1 : 0, rewards.Count);
        Assert.Equal(success ? 2 : 1, task.current);
        if (!success) return;
        Assert.Equal(new TaskRewardInfo(500, 20, 4, 100), rewards[0]);
        Assert.Same(task, Assert.Single(successes));
        Assert.Equal("list", f.Server.Calls[^1]);
    }

    /// <summary>
    /// Seconds become milliseconds: cooldown 30 after 1 of 3 gives 2 of 3 and a countdown of 30000.
    /// The step from 2 to 3 uses up the completions, so no cooldown starts and the task can become
    /// Done; a cooldown of 0 also leaves 0.
    /// </summary>
    [Theory]
    [InlineData(30, 1, 3, 2, 30000)]
    [InlineData(30, 2, 3, 3, 0)]
    [InlineData(0, 1, 3, 2, 0)]
    public void A_successful_report_counts_on_the_record_and_starts_its_cooldown_while_completions_remain(int cooldown, int current, int total, int after, long countdown)
    {
        var task = TaskFixture.Advert(current: current, total: total, cooldown: cooldown);
        f.Server.List = () => new TaskCompletionSource<Result<TaskListData>>().Task; // the refetch has not answered
        // The unanswered refetch leaves the client's own changes visible. The null callback is
        // allowed: a caller may ignore the outcome.
        TaskActionHandler.Execute(task, null);
        Assert.Equal(after, task.current);
        Assert.Equal(countdown, task.next_countdown);
    }

    [Fact]
    public void A_level_task_below_its_target_shows_the_not_reached_toast_and_reports_nothing()
    {
        bool? outcome = null;
        // With 1 of 3 levels and completions left the state is Go, so neither the cooldown nor the
        // done toast applies and the missed target has to stop the press.
        TaskActionHandler.Execute(TaskFixture.Level(1, 3), ok => outcome = ok);
        Assert.False(outcome);
        Assert.Equal(new[] { "Reach the required level first to finish this task." }, f.Toasts);
        Assert.DoesNotContain(f.Server.Calls, c => c.StartsWith("report", StringComparison.Ordinal));
    }

    [Fact]
    public void A_completion_is_tracked_with_the_level_sequence_and_a_check_in_with_0()
    {
        var events = new List<string>();
        TaskAnalyticsEvent.OnTrack += (name, map) => events.Add(name + " " + (map == null ? "none" : string.Join(",", map.Select(p => p.Key + "=" + p.Value))));
        // The sequence 4 set on the level comes out as times; a check-in has no sequence and sends
        // 0.
        TaskActionHandler.Execute(TaskFixture.Level(3, 3, seq: 4), null);
        TaskActionHandler.Execute(TaskFixture.CheckIn(1, Array.Empty<int>()), null);
        TaskAnalyticsEvent.FirePopupShow();
        Assert.Equal(new[]
        {
            "DailyTaskComplete task_code=level_1,times=4",
            "DailyTaskComplete task_code=sign7_1,times=0",
            "DailyTaskPopupShow none",
        }, events);
    }

    // ----- the check-in and its node -----

    public static TheoryData<string, TaskItemData, Result<CheckIn7Data>, Result<ClaimCheckInNodeData>?, bool, string?, string[], int?> CheckInCases() => new()
    {
        // why, task, check-in answer, node answer, outcome, node call, toasts, coins raised
        { "day 3 with a node on 3", TaskFixture.CheckIn(3, new[] { 1, 2 }, new[] { 3, 5, 7 }),
            TaskFixture.Ok(new CheckIn7Data { result = true, coins = 300 }), TaskFixture.Ok(new ClaimCheckInNodeData { result = true, coins = 3000 }),
            true, "node 3 sign7_node_1", Array.Empty<string>(), 3300 },
        { "result true with 0 coins is a success", TaskFixture.CheckIn(1, Array.Empty<int>(), new[] { 3 }),
            TaskFixture.Ok(new CheckIn7Data { result = true, coins = 0 }), null, true, null, Array.Empty<string>(), 0 },
        { "a node with 0 coins is a failed node", TaskFixture.CheckIn(2, new[] { 1 }, new[] { 2 }),
            TaskFixture.Ok(new CheckIn7Data { result = true, coins = 300 }), TaskFixture.Ok(new ClaimCheckInNodeData { result = false, coins = 0, msg = "Already claimed" }, "ok"),
            true, "node 2 sign7_node_1", new[] { "Already claimed" }, 300 },
        { "no node sub-task", TaskFixture.CheckIn(3, new[] { 1, 2 }),
            TaskFixture.Ok(new CheckIn7Data { result = true, coins = 300 }), null, true, null, Array.Empty<string>(), 300 },
        { "today already finished in the data: the count does not grow", TaskFixture.CheckIn(3, new[] { 1, 3 }, new[] { 2, 3 }),
            TaskFixture.Ok(new CheckIn7Data { result = true, coins = 300 }), TaskFixture.Ok(new ClaimCheckInNodeData { result = true, coins = 2000 }),
            true, "node 2 sign7_node_1", Array.Empty<string>(), 2300 },
        { "refused with a data message", TaskFixture.CheckIn(3, new[] { 1, 2 }, new[] { 3 }),
            TaskFixture.Ok(new CheckIn7Data { result = false, msg = "Already checked in today" }, "envelope"), null,
            false, null, new[] { "Already checked in today" }, null },
        { "server code with its message", TaskFixture.CheckIn(3, new[] { 1, 2 }, new[] { 3 }),
            TaskFixture.Failed<CheckIn7Data>(1201, "Unknown check-in task"), null, false, null, new[] { "Unknown check-in task" }, null },
    };

    /// <summary>
    /// The check-in alone decides the outcome; a failed node only costs its own coins and shows its
    /// message. The node is claimed for the number of finished days, not for today's number: on day
    /// 3 with days 1 and 3 finished the count is 2, so node 2 is claimed, and 300 plus 2000 give
    /// one reward of 2300.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckInCases))]
    public void A_check_in_claims_the_node_of_its_day_count_and_raises_one_reward(string why, TaskItemData task, Result<CheckIn7Data> answer,
        Result<ClaimCheckInNodeData>? node, bool success, string? nodeCall, string[] toasts, int? coins)
    {
        f.Server.CheckIn = _ => Task.FromResult(answer);
        // A null node leaves the default answer of 3000 coins in place, so an unwanted claim would
        // show up both in the calls and in the coins.
        if (node != null) f.Server.Node = (_, _) => Task.FromResult(node);
        var rewards = new List<TaskRewardInfo>();
        Manager.OnTaskRewardReceived += rewards.Add;
        bool? outcome = null;

        TaskActionHandler.Execute(task, ok => outcome = ok);

        Assert.True(success == outcome, why);
        var nodeCalls = f.Server.Calls.Where(c => c.StartsWith("node", StringComparison.Ordinal)).ToArray();
        Assert.Equal(nodeCall == null ? Array.Empty<string>() : new[] { nodeCall }, nodeCalls);
        Assert.Equal(toasts, f.Toasts);
        // null means that no reward was raised; 0 means that one was raised with 0 coins, as in a
        // check-in that succeeds without paying.
        Assert.Equal(coins == null ? Array.Empty<int>() : new[] { coins.Value }, rewards.Select(r => r.coins));
        // The record's own day list is never changed by the client.
        Assert.Equal(task.ParseCoinCfg<List<Sign7CoinCfgItem>>()!.Count(d => d.finish), ((JArray)task.coin_cfg!).Count(d => (bool)d["finish"]!));
    }

    [Fact]
    public void A_node_claim_that_breaks_drops_only_the_node_part()
    {
        f.Server.Node = (_, _) => Task.FromException<Result<ClaimCheckInNodeData>>(new HttpRequestException("gone"));
        var rewards = new List<TaskRewardInfo>();
        Manager.OnTaskRewardReceived += rewards.Add;
        bool? outcome = null;
        // Days 1 and 2 plus today make 3, which has a node, so the claim is really sent and its
        // exception is met after the check-in has succeeded.
        TaskActionHandler.Execute(TaskFixture.CheckIn(3, new[] { 1, 2 }, new[] { 3 }), ok => outcome = ok);
        Assert.True(outcome);
        Assert.Equal(300, Assert.Single(rewards).coins);
    }

    // ----- crediting -----

    public static TheoryData<string, bool, TaskRewardInfo, float, float, int, string[], bool> CreditCases() => new()
    {
        // why, board loaded, reward, coins after, cash after, bank coins after, toasts, hold still raised
        { "coins and bank", true, new TaskRewardInfo(500, 20, 4, 100), 1500, 120, 100, new[] { "+500 coins\n+Rp20" }, true },
        { "cash without coins", true, new TaskRewardInfo(0, 20, 0, 0), 1000, 120, 0, new[] { "+Rp20" }, true },
        { "nothing to show", true, new TaskRewardInfo(0, 0, 0, 0), 1000, 100, 0, Array.Empty<string>(), false },
        { "coins in digit groups", true, new TaskRewardInfo(20_000, 0, 0, 0), 21_000, 100, 0, new[] { "+20.000 coins" }, true },
        { "bank cash without bank coins stays out", true, new TaskRewardInfo(10, 0, 4, 0), 1010, 100, 0, new[] { "+10 coins" }, true },
        { "no board", false, new TaskRewardInfo(500, 20, 4, 100), 1000, 100, 0, Array.Empty<string>(), false },
    };

    /// <summary>
    /// Coins and cash are added to 1000 and 100, and bank_coin goes to the bank balance: 500, 20
    /// and 100 give 1500, 120 and 100. In the toast a coin or cash part of 0 is left out, the
    /// others stand on lines of their own, and a reward of nothing shows no toast. Without a loaded
    /// board nothing is credited at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreditCases))]
    public void The_bridge_credits_a_task_reward_and_shows_coins_in_the_toast_above_the_popups(string why, bool board, TaskRewardInfo reward,
        float coins, float cash, int bankCoins, string[] toasts, bool held)
    {
        var records = new Records.RecordsFixture();
        try
        {
            GameDataManager.GameData = new GameData { Coins = 1000, Cash = 100 };
            TaskBridge.BoardLoaded = () => board;
            var shown = new List<string>();
            TaskBridge.ShowRewardOnTop = shown.Add;
            // Added before the reward is raised, since the bridge has to be listening by then; the
            // hooks it uses are already set.
            new Node("TaskBridge").AddComponent<TaskBridge>();
            Service.Localization.LocalizationUtils.LoadAdditionalTranslation("Localization/Localization");

            Manager.NotifyTaskRewardReceived(reward);

            var data = GameDataManager.GameData!;
            Assert.True(coins == data.Coins, why);
            Assert.Equal(cash, data.Cash);
            Assert.Equal(bankCoins, data.BankBalance);
            Assert.Equal(toasts, shown);
            // The hold is still raised after a credited reward and is not taken when nothing was
            // credited.
            Assert.Equal(held, UserDataManager.SuppressBalanceRefresh);
        }
        finally
        {
            // In finally, so the records go back even when a check fails, and before the fixture,
            // which was made first.
            records.Dispose();
        }
    }
}
