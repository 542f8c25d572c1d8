using System.Globalization;
using Service.Save;

namespace Service.Network.Api;

/// <summary>
/// Brings a successful answer of the game server into the ranges the game's records hold
/// (<see cref="RecordLimits"/>) before any caller shows, credits or saves it: amounts are finite and not
/// negative, counts not negative, levels from 1 to <see cref="RecordLimits.MaxPlayerLevel"/>, ids short
/// and printable (an empty id stays empty), short texts without control characters, the tier list without broken tiers and not
/// longer than <see cref="MaxTiers"/> (keeping the open tier). A refused id or text becomes null, as if the server had not sent
/// it. Every answer that needed a change is logged once with the names of the fields changed.
/// </summary>
internal static class AnswerRanges
{
    public const string TAG = "AnswerRanges";

    /// <summary>The longest id kept (user, order, ad placement ids).</summary>
    public const int MaxIdLength = 128;

    /// <summary>The longest short text kept (bank period and times, pay type, currency).</summary>
    public const int MaxTextLength = 64;

    /// <summary>The most withdraw tiers kept from one answer.</summary>
    public const int MaxTiers = 50;

    /// <summary>The most pooled ad placement ids kept from one answer.</summary>
    public const int MaxPlacementIds = 32;

    /// <summary>Fixes <paramref name="data"/> in place; answers the names of the fields it changed.</summary>
    public static List<string> Apply(object? data)
    {
        var fixedFields = new List<string>();
        switch (data)
        {
            case UserInfoData info: UserInfo(info, fixedFields); break;
            case LevelUpData levelUp: levelUp.level = Level(levelUp.level, "level", fixedFields); break;
            case DoubleRewardData reward:
                reward.coin = Count(reward.coin, "coin", fixedFields);
                reward.cash = Amount(reward.cash, "cash", fixedFields);
                reward.increment_coin = Count(reward.increment_coin, "increment_coin", fixedFields);
                break;
            case LevelUpRewardData reward:
                (reward.coin, reward.cash) = (Count(reward.coin, "coin", fixedFields), Amount(reward.cash, "cash", fixedFields));
                (reward.bank_coin, reward.bank) = (Count(reward.bank_coin, "bank_coin", fixedFields), Amount(reward.bank, "bank", fixedFields));
                break;
            case FloatingBoxRewardData reward:
                (reward.coin, reward.cash) = (Count(reward.coin, "coin", fixedFields), Amount(reward.cash, "cash", fixedFields));
                (reward.bank_coin, reward.bank) = (Count(reward.bank_coin, "bank_coin", fixedFields), Amount(reward.bank, "bank", fixedFields));
                break;
            case BankClaimData claim:
                (claim.coin, claim.cash) = (Count(claim.coin, "coin", fixedFields), Amount(claim.cash, "cash", fixedFields));
                break;
            case BankDepositData deposit:
                deposit.amount = (float)Amount(deposit.amount, "amount", fixedFields);
                deposit.balance = (float)Amount(deposit.balance, "balance", fixedFields);
                deposit.daily_count = Count(deposit.daily_count, "daily_count", fixedFields);
                break;
            case TaskReportData report:
                (report.coins, report.cash) = (Count(report.coins, "coins", fixedFields), Amount(report.cash, "cash", fixedFields));
                (report.bank_coin, report.bank) = (Count(report.bank_coin, "bank_coin", fixedFields), Amount(report.bank, "bank", fixedFields));
                break;
            case CheckIn7Data checkIn:
                (checkIn.coins, checkIn.cash) = (Count(checkIn.coins, "coins", fixedFields), Amount(checkIn.cash, "cash", fixedFields));
                (checkIn.bank_coin, checkIn.bank) = (Count(checkIn.bank_coin, "bank_coin", fixedFields), Amount(checkIn.bank, "bank", fixedFields));
                break;
            case ClaimCheckInNodeData node:
                (node.coins, node.cash) = (Count(node.coins, "coins", fixedFields), Amount(node.cash, "cash", fixedFields));
                (node.bank_coin, node.bank) = (Count(node.bank_coin, "bank_coin", fixedFields), Amount(node.bank, "bank", fixedFields));
                break;
            case ServerGameConfigData config: GameConfig(config, fixedFields); break;
            case WithdrawTiersData tiers: Tiers(tiers, fixedFields); break;
            case List<WithdrawRecordData> records: Records(records, fixedFields); break;
            case RewardAdData placements: Placements(placements, fixedFields); break;
        }
        if (fixedFields.Count > 0)
            Engine.Log.Warning($"The server's {data!.GetType().Name} held values out of range; brought into range: {string.Join(", ", fixedFields)}", TAG);
        return fixedFields;
    }

    /// <summary>True for an id of 1 to <see cref="MaxIdLength"/> visible ASCII characters (no blanks).</summary>
    public static bool IsPrintableId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (c < '!' || c > '~') return false;
        return true;
    }

    /// <summary>True for a text of at most <see cref="MaxTextLength"/> characters without control, format or lone surrogate characters.</summary>
    public static bool IsShortText(string? text)
    {
        if (text == null) return true;
        if (text.Length > MaxTextLength) return false;
        foreach (var c in text)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
                return false;
        }
        return true;
    }

    private static void UserInfo(UserInfoData info, List<string> fixedFields)
    {
        info.level = Level(info.level, "level", fixedFields);
        info.coin = Count(info.coin, "coin", fixedFields);
        info.user_id = Id(info.user_id, "user_id", fixedFields);
        info.account_balance = Amount(info.account_balance, "account_balance", fixedFields);
        info.withdraw_count = Count(info.withdraw_count, "withdraw_count", fixedFields);
        if (info.bank_info is { } bank)
        {
            bank.bank = Amount(bank.bank, "bank_info.bank", fixedFields);
            bank.bank_coin = Count(bank.bank_coin, "bank_info.bank_coin", fixedFields);
            bank.max = Count(bank.max, "bank_info.max", fixedFields);
            bank.countdown = Count(bank.countdown, "bank_info.countdown", fixedFields);
            bank.period = Text(bank.period, "bank_info.period", fixedFields);
        }
        if (info.float_box_info is { } box)
        {
            box.max_times = Text(box.max_times, "float_box_info.max_times", fixedFields);
            box.current_times = Text(box.current_times, "float_box_info.current_times", fixedFields);
            box.interval_seconds = Count(box.interval_seconds, "float_box_info.interval_seconds", fixedFields);
        }
    }

    private static void GameConfig(ServerGameConfigData config, List<string> fixedFields)
    {
        config.daily_max_withdraw_count = Count(config.daily_max_withdraw_count, "daily_max_withdraw_count", fixedFields);
        config.daily_max_withdraw_amount = Amount(config.daily_max_withdraw_amount, "daily_max_withdraw_amount", fixedFields);
        config.max_accounts_per_device_per_method = Count(config.max_accounts_per_device_per_method, "max_accounts_per_device_per_method", fixedFields);
        config.max_devices_per_account = Count(config.max_devices_per_account, "max_devices_per_account", fixedFields);
        config.min_system_balance = Amount(config.min_system_balance, "min_system_balance", fixedFields);
        config.pay_type = Text(config.pay_type, "pay_type", fixedFields);
        config.currency = Text(config.currency, "currency", fixedFields);
        config.biz_code = Text(config.biz_code, "biz_code", fixedFields);
        config.bank_start_time = Text(config.bank_start_time, "bank_start_time", fixedFields);
        config.bank_end_time = Text(config.bank_end_time, "bank_end_time", fixedFields);
    }

    /// <summary>A tier whose amounts are not amounts is no tier: it is left out rather than shown as Rp0.</summary>
    private static void Tiers(WithdrawTiersData data, List<string> fixedFields)
    {
        data.max_withdraw_count = AtLeast(data.max_withdraw_count, -1, "max_withdraw_count", fixedFields);
        data.remaining_withdraw_count = AtLeast(data.remaining_withdraw_count, -1, "remaining_withdraw_count", fixedFields);
        if (data.tiers is not { } tiers) return;
        var removed = tiers.RemoveAll(t => t == null || !IsAmount(t.withdraw_amount) || !IsAmount(t.withdraw_cash) || !IsAmount(t.min_balance));
        if (removed > 0) fixedFields.Add($"tiers ({removed} broken left out)");
        if (tiers.Count > MaxTiers)
        {
            // The first ones are kept, or, when the open tier lies past them, the ones from the open tier on.
            var open = tiers.FindIndex(t => t.status == 1);
            var start = open < MaxTiers ? 0 : Math.Min(open, tiers.Count - MaxTiers);
            fixedFields.Add($"tiers ({tiers.Count - MaxTiers} of {tiers.Count} left out)");
            tiers.RemoveRange(start + MaxTiers, tiers.Count - start - MaxTiers);
            tiers.RemoveRange(0, start);
        }
    }

    private static void Records(List<WithdrawRecordData> records, List<string> fixedFields)
    {
        foreach (var record in records)
        {
            if (record == null) continue;
            record.withdraw_amount = Amount(record.withdraw_amount, "withdraw_amount", fixedFields);
            record.withdraw_coins = Amount(record.withdraw_coins, "withdraw_coins", fixedFields);
            record.create_time = record.create_time < 0 ? Changed(0L, "create_time", fixedFields) : record.create_time;
            record.out_order_id = Id(record.out_order_id, "out_order_id", fixedFields);
            record.pay_type = Text(record.pay_type, "pay_type", fixedFields);
        }
    }

    private static void Placements(RewardAdData data, List<string> fixedFields)
    {
        data.default_value = Id(data.default_value, "default", fixedFields);
        data.mix_inter = Id(data.mix_inter, "mix_inter", fixedFields);
        if (data.cache is not { } cache) return;
        var kept = cache.Where(IsPrintableId).Take(MaxPlacementIds).ToArray();
        if (kept.Length == cache.Length) return;
        fixedFields.Add("cache");
        data.cache = kept;
    }

    private static bool IsAmount(double value) => double.IsFinite(value) && value >= 0d && value <= RecordLimits.MaxAmount;

    private static double Amount(double value, string name, List<string> fixedFields)
    {
        var amount = RecordLimits.AmountOf(value);
        // NaN never equals itself, so a NaN answer is counted as changed too.
        return amount == value ? value : Changed(amount, name, fixedFields);
    }

    private static int Level(int value, string name, List<string> fixedFields)
    {
        var level = RecordLimits.LevelOf(value);
        return level == value ? value : Changed(level, name, fixedFields);
    }

    private static int Count(int value, string name, List<string> fixedFields) => AtLeast(value, 0, name, fixedFields);

    private static int AtLeast(int value, int min, string name, List<string> fixedFields) =>
        value >= min ? value : Changed(min, name, fixedFields);

    private static string? Id(string? value, string name, List<string> fixedFields) =>
        string.IsNullOrEmpty(value) || IsPrintableId(value) ? value : Changed<string?>(null, name, fixedFields);

    private static string? Text(string? value, string name, List<string> fixedFields) =>
        IsShortText(value) ? value : Changed<string?>(null, name, fixedFields);

    private static T Changed<T>(T value, string name, List<string> fixedFields)
    {
        fixedFields.Add(name);
        return value;
    }
}
