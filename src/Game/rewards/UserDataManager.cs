using System.Globalization;
using Engine;
using Network;
using Service.Event;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The device's mirror of the player's account on the game server: the user info (balances, level,
/// bank, floating-box counters, the level-up claim flag) copied into the player record, the server's
/// game configuration in <see cref="ServerConfigCache"/>, and the withdraw tiers with their counts.
/// A persistent service object, created on first access of <see cref="Instance"/>; main thread only.
/// <para>
/// Every fetch tries up to the given number of times, 1000 ms apart, and never throws: the answer
/// true or false is its only report. The user-info refresh is single-flight: callers arriving while one
/// runs share it and its result.
/// </para>
/// </summary>
public sealed class UserDataManager : Singleton_MB<UserDataManager>
{
    public const string TAG = "UserDataManager";

    /// <summary>What the refresh broadcast names as its cause, whoever asked for it.</summary>
    public const string UpdateSource = "app_focus";

    public const string UserInfoFailedLog = "用户信息拉取失败";
    public const string GameConfigFailedLog = "游戏配置拉取失败";
    public const string WithdrawTiersFailedLog = "提现档位拉取失败";

    private const int RetryDelayMilliseconds = 1000;
    private const int StartRetryCount = 3;
    private const int FocusRetryCount = 3;

    private Task<bool>? _refreshingUserInfoTask;
    private List<WithdrawTierData>? _withdrawTiers;
    private int _maxWithdrawCount;
    private int _remainingWithdrawCount;

    /// <summary>
    /// While true, a user-info refresh leaves <c>Coins</c>, <c>Cash</c>, <c>BankBalance</c> and
    /// <c>BankCash</c> of the player record as they are and copies everything else. Raised by a reward
    /// flow that credits locally and shows the amounts; lowered when its toast ends or the claim fails.
    /// </summary>
    public static bool SuppressBalanceRefresh { get => S.SuppressBalanceRefresh; set => S.SuppressBalanceRefresh = value; }

    private sealed class State
    {
        public bool SuppressBalanceRefresh;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The user-info call of one attempt, for an ad eCPM. Replaceable so that tests need no server.</summary>
    internal Func<double, Task<Result<UserInfoData>>> UserInfoRequest { get; set; } = ecpm => UserApi.GetUserInfo(ecpm, false);

    /// <summary>The game-config call of one attempt.</summary>
    internal Func<Task<Result<ServerGameConfigData>>> GameConfigRequest { get; set; } = () => ServerConfigApi.GetGameConfig(false);

    /// <summary>The withdraw-tiers call of one attempt.</summary>
    internal Func<Task<Result<WithdrawTiersData>>> WithdrawTiersRequest { get; set; } = () => WithdrawApi.GetWithdrawTiers(false);

    /// <summary>Waits between attempts; replaceable so that tests need not wait.</summary>
    internal Func<int, Task> RetryDelay { get; set; } = Task.Delay;

    /// <summary>The wall clock of the sync time.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>True once any user-info or game-config refresh of this run has succeeded.</summary>
    public bool IsReady => ServerConfigCache.HasSynced;

    /// <summary>Unix seconds of the last successful user-info or game-config refresh.</summary>
    public long LastSyncTime => ServerConfigCache.LastServerSyncTime;

    /// <summary>The server's daily withdraw maximum: 0 before the first tiers fetch, -1 when it sent none.</summary>
    public int MaxWithdrawCount => _maxWithdrawCount;

    /// <summary>Withdrawals left today: 0 before the first tiers fetch, -1 when the server sent none.</summary>
    public int RemainingWithdrawCount => _remainingWithdrawCount;

    /// <summary>
    /// The start-up sync: with a network, the user info, then the game configuration, then the withdraw
    /// tiers, one after the other and each up to 3 tries. A failed fetch is logged; the task always ends
    /// normally.
    /// </summary>
    public new async Task Init()
    {
        if (!NetworkUtils.IsNetworkAvailable()) return;
        var userInfo = await RefreshUserInfo(StartRetryCount);
        var gameConfig = await RefreshGameConfig(StartRetryCount);
        var tiers = await RefreshWithdrawTiers(StartRetryCount);
        if (!userInfo) Log.Error(UserInfoFailedLog, TAG);
        if (!gameConfig) Log.Error(GameConfigFailedLog, TAG);
        if (!tiers) Log.Error(WithdrawTiersFailedLog, TAG);
    }

    /// <summary>
    /// Starts a refresh of the user info with up to <paramref name="retryCount"/> tries unless one is
    /// already running, and answers the running refresh: true when an attempt succeeded.
    /// </summary>
    /// <remarks>
    /// A caller that joins a running refresh gets that refresh's answer, its own retry count is ignored,
    /// and the answer may predate the caller's own change: a refresh that started before a claim
    /// credited coins still writes the balances of its own answer (unless the balances are held by
    /// <see cref="SuppressBalanceRefresh"/>). The reward flows rely on the hold flag, not on a fresh fetch.
    /// </remarks>
    public Task<bool> RefreshUserInfo(int retryCount)
    {
        var running = _refreshingUserInfoTask;
        if (running != null && !running.IsCompleted) return running;
        var task = DoRefreshUserInfo(retryCount);
        _refreshingUserInfoTask = task;
        return task;
    }

    /// <summary>
    /// A refresh of the user info whose answer is newer than the caller's own change on the server (a
    /// withdrawal just made): a refresh already running may have been asked before that change, so it is
    /// let finish and a fresh one starts after it (or the one another caller started after it is joined).
    /// </summary>
    public async Task<bool> RefreshUserInfoAfterChange(int retryCount)
    {
        var running = _refreshingUserInfoTask;
        if (running != null && !running.IsCompleted)
        {
            try { await running; }
            catch (Exception) { /* its caller hears of it; this one asks again below */ }
        }
        return await RefreshUserInfo(retryCount);
    }

    /// <summary>The withdraw tiers and counts, up to <paramref name="retryCount"/> tries; true on success.</summary>
    public Task<bool> RefreshWithdrawTiers(int retryCount)
    {
        var request = WithdrawTiersRequest;
        return RunAttempts(retryCount, "withdraw tiers", request, ApplyWithdrawTiers);
    }

    /// <summary>The first tier in list order that is open now (<c>status</c> 1), or null.</summary>
    public WithdrawTierData? GetCurrentWithdrawTier()
    {
        if (_withdrawTiers == null) return null;
        foreach (var tier in _withdrawTiers)
            if (tier != null && tier.status == 1) return tier;
        return null;
    }

    /// <summary>The cash the current tier needs; 0 without one.</summary>
    public double GetMinWithdrawAmount() => GetCurrentWithdrawTier()?.min_balance ?? 0;

    /// <summary>The tier list as held: null before the first successful fetch.</summary>
    public List<WithdrawTierData>? GetWithdrawTiers() => _withdrawTiers;

    /// <summary>One withdrawal fewer left, after a successful withdrawal; never below 0.</summary>
    public void DecrementWithdrawCount()
    {
        if (_remainingWithdrawCount > 0) _remainingWithdrawCount--;
    }

    /// <summary>Regaining focus brings the account up to date; losing it does nothing.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) _ = RefreshUserInfo(FocusRetryCount);
    }

    internal Task<bool> DoRefreshUserInfo(int retryCount)
    {
        var request = UserInfoRequest;
        return RunAttempts(retryCount, "user info", () => request(CurrentEcpm()), ApplyUserInfo);
    }

    internal Task<bool> RefreshGameConfig(int retryCount)
    {
        var request = GameConfigRequest;
        return RunAttempts(retryCount, "game config", request, ApplyGameConfig);
    }

    /// <summary>How an attempt's answer ends the loop.</summary>
    private enum Outcome { Applied, Failed, Abandoned }

    /// <summary>
    /// Up to <paramref name="retryCount"/> attempts, 1000 ms apart: a successful envelope is applied
    /// and ends the loop with true; a failed or throwing attempt is tried again until the last;
    /// an abandoned one ends it with false at once.
    /// </summary>
    private async Task<bool> RunAttempts<T>(int retryCount, string what, Func<Task<Result<T>>> request, Func<Result<T>, Outcome> apply)
    {
        for (int attempt = 0; attempt < retryCount; attempt++)
        {
            try
            {
                var result = await request();
                var outcome = result != null && result.Success ? apply(result) : Outcome.Failed;
                if (outcome == Outcome.Applied) return true;
                if (outcome == Outcome.Abandoned) return false;
                Log.Warning($"{what} attempt {attempt + 1} of {retryCount} failed: {result?.result_code} {result?.msg}", TAG);
            }
            catch (Exception e)
            {
                Log.Warning($"{what} attempt {attempt + 1} of {retryCount} failed: {e.Message}", TAG);
            }
            if (attempt < retryCount - 1) await RetryDelay(RetryDelayMilliseconds);
        }
        return false;
    }

    /// <summary>The ad eCPM of a user-info request: the monetisation service's, 0 while it does not exist.</summary>
    private static double CurrentEcpm() => IAAManager.HasInstance ? IAAManager.Instance.GetAdEcpm() : 0;

    private Outcome ApplyUserInfo(Result<UserInfoData> result)
    {
        var data = GameDataManager.GameData;
        if (data == null) return Outcome.Abandoned;
        var info = result.data;
        if (info == null) return Outcome.Failed;

        // The hold flag is read now, at the copy, not when the refresh started.
        var holdBalances = SuppressBalanceRefresh;
        // Levels only go up on the device: an answer behind the player (a replayed or stale one) would
        // send the board back to the tutorial's first level.
        data.CurrentLevel = Math.Max(data.CurrentLevel, info.level);
        // A refused id arrives as null; the id held stays.
        if (info.user_id != null) data.UserId = info.user_id;
        if (!holdBalances)
        {
            data.Coins = info.coin;
            data.Cash = (float)info.account_balance;
        }
        data.WithdrawCount = info.withdraw_count;
        if (info.float_box_info is { } box)
        {
            data.FloatingBoxMaxTimes = Math.Max(-1, ParseCount(box.max_times));
            data.FloatingBoxCurrentTimes = Math.Max(0, ParseCount(box.current_times));
            data.FloatingBoxIntervalSeconds = box.interval_seconds;
        }
        if (info.level_up_info is { } levelUp) data.ShowLevelUpClaim = levelUp.show_claim;
        ServerConfigCache.LastServerSyncTime = Clock.GetUtcNow().ToUnixTimeSeconds();
        if (info.bank_info is { } bank)
        {
            if (!holdBalances)
            {
                data.BankBalance = bank.bank_coin;
                data.BankCash = bank.bank;
            }
            data.HasClaimedBankToday = bank.withdraw_status;
            data.BankPeriod = bank.period ?? GameData.DefaultBankPeriod;
            data.BankDailyLimit = bank.max;
            data.BankCountdown = bank.countdown;
        }
        SaveRecord();

        EventManager.DispatchEvent(EventConstant.EVENT_USER_INFO_UPDATED, new UserInfoUpdateEvent
        {
            Source = UpdateSource,
            BalanceChanged = true,
            BankDataChanged = info.bank_info != null,
            LevelChanged = false,
            ConfigChanged = false,
        });
        return Outcome.Applied;
    }

    private Outcome ApplyGameConfig(Result<ServerGameConfigData> result)
    {
        var data = GameDataManager.GameData;
        if (data == null) return Outcome.Abandoned;
        var config = result.data;
        if (config == null) return Outcome.Failed;

        ServerConfigCache.DailyMaxWithdrawCount = config.daily_max_withdraw_count;
        ServerConfigCache.DailyMaxWithdrawAmount = config.daily_max_withdraw_amount;
        ServerConfigCache.MaxAccountsPerDevicePerMethod = config.max_accounts_per_device_per_method;
        ServerConfigCache.MaxDevicesPerAccount = config.max_devices_per_account;
        ServerConfigCache.MinSystemBalance = config.min_system_balance;
        ServerConfigCache.PayType = config.pay_type ?? "";
        ServerConfigCache.Currency = config.currency ?? "";
        ServerConfigCache.BizCode = config.biz_code ?? "";
        ServerConfigCache.LastServerSyncTime = Clock.GetUtcNow().ToUnixTimeSeconds();
        data.BankStartTime = config.bank_start_time ?? "";
        data.BankEndTime = config.bank_end_time ?? "";
        SaveRecord();
        return Outcome.Applied;
    }

    private Outcome ApplyWithdrawTiers(Result<WithdrawTiersData> result)
    {
        var tiers = result.data;
        _withdrawTiers = tiers?.tiers ?? new List<WithdrawTierData>();
        _maxWithdrawCount = tiers?.max_withdraw_count ?? -1;
        _remainingWithdrawCount = tiers?.remaining_withdraw_count ?? -1;
        EventManager.DispatchEvent(EventConstant.EVENT_WITHDRAW_TIERS_UPDATED);
        return Outcome.Applied;
    }

    /// <summary>
    /// Writes the player record. The server's values are in memory already and a second fetch would not
    /// mend the disk, so a failed write is logged and the refresh still counts as done; the next save
    /// writes them.
    /// </summary>
    private static void SaveRecord()
    {
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved after the server sync: " + e.Message, TAG); }
    }

    /// <summary>A counter the server sends as text; 0 when it is not a whole number.</summary>
    private static int ParseCount(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// The end of a claim that did not go as shown (refused, failed, timed out, or dropped with its popup):
    /// the balance hold is lowered and the account is fetched again at once, so the bar shows what the
    /// server holds, whatever it paid, without waiting for a later refresh.
    /// </summary>
    public static void ReleaseHoldAndRefresh()
    {
        SuppressBalanceRefresh = false;
        if (!HasInstance) return;
        try { _ = Instance.RefreshUserInfo(3); }
        catch (Exception e) { Log.Warning("User info refresh not started: " + e.Message, TAG); }
    }
}
