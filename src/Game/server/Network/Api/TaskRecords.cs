using Newtonsoft.Json.Linq;

namespace Service.Network.Api;

// Answers of the task, check-in, withdraw and cross-promotion endpoints.

public class TaskListData
{
    public List<TaskItemData>? daily_tasks;
}

public class TaskItemData
{
    public string? task_class;
    public string? task_code;
    public string? title;
    public int reward;
    public int current;
    public int total;
    /// <summary>Milliseconds until the task can be done again.</summary>
    public long next_countdown;
    public TaskDetail? detail;
    /// <summary>The per-class coin configuration, kept unparsed; read it with <see cref="ParseCoinCfg{T}"/>.</summary>
    public JToken? coin_cfg;
    public TaskAssign? assign;
    public List<TaskItemData>? sub_tasks;

    /// <summary>The coin configuration as <typeparamref name="T"/>; null when it is missing or has another shape.</summary>
    public T? ParseCoinCfg<T>() where T : class
    {
        if (coin_cfg == null) return null;
        try
        {
            return coin_cfg.ToObject<T>(global::Network.JsonText.Reader);
        }
        catch (Exception)
        {
            return null;
        }
    }
}

public class TaskDetail
{
    public string? title;
    public string? icon_url;
    public string? target_url;
    public string? cover_url;
    public int fixed_coin;
    public int show_coin_num;
    public int cooldown;
}

public class TaskAssign
{
    public bool can_assign;
}

public class Sign7CoinCfgItem
{
    public int day;
    public int coin;
    public bool finish;
}

public class AdvertCoinCfgItem
{
    public int coin;
}

public class GameAdvertCoinCfgItem
{
    public int time;
    public int prize_count;
}

public class LevelCoinCfgItem
{
    public bool completed;
    public int current_seq;
    public int levels_required;
    public int coin_reward;
    public int max_times;
    public int current_progress;
}

public class TaskReportData
{
    public int coins;
    public double cash;
    public int count;
    public int status;
    public string? task_type;
    public double bank;
    public int bank_coin;
}

public class CheckIn7Data
{
    public bool result;
    public int coins;
    public double cash;
    public int sign_days;
    public string? msg;
    public double bank;
    public int bank_coin;
}

public class ClaimCheckInNodeData
{
    public bool result;
    public int coins;
    public double cash;
    public string? msg;
    public double bank;
    public int bank_coin;
}

public class WithdrawRecordData
{
    public double withdraw_coins;
    public double withdraw_amount;
    public string? out_order_id;
    /// <summary>Unix seconds, or milliseconds when above 10^12; 0 or less: unknown.</summary>
    public long create_time;
    /// <summary>4 paid out; 2 or 5 failed; otherwise in progress.</summary>
    public int status;
    public string? pay_type;
}

public class WithdrawTiersData
{
    public List<WithdrawTierData>? tiers;
    /// <summary>-1 when the server sends none.</summary>
    public int max_withdraw_count;
    /// <summary>-1 when the server sends none.</summary>
    public int remaining_withdraw_count;

    public WithdrawTiersData()
    {
        max_withdraw_count = -1;
        remaining_withdraw_count = -1;
    }
}

public class WithdrawTierData
{
    public int seq;
    public double withdraw_amount;
    public double withdraw_cash;
    public double min_balance;
    public bool need_ad;
    /// <summary>1: the tier open for withdrawal now.</summary>
    public int status;
}

public class TrafficDiversionListData
{
    public RedirectConfig? config;
    public RedirectGamesData? games;
}

public class RedirectConfig
{
    public WithDrawConfig? withdraw;
    public ExitConfig? exit;
}

public class WithDrawConfig
{
    public bool enabled;
    public int withdraw_threshold;
    public int daily_popup_limit;
}

public class ExitConfig
{
    public bool enabled;
    public int daily_popup_limit;
}

public class RedirectGamesData
{
    public RedirectGameData[]? redirect_games;
}

public class RedirectGameData
{
    public string? game_id;
    public string? title;
    public string? icon;
    public string? desc;
    public string? jump_url;
    public string? withdraw_url;
    public string? exit_url;

    /// <summary>The link to open from a place in the app, and the name of the field it came from.</summary>
    public RedirectJumpTarget ResolveJumpTargetByScene(string? sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName)) return new RedirectJumpTarget(jump_url, TrafficDiversionJumpStatus.JumpUrl);
        var scene = sceneName.Trim().ToLowerInvariant();
        if (scene == TrafficDiversionSceneNames.Withdraw && !string.IsNullOrWhiteSpace(withdraw_url))
            return new RedirectJumpTarget(withdraw_url, TrafficDiversionJumpStatus.WithdrawUrl);
        if (scene == TrafficDiversionSceneNames.Exit && !string.IsNullOrWhiteSpace(exit_url))
            return new RedirectJumpTarget(exit_url, TrafficDiversionJumpStatus.ExitUrl);
        return new RedirectJumpTarget(jump_url, TrafficDiversionJumpStatus.JumpUrl);
    }

    public string? GetJumpUrlByScene(string? sceneName) => ResolveJumpTargetByScene(sceneName).Url;

    public string GetJumpStatusByScene(string? sceneName) => ResolveJumpTargetByScene(sceneName).Status;
}

/// <summary>A link to open and the status text naming where it came from.</summary>
public readonly record struct RedirectJumpTarget(string? Url, string Status);

public static class TrafficDiversionSceneNames
{
    public const string Withdraw = "withdraw";
    public const string Exit = "exit";
}

public static class TrafficDiversionJumpStatus
{
    public const string Open = "open";
    public const string JumpUrl = "jump_url";
    public const string WithdrawUrl = "withdraw_url";
    public const string ExitUrl = "exit_url";
}
