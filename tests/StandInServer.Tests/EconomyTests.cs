using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public class EconomyTests
{
    /// <summary>
    /// 20:00 on the day the tests run, which falls in the bank's withdrawal period. Its date has to
    /// match the "2025-03-10" stored as the claimed day in the bank claim theory below.
    /// </summary>
    private static readonly DateTimeOffset Evening = ManualClock.Wib(2025, 3, 10, 20);

    [Fact]
    public async Task A_reward_doubles_at_most_three_times_and_each_doubling_is_credited()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();

        // Both refusals have to be tried before the first level-up is reported, because after that
        // there is a reward to claim and then to double.
        Assert.Equal(Codes.NoRewardToDouble, (await client.PostAsync(Paths.Double, Fields.Ecpm())).Code());
        Assert.Equal(Codes.NoLevelUpReward, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
        var levelUp = (await client.PostAsync(Paths.LevelUp, Fields.Ecpm())).Data();
        // One report takes a new player to level 2, and this first step needs no ad; the report at
        // the end of the test does.
        Assert.Equal(2, (int)levelUp["level"]!);
        Assert.False((bool)levelUp["need_ad"]!);
        var claim = (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Data();
        // These two amounts are the base for the expected values below. They are read from the
        // answer because the test knows only the range they fall in.
        int coin = (int)claim["coin"]!;
        double cash = (double)claim["cash"]!;
        Assert.True((bool)claim["show_double"]!);
        Assert.InRange(coin, 150_000, 500_000);
        // The claim used up the reward, so a second one is refused. The refusal must not disturb
        // the doubling that is still open, which the loop below relies on.
        Assert.Equal(Codes.NoLevelUpReward, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());

        // A doubling adds the base amount once more; it does not double the running total. A base
        // of 150,000 coins gives 300,000, then 450,000, then 600,000, with an increment of 150,000
        // each time. The offer to double disappears with the third.
        for (int n = 1; n <= 3; n++)
        {
            var doubled = await client.PostAsync(Paths.Double, Fields.Ecpm());
            Assert.Equal(200, doubled.Code());
            var d = doubled.Data();
            Assert.Equal(coin * (n + 1), (int)d["coin"]!);
            // Cash is compared without a tolerance, so the server's total has to equal this
            // product exactly.
            Assert.Equal(cash * (n + 1), (double)d["cash"]!);
            Assert.Equal(coin, (int)d["increment_coin"]!);
            Assert.Equal(n, (int)d["current_times"]!);
            Assert.Equal(3, (int)d["max_times"]!);
            Assert.Equal(n < 3, (bool)d["show_double"]!);
        }
        Assert.Equal(Codes.DoubleLimitReached, (await client.PostAsync(Paths.Double, Fields.Ecpm())).Code());

        var info = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data();
        // One claim and three increments make four times the base. The equality also shows that a
        // new player starts from zero and that the refused fourth doubling credited nothing.
        Assert.Equal(coin * 4, (int)info["coin"]!);
        Assert.Equal(cash * 4, (double)info["account_balance"]!);
        Assert.Equal(2, (int)info["level"]!);

        // A new reward starts a fresh doubling count, and from level 3 the reward needs an ad.
        Assert.True((bool)(await client.PostAsync(Paths.LevelUp, Fields.Ecpm())).Data()["need_ad"]!);
        // The level-up just reported stays unclaimed, so the box is the only new reward paid here.
        // The count answers 1 although the previous reward had used up its three doublings.
        await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm());
        Assert.Equal(1, (int)(await client.PostAsync(Paths.Double, Fields.Ecpm())).Data()["current_times"]!);
    }

    /// <summary>The amount range the game promises on a closed level-up chest and a floating box's bubble.</summary>
    private static (double Min, double Max) PromisedRange()
    {
        // The config files are read from the source tree, so the search climbs from the test's
        // output folder to the one holding the solution file. At the root of the drive Parent is
        // null, the loop ends, and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tillwright.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var config = JObject.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "src", "Game", "Assets", "DefaultGameConfig.json")));
        var reward = config["_localConfig"]!["rewardConfig"]!;
        var example = JObject.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Game", "Assets", "CloudConfig.example.json")));
        var remote = example["floating_box_config"]!;
        var range = ((double)reward["floatingBoxBubbleAmountMin"]!, (double)reward["floatingBoxBubbleAmountMax"]!);
        // The built-in config and the example cloud config have to give the same range. Changing
        // only one of them fails here, before any payment is checked.
        Assert.Equal(range, ((double)remote["bubbleAmountMin"]!, (double)remote["bubbleAmountMax"]!));
        return range;
    }

    /// <summary>
    /// Compares the range shown to the player with the server's rules and then with amounts it
    /// pays, so a change to either the game config or the rules has to be matched in the other.
    /// </summary>
    [Fact]
    public async Task What_the_chest_and_the_bubble_promise_is_what_the_stand_in_pays()
    {
        var (min, max) = PromisedRange();
        var rules = new StandInRules();
        // The closed chest shows an amount from the range: every level-up reward pays within it.
        Assert.Equal((min, max), ((double)rules.LevelUpCashMin, (double)rules.LevelUpCashMax));
        // Sixty boxes are claimed below without moving the clock, so the daily limit is raised to
        // let them fit in one day. The callback leaves the cash bounds alone.
        await using var h = await Harness.StartAsync(rules: r => r.FloatBoxPerDay = 200);
        using var client = h.Client();
        var levelUps = new List<double>();
        var boxes = new List<double>();
        // Sixty samples of each reward are collected first and judged afterwards, so one amount
        // outside the range fails the test.
        for (var i = 0; i < 60; i++)
        {
            await client.PostAsync(Paths.LevelUp, Fields.Ecpm());
            levelUps.Add((double)(await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Data()["cash"]!);
            boxes.Add((double)(await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Data()["cash"]!);
        }
        Assert.All(levelUps, cash => Assert.InRange(cash, min, max));
        // The bubble says "up to": a box pays no more at first, and its doublings can reach the top.
        Assert.All(boxes, cash => Assert.InRange(cash, 1, max));
        // Doublings add the base again, so a box pays at most its base times MaxDoubles + 1. With
        // three doublings, the largest box must be at least a quarter of the top of the range.
        Assert.True(rules.FloatBoxCashMax * (rules.MaxDoubles + 1) >= max, "no box can reach the top of the bubble's range");
    }

    /// <summary>
    /// Pending level-up rewards queue up: a later report must not overwrite an earlier one, and a
    /// claim must take exactly one of them.
    /// </summary>
    [Fact]
    public async Task Every_reported_level_up_keeps_its_own_reward_until_it_is_claimed_and_pays_it_once()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();

        // Two level-ups before any claim (a client that died before claiming the first).
        await client.PostAsync(Paths.LevelUp, Fields.Ecpm());
        await client.PostAsync(Paths.LevelUp, Fields.Ecpm());
        Assert.Equal(200, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
        Assert.Equal(200, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
        Assert.Equal(Codes.NoLevelUpReward, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
        // Three claims were sent but only the two that paid count towards the day.
        Assert.Equal(2, h.Server.WithPlayer("device-a", p => p.LevelUpClaimsToday));

        // A state kept by an earlier version holds one unclaimed level: it is claimable once.
        h.Server.UpdatePlayer("device-a", p => p.UnclaimedLevelUp = 3);
        // The 3 set above is a level, not a number of rewards, so one claim succeeds and the next
        // is refused.
        Assert.Equal(200, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
        Assert.Equal(Codes.NoLevelUpReward, (await client.PostAsync(Paths.LevelUpClaim, Fields.Ecpm())).Code());
    }

    /// <summary>
    /// Follows one bank through a day and into the next. The steps depend on each other: coins
    /// enter only in the deposit period, and the clock has to reach the evening before they can
    /// leave.
    /// </summary>
    [Fact]
    public async Task The_bank_fills_in_the_deposit_period_and_is_claimable_once_a_day_in_the_withdrawal_period()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();

        var morningBox = (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Data();
        int bankCoin = (int)morningBox["bank_coin"]!;
        // The bank receives a fifth of the box's coins, rounded: 12,346 coins give 2,469.2, so
        // 2,469. A fifth of a whole number never ends in .5, so the rounding mode makes no
        // difference.
        Assert.Equal((int)Math.Round((int)morningBox["coin"]! * 0.2), bankCoin);
        var bank = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data()["bank_info"]!;
        Assert.Equal("deposit", (string)bank["period"]!);
        // The countdown is in seconds: nine hours of the deposit period remain at the harness's
        // starting time.
        Assert.Equal(9 * 3600, (int)bank["countdown"]!);
        Assert.Equal(bankCoin, (int)bank["bank_coin"]!);
        // The bank already holds coins, so the period alone is the reason for this refusal.
        Assert.Equal(Codes.BankNotInWithdrawalPeriod, (await client.PostAsync(Paths.ClaimBank)).Code());

        h.Clock.Now = Evening;
        var eveningBox = (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Data();
        // The box still pays the player in the evening, but no share of it goes to the bank.
        Assert.Equal(0, (int)eveningBox["bank_coin"]!);
        bank = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data()["bank_info"]!;
        Assert.Equal("withdrawal", (string)bank["period"]!);
        Assert.Equal(3 * 3600, (int)bank["countdown"]!);
        Assert.False((bool)bank["withdraw_status"]!);
        // The balances are read after the evening box has paid, so that its reward is not mistaken
        // for part of the bank claim.
        int coinsBefore = h.Server.WithPlayer("device-a", p => p.Coins);
        double cashBefore = h.Server.WithPlayer("device-a", p => p.Cash);
        // Without cash in the bank, the later check that the player's cash stays the same would
        // prove nothing.
        Assert.True(h.Server.WithPlayer("device-a", p => p.BankCash) > 0);

        var claim = await client.PostAsync(Paths.ClaimBank);

        // The bank is claimed as its coins; its cash value is not paid on top.
        Assert.Equal(200, claim.Code());
        Assert.Equal((bankCoin, 0.0), ((int)claim.Data()["coin"]!, (double)claim.Data()["cash"]!));
        Assert.Equal(coinsBefore + bankCoin, h.Server.WithPlayer("device-a", p => p.Coins));
        Assert.Equal(cashBefore, h.Server.WithPlayer("device-a", p => p.Cash));
        bank = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data()["bank_info"]!;
        Assert.True((bool)bank["withdraw_status"]!);
        Assert.Equal(0, (int)bank["bank_coin"]!);
        // The bank is now both empty and claimed. The answer has to name the claim, so that check
        // comes before the one for emptiness.
        Assert.Equal(Codes.BankAlreadyClaimedToday, (await client.PostAsync(Paths.ClaimBank)).Code());

        // The next day: the bank refills in the morning and can be claimed again in the evening.
        h.Clock.Now = Harness.Morning.AddDays(1);
        // The morning box is needed to refill the bank. Without it the evening claim would find no
        // coins and be refused for that reason.
        await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm());
        h.Clock.Now = Evening.AddDays(1);
        Assert.Equal(200, (await client.PostAsync(Paths.ClaimBank)).Code());
    }

    /// <summary>
    /// Coins decide whether the bank can be claimed: 500 in cash with no coins still counts as
    /// empty, while a single coin is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, false, Codes.BankEmpty)]
    [InlineData(0, 500.0, false, Codes.BankEmpty)]
    [InlineData(1, 0.0, true, Codes.BankAlreadyClaimedToday)]
    [InlineData(1, 0.0, false, Codes.Success)]
    public async Task The_bank_claim_needs_coins_and_no_claim_today(int coins, double cash, bool claimedToday, int expected)
    {
        // Starting in the evening gets past the period check, which would otherwise refuse all
        // four cases with the same code.
        await using var h = await Harness.StartAsync(at: Evening);
        using var client = h.Client();
        h.Server.UpdatePlayer("device-a", p =>
        {
            p.BankCoins = coins;
            p.BankCash = cash;
            if (claimedToday) p.BankClaimedDay = "2025-03-10";
        });

        Assert.Equal(expected, (await client.PostAsync(Paths.ClaimBank)).Code());
    }

    /// <summary>
    /// Fills the bank to its limit with a box and then tries a deposit, because both ways in have
    /// to respect the same limit.
    /// </summary>
    [Fact]
    public async Task The_bank_takes_no_more_than_its_limit()
    {
        await using var h = await Harness.StartAsync(rules: r => r.BankLimit = 50_000);
        using var client = h.Client();
        // With 45,000 of 50,000 already stored, only 5,000 of the box's share fits. The player's
        // own 20,000 coins cover the 9,000 deposit, so a lack of coins cannot be what stops it.
        h.Server.UpdatePlayer("device-a", p => (p.BankCoins, p.Coins) = (45_000, 20_000));

        var box = (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Data();
        var deposit = (await client.PostAsync(Paths.BankDeposit, new JObject { ["task_type"] = "bonus", ["coin_amount"] = 9000.0 })).Data();

        Assert.Equal(5_000, (int)box["bank_coin"]!);
        Assert.Equal(0f, (float)deposit["amount"]!);
        Assert.Equal(50_000f, (float)deposit["balance"]!);
        // A deposit into a full bank still succeeds, moves nothing, and counts as one of the day's
        // deposits.
        Assert.Equal(1, (int)deposit["daily_count"]!);
    }

    /// <summary>
    /// A request above the balance is refused outright and not cut down: 5,001 from 5,000 banks
    /// nothing. The exact balance is accepted, fractions are dropped (1,000.5 banks 1,000), and
    /// 1e300, far outside the range of an int, must be refused without wrapping round.
    /// </summary>
    [Theory]
    [InlineData(0, 1e300, 0)]
    [InlineData(0, 1.0, 0)]
    [InlineData(5_000, 5_001.0, 0)]
    [InlineData(5_000, 5_000.0, 5_000)]
    [InlineData(5_000, 1_000.5, 1_000)]
    public async Task A_deposit_moves_the_players_own_coins_and_never_more_than_they_have(int coins, double requested, int banked)
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        h.Server.UpdatePlayer("device-a", p => p.Coins = coins);

        var answer = await client.PostAsync(Paths.BankDeposit, new JObject { ["task_type"] = "bonus", ["coin_amount"] = requested });

        // In the test data, 0 banked coins stands for a refusal.
        Assert.Equal(banked > 0 ? Codes.Success : Codes.BadAmount, answer.Code());
        // What leaves the player arrives in the bank: 5,000 coins with 1,000 banked become 4,000
        // and 1,000. After a refusal both numbers are as before.
        Assert.Equal((coins - banked, banked), h.Server.WithPlayer("device-a", p => (p.Coins, p.BankCoins)));
    }

    /// <summary>
    /// Names the single condition a case breaks; the switch in the test sets it up. It has to be
    /// public because a public test method takes it as a parameter.
    /// </summary>
    public enum WithdrawCase { BadAccount, BadPayee, UnknownPayType, Risk, AccountOnOtherDevice, SecondAccount, NoneLeftToday, BelowTier, OverDailyAmount, Budget, Success }

    /// <summary>
    /// The request and both players start out fit for a withdrawal, and a case then spoils one
    /// thing, so the code can only come from that. Success has no branch in the switch because it
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(WithdrawCase.BadAccount, Codes.WithdrawAccountInvalid)]
    [InlineData(WithdrawCase.BadPayee, Codes.WithdrawAccountInvalid)]
    [InlineData(WithdrawCase.UnknownPayType, Codes.WithdrawAccountInvalid)]
    [InlineData(WithdrawCase.Risk, Codes.WithdrawRisk)]
    [InlineData(WithdrawCase.AccountOnOtherDevice, Codes.WithdrawDevice)]
    [InlineData(WithdrawCase.SecondAccount, Codes.WithdrawAccountLimit)]
    [InlineData(WithdrawCase.NoneLeftToday, Codes.WithdrawCountLimit)]
    [InlineData(WithdrawCase.BelowTier, Codes.WithdrawAmountLimit)]
    [InlineData(WithdrawCase.OverDailyAmount, Codes.WithdrawAmountLimit)]
    [InlineData(WithdrawCase.Budget, Codes.WithdrawBudget)]
    [InlineData(WithdrawCase.Success, Codes.Success)]
    public async Task A_withdrawal_is_refused_with_the_code_of_its_reason(WithdrawCase c, int expected)
    {
        await using var h = await Harness.StartAsync(rules: r =>
        {
            // The budget is shared between players. Device-b takes 20,000 of the 30,000 first, and
            // the 10,000 left cannot cover device-a's 20,000.
            if (c == WithdrawCase.Budget) r.WithdrawBudgetPerDay = 30_000;
            // The first withdrawal takes 20,000 and the next tier is 50,000, so the second would
            // bring the day to 70,000, above this limit.
            if (c == WithdrawCase.OverDailyAmount) r.WithdrawAmountPerDay = 60_000;
        });
        using var client = h.Client();
        using var other = h.Client("device-b");
        // 19,999 is one short of the first tier. In the other cases 500,000 covers the tiers they
        // use, so the balance is not the reason for a refusal.
        h.Server.UpdatePlayer("device-a", p => p.Cash = c == WithdrawCase.BelowTier ? 19_999 : 500_000);
        h.Server.UpdatePlayer("device-b", p => p.Cash = 500_000);
        var fields = Fields.Withdraw();
        switch (c)
        {
            case WithdrawCase.BadAccount: fields["pay_account"] = "0912345678"; break;
            case WithdrawCase.BadPayee: fields["pay_account_name"] = "B0"; break;
            case WithdrawCase.UnknownPayType: fields["pay_type"] = "BCA"; break;
            case WithdrawCase.Risk: h.Server.UpdatePlayer("device-a", p => p.RiskFlagged = true); break;
            case WithdrawCase.AccountOnOtherDevice:
                // Device-b pays out to the default account first, which ties that account to it
                // before device-a asks for the same one.
                Assert.Equal(200, (await other.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Code());
                break;
            case WithdrawCase.SecondAccount:
                // An earlier payout to another account makes the default one this player's second.
                // One of the two daily withdrawals is still left, so the count does not interfere.
                Assert.Equal(200, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(account: "081111111111"))).Code());
                break;
            // Two is the daily number of withdrawals, as the tiers answer shows in the next test.
            case WithdrawCase.NoneLeftToday: h.Server.UpdatePlayer("device-a", p => p.WithdrawalsToday = 2); break;
            case WithdrawCase.OverDailyAmount:
                Assert.Equal(200, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Code());
                break;
            case WithdrawCase.Budget:
                // Device-b uses an account of its own here. With the default one, device-a could
                // be refused for sharing an account, not for the budget.
                Assert.Equal(200, (await other.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(account: "082222222222"))).Code());
                break;
        }

        var answer = await client.PostAsync(Paths.WithdrawSubmit, fields);

        Assert.Equal(expected, answer.Code());
        if (expected != Codes.Success) Assert.Null(answer["data"]);
    }

    /// <summary>
    /// Follows one withdrawal through the balance, the tier list, the user info and the records,
    /// then past the payout delay.
    /// </summary>
    [Fact]
    public async Task A_withdrawal_debits_the_tier_moves_to_the_next_tier_and_is_paid_out_after_the_delay()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // Enough for the first tier of 20,000 but not for the second of 50,000, which the last
        // step depends on.
        h.Server.UpdatePlayer("device-a", p => p.Cash = 30_000);
        var tiersBefore = (await client.PostAsync(Paths.WithdrawTiers)).Data();
        Assert.Equal(1, (int)tiersBefore["tiers"]![0]!["status"]!);
        Assert.Equal(2, (int)tiersBefore["remaining_withdraw_count"]!);

        var submit = await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(payType: "gopay"));

        Assert.Equal(200, submit.Code());
        Assert.Equal(10_000, h.Server.WithPlayer("device-a", p => p.Cash));
        var tiers = (await client.PostAsync(Paths.WithdrawTiers)).Data();
        // Status 1 marks the tier now open. It has moved from the first entry to the second, and
        // the used tier is back to 0.
        Assert.Equal(new[] { 0, 1, 0, 0 }, tiers["tiers"]!.Select(t => (int)t["status"]!));
        Assert.Equal(1, (int)tiers["remaining_withdraw_count"]!);
        Assert.Equal(1, (int)(await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data()["withdraw_count"]!);
        var record = (JObject)(await client.PostAsync(Paths.WithdrawRecords))["data"]![0]!;
        Assert.Equal(1, (int)record["status"]!);
        // The request spelled it "gopay"; the record carries the server's own spelling, so pay
        // types are matched regardless of case.
        Assert.Equal("GoPay", (string)record["pay_type"]!);
        Assert.Equal(20_000.0, (double)record["withdraw_amount"]!);
        // A withdrawal spends cash, no coins.
        Assert.Equal(0.0, (double)record["withdraw_coins"]!);
        Assert.Equal(h.Clock.Now.ToUnixTimeSeconds(), (long)record["create_time"]!);
        Assert.Equal((string)submit.Data()["out_order_id"]!, (string)record["out_order_id"]!);

        // The record goes from status 1 to 4 once ten minutes have passed on the clock. The
        // records request is the only call made after the move, so it has to show the change by
        // itself.
        h.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(4, (int)(await client.PostAsync(Paths.WithdrawRecords))["data"]![0]!["status"]!);
        // The next tier needs Rp 50.000.
        Assert.Equal(Codes.WithdrawAmountLimit, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(payType: "GoPay"))).Code());
    }

    /// <summary>
    /// Uses up daily allowances at 23:50, checks that they still hold at 23:59:59, and then moves
    /// one second to midnight.
    /// </summary>
    [Fact]
    public async Task Daily_counters_reset_at_local_midnight()
    {
        // One box a day makes the second request hit the limit. Two advert reports leave one open
        // after the first, so the second report answers "cooling down" and not "done".
        await using var h = await Harness.StartAsync(rules: r =>
        {
            r.FloatBoxPerDay = 1;
            r.AdvertTaskTimes = 2;
        }, at: ManualClock.Wib(2025, 3, 10, 23, 50));
        using var client = h.Client();
        h.Server.UpdatePlayer("device-a", p => p.Cash = 500_000);

        Assert.Equal(200, (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Code());
        Assert.Equal(Codes.FloatBoxLimitReached, (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Code());
        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        Assert.Equal(2, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        Assert.Equal(200, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Code());
        var tasks = (await client.PostAsync(Paths.TaskList)).Data()["daily_tasks"]!;
        var advert = tasks.Single(t => (string)t["task_class"]! == "advert");
        Assert.Equal(1, (int)advert["current"]!);
        // The countdown is in milliseconds, so this is the full 300 seconds: the clock has not
        // moved since the report.
        Assert.Equal(300_000, (long)advert["next_countdown"]!);

        h.Clock.Now = ManualClock.Wib(2025, 3, 10, 23, 59, 59);
        Assert.Equal(Codes.FloatBoxLimitReached, (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Code());
        var info = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data();
        Assert.Equal("1", (string)info["float_box_info"]!["current_times"]!);
        Assert.Equal("1", (string)info["float_box_info"]!["max_times"]!);

        h.Clock.Now = ManualClock.Wib(2025, 3, 11, 0, 0);
        // The user info is read before any new box is claimed, so the counter has to show the new
        // day on a mere read.
        info = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data();
        Assert.Equal("0", (string)info["float_box_info"]!["current_times"]!);
        Assert.Equal(200, (await client.PostAsync(Paths.FloatBoxRewards, Fields.Ecpm())).Code());
        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        // Yesterday's withdrawal no longer counts, so both are available again.
        Assert.Equal(2, (int)(await client.PostAsync(Paths.WithdrawTiers)).Data()["remaining_withdraw_count"]!);
    }

    /// <summary>
    /// Walks the report statuses in order: 0 is credited, 2 is cooling down, and 3 is finished for
    /// the day.
    /// </summary>
    [Fact]
    public async Task The_advert_task_cools_down_between_reports_and_is_done_after_its_total()
    {
        await using var h = await Harness.StartAsync(rules: r => r.AdvertTaskTimes = 2);
        using var client = h.Client();

        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        var cooling = await client.PostAsync(Paths.TaskReport, Advert());
        Assert.Equal(2, Report(cooling));
        Assert.Equal(0, (int)cooling.Data()["coins"]!);
        Assert.Equal("Tugas ini sedang jeda", (string)cooling["msg"]!);
        // Waiting exactly the cooldown is enough; the report is accepted at 300 seconds, not only
        // after it.
        h.Clock.Advance(TimeSpan.FromSeconds(300));
        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        // This report also falls within a new cooldown, yet it answers 3: being finished takes
        // precedence over cooling down.
        Assert.Equal(3, Report(await client.PostAsync(Paths.TaskReport, Advert())));
        // An unknown task is refused by the envelope's own code and not by a task status, so the
        // Report helper cannot be used here.
        Assert.Equal(Codes.UnknownTask, (await client.PostAsync(Paths.TaskReport, new JObject { ["task_code"] = "nope" })).Code());
    }

    [Fact]
    public async Task The_partner_page_task_cools_down_between_reports_and_its_list_entry_carries_the_page_and_a_served_icon()
    {
        await using var h = await Harness.StartAsync(rules: r => r.PartnerTaskTimes = 2);
        using var client = h.Client();
        var partner = new JObject { ["task_code"] = GameEconomy.PartnerTaskCode };

        var entry = (await client.PostAsync(Paths.TaskList)).Data()["daily_tasks"]!.Single(t => (string)t["task_class"]! == "game_advert");
        // The {gaid} placeholder has to arrive unfilled; the server does not put a value in its
        // place.
        Assert.Equal("https://example.com/tillwright/partner?gaid={gaid}", (string)entry["detail"]!["target_url"]!);
        Assert.Equal(10, (int)entry["coin_cfg"]!["time"]!);
        // A plain HttpClient fetches the icon, without the test client's encrypted frames, so the
        // entry must carry a complete URL that answers an ordinary GET.
        using (var http = new HttpClient())
        using (var icon = await http.GetAsync((string)entry["detail"]!["icon_url"]!))
        {
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, (await icon.Content.ReadAsByteArrayAsync())[..4]);
        }

        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, partner)));
        Assert.Equal(2, Report(await client.PostAsync(Paths.TaskReport, partner)));
        entry = (await client.PostAsync(Paths.TaskList)).Data()["daily_tasks"]!.Single(t => (string)t["task_class"]! == "game_advert");
        // The full cooldown of 120 seconds in milliseconds, since no time has passed since the
        // accepted report.
        Assert.Equal(120_000, (long)entry["next_countdown"]!);
        h.Clock.Advance(TimeSpan.FromSeconds(120));
        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, partner)));
        Assert.Equal(3, Report(await client.PostAsync(Paths.TaskReport, partner)));
    }

    /// <summary>
    /// The task runs in rounds of three levels. Reaching the levels only makes a round claimable;
    /// the report is what pays it and opens the next.
    /// </summary>
    [Fact]
    public async Task The_level_task_is_claimable_once_its_levels_are_reached()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        var level = new JObject { ["task_code"] = GameEconomy.LevelTaskCode };

        // Status 1 means the levels are not reached yet. This attempt must not use up the round,
        // which is claimed below.
        Assert.Equal(1, Report(await client.PostAsync(Paths.TaskReport, level)));
        for (int i = 0; i < 3; i++) await client.PostAsync(Paths.LevelUp, Fields.Ecpm());
        var cfg = LevelTask(await client.PostAsync(Paths.TaskList))["coin_cfg"]!;
        Assert.Equal(3, (int)cfg["current_progress"]!);
        Assert.Equal(1, (int)cfg["current_seq"]!);

        Assert.Equal(0, Report(await client.PostAsync(Paths.TaskReport, level)));

        var task = LevelTask(await client.PostAsync(Paths.TaskList));
        // The claim takes the three levels out of the progress and moves to round 2, while
        // "current" counts the one round finished.
        Assert.Equal(0, (int)task["coin_cfg"]!["current_progress"]!);
        Assert.Equal(2, (int)task["coin_cfg"]!["current_seq"]!);
        Assert.Equal(1, (int)task["current"]!);
    }

    /// <summary>
    /// Checks in on seven consecutive days and then looks at the eighth. The clock moves one day at
    /// a time, and the list is read before the check-in to see what the player is offered.
    /// </summary>
    [Fact]
    public async Task The_check_in_counts_one_day_at_a_time_pays_its_nodes_and_starts_a_new_cycle_after_seven_days()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        var checkIn = new JObject { ["sign7_task_code"] = GameEconomy.CheckInTaskCode };
        // Builds the claim for the extra reward that belongs to a day; days 3, 5 and 7 have one.
        JObject Node(int day) => new() { ["day"] = day, ["sign7_node_task_code"] = GameEconomy.CheckInNodeTaskCode };

        var first = (await client.PostAsync(Paths.CheckIn, checkIn)).Data();
        Assert.True((bool)first["result"]!);
        Assert.Equal(20_000, (int)first["coins"]!);
        // A second check-in on the same day is not an error of the request: the data says false
        // and brings a message for the player.
        var again = await client.PostAsync(Paths.CheckIn, checkIn);
        Assert.False((bool)again.Data()["result"]!);
        Assert.False(string.IsNullOrEmpty((string)again.Data()["msg"]!));
        var sign = CheckInTask(await client.PostAsync(Paths.TaskList));
        Assert.Equal(1, (int)sign["current"]!);
        Assert.True((bool)sign["coin_cfg"]![0]!["finish"]!);
        Assert.False((bool)sign["assign"]!["can_assign"]!);
        Assert.True((long)sign["next_countdown"]! > 0);
        // On the first day the reward of day 3 is still out of reach.
        Assert.False((bool)(await client.PostAsync(Paths.CheckInNodeClaim, Node(3))).Data()["result"]!);

        for (int day = 2; day <= 7; day++)
        {
            h.Clock.Advance(TimeSpan.FromDays(1));
            var next = CheckInTask(await client.PostAsync(Paths.TaskList));
            // The list already names the day about to be checked in: after one check-in and one
            // night it says 2, before the second is made.
            Assert.Equal(day, (int)next["current"]!);
            Assert.True((bool)next["assign"]!["can_assign"]!);
            Assert.Equal(day, (int)(await client.PostAsync(Paths.CheckIn, checkIn)).Data()["sign_days"]!);
            if (day is 3 or 5 or 7) Assert.True((bool)(await client.PostAsync(Paths.CheckInNodeClaim, Node(day))).Data()["result"]!);
        }
        // The reward of day 7 was claimed in the last pass of the loop and must not be paid twice.
        Assert.False((bool)(await client.PostAsync(Paths.CheckInNodeClaim, Node(7))).Data()["result"]!);
        // This has to be read before the clock moves on, because the next day starts a new cycle
        // with all days open.
        Assert.True(CheckInTask(await client.PostAsync(Paths.TaskList))["sub_tasks"]![0]!["coin_cfg"]!.All(n => (bool)n["finish"]!));

        h.Clock.Advance(TimeSpan.FromDays(1));
        var fresh = CheckInTask(await client.PostAsync(Paths.TaskList));
        Assert.Equal(1, (int)fresh["current"]!);
        Assert.All(fresh["coin_cfg"]!, d => Assert.False((bool)d["finish"]!));
        Assert.Equal(1, (int)(await client.PostAsync(Paths.CheckIn, checkIn)).Data()["sign_days"]!);
    }

    /// <summary>
    /// The first placement request comes before any eCPM has been reported and therefore shows the
    /// default.
    /// </summary>
    [Fact]
    public async Task Placements_follow_the_reported_ecpm_and_cross_promotion_is_off_by_default()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();

        Assert.Equal("rv_tillwright_default", (string)(await client.PostAsync(Paths.MatchPos)).Data()["default"]!);
        Assert.Equal("rv_tillwright_high", (string)(await client.PostAsync(Paths.ReportEcpm, Fields.Ecpm(45))).Data()["default"]!);
        // This request carries no eCPM, so the server has to remember the placement it chose from
        // the report of 45.
        Assert.Equal("rv_tillwright_high", (string)(await client.PostAsync(Paths.MatchPos)).Data()["default"]!);
        var promotion = (await client.PostAsync(Paths.CrossPromotion)).Data();
        Assert.False((bool)promotion["config"]!["withdraw"]!["enabled"]!);
        Assert.False((bool)promotion["config"]!["exit"]!["enabled"]!);
        Assert.Empty(promotion["games"]!["redirect_games"]!);
    }

    private static JObject Advert() => new() { ["task_code"] = GameEconomy.AdvertTaskCode };

    /// <summary>
    /// Returns the task status after making sure the request itself was accepted, so a refused
    /// request fails the test here and is not read as a status. The values used are 0 credited, 1
    /// levels not reached, 2 cooling down and 3 finished.
    /// </summary>
    private static int Report(JObject envelope)
    {
        Assert.Equal(200, envelope.Code());
        return (int)envelope.Data()["status"]!;
    }

    /// <summary>
    /// Single throws when the list has no such entry or more than one, so the lookup also checks
    /// that the task is listed once.
    /// </summary>
    private static JToken LevelTask(JObject list) => list.Data()["daily_tasks"]!.Single(t => (string)t["task_class"]! == "level_up_task");

    private static JToken CheckInTask(JObject list) => list.Data()["daily_tasks"]!.Single(t => (string)t["task_class"]! == "sign7");
}
