using Engine;
using Newtonsoft.Json.Linq;
using Service.Network.Api;

namespace GameMain;

/// <summary>
/// Fills copies of the task window's two row templates, built behind the loading screen and never
/// active, with made-up tasks of every class and button state, so that the first opening of the window
/// does not read each coin configuration's shape, build the check-in card's day cells and gift track
/// or run the row code for the first time. Nothing of it is shown, sent or kept.
/// </summary>
public static class TaskRowsWarmUp
{
    /// <summary>Fills <paramref name="copy"/> when it holds a task row or the check-in card; anything else is left alone.</summary>
    public static void Fill(Node copy)
    {
        if (copy.ActiveInHierarchy) return;
        if (copy.GetComponentInChildren<TaskItem>(includeInactive: true) is { } row)
        {
            foreach (var task in SampleTasks()) row.Setup(task);
        }
        if (copy.GetComponentInChildren<TaskCheckInItem>(includeInactive: true) is { } card)
        {
            card.UpdateTaskData(SampleCheckIn(today: 2, checkedIn: false));
            card.UpdateTaskData(SampleCheckIn(today: 3, checkedIn: true));
        }
    }

    /// <summary>One task of each ordinary class, and of each button state the rows show.</summary>
    internal static IEnumerable<TaskItemData> SampleTasks()
    {
        yield return Task(TaskConst.CLASS_ADVERT, """{"coin":100}""", current: 1, total: 5);
        yield return Task(TaskConst.CLASS_GAME_ADVERT, """{"time":60,"prize_count":100}""", current: 0, total: 3);
        yield return Task(TaskConst.CLASS_LEVEL_UP_TASK,
            """{"completed":false,"current_seq":1,"levels_required":3,"coin_reward":100,"max_times":5,"current_progress":1}""", current: 0, total: 1);
        yield return Task(TaskConst.CLASS_LEVEL_UP_TASK,
            """{"completed":false,"current_seq":2,"levels_required":3,"coin_reward":100,"max_times":5,"current_progress":3}""", current: 0, total: 1);
        var fixedCoin = Task(TaskConst.CLASS_ADVERT, """{"coin":100}""", current: 5, total: 5);
        fixedCoin.detail = new TaskDetail { title = "warm-up", fixed_coin = 1, show_coin_num = 100 };
        yield return fixedCoin;
        var assigned = Task(TaskConst.CLASS_ADVERT, """{"coin":100}""", current: 1, total: 5);
        assigned.assign = new TaskAssign { can_assign = true };
        yield return assigned;
        var cooling = Task(TaskConst.CLASS_GAME_ADVERT, """{"time":60,"prize_count":100}""", current: 1, total: 3);
        cooling.next_countdown = 90_000;
        yield return cooling;
    }

    /// <summary>A seven-day check-in on <paramref name="today"/>, with gifts on days 3, 5 and 7.</summary>
    internal static TaskItemData SampleCheckIn(int today, bool checkedIn)
    {
        var days = new JArray();
        for (int day = 1; day <= TaskCheckInItem.TOTAL_DAYS; day++)
            days.Add(new JObject { ["day"] = day, ["coin"] = 100 * day, ["finish"] = day < today || (day == today && checkedIn) });
        var nodes = new JArray();
        foreach (var day in new[] { 3, 5, 7 })
            nodes.Add(new JObject { ["day"] = day, ["coin"] = 500 * day, ["finish"] = day < today });
        var card = new TaskItemData { task_class = TaskConst.CLASS_SIGN7, task_code = "warm-up", title = "warm-up", current = today, total = TaskCheckInItem.TOTAL_DAYS, coin_cfg = days };
        card.detail = new TaskDetail { title = "warm-up" };
        card.sub_tasks = new List<TaskItemData> { new() { task_class = TaskConst.CLASS_SIGN7_NODE, task_code = "warm-up-node", coin_cfg = nodes } };
        return card;
    }

    private static TaskItemData Task(string taskClass, string coinCfg, int current, int total) => new()
    {
        task_class = taskClass,
        task_code = "warm-up",
        title = "warm-up",
        current = current,
        total = total,
        coin_cfg = JToken.Parse(coinCfg),
    };
}
