/*
 * Prepares the static hooks the task code calls and builds the records and answers that tests feed
 * through them. The constructor points those hooks at recording lists and at a fake server, then
 * adds the task manager; a test replaces single delegates on the server or the hooks, acts, and
 * reads the lists afterwards. The fake server answers with whatever delegate is set at the moment
 * of the call, so answers can change between two requests. The hooks are static, so a fixture must
 * be disposed before the next one relies on them.
 */
using System.Diagnostics;
using Engine;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;
using Network;
using Newtonsoft.Json.Linq;
using Service.Localization;
using Service.Network.Api;

namespace Game.Tests.Rewards.Tasks;

/// <summary>
/// A headless host with the task service on a fake game server: toasts, opened browser links and analytics
/// are recorded, no Java bridge is installed, the terms are English. Everything goes back on dispose.
/// </summary>
public sealed class TaskFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the run is already entered when the
    /// static hooks below are changed.
    /// </summary>
    private readonly TestRun run = TestRun.Enter();

    public TaskFixture(bool withManager = true)
    {
        Host = new HeadlessHost();
        TaskServer.Current = Server;
        TaskActionHandler.Toast = Toasts.Add;
        // A rewarded video that is always watched to the end.
        TaskActionHandler.HasMonetisation = () => true;
        // Closing inside the call keeps the action synchronous: with the completed answers of the
        // fake server, Execute has finished when it returns.
        TaskActionHandler.ShowTaskVideo = (_, _, onClose) => onClose!(true);
        JavaBridge.Current = null;
        // Single throws unless the launch carries exactly one argument, so Browsed holds one entry
        // per launch.
        UrlOpener.Launcher = start => { Browsed.Add(start.ArgumentList.Single()); return true; };
        LocalizationUtils.SetLanguage("en");
        // Added last, so whatever the manager does on being added already meets the fake server;
        // with withManager false, Manager stays null.
        if (withManager) Manager = new Node("TaskManager").AddComponent<TaskManager>();
    }

    public HeadlessHost Host { get; }
    public FakeTaskServer Server { get; } = new();
    public TaskManager? Manager { get; }
    public List<string> Toasts { get; } = new();
    public List<string> Browsed { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        run.Dispose();
    }

    public static Result<T> Ok<T>(T data, string msg = "success") => new() { result_code = Result.SuccessCode, msg = msg, data = data };

    /// <summary>
    /// data keeps its default, null for the answer classes, as in a refusal that carries only a
    /// code and a message.
    /// </summary>
    public static Result<T> Failed<T>(int code, string msg) => new() { result_code = code, msg = msg };

    // ----- task records -----

    public static TaskItemData Advert(string code = "advert_1", int current = 0, int total = 3, long countdown = 0, int cooldown = 0, int coin = 500) => new()
    {
        task_class = TaskConst.CLASS_ADVERT,
        task_code = code,
        title = "Watch a video",
        current = current,
        total = total,
        next_countdown = countdown,
        detail = new TaskDetail { title = "Watch a video", cooldown = cooldown },
        coin_cfg = JObject.FromObject(new { coin }),
    };

    /// <summary>
    /// Progress towards the target sits in coin_cfg, apart from current and total, which count
    /// completions: Level(3, 3) has reached its target with 0 of 5 completions.
    /// </summary>
    public static TaskItemData Level(int progress, int required, int current = 0, int total = 5, int seq = 2) => new()
    {
        task_class = TaskConst.CLASS_LEVEL_UP_TASK,
        task_code = "level_1",
        current = current,
        total = total,
        detail = new TaskDetail { title = "Reach levels" },
        coin_cfg = JObject.FromObject(new { completed = false, current_seq = seq, levels_required = required, coin_reward = 900, max_times = total, current_progress = progress }),
    };

    public static TaskItemData Partner(string? url, int time = 0, string? cover = null) => new()
    {
        task_class = TaskConst.CLASS_GAME_ADVERT,
        task_code = "partner_1",
        current = 0,
        total = 1,
        detail = new TaskDetail { title = "Visit", target_url = url, cover_url = cover },
        coin_cfg = JObject.FromObject(new { time, prize_count = 700 }),
    };

    /// <summary>A check-in on <paramref name="today"/> with the days in <paramref name="finished"/> done and nodes on the given days.</summary>
    public static TaskItemData CheckIn(int today, int[] finished, int[]? nodeDays = null)
    {
        var days = new JArray();
        // Day 3 pays 300; today is not marked as done unless the caller lists it in finished.
        for (int d = 1; d <= 7; d++) days.Add(JObject.FromObject(new { day = d, coin = d * 100, finish = finished.Contains(d) }));
        var task = new TaskItemData
        {
            task_class = TaskConst.CLASS_SIGN7,
            task_code = "sign7_1",
            current = today,
            total = 7,
            detail = new TaskDetail { title = "7-day check-in" },
            coin_cfg = days,
            sub_tasks = new List<TaskItemData>(),
        };
        if (nodeDays != null)
        {
            // Nodes pay ten times the day's coins, 3000 on day 3, and start unclaimed even when
            // their day is finished.
            var nodes = new JArray(nodeDays.Select(d => JObject.FromObject(new { day = d, coin = d * 1000, finish = false })));
            task.sub_tasks.Add(new TaskItemData { task_class = TaskConst.CLASS_SIGN7_NODE, task_code = "sign7_node_1", coin_cfg = nodes });
        }
        return task;
    }
}

/// <summary>A game server for the task calls: answers set per call, every request recorded.</summary>
public sealed class FakeTaskServer : ITaskServer
{
    public List<string> Calls { get; } = new();

    public Func<Task<Result<TaskListData>>> List { get; set; } = () => Task.FromResult(TaskFixture.Ok(new TaskListData { daily_tasks = new() }));
    public Func<string, Task<Result<TaskReportData>>> Report { get; set; } = _ => Task.FromResult(TaskFixture.Ok(new TaskReportData { coins = 500, cash = 20 }));
    public Func<string, Task<Result<CheckIn7Data>>> CheckIn { get; set; } = _ => Task.FromResult(TaskFixture.Ok(new CheckIn7Data { result = true, coins = 300 }));
    public Func<int, string, Task<Result<ClaimCheckInNodeData>>> Node { get; set; } = (_, _) => Task.FromResult(TaskFixture.Ok(new ClaimCheckInNodeData { result = true, coins = 3000 }));

    /// <summary>
    /// The call is noted before the delegate runs, so a request whose delegate throws is recorded
    /// too.
    /// </summary>
    public Task<Result<TaskListData>> GetTaskList() { Calls.Add("list"); return List(); }
    public Task<Result<TaskReportData>> ReportTask(string taskCode) { Calls.Add("report " + taskCode); return Report(taskCode); }
    public Task<Result<CheckIn7Data>> CheckIn7(string taskCode) { Calls.Add("checkin " + taskCode); return CheckIn(taskCode); }
    public Task<Result<ClaimCheckInNodeData>> ClaimCheckInNode(int day, string nodeTaskCode) { Calls.Add($"node {day} {nodeTaskCode}"); return Node(day, nodeTaskCode); }
}
