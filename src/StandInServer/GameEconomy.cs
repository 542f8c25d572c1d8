/*
 * Answers the game's API calls by changing one player's stored state and building the JSON reply.
 * Handle finds or creates the player, brings its daily counters up to date and passes it to the
 * handler for the path. Handlers make their refusals before their own changes, then edit the
 * PlayerState in place. Most rewards go through Credit, which pays the player, and PayIntoBank,
 * which adds a bank share on top. The caller supplies the time, and days are counted at the rules'
 * UTC offset, so limits, cooldowns and bank periods follow that clock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace StandInServer;

/// <summary>An answer before it is put into the envelope; <see cref="Data"/> null leaves "data" out.</summary>
internal sealed record Answer(int Code, string Msg, JToken? Data)
{
    /// <summary>
    /// Success with data; a handler that turns something down politely, such as TaskRefused, builds
    /// its Answer directly so it can combine the success code with another message.
    /// </summary>
    public static Answer Ok(JToken data) => new(Codes.Success, "success", data);
    /// <summary>
    /// Carries no data, so a client can rely on nothing but the code and message.
    /// </summary>
    public static Answer Refuse(int code, string msg) => new(code, msg, null);
}

/// <summary>
/// The rules of the stand-in economy: one handler per endpoint over the state of the requesting
/// device, within one transaction of the state store. It runs on the server's store thread.
/// </summary>
internal sealed partial class GameEconomy(StandInRules rules, Random random)
{
    /// <summary>
    /// TaskList sends these codes out, and CheckIn, ClaimCheckInNode and ReportTask compare what
    /// comes back with them exactly, case included. A changed value breaks clients that still hold
    /// an earlier list.
    /// </summary>
    public const string CheckInTaskCode = "sign7_tillwright";
    public const string CheckInNodeTaskCode = "sign7_node_tillwright";
    public const string AdvertTaskCode = "advert_daily_video";
    public const string LevelTaskCode = "level_up_daily";
    public const string PartnerTaskCode = "game_advert_partner";

    /// <summary>Where the task icons are served ("" leaves the tasks without icons).</summary>
    public string TaskIconBaseUrl { get; set; } = "";

    /// <summary>
    /// Stored with the reward in DoubleTarget as its kind; Double pays from the base amounts and
    /// does not look at it.
    /// </summary>
    private const string RewardLevelUp = "levelup";
    private const string RewardFloatingBox = "floating_box";

    /// <summary>
    /// The player is fetched before the path is examined, so handlers see counters already rolled
    /// to today, and even an unknown path creates the player. A body without a usable device_id is
    /// served under the empty id.
    /// </summary>
    public Answer Handle(string path, JObject body, DateTimeOffset now, StateStore.Ledger ledger)
    {
        string deviceId = Text(body, "device_id") ?? "";
        var player = GetPlayer(ledger, deviceId, now);
        return path switch
        {
            Paths.BankDeposit => BankDeposit(player, body, now),
            Paths.ClaimBank => ClaimBank(player, now),
            Paths.LevelUp => LevelUp(player),
            Paths.Double => Double(player),
            Paths.LevelUpClaim => ClaimLevelUp(player, now),
            Paths.FloatBoxRewards => ClaimFloatBox(player, now),
            Paths.Config => Config(),
            Paths.TaskList => TaskList(player, now),
            Paths.TaskReport => ReportTask(player, body, now),
            Paths.CheckIn => CheckIn(player, body, now),
            Paths.CheckInNodeClaim => ClaimCheckInNode(player, body, now),
            Paths.CrossPromotion => CrossPromotion(),
            Paths.UserInfo => UserInfo(player, now),
            Paths.MatchPos => Placements(player),
            Paths.ReportEcpm => ReportEcpm(player, body),
            Paths.WithdrawRecords => WithdrawRecords(player, now),
            Paths.WithdrawTiers => WithdrawTiers(player),
            Paths.WithdrawSubmit => SubmitWithdraw(ledger, player, body, now),
            _ => Answer.Refuse(Codes.NotFound, "unknown path"),
        };
    }

    /// <summary>The device's state, created on first use, with its daily counters rolled to today.</summary>
    public PlayerState GetPlayer(StateStore.Ledger ledger, string deviceId, DateTimeOffset now)
    {
        var player = ledger.FindPlayer(deviceId);
        if (player == null)
        {
            // Day is set to today at creation, so the RollDay call below returns at once for a new
            // player.
            player = new PlayerState { DeviceId = deviceId, UserId = MakeUserId(deviceId), Day = Today(now) };
            ledger.AddPlayer(player);
        }
        // A nonzero UnclaimedLevelUp stands for at least one unclaimed reward and is folded into
        // the counter: a counter of 0 becomes 1, a counter of 3 stays 3. It has to be zeroed
        // afterwards, or a claim that brought the counter down to 0 would be undone by the next
        // request.
        if (player.UnclaimedLevelUp != 0)
        {
            player.UnclaimedLevelUps = Math.Max(player.UnclaimedLevelUps, 1);
            player.UnclaimedLevelUp = 0;
        }
        RollDay(player, now);
        return player;
    }

    // ---- time ----

    public string Today(DateTimeOffset now) => LocalDate(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The date depends on the configured offset and not on the machine's time zone: at +7 hours,
    /// 18:00 UTC already belongs to the next day.
    /// </summary>
    private DateTime LocalDate(DateTimeOffset now) => now.ToOffset(rules.UtcOffset).Date;

    /// <summary>
    /// Runs on each request through GetPlayer, so no timer is needed at midnight. Any difference
    /// between the stored day and today triggers the reset, however many days have passed.
    /// </summary>
    private void RollDay(PlayerState p, DateTimeOffset now)
    {
        string today = Today(now);
        if (p.Day == today) return;
        p.Day = today;
        p.LevelUpClaimsToday = 0;
        p.FloatBoxesToday = 0;
        p.AdvertTimesToday = 0;
        // Clearing the next-allowed time along with the count keeps a cooldown begun late in the
        // evening from blocking the new day's first run.
        p.AdvertNextAtMs = 0;
        p.PartnerTimesToday = 0;
        p.PartnerNextAtMs = 0;
        // The count is reset, but LevelTaskStartLevel and LevelTaskCycle are left alone, so levels
        // gained towards the next reward carry over midnight.
        p.LevelTaskDoneToday = 0;
        p.WithdrawalsToday = 0;
        p.WithdrawnToday = 0;
        // Deposits keep a day of their own, which BankDeposit checks as well, so the count is
        // cleared just when that day is not today.
        if (p.BankDepositDay != today) p.BankDepositsToday = 0;
        // A finished 7-day cycle starts again on the next day.
        if (p.CheckInDays >= 7 && p.LastCheckInDay != today)
        {
            // Both must be cleared together: the claimed set holds day numbers, which come round
            // again in the next cycle. Node rewards left unclaimed in the finished cycle end here,
            // because their days have to be reached again.
            p.CheckInDays = 0;
            p.CheckInNodesClaimed.Clear();
        }
    }

    /// <summary>Whether the bank is in its withdrawal period, and the seconds until the period changes.</summary>
    public (bool Withdrawal, int Countdown) BankPeriod(DateTimeOffset now)
    {
        int start = ParseTimeOfDay(rules.BankStartTime);
        int end = ParseTimeOfDay(rules.BankEndTime);
        var local = now.ToOffset(rules.UtcOffset);
        int t = (int)local.TimeOfDay.TotalSeconds;
        // Equal times mean no withdrawal period at all; the countdown then runs to midnight.
        if (start == end) return (false, SecondsUntil(t, 0));
        // The start belongs to the window and the end does not. A start later than the end
        // describes a window over midnight: with 22:00 to 02:00, 23:00 is inside, and SecondsUntil
        // gives 10800, the three hours to 02:00.
        bool inWindow = start < end ? t >= start && t < end : t >= start || t < end;
        return (inWindow, SecondsUntil(t, inWindow ? end : start));
    }

    /// <summary>
    /// Gives 1 to 86400 seconds to the next time the clock shows the target.
    /// </summary>
    private static int SecondsUntil(int t, int target)
    {
        // The remainder keeps the sign of the difference in C#, so a target earlier in the day
        // comes out negative and needs a day added: from 82800 to 7200 is -75600, hence 10800. A
        // difference of zero counts as a full day.
        int d = (target - t) % 86400;
        return d <= 0 ? d + 86400 : d;
    }

    /// <summary>
    /// Turns "hours:minutes" into seconds after midnight, so "22:30" gives 81000. Text it cannot
    /// read, null included, gives 0, the same as midnight, so two unreadable bank times are equal
    /// and leave the bank without a withdrawal period.
    /// </summary>
    private static int ParseTimeOfDay(string text)
    {
        var parts = (text ?? "").Split(':');
        // NumberStyles.None accepts bare digits, so signs and spaces are rejected. Hour 24 is
        // allowed and wraps: "24:00" is 86400, which the remainder turns into 0.
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) && h is >= 0 and <= 24 && m is >= 0 and < 60)
            return Math.Min(h * 3600 + m * 60, 86400) % 86400;
        return 0;
    }

    /// <summary>
    /// Feeds the check-in task's countdown. Both times carry the same fixed offset, so the
    /// difference is plain local time left, cut to whole milliseconds.
    /// </summary>
    private long MsUntilTomorrow(DateTimeOffset now)
    {
        var local = now.ToOffset(rules.UtcOffset);
        var midnight = new DateTimeOffset(local.Date.AddDays(1), rules.UtcOffset);
        return (long)(midnight - local).TotalMilliseconds;
    }

    // ---- money ----

    private static void Credit(PlayerState p, long coins, double cash)
    {
        // The coins parameter is a long, so the sum is formed in 64 bits and clamped before the
        // cast; a large reward stops at int.MaxValue instead of wrapping to a negative balance.
        p.Coins = (int)Math.Clamp(p.Coins + coins, 0, int.MaxValue);
        // Rounding to two decimals at each step keeps binary fractions from piling up in the
        // stored balance.
        p.Cash = Math.Max(0, Math.Round(p.Cash + cash, 2));
    }

    /// <summary>Pays the bank's share of a reward into the bank during the deposit period, up to its limit.</summary>
    private (int Coins, double Cash) PayIntoBank(PlayerState p, int coin, double cash, DateTimeOffset now)
    {
        // Callers have already credited the reward in full; what goes into the bank is extra and
        // not deducted. In the withdrawal period nothing is added.
        if (BankPeriod(now).Withdrawal || rules.BankShare <= 0) return (0, 0);
        int share = (int)Math.Round(coin * rules.BankShare);
        int room = Math.Max(0, rules.BankLimit - p.BankCoins);
        int bankCoin = Math.Min(share, room);
        if (bankCoin <= 0) return (0, 0);
        // The cash part shrinks in proportion when the bank has too little room. For 100 coins and
        // 1000 cash at a share of 0.5 with room for 20, share is 50, bankCoin 20 and bankCash 1000
        // * 0.5 * 20 / 50 = 200. Dividing is possible because a bankCoin above 0 implies a share
        // above 0.
        double bankCash = Math.Round(cash * rules.BankShare * bankCoin / share);
        p.BankCoins += bankCoin;
        p.BankCash = Math.Round(p.BankCash + bankCash, 2);
        return (bankCoin, bankCash);
    }

    /// <summary>
    /// Both ends can come up; Next excludes its upper bound, hence the + 1. A range that is empty
    /// or reversed gives min without drawing a number.
    /// </summary>
    private int Roll(int min, int max) => min >= max ? min : random.Next(min, max + 1);

    // ---- endpoints ----

    private Answer LevelUp(PlayerState p)
    {
        // The server counts levels itself, one per report; nothing from the request body reaches
        // this method.
        p.Level++;
        // A report never takes the place of a reward still unclaimed: a client that died before its
        // claim can still claim it after a later level-up.
        p.UnclaimedLevelUps++;
        return Answer.Ok(new JObject
        {
            ["level"] = p.Level,
            ["need_ad"] = p.Level >= rules.LevelUpAdFromLevel,
        });
    }

    /// <summary>
    /// Pays one waiting reward per call. The daily-limit refusal leaves UnclaimedLevelUps as it
    /// was, so the backlog can still be claimed on a later day.
    /// </summary>
    private Answer ClaimLevelUp(PlayerState p, DateTimeOffset now)
    {
        if (p.UnclaimedLevelUps <= 0) return Answer.Refuse(Codes.NoLevelUpReward, "No level-up reward to claim");
        if (p.LevelUpClaimsToday >= rules.LevelUpClaimsPerDay)
            return Answer.Refuse(Codes.LevelUpRewardDailyLimit, "Today's level-up rewards are used up");
        p.UnclaimedLevelUps--;
        p.LevelUpClaimsToday++;
        // Coins are rolled before cash; with a seeded Random, swapping the two would change the
        // amounts a run produces.
        return GrantDoublable(p, RewardLevelUp, Roll(rules.LevelUpCoinMin, rules.LevelUpCoinMax), Roll(rules.LevelUpCashMin, rules.LevelUpCashMax), now);
    }

    private Answer ClaimFloatBox(PlayerState p, DateTimeOffset now)
    {
        if (p.FloatBoxesToday >= rules.FloatBoxPerDay) return Answer.Refuse(Codes.FloatBoxLimitReached, "No more treasure boxes today");
        p.FloatBoxesToday++;
        return GrantDoublable(p, RewardFloatingBox, Roll(rules.FloatBoxCoinMin, rules.FloatBoxCoinMax), Roll(rules.FloatBoxCashMin, rules.FloatBoxCashMax), now);
    }

    /// <summary>
    /// Shared end of the level-up and floating-box claims. The new DoubleTarget replaces the
    /// previous one, so an earlier reward can no longer be doubled once another is granted.
    /// </summary>
    private Answer GrantDoublable(PlayerState p, string kind, int coin, double cash, DateTimeOffset now)
    {
        // The bank share is worked out from this first amount; later doublings add to the player's
        // balance and leave the bank alone.
        Credit(p, coin, cash);
        var (bankCoin, bankCash) = PayIntoBank(p, coin, cash, now);
        p.DoubleTarget = new RewardInProgress { Kind = kind, BaseCoin = coin, BaseCash = cash };
        return Answer.Ok(new JObject
        {
            ["coin"] = coin,
            ["cash"] = cash,
            ["show_double"] = rules.MaxDoubles > 0,
            ["bank"] = bankCash,
            ["bank_coin"] = bankCoin,
        });
    }

    /// <summary>The n-th doubling raises the reward to (n + 1) times its first amount, at most <see cref="StandInRules.MaxDoubles"/> times.</summary>
    private Answer Double(PlayerState p)
    {
        // The target stays in place after the last doubling and across days, so a further try is
        // told that the limit is reached, not that there is no reward.
        var target = p.DoubleTarget;
        if (target == null) return Answer.Refuse(Codes.NoRewardToDouble, "No reward to double");
        if (target.Doubles >= rules.MaxDoubles) return Answer.Refuse(Codes.DoubleLimitReached, "This reward cannot be doubled again");
        target.Doubles++;
        // Credits one more base amount while the reply states the new total. With a base of 100,
        // the first call pays 100 and reports coin 200, the second pays 100 and reports 300;
        // increment_coin is 100 both times.
        Credit(p, target.BaseCoin, target.BaseCash);
        return Answer.Ok(new JObject
        {
            ["coin"] = target.BaseCoin * (target.Doubles + 1),
            ["cash"] = target.BaseCash * (target.Doubles + 1),
            ["show_double"] = target.Doubles < rules.MaxDoubles,
            ["current_times"] = target.Doubles,
            ["max_times"] = rules.MaxDoubles,
            ["increment_coin"] = target.BaseCoin,
        });
    }

    /// <summary>
    /// The order of the checks decides which code the client sees. An empty bank is refused before
    /// BankClaimedDay is set, so that attempt does not use up the day's claim.
    /// </summary>
    private Answer ClaimBank(PlayerState p, DateTimeOffset now)
    {
        if (!BankPeriod(now).Withdrawal)
            return Answer.Refuse(Codes.BankNotInWithdrawalPeriod, $"The bank can be claimed from {rules.BankStartTime} to {rules.BankEndTime}");
        if (p.BankClaimedDay == Today(now)) return Answer.Refuse(Codes.BankAlreadyClaimedToday, "The bank was already claimed today");
        if (p.BankCoins <= 0) return Answer.Refuse(Codes.BankEmpty, "The bank is empty");
        // The bank is claimed as coins: its cash value is what the coins are worth, not a second payment.
        int coin = p.BankCoins;
        Credit(p, coin, 0);
        p.BankCoins = 0;
        p.BankCash = 0;
        p.BankClaimedDay = Today(now);
        return Answer.Ok(new JObject { ["coin"] = coin, ["cash"] = 0.0 });
    }

    /// <summary>Moves the player's own coins into the bank, up to its limit; more coins than the player has are refused.</summary>
    private Answer BankDeposit(PlayerState p, JObject body, DateTimeOffset now)
    {
        // A missing or non-numeric amount becomes 0 and is refused by the next check.
        double requested = Number(body, "coin_amount") ?? 0;
        // Written as a negation so that NaN, which fails any comparison, is refused too.
        if (!(requested > 0) || double.IsInfinity(requested)) return Answer.Refuse(Codes.BadAmount, "The amount must be above 0");
        // Fractions are dropped before comparing, so 10.9 passes for a player with 10 coins. The
        // comparison is made in double, before the cast to int.
        if (Math.Floor(requested) > p.Coins) return Answer.Refuse(Codes.BadAmount, "The amount is more than the coins the player has");
        // Room in the bank can cut the amount further: asking for 500 with 800 of 1000 filled
        // moves 200. A full bank moves 0 and still answers success and counts as a deposit, so the
        // client has to read "amount". BankCash is not raised for coins deposited this way.
        int amount = (int)Math.Min(Math.Floor(requested), Math.Max(0, rules.BankLimit - p.BankCoins));
        p.Coins -= amount;
        p.BankCoins += amount;
        string today = Today(now);
        // The deposit day is kept apart from the player's Day and is first stamped here, on the
        // day's first deposit.
        if (p.BankDepositDay != today)
        {
            p.BankDepositDay = today;
            p.BankDepositsToday = 0;
        }
        p.BankDepositsToday++;
        return Answer.Ok(new JObject
        {
            ["amount"] = (float)amount,
            ["balance"] = (float)p.BankCoins,
            ["daily_count"] = p.BankDepositsToday,
        });
    }

    /// <summary>
    /// Built from the rules alone, so the answer is the same for each player.
    /// </summary>
    private Answer Config()
    {
        var thresholds = new JArray();
        for (int i = 0; i < rules.WithdrawTiers.Length; i++)
        {
            // Each tier covers one count of past withdrawals and the last stays open-ended: three
            // tiers give 0 to 0, 1 to 1 and 2 to 9999. This mirrors OpenTier, which stays on the
            // last tier; change the two together.
            bool last = i == rules.WithdrawTiers.Length - 1;
            thresholds.Add(new JObject { ["from"] = i, ["to"] = last ? 9999 : i, ["min_balance"] = rules.WithdrawTiers[i] });
        }
        return Answer.Ok(new JObject
        {
            ["daily_max_withdraw_count"] = rules.WithdrawalsPerDay,
            ["daily_max_withdraw_amount"] = rules.WithdrawAmountPerDay,
            ["max_accounts_per_device_per_method"] = rules.MaxAccountsPerDevicePerMethod,
            ["max_devices_per_account"] = rules.MaxDevicesPerAccount,
            ["min_system_balance"] = rules.WithdrawTiers.Length > 0 ? rules.WithdrawTiers[0] : 0.0,
            ["thresholds"] = thresholds,
            ["pay_type"] = string.Join(",", rules.PayTypes),
            ["currency"] = "IDR",
            ["biz_code"] = "tillwright",
            ["bank_start_time"] = rules.BankStartTime,
            ["bank_end_time"] = rules.BankEndTime,
        });
    }

    /// <summary>
    /// Reports without changing anything beyond what GetPlayer did. In float_box_info the two
    /// counts are sent as strings and the interval as a number. show_claim reflects the daily limit
    /// alone, not whether a level-up reward is waiting.
    /// </summary>
    private Answer UserInfo(PlayerState p, DateTimeOffset now)
    {
        var (withdrawal, countdown) = BankPeriod(now);
        return Answer.Ok(new JObject
        {
            ["level"] = p.Level,
            ["coin"] = p.Coins,
            ["user_id"] = p.UserId,
            ["account_balance"] = p.Cash,
            ["withdraw_count"] = p.WithdrawCount,
            ["bank_info"] = new JObject
            {
                ["bank"] = p.BankCash,
                ["bank_coin"] = p.BankCoins,
                ["max"] = rules.BankLimit,
                ["withdraw_status"] = p.BankClaimedDay == Today(now),
                ["period"] = withdrawal ? "withdrawal" : "deposit",
                ["countdown"] = countdown,
            },
            ["float_box_info"] = new JObject
            {
                ["max_times"] = rules.FloatBoxPerDay.ToString(CultureInfo.InvariantCulture),
                ["current_times"] = p.FloatBoxesToday.ToString(CultureInfo.InvariantCulture),
                ["interval_seconds"] = rules.FloatBoxIntervalSeconds,
            },
            ["level_up_info"] = new JObject { ["show_claim"] = p.LevelUpClaimsToday < rules.LevelUpClaimsPerDay },
        });
    }

    // ---- tasks and check-in ----

    private Answer TaskList(PlayerState p, DateTimeOffset now)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        bool checkedToday = p.LastCheckInDay == Today(now);
        // Before today's check-in this is the day about to be earned, afterwards the day just
        // earned: 3 days done shows 4, and still 4 once the check-in has raised the count. The cap
        // keeps it at 7.
        int today = checkedToday ? p.CheckInDays : Math.Min(p.CheckInDays + 1, 7);

        var days = new JArray();
        for (int d = 1; d <= 7; d++)
            days.Add(new JObject { ["day"] = d, ["coin"] = At(rules.CheckInCoins, d - 1), ["finish"] = d <= p.CheckInDays });
        var nodes = new JArray();
        foreach (var node in rules.CheckInNodes)
            nodes.Add(new JObject { ["day"] = node.Day, ["coin"] = node.Coins, ["finish"] = p.CheckInNodesClaimed.Contains(node.Day) });

        // Counts completed days, unlike its parent task below, and reaches the client nested in
        // the parent's sub_tasks instead of the daily list.
        var checkInNode = Task("sign7_node", CheckInNodeTaskCode, "Absen beruntun", p.CheckInDays, 7, 0, nodes, false, 0);
        var checkIn = Task("sign7", CheckInTaskCode, "Absen 7 hari", today, 7, checkedToday ? MsUntilTomorrow(now) : 0, days, !checkedToday, 0,
            Icon(TaskIcons.CheckIn));
        checkIn["sub_tasks"] = new JArray(checkInNode);

        // A next-allowed time in the past, or 0 for none, gives no wait.
        long advertWait = Math.Max(0, p.AdvertNextAtMs - nowMs);
        var advert = Task("advert", AdvertTaskCode, "Tonton video", p.AdvertTimesToday, rules.AdvertTaskTimes, advertWait,
            new JObject { ["coin"] = rules.AdvertTaskCoins }, false, rules.AdvertTaskCooldownSeconds, Icon(TaskIcons.Video));

        long partnerWait = Math.Max(0, p.PartnerNextAtMs - nowMs);
        var partner = Task("game_advert", PartnerTaskCode, "Kunjungi halaman mitra", p.PartnerTimesToday, rules.PartnerTaskTimes, partnerWait,
            new JObject { ["time"] = rules.PartnerTaskSeconds, ["prize_count"] = rules.PartnerTaskCoins }, false, rules.PartnerTaskCooldownSeconds,
            Icon(TaskIcons.Partner));
        // Task fills target_url with an empty string for every task, and this one replaces it; the
        // detail object is certain to exist because Task creates it.
        partner["detail"]!["target_url"] = rules.PartnerTaskUrl;

        bool levelDone = p.LevelTaskDoneToday >= rules.LevelTaskTimes;
        // Levels beyond the requirement are not shown: from start level 5 to level 9 with 3
        // required, the progress is 3. Once the day's runs are used up it shows 0.
        int progress = levelDone ? 0 : Math.Min(p.Level - p.LevelTaskStartLevel, rules.LevelTaskLevels);
        var level = Task("level_up_task", LevelTaskCode, $"Naik {rules.LevelTaskLevels} level lagi", p.LevelTaskDoneToday, rules.LevelTaskTimes, 0,
            new JObject
            {
                ["completed"] = levelDone,
                ["current_seq"] = p.LevelTaskCycle,
                ["levels_required"] = rules.LevelTaskLevels,
                ["coin_reward"] = rules.LevelTaskCoins,
                ["max_times"] = rules.LevelTaskTimes,
                ["current_progress"] = progress,
            }, false, 0, Icon(TaskIcons.Level));

        return Answer.Ok(new JObject { ["daily_tasks"] = new JArray(checkIn, advert, partner, level) });
    }

    /// <summary>
    /// The base and the name are joined as they stand, so any separator between them has to be part
    /// of one of the two.
    /// </summary>
    private string Icon(string name) => TaskIconBaseUrl.Length == 0 ? "" : TaskIconBaseUrl + name;

    /// <summary>
    /// Gives the tasks one common shape. next_countdown is in milliseconds while cooldown is in
    /// seconds. The form of coinCfg depends on the task class: an array of days for the check-ins,
    /// an object with differing members for the others.
    /// </summary>
    private static JObject Task(string taskClass, string code, string title, int current, int total, long countdown, JToken coinCfg, bool canAssign, int cooldown,
        string icon = "") => new()
    {
        ["task_class"] = taskClass,
        ["task_code"] = code,
        ["title"] = title,
        ["reward"] = 0,
        ["current"] = current,
        ["total"] = total,
        ["next_countdown"] = countdown,
        ["detail"] = new JObject
        {
            ["title"] = title,
            ["icon_url"] = icon,
            ["target_url"] = "",
            ["cover_url"] = "",
            ["fixed_coin"] = 0,
            ["show_coin_num"] = 0,
            ["cooldown"] = cooldown,
        },
        ["coin_cfg"] = coinCfg,
        ["assign"] = new JObject { ["can_assign"] = canAssign },
        ["sub_tasks"] = new JArray(),
    };

    /// <summary>
    /// Refusals of a known task carry a status in the data: 1 for a requirement not met, 2 for a
    /// running cooldown, 3 for nothing left today; a grant carries 0. An unknown code gets a real
    /// error code instead, and that includes the check-in codes, which have endpoints of their own.
    /// </summary>
    private Answer ReportTask(PlayerState p, JObject body, DateTimeOffset now)
    {
        string code = Text(body, "task_code") ?? "";
        long nowMs = now.ToUnixTimeMilliseconds();
        switch (code)
        {
            case AdvertTaskCode:
                // Tested before the cooldown, so a finished task reports 3 and not 2.
                if (p.AdvertTimesToday >= rules.AdvertTaskTimes) return TaskRefused("advert", 3, "Tugas ini sudah selesai hari ini", p.AdvertTimesToday);
                if (nowMs < p.AdvertNextAtMs) return TaskRefused("advert", 2, "Tugas ini sedang jeda", p.AdvertTimesToday);
                p.AdvertTimesToday++;
                // A cooldown starts just when another run remains: with 5 runs and 60 seconds,
                // runs 1 to 4 set now + 60000 ms and the fifth sets 0, so the task list shows no
                // wait. The long factor keeps the product in 64 bits.
                p.AdvertNextAtMs = p.AdvertTimesToday < rules.AdvertTaskTimes ? nowMs + rules.AdvertTaskCooldownSeconds * 1000L : 0;
                return TaskGranted(p, "advert", rules.AdvertTaskCoins, rules.AdvertTaskCash, p.AdvertTimesToday, now);
            case PartnerTaskCode:
                if (p.PartnerTimesToday >= rules.PartnerTaskTimes) return TaskRefused("game_advert", 3, "Tugas ini sudah selesai hari ini", p.PartnerTimesToday);
                if (nowMs < p.PartnerNextAtMs) return TaskRefused("game_advert", 2, "Tugas ini sedang jeda", p.PartnerTimesToday);
                p.PartnerTimesToday++;
                // Same rule as for the advert task, with its own counter and clock, so the two
                // cooldowns do not block each other.
                p.PartnerNextAtMs = p.PartnerTimesToday < rules.PartnerTaskTimes ? nowMs + rules.PartnerTaskCooldownSeconds * 1000L : 0;
                return TaskGranted(p, "game_advert", rules.PartnerTaskCoins, rules.PartnerTaskCash, p.PartnerTimesToday, now);
            case LevelTaskCode:
                if (p.LevelTaskDoneToday >= rules.LevelTaskTimes) return TaskRefused("level_up_task", 3, "Tugas ini sudah selesai hari ini", p.LevelTaskDoneToday);
                if (p.Level - p.LevelTaskStartLevel < rules.LevelTaskLevels)
                    return TaskRefused("level_up_task", 1, "Capai levelnya dulu", p.LevelTaskDoneToday);
                p.LevelTaskDoneToday++;
                p.LevelTaskCycle++;
                // The next round starts from the current level, so surplus levels are not carried
                // on: from start 5 at level 9 with 3 required, the next reward needs level 12.
                p.LevelTaskStartLevel = p.Level;
                return TaskGranted(p, "level_up_task", rules.LevelTaskCoins, rules.LevelTaskCash, p.LevelTaskDoneToday, now);
            default:
                return Answer.Refuse(Codes.UnknownTask, "Unknown task");
        }
    }

    /// <summary>
    /// Sent with the success code, so a client must look at status to see that nothing was paid.
    /// Its members match those of TaskGranted; keep the two alike.
    /// </summary>
    private static Answer TaskRefused(string type, int status, string msg, int count) => new(Codes.Success, msg, new JObject
    {
        ["coins"] = 0, ["cash"] = 0.0, ["count"] = count, ["status"] = status, ["task_type"] = type, ["bank"] = 0.0, ["bank_coin"] = 0,
    });

    /// <summary>
    /// Expects the caller to have checked the limits and raised the counter already, since count is
    /// reported as given. DoubleTarget is left untouched, so task rewards cannot be doubled.
    /// </summary>
    private Answer TaskGranted(PlayerState p, string type, int coins, double cash, int count, DateTimeOffset now)
    {
        Credit(p, coins, cash);
        var (bankCoin, bankCash) = PayIntoBank(p, coins, cash, now);
        return Answer.Ok(new JObject
        {
            ["coins"] = coins, ["cash"] = cash, ["count"] = count, ["status"] = 0, ["task_type"] = type, ["bank"] = bankCash, ["bank_coin"] = bankCoin,
        });
    }

    private Answer CheckIn(PlayerState p, JObject body, DateTimeOffset now)
    {
        if (Text(body, "sign7_task_code") != CheckInTaskCode) return Answer.Refuse(Codes.UnknownTask, "Unknown check-in task");
        string today = Today(now);
        // The second condition holds the count at 7, the length of the cycle; RollDay sets a
        // finished cycle back to 0 on a later day before this runs.
        if (p.LastCheckInDay == today || p.CheckInDays >= 7)
            return CheckInRefused("Sudah absen hari ini", p.CheckInDays, true);
        // Counts check-ins rather than consecutive days: a missed day does not set it back.
        p.CheckInDays++;
        p.LastCheckInDay = today;
        // The count was just raised, so the first check-in reads index 0. At repeats the last
        // entry when the table is shorter than the cycle.
        int coins = At(rules.CheckInCoins, p.CheckInDays - 1);
        double cash = At(rules.CheckInCash, p.CheckInDays - 1);
        Credit(p, coins, cash);
        var (bankCoin, bankCash) = PayIntoBank(p, coins, cash, now);
        return Answer.Ok(new JObject
        {
            ["result"] = true, ["coins"] = coins, ["cash"] = cash, ["sign_days"] = p.CheckInDays, ["msg"] = "",
            ["bank"] = bankCash, ["bank_coin"] = bankCoin,
        });
    }

    /// <summary>
    /// Answers with the success code and result false. Members are added one at a time so that
    /// sign_days, when wanted, keeps its place before msg; node claims leave it out, as their
    /// successful answer does.
    /// </summary>
    private static Answer CheckInRefused(string msg, int signDays, bool withDays)
    {
        var data = new JObject { ["result"] = false, ["coins"] = 0, ["cash"] = 0.0 };
        if (withDays) data["sign_days"] = signDays;
        data["msg"] = msg;
        data["bank"] = 0.0;
        data["bank_coin"] = 0;
        return new Answer(Codes.Success, msg, data);
    }

    private Answer ClaimCheckInNode(PlayerState p, JObject body, DateTimeOffset now)
    {
        if (Text(body, "sign7_node_task_code") != CheckInNodeTaskCode) return Answer.Refuse(Codes.UnknownTask, "Unknown check-in task");
        // A missing day becomes 0 and a fraction is cut off, so 3.7 asks for the reward of day 3.
        int day = (int)(Number(body, "day") ?? 0);
        var node = rules.CheckInNodes.FirstOrDefault(n => n.Day == day);
        if (node == null) return CheckInRefused("Tidak ada hadiah untuk hari itu", 0, false);
        // Reaching the day is enough; the reward can be fetched later in the same cycle, once,
        // since the claimed set is checked next.
        if (p.CheckInDays < day) return CheckInRefused($"Absen {day} hari untuk mengklaim hadiah ini", 0, false);
        if (p.CheckInNodesClaimed.Contains(day)) return CheckInRefused("Hadiah ini sudah diklaim", 0, false);
        p.CheckInNodesClaimed.Add(day);
        Credit(p, node.Coins, node.Cash);
        var (bankCoin, bankCash) = PayIntoBank(p, node.Coins, node.Cash, now);
        return Answer.Ok(new JObject
        {
            ["result"] = true, ["coins"] = node.Coins, ["cash"] = (double)node.Cash, ["msg"] = "", ["bank"] = bankCash, ["bank_coin"] = bankCoin,
        });
    }

    // ---- ads and cross-promotion ----

    private Answer Placements(PlayerState p) => Answer.Ok(PlacementData(p.LastEcpm));

    private Answer ReportEcpm(PlayerState p, JObject body)
    {
        double ecpm = Number(body, "ecpm") ?? 0;
        // The value is kept for later placement requests. A missing, infinite or NaN report stores
        // 0, replacing the earlier value.
        p.LastEcpm = double.IsFinite(ecpm) ? ecpm : 0;
        return Answer.Ok(PlacementData(p.LastEcpm));
    }

    /// <summary>
    /// The threshold itself already counts as high value. The cache lists both rewarded placements
    /// with the chosen one first, so the other is on hand as a second choice.
    /// </summary>
    private JObject PlacementData(double ecpm)
    {
        string main = ecpm >= rules.HighValueEcpm ? rules.HighValueRewardedPlacement : rules.RewardedPlacement;
        return new JObject
        {
            ["default"] = main,
            ["mix_inter"] = rules.MixInterPlacement,
            ["cache"] = new JArray(main, main == rules.RewardedPlacement ? rules.HighValueRewardedPlacement : rules.RewardedPlacement),
        };
    }

    /// <summary>
    /// Depends on the rules alone. Missing withdraw and exit addresses are sent as empty strings,
    /// so those members are strings for each game.
    /// </summary>
    private Answer CrossPromotion()
    {
        var games = new JArray();
        foreach (var g in rules.PromotedGames)
        {
            games.Add(new JObject
            {
                ["game_id"] = g.GameId, ["title"] = g.Title, ["icon"] = g.Icon, ["desc"] = g.Desc, ["jump_url"] = g.JumpUrl,
                ["withdraw_url"] = g.WithdrawUrl ?? "", ["exit_url"] = g.ExitUrl ?? "",
            });
        }
        return Answer.Ok(new JObject
        {
            ["config"] = new JObject
            {
                ["withdraw"] = new JObject
                {
                    ["enabled"] = rules.CrossPromotionOnWithdraw,
                    ["withdraw_threshold"] = 0,
                    ["daily_popup_limit"] = 1,
                },
                ["exit"] = new JObject { ["enabled"] = rules.CrossPromotionOnExit, ["daily_popup_limit"] = rules.CrossPromotionExitPerDay },
            },
            ["games"] = new JObject { ["redirect_games"] = games },
        });
    }

    // ---- withdrawals ----

    private int OpenTier(PlayerState p) => Math.Min(p.WithdrawCount, rules.WithdrawTiers.Length - 1);

    private Answer WithdrawTiers(PlayerState p)
    {
        var tiers = new JArray();
        // The open tier follows the number of withdrawals ever made and stops at the last: with
        // three tiers, two withdrawals open seq 3, and so do five. Without tiers the index is -1,
        // which is harmless here because the loop does not run.
        int open = OpenTier(p);
        for (int i = 0; i < rules.WithdrawTiers.Length; i++)
        {
            double cash = rules.WithdrawTiers[i];
            tiers.Add(new JObject
            {
                ["seq"] = i + 1,
                ["withdraw_amount"] = cash,
                ["withdraw_cash"] = cash,
                ["min_balance"] = cash,
                ["need_ad"] = true,
                ["status"] = i == open ? 1 : 0,
            });
        }
        return Answer.Ok(new JObject
        {
            ["tiers"] = tiers,
            ["max_withdraw_count"] = rules.WithdrawalsPerDay,
            ["remaining_withdraw_count"] = Math.Max(0, rules.WithdrawalsPerDay - p.WithdrawalsToday),
        });
    }

    /// <summary>
    /// Lists the newest first. Called as a static method, Enumerable.Reverse leaves the stored
    /// order alone, which later additions at the end depend on.
    /// </summary>
    private Answer WithdrawRecords(PlayerState p, DateTimeOffset now)
    {
        var list = new JArray();
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (var r in Enumerable.Reverse(p.Withdrawals))
        {
            // Whether a withdrawal is paid is worked out from its age at each request and not
            // stored, so a changed PayoutDelay also alters the status of past records.
            bool paid = nowMs - r.CreatedMs >= (long)rules.PayoutDelay.TotalMilliseconds;
            list.Add(new JObject
            {
                // A withdrawal spends cash only.
                ["withdraw_coins"] = 0.0,
                ["withdraw_amount"] = r.Amount,
                ["out_order_id"] = r.OrderId,
                ["create_time"] = r.CreatedMs / 1000,
                ["status"] = paid ? 4 : 1,
                ["pay_type"] = r.PayType,
            });
        }
        return Answer.Ok(list);
    }

    /// <summary>
    /// "08" and 7 to 12 more digits, so 9 to 14 characters in all; spaces or a country prefix do
    /// not pass.
    /// </summary>
    [GeneratedRegex(@"^08\d{7,12}$")]
    private static partial Regex AccountPattern();

    /// <summary>
    /// 3 to 100 characters: unaccented Latin letters, white space, full stop, comma, hyphen and
    /// apostrophe.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z\s.,\-']{3,100}$")]
    private static partial Regex PayeePattern();

    /// <summary>
    /// Runs a fixed series of checks, the first failure deciding the code, and writes nothing until
    /// they have all passed. New checks belong above the budget update.
    /// </summary>
    private Answer SubmitWithdraw(StateStore.Ledger ledger, PlayerState p, JObject body, DateTimeOffset now)
    {
        string account = (Text(body, "pay_account") ?? "").Trim();
        string payee = (Text(body, "pay_account_name") ?? "").Trim();
        // Matches without regard to case but keeps the rules' own spelling, so account bindings
        // and records use one form of the name.
        string? payType = rules.PayTypes.FirstOrDefault(t => string.Equals(t, (Text(body, "pay_type") ?? "").Trim(), StringComparison.OrdinalIgnoreCase));
        if (payType == null || !AccountPattern().IsMatch(account) || !PayeePattern().IsMatch(payee))
            return Answer.Refuse(Codes.WithdrawAccountInvalid, "The payment account is not valid");
        if (p.RiskFlagged) return Answer.Refuse(Codes.WithdrawRisk, "The risk check refused this withdrawal");

        var devices = ledger.DevicesOfAccount(payType, account);
        // A device already bound to the account skips both binding limits below; they apply when a
        // new pair would be made.
        bool boundHere = devices.Contains(p.DeviceId);
        if (!boundHere && devices.Count >= rules.MaxDevicesPerAccount)
            return Answer.Refuse(Codes.WithdrawDevice, "This account is already used on another device");
        if (!boundHere)
        {
            int accountsHere = ledger.AccountsOfDevice(p.DeviceId, payType);
            if (accountsHere >= rules.MaxAccountsPerDevicePerMethod)
                return Answer.Refuse(Codes.WithdrawAccountLimit, "This device already uses another account for this payment method");
        }

        if (p.WithdrawalsToday >= rules.WithdrawalsPerDay) return Answer.Refuse(Codes.WithdrawCountLimit, "No withdrawals left today");
        if (rules.WithdrawTiers.Length == 0) return Answer.Refuse(Codes.WithdrawAmountLimit, "No withdraw tier is open");
        // The amount comes from the player's open tier, not from the request. The length check
        // just above keeps OpenTier from giving -1 here.
        double amount = rules.WithdrawTiers[OpenTier(p)];
        // Too little cash and passing the daily amount share one code and message.
        if (p.Cash < amount || p.WithdrawnToday + amount > rules.WithdrawAmountPerDay)
            return Answer.Refuse(Codes.WithdrawAmountLimit, "The balance does not reach the withdraw amount");

        string today = Today(now);
        // The budget is looked up by day and not by player, so it is a common limit on top of the
        // personal ones.
        double budgetUsed = ledger.BudgetUsed(today);
        if (budgetUsed + amount > rules.WithdrawBudgetPerDay) return Answer.Refuse(Codes.WithdrawBudget, "Today's withdraw budget is used up");

        ledger.SetBudgetUsed(today, budgetUsed + amount);
        p.Cash = Math.Round(p.Cash - amount, 2);
        // Also moves the player on to the next tier, as OpenTier reads this count; unlike the two
        // daily figures below it is not reset by RollDay.
        p.WithdrawCount++;
        p.WithdrawalsToday++;
        p.WithdrawnToday += amount;
        if (!boundHere) ledger.BindAccount(payType, account, p.DeviceId);
        // The order number is drawn after the checks, so refused requests use none up. Number 42
        // ends the id as 000042, after TW and the eight-digit local date.
        var record = new WithdrawRecord
        {
            OrderId = $"TW{LocalDate(now):yyyyMMdd}{ledger.NextOrderNumber():D6}",
            Amount = amount,
            PayType = payType,
            Account = account,
            CreatedMs = now.ToUnixTimeMilliseconds(),
        };
        p.Withdrawals.Add(record);
        return Answer.Ok(new JObject { ["out_order_id"] = record.OrderId, ["withdraw_amount"] = amount });
    }

    // ---- helpers ----

    private static T At<T>(T[] values, int index) => values.Length == 0 ? default! : values[Math.Clamp(index, 0, values.Length - 1)];

    /// <summary>
    /// Derived from the device id alone, so a device whose state is created anew gets the same user
    /// id. Five bytes of the hash give ten upper-case hex digits after the prefix.
    /// </summary>
    private static string MakeUserId(string deviceId)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId));
        return "TW" + Convert.ToHexString(hash, 0, 5);
    }

    internal static string? Text(JObject body, string name) =>
        body[name] is { } t && t.Type is JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean ? t.ToString() : null;

    /// <summary>
    /// Accepts JSON numbers and numeric strings, so 12.5 and "12.5" are equal; the decimal point is
    /// the invariant one and "1e3" reads as 1000. A string can also yield NaN or infinity, so
    /// callers have to test for those. Null covers a missing member and other types.
    /// </summary>
    internal static double? Number(JObject body, string name)
    {
        var t = body[name];
        if (t == null) return null;
        if (t.Type is JTokenType.Integer or JTokenType.Float) return t.Value<double>();
        return t.Type == JTokenType.String && double.TryParse((string?)t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
    }
}
