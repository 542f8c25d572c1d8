using System.Globalization;
using Engine;
using GameMain.Platform;
using Service.IAA;
using Service.Localization;
using Service.Log;
using Service.Network;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// Carries out a task when the player presses its button, one action at a time: the check-in with its
/// streak node, a rewarded video, a partner page visited for a required time, or a level target; then
/// reports the completion to the game server, raises the reward and fetches the list again.
/// <para>
/// Every action ends in exactly one call of its completion, also when something in it throws: the
/// busy flag is cleared and <see cref="OnExecuteEnd"/> raised before the caller's callback runs, so a
/// failing flow never leaves the buttons dead. Main thread only; no locks.
/// </para>
/// </summary>
public static class TaskActionHandler
{
    public const string TAG = "TaskActionHandler";

    public const string CoolingDownToastKey = "Common/Task/UnUsedToast";
    public const string DoneToastKey = "Common/Task/DoneToast";
    public const string NotReachedToastKey = "Common/Task/UnReachToast";
    public const string TooShortToastKey = "Common/Task/GameAdvertTimeToast";

    /// <summary>A partner page with this in its address opens in the system browser.</summary>
    public const string OuterBrowserMark = "open=outer";

    /// <summary>A cover address that is exactly this also sends the page to the system browser.</summary>
    public const string OuterBrowserCover = "https://outer";

    /// <summary>The advertising-id placeholder of a partner page's address.</summary>
    public const string GaidPlaceholder = "{gaid}";

    /// <summary>True while an action runs.</summary>
    public static bool IsExecuting => S.IsExecuting;

    public static event Action? OnExecuteStart { add => S.OnExecuteStart += value; remove => S.OnExecuteStart -= value; }
    public static event Action? OnExecuteEnd { add => S.OnExecuteEnd += value; remove => S.OnExecuteEnd -= value; }

    /// <summary>Shows a short message to the player.</summary>
    internal static Action<string> Toast { get => S.Toast; set => S.Toast = value; }

    /// <summary>Whether the monetisation service exists (reading it must not create it).</summary>
    internal static Func<bool> HasMonetisation { get => S.HasMonetisation; set => S.HasMonetisation = value; }

    /// <summary>The rewarded video of the task placement: on no ad, on show start, on close (rewarded or not).</summary>
    internal static Action<Action?, Action?, Action<bool>?> ShowTaskVideo { get => S.ShowTaskVideo; set => S.ShowTaskVideo = value; }

    // The busy flag, the listeners and the services of this run.
    private sealed class State
    {
        public bool IsExecuting;
        public Action? OnExecuteStart, OnExecuteEnd;
        public Action<string> Toast = ToastManager.Show;
        public Func<bool> HasMonetisation = () => IAAManager.HasInstance;
        public Action<Action?, Action?, Action<bool>?> ShowTaskVideo = (onFail, onStart, onClose) => IAAManager.Instance.ShowTaskRewardAd(onFail, onStart, onClose);
    }

    private static State S => GameRun.Current.Get<State>();

    public static void Execute(TaskItemData task, Action<bool>? onFinish) => Execute(task, TaskItemState.Go, onFinish);

    /// <summary>
    /// Runs the action of <paramref name="task"/> pressed in <paramref name="state"/>. While another action
    /// runs the answer is false at once, with nothing shown. A cooling-down or done task shows its toast and
    /// answers false without starting anything. <see cref="TaskItemState.Claim"/> runs like
    /// <see cref="TaskItemState.Go"/>. <paramref name="onFinish"/> is called exactly once.
    /// </summary>
    public static void Execute(TaskItemData? task, TaskItemState state, Action<bool>? onFinish)
    {
        if (S.IsExecuting || task == null)
        {
            Call(onFinish, false);
            return;
        }
        if (state == TaskItemState.Cooldown || state == TaskItemState.Done)
        {
            Toast(LocalizationUtils.GetTranslation(state == TaskItemState.Cooldown ? CoolingDownToastKey : DoneToastKey));
            Call(onFinish, false);
            return;
        }

        S.IsExecuting = true;
        Raise(S.OnExecuteStart);
        var done = Once(outcome =>
        {
            S.IsExecuting = false;
            Raise(S.OnExecuteEnd);
            Call(onFinish, outcome);
        });
        try
        {
            switch (task.task_class)
            {
                case TaskConst.CLASS_SIGN7: ExecuteCheckIn(task, done); break;
                case TaskConst.CLASS_ADVERT: ExecuteVideo(task, done); break;
                case TaskConst.CLASS_GAME_ADVERT: ExecuteInteract(task, done); break;
                case TaskConst.CLASS_LEVEL_UP_TASK: ExecuteLevel(task, done); break;
                default: done(false); break;
            }
        }
        catch (Exception e)
        {
            LogUtils.Error(TAG, "task action failed: " + e.Message);
            done(false);
        }
    }

    /// <summary>Starts the check-in flow without waiting for it.</summary>
    public static void ExecuteCheckIn(TaskItemData task, Action<bool>? onFinish) => CheckInAndFinish(task, onFinish).Forget();

    /// <summary>The rewarded video; a watched video is reported, anything else ends with false.</summary>
    public static void ExecuteVideo(TaskItemData task, Action<bool>? onFinish)
    {
        var finish = Once(onFinish);
        if (!HasMonetisation())
        {
            finish(false);
            return;
        }
        ShowTaskVideo(
            () => finish(false),
            null,
            rewarded => Guard(finish, () =>
            {
                if (rewarded) ReportAndFinish(task, finish).Forget();
                else finish(false);
            }));
    }

    /// <summary>
    /// The partner page: opened in the system browser (and the time away from the game measured) when its
    /// address or cover asks for it, otherwise in the in-app web view (time until the page is closed).
    /// Enough time is reported; too little shows the too-short toast. A page without an address, or with one
    /// that is not an absolute http or https address, ends with false and nothing shown.
    /// </summary>
    public static void ExecuteInteract(TaskItemData task, Action<bool>? onFinish)
    {
        var finish = Once(onFinish);
        var page = task.detail?.target_url;
        if (string.IsNullOrWhiteSpace(page))
        {
            finish(false);
            return;
        }
        var url = page.Trim().Replace(GaidPlaceholder, Uri.EscapeDataString(GetGaid()), StringComparison.Ordinal);
        if (!UrlOpener.IsOpenable(url))
        {
            LogUtils.Warning(TAG, "partner page refused: not an absolute http or https address");
            finish(false);
            return;
        }
        int required = Math.Max(0, task.ParseCoinCfg<GameAdvertCoinCfgItem>()?.time ?? 0);

        void Outcome(bool enough) => Guard(finish, () =>
        {
            if (enough)
            {
                ReportAndFinish(task, finish).Forget();
                return;
            }
            Toast(LocalizationUtils.GetTranslation(TooShortToastKey));
            finish(false);
        });

        if (UsesOuterBrowser(url, task.detail?.cover_url))
        {
            var watcher = TaskAppPauseWatcher.Watch(required, Outcome);
            if (!TaskWebView.OpenExternal(url))
            {
                // Nothing was opened, so no return to the game would ever end the action.
                TaskAppPauseWatcher.Cancel(watcher);
                finish(false);
            }
            return;
        }
        float openedAt = Time.RealtimeSinceStartup;
        TaskWebView.Open(url, null, () => Outcome(required == 0 || Time.RealtimeSinceStartup - openedAt >= required));
    }

    /// <summary>True when the page goes to the system browser rather than the in-app web view.</summary>
    public static bool UsesOuterBrowser(string url, string? coverUrl)
        => url.Contains(OuterBrowserMark, StringComparison.Ordinal) || string.Equals(coverUrl, OuterBrowserCover, StringComparison.Ordinal);

    /// <summary>The level task: reported once its target is reached (or when it has none).</summary>
    public static void ExecuteLevel(TaskItemData task, Action<bool>? onFinish)
    {
        var finish = Once(onFinish);
        var cfg = task.ParseCoinCfg<LevelCoinCfgItem>();
        if (cfg != null && cfg.levels_required > 0 && cfg.current_progress < cfg.levels_required)
        {
            UIManager.instance?.ClosePopup<TaskPopup>();
            Toast(LocalizationUtils.GetTranslation(NotReachedToastKey));
            finish(false);
            return;
        }
        ReportAndFinish(task, finish).Forget();
    }

    /// <summary>
    /// Reports a completed task. A success (coins of at least 1 and status 0) counts the completion on the
    /// record, starts its cooldown while completions remain, raises the reward, announces the success and
    /// fetches the list again; anything else shows the server's message.
    /// </summary>
    public static async Task ReportAndFinish(TaskItemData task, Action<bool>? onFinish)
    {
        var finish = Once(onFinish);
        var held = HoldBalances();
        try
        {
            var code = task.task_code ?? "";
            var result = await TaskServer.Current.ReportTask(code);
            var data = result?.data;
            if (result is not { Success: true } || data == null || data.coins < 1 || data.status != 0)
            {
                ReleaseAfterFailure(ref held);
                HandleApiFail("任务上报(" + code + ")", result?.msg, result?.result_code ?? -1, null);
                finish(false);
                return;
            }
            task.current++;
            if (task.detail is { cooldown: >= 1 } detail && task.current < task.total) task.next_countdown = detail.cooldown * 1000L;
            HandOver(ref held);
            TaskManager.instance?.NotifyTaskRewardReceived(new TaskRewardInfo(data.coins, data.cash, data.bank, data.bank_coin));
            NotifySuccessAndRefresh(task);
            TaskAnalyticsEvent.FireTaskComplete(code, TaskUtils.GetTaskTimes(task));
            finish(true);
        }
        catch (Exception e)
        {
            LogUtils.Error(TAG, "task report failed: " + e.Message);
            finish(false);
        }
        finally
        {
            ReleaseAfterFailure(ref held);
        }
    }

    /// <summary>
    /// Checks in today. On success the streak node for the number of days now checked in is claimed too,
    /// and the two rewards are raised as one; a failed node claim only drops its part.
    /// </summary>
    public static async Task CheckInAndFinish(TaskItemData task, Action<bool>? onFinish)
    {
        var finish = Once(onFinish);
        var held = HoldBalances();
        try
        {
            var code = task.task_code ?? "";
            var result = await TaskServer.Current.CheckIn7(code);
            var data = result?.data;
            if (result is not { Success: true } || data == null || !data.result)
            {
                ReleaseAfterFailure(ref held);
                HandleApiFail("七日签到(" + code + ")", result?.msg, result?.result_code ?? -1, data?.msg);
                finish(false);
                return;
            }
            var reward = new TaskRewardInfo(data.coins, data.cash, data.bank, data.bank_coin);
            int checkedDays = 0;
            var days = task.ParseCoinCfg<List<Sign7CoinCfgItem>>();
            if (days != null)
            {
                var today = days.FirstOrDefault(d => d != null && d.day == task.current);
                if (today != null) today.finish = true;
                checkedDays = days.Count(d => d is { finish: true });
            }
            var node = await TryClaimCheckInNode(task, checkedDays);
            HandOver(ref held);
            TaskManager.instance?.NotifyTaskRewardReceived(reward.Plus(node));
            NotifySuccessAndRefresh(task);
            TaskAnalyticsEvent.FireTaskComplete(code, 0);
            finish(true);
        }
        catch (Exception e)
        {
            LogUtils.Error(TAG, "check-in failed: " + e.Message);
            finish(false);
        }
        finally
        {
            ReleaseAfterFailure(ref held);
        }
    }

    /// <summary>
    /// Holds the balances of the account sync from before a claim is sent: a refresh already running that
    /// answers after the server paid must not show the reward before it is credited here.
    /// </summary>
    private static bool HoldBalances()
    {
        GameMain.UserDataManager.SuppressBalanceRefresh = true;
        return true;
    }

    /// <summary>The claim paid: the hold goes to the crediting, which raises it again until its toast ends.</summary>
    private static void HandOver(ref bool held)
    {
        if (!held) return;
        held = false;
        GameMain.UserDataManager.SuppressBalanceRefresh = false;
    }

    /// <summary>The claim did not pay as shown: the hold is lowered and the account fetched again at once.</summary>
    private static void ReleaseAfterFailure(ref bool held)
    {
        if (!held) return;
        held = false;
        GameMain.UserDataManager.ReleaseHoldAndRefresh();
    }

    /// <summary>
    /// Claims the streak node whose day equals <paramref name="totalChecked"/>, when the check-in has one;
    /// the reward, or null when there is no such node or the claim failed.
    /// </summary>
    public static async Task<TaskRewardInfo?> TryClaimCheckInNode(TaskItemData task, int totalChecked)
    {
        var nodeTask = task.sub_tasks?.FirstOrDefault(t => t?.task_class == TaskConst.CLASS_SIGN7_NODE);
        if (nodeTask == null) return null;
        var nodes = nodeTask.ParseCoinCfg<List<Sign7CoinCfgItem>>();
        if (nodes == null || nodes.Count == 0) return null;
        var node = nodes.FirstOrDefault(n => n != null && n.day == totalChecked);
        if (node == null) return null;

        Network.Result<ClaimCheckInNodeData>? result;
        try
        {
            result = await TaskServer.Current.ClaimCheckInNode(node.day, nodeTask.task_code ?? "");
        }
        catch (Exception e)
        {
            // A claim that breaks counts as a failed claim: the check-in keeps its own reward.
            LogUtils.Error(TAG, "check-in node claim failed: " + e.Message);
            result = null;
        }
        var data = result?.data;
        if (result is { Success: true } && data is { result: true, coins: >= 1 })
            return new TaskRewardInfo(data.coins, data.cash, data.bank, data.bank_coin);
        HandleApiFail(string.Format(CultureInfo.InvariantCulture, "累计签到节点领取(day={0})", node.day), result?.msg, result?.result_code ?? -1, data?.msg);
        return null;
    }

    /// <summary>Shows the data message, else the envelope's message, else nothing; label and code go to the log.</summary>
    public static void HandleApiFail(string action, string? resultMsg, int resultCode, string? dataMsg)
    {
        LogUtils.Warning(TAG, action + " failed, code " + resultCode.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(dataMsg)) Toast(dataMsg);
        else if (!string.IsNullOrEmpty(resultMsg)) Toast(resultMsg);
    }

    /// <summary>Announces the success on the manager, then fetches the list again.</summary>
    public static void NotifySuccessAndRefresh(TaskItemData task)
    {
        var manager = TaskManager.instance;
        if (manager == null) return;
        manager.NotifyTaskExecuteSuccess(task);
        manager.FetchTaskList();
    }

    /// <summary>The advertising id of the common request parameters; "" when there is none.</summary>
    public static string GetGaid()
        => CommonParams.Get().TryGetValue("gaid", out var gaid) ? Convert.ToString(gaid, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>A completion that passes on its first outcome only.</summary>
    private static Action<bool> Once(Action<bool>? onFinish)
    {
        bool called = false;
        return outcome =>
        {
            if (called) return;
            called = true;
            onFinish?.Invoke(outcome);
        };
    }

    /// <summary>Runs a callback's work; when it throws, the action ends with false.</summary>
    private static void Guard(Action<bool> finish, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            LogUtils.Error(TAG, "task callback failed: " + e.Message);
            finish(false);
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { LogUtils.Error(TAG, "listener failed: " + e.Message); }
        }
    }

    private static void Call(Action<bool>? onFinish, bool outcome)
    {
        try { onFinish?.Invoke(outcome); }
        catch (Exception e) { LogUtils.Error(TAG, "completion failed: " + e.Message); }
    }
}
