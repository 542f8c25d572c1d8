using Engine;
using Engine.UI;
using Network;
using Service.Network;
using Service.Network.Api;

namespace GameMain;

/// <summary>The task classes the client knows, and the classes whose row shows a progress bar.</summary>
public static class TaskConst
{
    public const string CLASS_SIGN7 = "sign7";
    public const string CLASS_SIGN7_NODE = "sign7_node";
    public const string CLASS_ADVERT = "advert";
    public const string CLASS_GAME_ADVERT = "game_advert";
    public const string CLASS_LEVEL_UP_TASK = "level_up_task";

    /// <summary>Only these classes stay in the task list, in this order of precedence.</summary>
    public static readonly IReadOnlyList<string> SUPPORTED_CLASSES = new[] { CLASS_SIGN7, CLASS_ADVERT, CLASS_GAME_ADVERT, CLASS_LEVEL_UP_TASK };

    /// <summary>Classes whose row shows a level progress bar.</summary>
    public static readonly IReadOnlyList<string> PROGRESS_BAR_CLASSES = new[] { CLASS_LEVEL_UP_TASK };

    public static bool IsSupported(string? taskClass) => taskClass != null && SUPPORTED_CLASSES.Contains(taskClass);

    public static bool HasProgressBar(string? taskClass) => taskClass != null && PROGRESS_BAR_CLASSES.Contains(taskClass);
}

/// <summary>What a task's button offers now; derived from the record, never stored.</summary>
public enum TaskItemState
{
    Go = 0,
    Claim = 1,
    Done = 2,
    Cooldown = 3,
}

/// <summary>The reward of one successful report or check-in, as the server answered it.</summary>
public sealed record TaskRewardInfo(int coins, double cash, double bank, int bankCoin)
{
    /// <summary>The sum of two rewards (a check-in and its streak node).</summary>
    public TaskRewardInfo Plus(TaskRewardInfo? other) => other == null
        ? this
        : new TaskRewardInfo(coins + other.coins, cash + other.cash, bank + other.bank, bankCoin + other.bankCoin);
}

/// <summary>Small rules shared by the task service and the task rows.</summary>
public static class TaskUtils
{
    /// <summary>
    /// The state of a task: cooling down while <c>next_countdown</c> is above 0; claimable when the server
    /// assigns it or a level target (given only for progress-bar classes) is reached; open while
    /// <c>current</c> is below <c>total</c>; otherwise done.
    /// </summary>
    public static TaskItemState ResolveState(TaskItemData task, LevelCoinCfgItem? levelCfg)
    {
        if (task.next_countdown > 0) return TaskItemState.Cooldown;
        if (task.assign is { can_assign: true }) return TaskItemState.Claim;
        if (levelCfg != null && levelCfg.levels_required > 0 && levelCfg.current_progress >= levelCfg.levels_required) return TaskItemState.Claim;
        return task.current < task.total ? TaskItemState.Go : TaskItemState.Done;
    }

    /// <summary>The state of a task, reading its level configuration when its class shows progress.</summary>
    public static TaskItemState ResolveState(TaskItemData task)
        => ResolveState(task, TaskConst.HasProgressBar(task.task_class) ? task.ParseCoinCfg<LevelCoinCfgItem>() : null);

    /// <summary>The analytics count of a task: the current sequence of a level task, 0 for every other class.</summary>
    public static int GetTaskTimes(TaskItemData task)
        => task.task_class == TaskConst.CLASS_LEVEL_UP_TASK ? task.ParseCoinCfg<LevelCoinCfgItem>()?.current_seq ?? 0 : 0;

    /// <summary>Today's check-in is due: a check-in task whose day list has today's entry unfinished.</summary>
    public static bool IsCheckInDue(TaskItemData task)
    {
        if (task.task_class != TaskConst.CLASS_SIGN7 || task.current <= 0) return false;
        var days = task.ParseCoinCfg<List<Sign7CoinCfgItem>>();
        return days != null && days.Any(d => d != null && d.day == task.current && !d.finish);
    }

    /// <summary>A level task whose target is reached.</summary>
    public static bool IsLevelTargetReached(TaskItemData task)
    {
        if (task.task_class != TaskConst.CLASS_LEVEL_UP_TASK) return false;
        var cfg = task.ParseCoinCfg<LevelCoinCfgItem>();
        return cfg != null && cfg.levels_required > 0 && cfg.current_progress >= cfg.levels_required;
    }

    /// <summary>
    /// Shows the remote picture at <paramref name="url"/> in <paramref name="target"/> once it has loaded
    /// (clamped at its edges, bilinear). Nothing for an empty address; a failed load leaves the picture as it
    /// was, and a load that ends after its row was destroyed changes nothing.
    /// </summary>
    public static void LoadRemoteIcon(Image? target, string? url)
    {
        if (string.IsNullOrEmpty(url) || !target.IsAlive()) return;
        LoadRemoteIconAsync(target!, url).Forget();
    }

    /// <summary>
    /// Loads the remote picture at <paramref name="url"/> into the image loader's memory and puts it in
    /// line for the window's upload, so that a row opened later shows it in its first frame without
    /// starting the load there. Nothing for an empty address; a failed load is left to the row.
    /// </summary>
    public static void PreloadRemoteIcon(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        PreloadRemoteIconAsync(url).Forget();
    }

    private static async Task PreloadRemoteIconAsync(string url)
    {
        if (!ImageLoader.IsInitialized) ImageLoaderManager.Init();
        var texture = (await ImageLoaderManager.LoadImgAsync(url, null))?.Texture;
        if (texture == null || texture.IsDestroyed) return;
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        if (Host.Current is { } host) Engine.Rendering.TextureUploads.For(host).Add(texture);
    }

    private static async Task LoadRemoteIconAsync(Image target, string url)
    {
        if (!ImageLoader.IsInitialized) ImageLoaderManager.Init();
        var result = await ImageLoaderManager.LoadImgAsync(url, null);
        var texture = result?.Texture;
        if (texture == null || !target.IsAlive()) return;
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        target.Texture = texture;
    }
}
