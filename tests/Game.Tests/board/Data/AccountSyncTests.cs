/*
 * Drives UserDataManager with prepared server answers and checks where they end up: the saved game
 * record, the server config cache, the tier list and the two update events. Its request delegates
 * are replaced per test, so a test sets them, awaits a refresh and reads the shared state
 * afterwards. The record has to be loaded before that, which the constructor does along with
 * fixing the network, clock and retry delay. Listeners are added to a static event manager and
 * must be removed again in Dispose.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using Network;
using Service.Event;
using Service.Network.Api;
using Service.Tools;

namespace Game.Tests.Records;

/// <summary>The account mirror: what a user-info, game-config and tiers answer write, and the start-up sync.</summary>
public sealed class AccountSyncTests : IDisposable
{
    private readonly RecordsFixture fixture = new();
    private readonly HeadlessHost host = new();
    private readonly List<UserInfoUpdateEvent> updates = new();
    private int tierUpdates;

    /// <summary>
    /// Retries are made to wait for nothing, so failing requests run through their attempts at
    /// once, and the clock is set to a known second that LastSyncTime can be compared with.
    /// </summary>
    public AccountSyncTests()
    {
        NetworkUtils.Platform = new Server.FixedNetwork();
        GameDataManager.LoadGameData();
        EventManager.AddListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUpdated);
        EventManager.AddListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, OnTiers);
        Users.RetryDelay = _ => Task.CompletedTask;
        Users.Clock = new SteppedClock(DateTimeOffset.FromUnixTimeSeconds(1_750_000_000), TimeZoneInfo.Utc);
    }

    /// <summary>
    /// The event manager is static and would go on calling this finished instance during later
    /// tests, so the same two handlers are removed before the host and fixture go.
    /// </summary>
    public void Dispose()
    {
        EventManager.RemoveListener<UserInfoUpdateEvent>(EventConstant.EVENT_USER_INFO_UPDATED, OnUpdated);
        EventManager.RemoveListener(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED, OnTiers);
        host.Dispose();
        fixture.Dispose();
    }

    private static UserDataManager Users => UserDataManager.Instance;

    /// <summary>
    /// Looked up on each use, so it follows the record currently loaded. It is non-null because the
    /// constructor loads one.
    /// </summary>
    private static GameData Data => GameDataManager.GameData!;

    private void OnUpdated(UserInfoUpdateEvent e) => updates.Add(e);

    private void OnTiers() => tierUpdates++;

    /// <summary>
    /// Values differ from those in ArrangeLocalBalances, so a copied field can be told from a kept
    /// one. The box counters travel as text, which is why maxTimes is a string.
    /// </summary>
    private static UserInfoData FullAnswer(string maxTimes = "8", string? period = "withdrawal") => new()
    {
        level = 7,
        coin = 123_456,
        user_id = "u-42",
        account_balance = 5_432.5,
        withdraw_count = 2,
        float_box_info = new FloatBoxInfo { max_times = maxTimes, current_times = "3", interval_seconds = 90 },
        level_up_info = new LevelUpInfo { show_claim = false },
        bank_info = new BankInfo { bank = 77.25, bank_coin = 9_000, max = 50_000, withdraw_status = true, period = period, countdown = 600 },
    };

    /// <summary>
    /// Sets the state a refresh may overwrite. The claim flag starts true because the full answer
    /// sends false, which makes the copy visible.
    /// </summary>
    private void ArrangeLocalBalances()
    {
        Data.Coins = 1_000;
        Data.Cash = 20;
        Data.BankBalance = 300;
        Data.BankCash = 4;
        Data.ShowLevelUpClaim = true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_user_info_answer_is_copied_into_the_record_with_the_balances_held_while_suppressed(bool suppressed)
    {
        ArrangeLocalBalances();
        UserDataManager.SuppressBalanceRefresh = suppressed;
        Users.UserInfoRequest = _ => Task.FromResult(AccountFakes.Ok(FullAnswer()));
        // Loading the record may already have written files; counting from here means that only a
        // write made by the refresh can satisfy the check below.
        var writesBefore = fixture.Operator.Writes.Count;

        Assert.True(await Users.RefreshUserInfo(3));

        Assert.Equal((7, "u-42", 2), (Data.CurrentLevel, Data.UserId, Data.WithdrawCount));
        Assert.Equal((8, 3, 90, false), (Data.FloatingBoxMaxTimes, Data.FloatingBoxCurrentTimes, Data.FloatingBoxIntervalSeconds, Data.ShowLevelUpClaim));
        Assert.Equal((true, "withdrawal", 50_000, 600), (Data.HasClaimedBankToday, Data.BankPeriod, Data.BankDailyLimit, Data.BankCountdown));
        var balances = (Data.Coins, Data.Cash, Data.BankBalance, Data.BankCash);
        // Only these four balances are held back; the fields checked above are copied either way.
        // The bank names cross over: bank_coin (9,000) goes to BankBalance and bank (77.25) goes
        // to BankCash.
        Assert.Equal(suppressed ? (1_000f, 20f, 300, 4d) : (123_456f, 5_432.5f, 9_000, 77.25), balances);

        Assert.Equal(1_750_000_000, Users.LastSyncTime);
        Assert.True(Users.IsReady);
        Assert.Contains(fixture.PathOf<GameData>(GameDataManager.SAVE_KEY), fixture.Operator.Writes.Skip(writesBefore));
        var update = Assert.Single(updates);
        // The event reports a balance change even while balances are suppressed, so a listener
        // cannot conclude from it that the coins moved.
        Assert.Equal(("app_focus", true, true, false, false),
            (update.Source, update.BalanceChanged, update.BankDataChanged, update.LevelChanged, update.ConfigChanged));
    }

    [Fact]
    public async Task The_hold_flag_is_read_when_the_answer_arrives_not_when_the_refresh_starts()
    {
        ArrangeLocalBalances();
        // Keeps the answer open so that the flag can be set while the request is under way. A
        // refresh that read the flag at its start would overwrite the 1,000 coins.
        var pending = new TaskCompletionSource<Result<UserInfoData>>();
        Users.UserInfoRequest = _ => pending.Task;

        var refresh = Users.RefreshUserInfo(3);
        UserDataManager.SuppressBalanceRefresh = true;
        pending.SetResult(AccountFakes.Ok(FullAnswer()));

        Assert.True(await refresh);
        Assert.Equal((1_000f, 20f), (Data.Coins, Data.Cash));
    }

    [Fact]
    public async Task An_answer_without_the_nested_groups_leaves_their_fields_and_says_no_bank_data()
    {
        ArrangeLocalBalances();
        (Data.FloatingBoxMaxTimes, Data.FloatingBoxCurrentTimes, Data.BankPeriod, Data.BankDailyLimit) = (5, 1, "deposit", 10);
        Users.UserInfoRequest = _ => Task.FromResult(AccountFakes.Ok(new UserInfoData { level = 4, coin = 50, user_id = "u-1" }));

        Assert.True(await Users.RefreshUserInfo(1));

        // A plain field missing from the answer is still written: account_balance defaults to 0,
        // so Cash drops from 20 to 0. A missing group leaves its fields alone, so the bank keeps
        // 300 and 4.
        Assert.Equal((4, 50f, 0f), (Data.CurrentLevel, Data.Coins, Data.Cash));
        Assert.Equal((5, 1, true), (Data.FloatingBoxMaxTimes, Data.FloatingBoxCurrentTimes, Data.ShowLevelUpClaim));
        Assert.Equal((300, 4d, "deposit", 10), (Data.BankBalance, Data.BankCash, Data.BankPeriod, Data.BankDailyLimit));
        Assert.False(Assert.Single(updates).BankDataChanged);
    }

    /// <summary>
    /// Unreadable or missing text becomes 0, blanks around a number are accepted and -1 is kept as
    /// sent. A missing period is stored as "deposit".
    /// </summary>
    [Theory]
    [InlineData("-1", "withdrawal", -1, "withdrawal")]
    [InlineData("abc", null, 0, "deposit")]
    [InlineData(null, "deposit", 0, "deposit")]
    [InlineData(" 12 ", "withdrawal", 12, "withdrawal")]
    public async Task Box_counters_sent_as_text_and_a_missing_bank_period_are_read_safely(string? maxTimes, string? period, int storedMax, string storedPeriod)
    {
        Users.UserInfoRequest = _ => Task.FromResult(AccountFakes.Ok(FullAnswer(maxTimes!, period)));

        Assert.True(await Users.RefreshUserInfo(1));

        Assert.Equal((storedMax, storedPeriod), (Data.FloatingBoxMaxTimes, Data.BankPeriod));
    }

    [Fact]
    public async Task A_failed_record_write_is_logged_and_the_refresh_still_counts_as_done()
    {
        // Makes writes to the record's file fail while the server answer itself is good.
        fixture.Operator.FailWritesContaining = GameDataManager.SAVE_KEY;
        int asked = 0;
        Users.UserInfoRequest = _ => { asked++; return Task.FromResult(AccountFakes.Ok(FullAnswer())); };

        Assert.True(await Users.RefreshUserInfo(3));

        // One request although three attempts were allowed: a failed save is no reason to ask the
        // server again. The record in memory is updated and the event still goes out.
        Assert.Equal((1, 7), (asked, Data.CurrentLevel));
        Assert.Single(updates);
        Assert.Contains(fixture.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not saved", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_game_config_fills_the_cache_and_the_bank_window_of_the_record()
    {
        Users.GameConfigRequest = () => Task.FromResult(AccountFakes.Ok(new ServerGameConfigData
        {
            daily_max_withdraw_count = 3, daily_max_withdraw_amount = 150_000, max_accounts_per_device_per_method = 2,
            max_devices_per_account = 4, min_system_balance = 9.5, pay_type = "DANA", currency = "IDR", biz_code = "tw",
            bank_start_time = "19:00", bank_end_time = null,
        }));

        Assert.True(await Users.RefreshGameConfig(3));

        Assert.Equal((3, 150_000d, 2, 4, 9.5), (ServerConfigCache.DailyMaxWithdrawCount, ServerConfigCache.DailyMaxWithdrawAmount,
            ServerConfigCache.MaxAccountsPerDevicePerMethod, ServerConfigCache.MaxDevicesPerAccount, ServerConfigCache.MinSystemBalance));
        // Text fields missing from the answer are stored as empty strings, not null; the same goes
        // for the bank end time in the record.
        Assert.Equal(("DANA", "IDR", "tw", ""), (ServerConfigCache.PayType, ServerConfigCache.Currency, ServerConfigCache.BizCode, ServerConfigCache.WithdrawThresholdsJson));
        Assert.Equal(("19:00", ""), (Data.BankStartTime, Data.BankEndTime));
        Assert.True(Users.IsReady);
        // A config refresh makes the manager ready by itself but raises no user-info event.
        Assert.Empty(updates);
    }

    /// <summary>
    /// An answer without data sets both counts to -1, which keeps "not known" apart from a real
    /// remaining count of 0. A missing tier list becomes an empty list.
    /// </summary>
    public static TheoryData<WithdrawTiersData?, int, int, int> TierAnswers() => new()
    {
        // answer data, tiers held, max count, remaining count
        { new WithdrawTiersData { tiers = null, max_withdraw_count = 5, remaining_withdraw_count = 4 }, 0, 5, 4 },
        { null, 0, -1, -1 },
        { new WithdrawTiersData { tiers = new() { new() { seq = 1 }, new() { seq = 2 } }, max_withdraw_count = 3, remaining_withdraw_count = 0 }, 2, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(TierAnswers))]
    public async Task A_tiers_answer_sets_the_list_and_counts_and_announces_them(WithdrawTiersData? answer, int tiers, int max, int remaining)
    {
        Users.WithdrawTiersRequest = () => Task.FromResult(AccountFakes.Ok(answer));

        Assert.True(await Users.RefreshWithdrawTiers(1));

        Assert.Equal((tiers, max, remaining, 1), (Users.GetWithdrawTiers()!.Count, Users.MaxWithdrawCount, Users.RemainingWithdrawCount, tierUpdates));
    }

    [Fact]
    public async Task The_current_tier_is_the_first_open_one_and_the_remaining_count_stops_at_zero()
    {
        // Before the first answer the list is null, not empty, and the counts and minimum amount
        // are 0.
        Assert.Equal((0, 0, 0d), (Users.RemainingWithdrawCount, Users.MaxWithdrawCount, Users.GetMinWithdrawAmount()));
        Assert.Null(Users.GetCurrentWithdrawTier());
        Assert.Null(Users.GetWithdrawTiers());

        Users.WithdrawTiersRequest = () => Task.FromResult(AccountFakes.Ok(new WithdrawTiersData
        {
            tiers = new() { new() { seq = 1, status = 0, min_balance = 10 }, new() { seq = 2, status = 1, min_balance = 50 }, new() { seq = 3, status = 1, min_balance = 90 } },
            max_withdraw_count = 2,
            remaining_withdraw_count = 1,
        }));
        Assert.True(await Users.RefreshWithdrawTiers(1));

        // Tier 1 has status 0 and is passed over. Tiers 2 and 3 both have status 1, and the
        // earlier one wins, so the minimum is 50 and not 90.
        Assert.Equal((2, 50d), (Users.GetCurrentWithdrawTier()!.seq, Users.GetMinWithdrawAmount()));
        // One withdrawal remains, so the second call would reach -1 without a lower bound.
        Users.DecrementWithdrawCount();
        Users.DecrementWithdrawCount();
        Assert.Equal(0, Users.RemainingWithdrawCount);
    }

    /// <summary>
    /// A failed step does not stop the next one. In the second row user info is tried three times,
    /// config once and tiers three times, seven calls in all.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, new string[0])]
    [InlineData(false, true, false, new[] { "用户信息拉取失败", "提现档位拉取失败" })]
    [InlineData(false, false, false, new[] { "用户信息拉取失败", "游戏配置拉取失败", "提现档位拉取失败" })]
    public async Task The_start_up_sync_fetches_user_info_config_and_tiers_in_turn_and_logs_each_failure(bool user, bool config, bool tiers, string[] logged)
    {
        var calls = new List<string>();
        Users.UserInfoRequest = _ => { calls.Add("user"); return Task.FromResult(user ? AccountFakes.Ok(FullAnswer()) : AccountFakes.Failed<UserInfoData>()); };
        Users.GameConfigRequest = () => { calls.Add("config"); return Task.FromResult(config ? AccountFakes.Ok(new ServerGameConfigData()) : AccountFakes.Failed<ServerGameConfigData>()); };
        Users.WithdrawTiersRequest = () => { calls.Add("tiers"); return Task.FromResult(tiers ? AccountFakes.Ok(new WithdrawTiersData()) : AccountFakes.Failed<WithdrawTiersData>()); };

        await Users.Init();

        // Builds the expected call order: a step that succeeds is asked once, a failing one three
        // times before the sync moves on.
        var expected = new List<string>();
        foreach (var (name, ok) in new[] { ("user", user), ("config", config), ("tiers", tiers) })
            expected.AddRange(Enumerable.Repeat(name, ok ? 1 : 3));
        Assert.Equal(expected, calls);
        // Keeps this manager's own errors, since other code may log too. There is one message per
        // failed step, not one per attempt.
        var errors = fixture.LogLines.Lines.Where(l => l.Level == LogLevel.Error && l.Tag == UserDataManager.TAG).Select(l => l.Message).ToList();
        Assert.Equal(logged, errors);
    }

    [Fact]
    public async Task Without_a_network_the_start_up_sync_fetches_nothing()
    {
        // The delegates below would all succeed, so a count of zero shows that the sync gave up
        // before asking, and the manager stays not ready.
        NetworkUtils.ForcedOffline = true;
        int asked = 0;
        Users.UserInfoRequest = _ => { asked++; return Task.FromResult(AccountFakes.Ok(FullAnswer())); };
        Users.GameConfigRequest = () => { asked++; return Task.FromResult(AccountFakes.Ok(new ServerGameConfigData())); };
        Users.WithdrawTiersRequest = () => { asked++; return Task.FromResult(AccountFakes.Ok(new WithdrawTiersData())); };

        await Users.Init();

        Assert.Equal(0, asked);
        Assert.False(Users.IsReady);
    }

    [Fact]
    public void Regaining_focus_refreshes_the_account_and_losing_it_does_nothing()
    {
        int asked = 0;
        Users.UserInfoRequest = _ => { asked++; return Task.FromResult(AccountFakes.Ok(FullAnswer())); };

        // A focus change is followed by a host step before checking. Losing focus must cause no
        // request, so the single request counted later comes from regaining it.
        host.SetFocused(false);
        host.Step();
        Assert.Equal(0, asked);

        host.SetFocused(true);
        host.Step();
        Assert.Equal(1, asked);
        // The prepared answer is an already completed task, so the record is up to date right
        // after the step, without awaiting anything.
        Assert.Equal(7, Data.CurrentLevel);
    }
}
