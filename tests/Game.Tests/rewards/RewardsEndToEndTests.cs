/*
 * Plays whole reward flows by clicking popup buttons and stepping the game, then compares the
 * outcome with the server's own player. Start seeds the player and opens a run, a test queues ad
 * outcomes ahead of the clicks that need them, and Settles waits until record and bar agree with
 * the server. Kill followed by Start acts as a crash and restart, with the server's state and the
 * data folder carried over. Held answers, delays and replaced claim functions fix the order in
 * which answers arrive, which makes the races repeatable.
 */
using Engine;
using Game.Tests.EndToEnd;
using GameMain;
using Network;
using Service.Network.Api;
using Service.Tools;
using StandInServer;
using Xunit.Abstractions;

namespace Game.Tests.Rewards;

/// <summary>
/// The money flows of the game scene through the game's own client against the strict stand-in server:
/// after each flow settles, the player record and the account bar show what the server holds, also
/// when the game is killed around a claim (a fresh run on the same data folder), when a claim times
/// out and when the network goes before the ad. Each case writes what the server and the bar showed.
/// </summary>
public sealed class RewardsEndToEndTests : StandInTestBase
{
    /// <summary>
    /// Start puts these balances on the server, so the expected totals are written as these plus
    /// what a flow pays.
    /// </summary>
    private const int StartCoins = 1_000_000;
    private const double StartCash = 10_000;

    private readonly ITestOutputHelper output;
    /// <summary>
    /// The runs of one test share this object, so Steps still lists the ads shown before a restart.
    /// Outcomes is a queue, with one entry for each ad that a flow is expected to take from it.
    /// </summary>
    private readonly FakeRewardAds ads = new();
    /// <summary>
    /// Null until the first Start, which takes that as the sign to seed the player.
    /// </summary>
    private GameProcess? game;

    public RewardsEndToEndTests(ITestOutputHelper output) => this.output = output;

    private string GameData => Path.Combine(DataFolder, "game");

    /// <summary>Starts a run of the game on the test's data folder; the first one with a player at level 3 past the tutorial.</summary>
    private GameProcess Start(Action<PlayerState>? server = null)
    {
        // Only the first run seeds the server and the local record. A later run has to find both
        // as the killed run left them, or a test could not tell a reward that was kept from a
        // fresh start.
        var first = game == null;
        if (first)
        {
            Directory.CreateDirectory(GameData);
            // The device id is the data folder's.
            AppInfo.PersistentDataPath = GameData;
            Stand.UpdatePlayer(DeviceId, p =>
            {
                (p.Level, p.Coins, p.Cash) = (3, StartCoins, StartCash);
                // Runs after the defaults, so a test can add to them or override them. The bank
                // test puts 50,000 coins in the bank this way.
                server?.Invoke(p);
            });
        }
        // The previous run is disposed before a new one opens the same data folder.
        game?.Dispose();
        game = new GameProcess(GameData, ads, first ? record =>
        {
            // The record gets the server's level and a finished tutorial, so the flows start
            // without guide steps in their way.
            record.CurrentLevel = 3;
            record.HasShownGuide = true;
            record.CurrentGuideStep = 4;
            record.HasCompletedGuideStep1 = record.HasCompletedGuideStep2 = record.HasCompletedGuideStep3 = record.HasCompletedGuideStep4 = true;
        } : null, ConnectDevice);
        return game;
    }

    public override void Dispose()
    {
        // The game is disposed before the base class. The 30 s timeout is set again here because a
        // test that shortened it to 400 ms may end, by a failure or otherwise, without resetting
        // it.
        game?.Dispose();
        UseRequestTimeout(TimeSpan.FromSeconds(30));
        base.Dispose();
    }

    private (int Coins, double Cash, int Bank, int Claims) Server() =>
        Stand.WithPlayer(DeviceId, p => (p.Coins, p.Cash, p.BankCoins, p.LevelUpClaimsToday));

    /// <summary>Writes what the server and the bar show, for the record of the case.</summary>
    private void Note(string moment)
    {
        var s = Server();
        var g = game!;
        output.WriteLine($"{moment}: server {s.Coins} coins, {s.Cash} cash, bank {s.Bank}, {s.Claims} level-up claims paid; "
            + $"record {g.Data.Coins} coins, {g.Data.Cash} cash, bank {g.Data.BankBalance}; bar \"{g.Shown.Coins}\" / \"{g.Shown.Cash}\"");
    }

    private bool MatchesServer()
    {
        // The bar is compared with lines built from the server's numbers and not from the record,
        // so a correct record with a stale bar does not pass. Coins are cut to whole numbers, and
        // cash may differ by less than 0.01 to absorb rounding.
        var s = Server();
        var g = game!;
        return (int)g.Data.Coins == s.Coins && Math.Abs(g.Data.Cash - s.Cash) < 0.01 && g.Data.BankBalance == s.Bank
            && g.Shown == GameProcess.Lines(s.Coins, s.Cash);
    }

    /// <summary>Waits until nothing of a reward is under way and the record and the bar show the server's balances.</summary>
    private void Settles(string moment)
    {
        var g = game!;
        // Both conditions must hold in the same step, since the balances can agree for a moment
        // while a reward is still running. With a 2 ms real sleep per step, 4000 steps leave about
        // 8 s of real time for requests. The balances are noted before the assert, so a failing
        // case leaves its numbers in the output too.
        var settled = g.Host.StepUntil(() => g.Quiet && MatchesServer(), 4000, realSleepMs: 2);
        Note(moment);
        Assert.True(settled, $"{moment}: the record and the bar do not show the server's balances (quiet: {g.Quiet})");
    }

    private LevelUpReward LevelUp()
    {
        var g = game!;
        g.Board.LevelUp();
        return WaitForLevelUpReward();
    }

    private LevelUpReward WaitForLevelUpReward()
    {
        var g = game!;
        // The popup alone is not enough: its reward must be loaded, the open button visible and no
        // work in progress, so that the click that follows meets a chest ready for it.
        g.Until(() => g.Popup<LevelUpReward>() is { CurrentReward: not null } p && Shows(p.openButton) && !p.IsProcessing, "the level-up reward's closed chest");
        return g.Popup<LevelUpReward>()!;
    }

    /// <summary>
    /// A missing or destroyed button counts as not shown. The alive check comes first so that its
    /// node is not touched in that case.
    /// </summary>
    private static bool Shows(Engine.UI.Button? button) => button.IsAlive() && button!.Node.ActiveInHierarchy;

    /// <summary>Waits for the offer after a claim or a doubling: the double button free and the take-it button.</summary>
    private void WaitForOffer(LevelUpReward popup) =>
        game!.Until(() => Shows(popup.doubleButton) && Shows(popup.takeItButton) && !popup.IsProcessing, "the double offer");

    /// <summary>
    /// The tests expect exactly the lower end of the payout range, read from the rules so that the
    /// expected totals follow a change there.
    /// </summary>
    private int LevelUpCoin => FixedRules().LevelUpCoinMin;
    private double LevelUpCash => FixedRules().LevelUpCashMin;

    [Fact]
    public void A_level_up_reward_opened_after_its_ad_and_doubled_once_is_paid_once_and_the_bar_shows_the_servers_balances()
    {
        var g = Start();
        Settles("before the level-up");
        // One ad opens the chest and another pays for the doubling, so two outcomes are queued.
        ads.Outcomes.Enqueue("rewarded");
        ads.Outcomes.Enqueue("rewarded");

        var popup = LevelUp();
        Assert.True(popup.NeedAd);
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        GameProcess.Click(popup.doubleButton);
        WaitForOffer(popup);
        Assert.Equal(1, popup.CurrentDoubleCount);
        GameProcess.Click(popup.takeItButton);

        Settles("after the claim and one doubling");
        // One doubling makes the payment twice the reward, while the server still counts a single
        // claim.
        Assert.Equal((StartCoins + 2 * LevelUpCoin, StartCash + 2 * LevelUpCash, 1), (Server().Coins, Server().Cash, Server().Claims));
        Assert.Equal(0, LevelUpRewardLedger.Owed);
        // The numbers tell the ads apart: 0 for opening the chest, 1 for the first doubling.
        Assert.Equal(new[] { 0, 1 }, ads.Steps);
    }

    /// <summary>
    /// In both cases the game dies without an answer. They differ in whether the server has already
    /// paid, which the game cannot know.
    /// </summary>
    public enum Kill { BeforeTheServerHandledTheClaim, AfterTheServerHandledTheClaim }

    [Theory]
    [InlineData(Kill.BeforeTheServerHandledTheClaim)]
    [InlineData(Kill.AfterTheServerHandledTheClaim)]
    public void A_level_up_reward_whose_game_was_killed_around_its_claim_is_offered_again_and_paid_once(Kill kill)
    {
        var g = Start();
        Settles("before the level-up");
        var handled = false;
        // The first variant sends no request and returns a task that never completes. The second
        // makes the real claim, raises the flag and then never returns either, so the claim is
        // still open in the game when it is killed.
        RewardServices.ClaimLevelUp = kill == Kill.BeforeTheServerHandledTheClaim
            ? _ => new TaskCompletionSource<Result<LevelUpRewardData>>().Task
            : async ecpm =>
            {
                await RewardApi.ClaimLevelUpReward(ecpm, true);
                handled = true;
                return await new TaskCompletionSource<Result<LevelUpRewardData>>().Task;
            };
        ads.Outcomes.Enqueue("rewarded");
        var popup = LevelUp();
        GameProcess.Click(popup.openButton);
        // Without a request there is no event to wait for, so half a second of game time lets the
        // click and its ad lead up to the claim.
        if (kill == Kill.AfterTheServerHandledTheClaim) g.Until(() => handled, "the server's answer");
        else g.Seconds(0.5f);
        Note("killed");
        g.Kill();

        g = Start();
        Note("restarted");
        // The reward is owed after the restart even when the server has paid it, because the game
        // never received the answer.
        Assert.Equal(1, LevelUpRewardLedger.Owed);
        ads.Outcomes.Enqueue("rewarded");
        popup = WaitForLevelUpReward();
        Assert.True(popup.NeedAd);
        GameProcess.Click(popup.openButton);
        // The double offer is awaited only when the reward was still unpaid. If the server paid
        // before the kill, opening the chest again must add nothing, so the expected total is one
        // reward and one claim in both cases.
        if (kill == Kill.BeforeTheServerHandledTheClaim)
        {
            WaitForOffer(popup);
            GameProcess.Click(popup.takeItButton);
        }

        Settles("after the reward offered again");
        Assert.Equal((StartCoins + LevelUpCoin, StartCash + LevelUpCash, 1), (Server().Coins, Server().Cash, Server().Claims));
        Assert.Equal(0, LevelUpRewardLedger.Owed);
    }

    [Fact]
    public void A_level_up_claim_that_times_out_leaves_the_bar_on_the_servers_balances_and_the_reward_owed_until_the_next_start_pays_it()
    {
        var g = Start();
        Settles("before the level-up");
        UseRequestTimeout(TimeSpan.FromMilliseconds(400));
        // The 3 s delay is far beyond the 400 ms timeout, so the client gives up first. Times = 1
        // limits the fault to this claim and lets the one after the restart through.
        Stand.SetFault(Paths.LevelUpClaim, new Fault { Delay = TimeSpan.FromSeconds(3), Times = 1 });
        ads.Outcomes.Enqueue("rewarded");
        var popup = LevelUp();
        GameProcess.Click(popup.openButton);

        Settles("after the claim timed out");
        Assert.Equal(0, Server().Claims);
        Assert.Equal(1, LevelUpRewardLedger.Owed);

        // Set back before the restart, so that the new run's requests are not cut off at 400 ms.
        UseRequestTimeout(TimeSpan.FromSeconds(30));
        g.Kill();
        g = Start();
        ads.Outcomes.Enqueue("rewarded");
        popup = WaitForLevelUpReward();
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        GameProcess.Click(popup.takeItButton);
        Settles("after the next start");
        Assert.Equal((StartCoins + LevelUpCoin, 1), (Server().Coins, Server().Claims));
    }

    [Fact]
    public void A_doubling_that_times_out_credits_the_reward_as_it_stood_and_the_bar_follows_the_server_at_once()
    {
        var g = Start();
        Settles("before the level-up");
        ads.Outcomes.Enqueue("rewarded");
        ads.Outcomes.Enqueue("rewarded");
        var popup = LevelUp();
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        // Shortened only now, after the claim has been answered, so that the doubling is the
        // request that runs into the timeout.
        UseRequestTimeout(TimeSpan.FromMilliseconds(400));
        Stand.SetFault(Paths.Double, new Fault { Delay = TimeSpan.FromSeconds(3), Times = 1 });
        GameProcess.Click(popup.doubleButton);

        // No coin flight and no reward toast: only the refresh brings the bar to the server's balances.
        Settles("after the doubling timed out");
        // The claim itself went through, so one reward is paid and nothing is owed. The failed
        // doubling must neither take the reward back nor leave it open.
        Assert.Equal((StartCoins + LevelUpCoin, StartCash + LevelUpCash), (Server().Coins, Server().Cash));
        Assert.Equal(0, LevelUpRewardLedger.Owed);
    }

    [Fact]
    public void Offline_the_level_up_reward_shows_the_no_network_page_before_any_ad_and_is_paid_once_the_network_is_back()
    {
        var g = Start();
        Settles("before the level-up");
        var popup = LevelUp();
        NetworkUtils.ForcedOffline = true;
        GameProcess.Click(popup.openButton);
        g.Seconds(0.5f);

        var page = g.Popup<NoNetwork>();
        Assert.NotNull(page);
        // The network check has to come before the ad, or the player would watch one for a claim
        // that cannot be sent. That is also why the ad's outcome is queued only after the network
        // returns.
        Assert.Empty(ads.Steps);
        Assert.Empty(Stand.RequestsTo(Paths.LevelUpClaim));
        Note("offline, the no-network page over the reward");

        NetworkUtils.ForcedOffline = false;
        page!.CloseAction();
        g.Until(() => g.Popup<NoNetwork>() == null, "the no-network page to close");
        // The reward is looked up afresh, since the chest found before the page opened may no
        // longer be the one on screen.
        popup = WaitForLevelUpReward();
        ads.Outcomes.Enqueue("rewarded");
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        GameProcess.Click(popup.takeItButton);

        Settles("with the network back");
        Assert.Equal((StartCoins + LevelUpCoin, 1), (Server().Coins, Server().Claims));
        Assert.Equal(new[] { 0 }, ads.Steps);
    }

    [Fact]
    public void A_level_up_reward_closed_while_offline_stays_owed_and_comes_again_when_the_network_is_back()
    {
        var g = Start();
        Settles("before the level-up");
        var popup = LevelUp();
        NetworkUtils.ForcedOffline = true;
        GameProcess.Click(popup.openButton);
        g.Seconds(0.5f);
        g.Popup<NoNetwork>()!.CloseAction();
        g.Until(() => g.Popup<NoNetwork>() == null, "the no-network page to close offline");
        // Still offline, the chest steps aside by itself: a first chest has no close control to leave by.
        g.Until(() => g.Popup<LevelUpReward>() == null, "the reward popup to close");
        // Two more seconds of game time show that the reward does not come back while the network
        // is away, though the ledger still counts it as owed.
        g.Seconds(2f);
        Assert.Null(g.Popup<LevelUpReward>());
        Assert.Equal(1, LevelUpRewardLedger.Owed);
        Note("closed offline");

        NetworkUtils.ForcedOffline = false;
        ads.Outcomes.Enqueue("rewarded");
        // Nothing is clicked to bring this chest up: the return of the network has to be enough.
        popup = WaitForLevelUpReward();
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        GameProcess.Click(popup.takeItButton);
        Settles("offered again with the network back");
        Assert.Equal((StartCoins + LevelUpCoin, 1), (Server().Coins, Server().Claims));
    }

    [Fact]
    public void A_level_up_reached_offline_is_reported_before_its_claim_once_the_network_is_back()
    {
        var g = Start();
        Settles("before the level-up");
        NetworkUtils.ForcedOffline = true;
        var popup = LevelUp();
        Assert.Empty(Stand.RequestsTo(Paths.LevelUp));
        // The report of the level-up is counted apart from the reward. It could not be sent, so it
        // stays unreported until the network is back.
        Assert.Equal(1, LevelUpRewardLedger.Unreported);
        // The report met the game server's offline hook: its no-network page is over the reward.
        var page = g.Popup<NoNetwork>();
        Assert.NotNull(page);

        NetworkUtils.ForcedOffline = false;
        page!.CloseAction();
        g.Until(() => g.Popup<NoNetwork>() == null, "the no-network page to close");
        popup = WaitForLevelUpReward();
        ads.Outcomes.Enqueue("rewarded");
        GameProcess.Click(popup.openButton);
        WaitForOffer(popup);
        GameProcess.Click(popup.takeItButton);

        Settles("after the claim");
        // One report and one claim reached the server: its level went from 3 to 4, the reward was
        // paid once, and both counters are back at zero.
        Assert.Single(Stand.RequestsTo(Paths.LevelUp));
        Assert.Equal((StartCoins + LevelUpCoin, 1, 4), (Server().Coins, Server().Claims, Stand.WithPlayer(DeviceId, p => p.Level)));
        Assert.Equal((0, 0), (LevelUpRewardLedger.Owed, LevelUpRewardLedger.Unreported));
    }

    [Fact]
    public void A_floating_box_reward_doubled_once_is_shown_once_even_when_a_refresh_under_way_answers_after_its_claim()
    {
        var g = Start();
        Settles("before the box");
        var box = FloatingTreasureBoxManager.Instance!;
        // The box's own ad is answered with success at once and takes nothing from the queue. The
        // outcome queued next is left for the ad of the doubling.
        box.ShowRewardAd = (_, onClose) => onClose(true);
        ads.Outcomes.Enqueue("rewarded");

        // A user-info refresh is under way; the server handles it after the box's claim, and its answer
        // reaches the game before the claim's does.
        var release = new TaskCompletionSource();
        // The hold is set before the refresh starts and applies once, so it catches this refresh
        // and not a later one.
        Stand.SetFault(Paths.UserInfo, new Fault { HoldUntil = release.Task, Times = 1 });
        var refresh = UserDataManager.Instance.RefreshUserInfo(1);
        var claimHandled = false;
        var refreshApplied = new TaskCompletionSource();
        box.ClaimRequest = async ecpm =>
        {
            var answer = await RewardApi.ClaimFloatingBoxReward(ecpm, true);
            // The flag is raised before the wait, because the test releases the refresh only after
            // seeing it. The game then gets the claim's answer last, after a refresh that already
            // includes the box's coins, so adding the amount on top would count them twice.
            claimHandled = true;
            await refreshApplied.Task;
            return answer;
        };
        g.Seconds(0.2f);
        box.ForceTestTrigger();
        g.Until(() => box.CurrentBox != null, "the floating box");
        box.CurrentBox!.OnBoxClicked!(box.CurrentBox);
        g.Until(() => claimHandled, "the box's claim handled by the server");
        release.SetResult();
        // Keeps the highest coin count seen in the steps that follow, so a record that rises above
        // the server's final balance fails even if a later refresh corrects it.
        var most = 0f;
        g.Until(() => { most = Math.Max(most, g.Data.Coins); return refresh.IsCompleted; }, "the refresh under way");
        refreshApplied.SetResult();
        g.Until(() => { most = Math.Max(most, g.Data.Coins); return g.Popup<DoubleReward>() != null; }, "the double-reward popup");

        var popup = g.Popup<DoubleReward>()!;
        g.Until(() => Shows(popup.doubleButton) || !popup.IsAlive(), "the box's double offer");
        GameProcess.Click(popup.doubleButton);
        g.Until(() => popup.IsAlive() && popup.CurrentDoubleCount == 1 && Shows(popup.takeItButton), "the doubling");
        GameProcess.Click(popup.takeItButton);
        g.Host.StepUntil(() => { most = Math.Max(most, g.Data.Coins); return g.Quiet; }, 3000, realSleepMs: 2);

        Settles("after the box and one doubling");
        var box1 = FixedRules().FloatBoxCoinMin;
        Assert.Equal(StartCoins + 2 * box1, Server().Coins);
        Assert.True(most <= Server().Coins, $"the record showed {most} coins, more than the server's {Server().Coins}");
    }

    [Fact]
    public void The_bank_claimed_in_its_withdrawal_period_goes_into_the_coins_and_at_the_end_of_the_period_the_bank_fetches_its_state()
    {
        // Five seconds before 23:00, set before Start so that the game loads inside the withdrawal
        // period. The six seconds added later make it 23:00:01, just past the end.
        Clock.Now = Game.Tests.EndToEnd.ManualClock.Wib(2025, 3, 10, 22, 59) + TimeSpan.FromSeconds(55);
        var g = Start(p => (p.BankCoins, p.BankCash) = (50_000, 400));
        Settles("in the withdrawal period");
        Assert.Equal(BankState.WithdrawalPeriod, g.Data.BankPeriod);

        g.Popups.ShowPopup<BankPopup>();
        g.Until(() => g.Popup<BankPopup>() is { } p && p.Node.ActiveInHierarchy, "the bank popup");
        var bank = g.Popup<BankPopup>()!;
        bank.ShowRewardAd = (_, onClose) => onClose(true);
        bank.OnClickClaim();
        Settles("after the bank claim");
        // The whole bank moves over: 1,000,000 + 50,000 = 1,050,000 coins, with 0 left in the
        // bank.
        Assert.Equal((StartCoins + 50_000, 0), (Server().Coins, Server().Bank));
        Assert.True(g.Data.HasClaimedBankToday);

        // The period ends: the countdown runs out and the bank's state is fetched again.
        var icon = EngineObject.FindFirstOfType<BankIcon>()!;
        // Counted before the clock moves, so that the refreshes made up to now do not count
        // towards the rise checked below.
        var fetches = Stand.RequestsTo(Paths.UserInfo).Count;
        Clock.Now += TimeSpan.FromSeconds(6);
        g.Until(() => icon.LocalCountdown > 0 && g.Data.BankPeriod == "deposit", "the next period's bank state", 600);
        Assert.True(Stand.RequestsTo(Paths.UserInfo).Count > fetches);
        output.WriteLine($"after the period end: bank period {g.Data.BankPeriod}, countdown {icon.countdownText!.Value}");
    }

    [Fact]
    public void A_task_reward_and_the_check_in_reach_the_record_and_the_bar_as_the_server_holds_them()
    {
        var g = Start();
        Settles("before the tasks");
        var tasks = TaskManager.instance!;
        tasks.FetchTaskList();
        g.Until(() => tasks.TaskList.Count > 0, "the task list");

        var advert = tasks.TaskList.Single(t => t.task_code == "advert_daily_video");
        // Collects the outcome of both actions, so the waits look for one entry after the video
        // and two after the check-in.
        var done = new List<bool>();

        // A user-info refresh is under way; the server handles it after the task's report, and its
        // answer reaches the game before the report's does.
        var release = new TaskCompletionSource();
        Stand.SetFault(Paths.UserInfo, new Fault { HoldUntil = release.Task, Times = 1 });
        var refresh = UserDataManager.Instance.RefreshUserInfo(1);
        var reported = false;
        var refreshApplied = new TaskCompletionSource();
        // The game's own task server is kept here and put back after the report, so the check-in
        // further down goes through it.
        var gameServer = TaskServer.Current;
        TaskServer.Current = new ReportAfterRefresh(() => reported = true, refreshApplied.Task);
        // Not awaited, because the report cannot finish until the test has stepped the game and
        // let the refresh through. Its outcome arrives in the done list.
        _ = TaskActionHandler.ReportAndFinish(advert, done.Add);
        g.Until(() => reported, "the task report handled by the server");
        release.SetResult();
        var most = 0f;
        g.Until(() => { most = Math.Max(most, g.Data.Coins); return refresh.IsCompleted; }, "the refresh under way");
        refreshApplied.SetResult();
        g.Until(() => { most = Math.Max(most, g.Data.Coins); return done.Count == 1; }, "the task report");
        TaskServer.Current = gameServer;
        g.Host.StepUntil(() => { most = Math.Max(most, g.Data.Coins); return g.Quiet; }, 3000, realSleepMs: 2);
        Settles("after the video task");
        Assert.Equal(StartCoins + new StandInRules().AdvertTaskCoins, Server().Coins);
        Assert.True(most <= Server().Coins, $"the record showed {most} coins, more than the server's {Server().Coins}");

        tasks.FetchTaskList();
        g.Until(() => tasks.TaskList.Count > 0, "the task list again");
        var checkIn = tasks.TaskList.Single(t => t.task_code == "sign7_tillwright");
        _ = TaskActionHandler.CheckInAndFinish(checkIn, done.Add);
        g.Until(() => done.Count == 2, "the check-in");
        // No amount is stated for the check-in; agreement with the server is the check.
        Settles("after the check-in");
        Assert.Equal(new[] { true, true }, done);
    }

    /// <summary>The game server's task calls, the report's answer held back until the given moment.</summary>
    private sealed class ReportAfterRefresh(Action handled, Task answerAfter) : ITaskServer
    {
        public Task<Result<TaskListData>> GetTaskList() => TaskApi.GetTaskList(true);

        public async Task<Result<TaskReportData>> ReportTask(string taskCode)
        {
            var answer = await TaskApi.ReportTask(taskCode, true);
            // The signal must come before the wait. The test completes answerAfter only after
            // seeing it, so the other order would leave the two waiting for each other.
            handled();
            await answerAfter;
            return answer;
        }

        public Task<Result<CheckIn7Data>> CheckIn7(string taskCode) => TaskApi.CheckIn7(taskCode, true);

        public Task<Result<ClaimCheckInNodeData>> ClaimCheckInNode(int day, string nodeTaskCode) => TaskApi.ClaimCheckInNode(day, nodeTaskCode, true);
    }

    [Fact]
    public void A_kill_after_the_board_saved_a_merge_keeps_its_coin_and_its_experience()
    {
        var g = Start();
        var before = g.Data.CurrentExp;
        var player = Player.Instance!;
        var y = AutoBoundary.Instance!.gameAreaCenterY;
        // Two level 1 coins are placed 0.6 apart at the same x and left to meet and merge into one
        // of level 2.
        player.New(1, new System.Numerics.Vector2(0f, y), addTrail: false);
        player.New(1, new System.Numerics.Vector2(0f, y - 0.6f), addTrail: false);
        g.Until(() => g.Board.MergeCount >= 1, "the merge");
        // The case is about a kill after the save, so it waits until none is pending. The values
        // read next are the ones the following run has to load.
        g.Until(() => !g.Board.HasPendingSave(), "the board save");
        var exp = g.Data.CurrentExp;
        var merges = g.Data.TotalMergeCount;
        // Unless the merge changed the experience or the count, the comparison after the restart
        // would prove nothing.
        Assert.True(exp > before || merges > 0);
        g.Kill();

        g = Start();
        Assert.Equal((exp, merges), (g.Data.CurrentExp, g.Data.TotalMergeCount));
        // The board is checked apart from the record, since the experience could come back without
        // the coin.
        g.Until(() => EngineObject.FindAllOfType<Coin>().Any(c => c.Level == 2), "the merged coin back on the board", 600);
    }
}
