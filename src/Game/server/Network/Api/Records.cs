/*
 * Plain data holders with public fields and no logic, which Json.NET fills by matching member
 * names, so renaming a field cuts it off from the server's answer. As the payload of a successful
 * ApiManager call, such an object passes through Api.AnswerRanges before the caller gets it.
 * Numbers and flags can't show whether a member was missing or sent as 0 or false; nullable fields
 * stay null when missing.
 */
using Newtonsoft.Json;

namespace Service.Network.Api;

// Answers of the bank, level-up, reward, configuration, user-info and user-value endpoints. Field
// names are the JSON member names; a missing member leaves the field's default.

public class BankDepositData
{
    /// <summary>
    /// A float keeps about seven significant digits, so 16777217 would be held as 16777216; the
    /// cash and bank fields of the other answers are doubles.
    /// </summary>
    public float amount;
    public float balance;
    public int daily_count;
}

public class BankClaimData
{
    public int coin;
    public double cash;
}

public class LevelUpData
{
    public int level;
    public bool need_ad;
}

public class DoubleRewardData
{
    public int coin;
    public double cash;
    public bool show_double;
    public int current_times;
    public int max_times;
    public int increment_coin;
}

public class LevelUpRewardData
{
    public int coin;
    public double cash;
    public bool show_double;
    public double bank;
    public int bank_coin;
}

public class FloatingBoxRewardData
{
    public int coin;
    public double cash;
    public bool show_double;
    public double bank;
    public int bank_coin;
}

public class ServerGameConfigData
{
    public int daily_max_withdraw_count;
    public double daily_max_withdraw_amount;
    public int max_accounts_per_device_per_method;
    public int max_devices_per_account;
    public double min_system_balance;
    public List<WithdrawThreshold>? thresholds;
    public string? pay_type;
    public string? currency;
    public string? biz_code;
    public string? bank_start_time;
    public string? bank_end_time;
}

public class WithdrawThreshold
{
    public int from;
    public int to;
    public double min_balance;
}

/// <summary>
/// The three nested objects are null independently of each other, so check each one before reading
/// into it.
/// </summary>
public class UserInfoData
{
    public int level;
    public int coin;
    public string? user_id;
    public double account_balance;
    public int withdraw_count;
    public BankInfo? bank_info;
    public FloatBoxInfo? float_box_info;
    public LevelUpInfo? level_up_info;
}

public class BankInfo
{
    public double bank;
    public int bank_coin;
    public int max;
    public bool withdraw_status;
    /// <summary>"withdrawal" while the bank can be claimed, otherwise "deposit".</summary>
    public string? period;
    public int countdown;
}

public class FloatBoxInfo
{
    /// <summary>An integer sent as text.</summary>
    public string? max_times;
    /// <summary>An integer sent as text.</summary>
    public string? current_times;
    public int interval_seconds;
}

public class LevelUpInfo
{
    public bool show_claim;
}

public class RewardAdData
{
    /// <summary>
    /// "default" is a reserved word in C#, so the attribute binds that JSON member to a field with
    /// another name.
    /// </summary>
    [JsonProperty("default")] public string? default_value;
    public string? mix_inter;
    public string[]? cache;
}
